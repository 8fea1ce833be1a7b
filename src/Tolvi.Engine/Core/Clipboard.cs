namespace Tolvi.Engine.Core;

/// <summary>The system clipboard through the backend; without one (headless) a process-local text.</summary>
public static class Clipboard
{
    private static string _local = "";

    /// <summary>Installed by the backend: reads and writes the desktop's clipboard.</summary>
    public static (Func<string> Get, Action<string> Set)? Provider { get; set; }

    public static string Text
    {
        get => Provider is { } provider ? provider.Get() : _local;
        set
        {
            if (Provider is { } provider)
                provider.Set(value);
            else
                _local = value;
        }
    }
}
