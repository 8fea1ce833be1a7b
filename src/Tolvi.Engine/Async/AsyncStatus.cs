/*
 * Outcome of an operation; None is the default before it finishes.
 */
namespace Tolvi.Engine.Async;

public enum AsyncStatus
{
    None,
    Succeeded,
    Failed,
}
