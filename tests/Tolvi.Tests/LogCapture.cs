using Tolvi.Engine.Diagnostics;

namespace Tolvi.Tests;

/// <summary>Collects the log lines that contain <c>marker</c>, so parallel tests do not see each other's lines.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];
    private readonly IDisposable _subscription;

    public LogCapture(string marker)
    {
        _subscription = Log.Listen((level, message) =>
        {
            if (message.Contains(marker, StringComparison.Ordinal))
            {
                lock (_lines)
                    _lines.Add((level, message));
            }
        });
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    public void Dispose() => _subscription.Dispose();
}
