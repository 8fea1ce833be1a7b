/*
 * Grades log lines; Log prefixes warnings and errors, but not info.
 */
namespace Tolvi.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
