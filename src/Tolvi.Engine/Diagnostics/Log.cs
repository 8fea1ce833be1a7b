using System.Text;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Diagnostics;

/// <summary>
/// The engine log: three levels, one switch for all of it, written to the console, to an optional
/// log file and to any listeners (the in-game log viewer, tests). Safe to call from any thread.
/// The switch and the file are the run's; the console and the listeners the process's.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static readonly List<Action<LogLevel, string>> Listeners = [];

    /// <summary>When false every line of the run, errors included, is dropped.</summary>
    public static bool Enabled { get => Run.Enabled; set => Run.Enabled = value; }

    /// <summary>Whether lines also go to standard output/error.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The run's log file, if it has one.</summary>
    public static string? FilePath => Run.FilePath;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.ToString() : $"{context}: {exception}");

    public static void Write(LogLevel level, string message)
    {
        var run = Run;
        if (!run.Enabled)
            return;
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                var console = level == LogLevel.Info ? Console.Out : Console.Error;
                console.WriteLine(Format(level, message));
            }
            run.File?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Format(level, message)}");
            foreach (var listener in Listeners)
                listener(level, message);
        }
    }

    /// <summary>Appends every later line of the run to <paramref name="path"/>; null closes the file.</summary>
    public static void SetFile(string? path)
    {
        var run = Run;
        lock (Gate)
        {
            run.File?.Dispose();
            run.File = null;
            run.FilePath = path;
            if (path is null)
                return;
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
                Directory.CreateDirectory(directory);
            run.File = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    /// <summary>Adds a listener; dispose the result to remove it.</summary>
    public static IDisposable Listen(Action<LogLevel, string> listener)
    {
        lock (Gate)
            Listeners.Add(listener);
        return new Subscription(listener);
    }

    private static string Format(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "[warning] " + message,
        LogLevel.Error => "[error] " + message,
        _ => message,
    };

    private sealed class Subscription(Action<LogLevel, string> listener) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
                Listeners.Remove(listener);
        }
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What the log keeps for one run.</summary>
    private sealed class RunState
    {
        public bool Enabled = true;
        public string? FilePath;
        public StreamWriter? File;
    }
}
