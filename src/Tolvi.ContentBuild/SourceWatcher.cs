namespace Tolvi.ContentBuild;

/// <summary>
/// Watches a content source folder and reports a change once the burst of file events it came in
/// has been quiet for <see cref="Quiet"/>, so that an editor's save (write, rename, touch) is one change.
/// The report comes on a pool thread, never two at once.
/// </summary>
public sealed class SourceWatcher : IDisposable
{
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(150);

    private readonly FileSystemWatcher _watcher;
    private readonly Timer _timer;
    private readonly Action _changed;
    private readonly Lock _gate = new();
    private bool _disposed;

    public SourceWatcher(string source, Action changed)
    {
        _changed = changed;
        _timer = new Timer(_ => Fire());
        _watcher = new FileSystemWatcher(Path.GetFullPath(source))
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += OnEvent;
        _watcher.Created += OnEvent;
        _watcher.Deleted += OnEvent;
        _watcher.Renamed += OnEvent;
        _watcher.EnableRaisingEvents = true;
    }

    private void OnEvent(object sender, FileSystemEventArgs e)
    {
        // Editors' swap and backup files are not content.
        var name = Path.GetFileName(e.FullPath);
        if (name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal))
            return;
        lock (_gate)
        {
            if (!_disposed)
                _timer.Change(Quiet, Timeout.InfiniteTimeSpan);
        }
    }

    private void Fire()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _changed();
        }
    }

    public void Dispose()
    {
        lock (_gate)
            _disposed = true;
        _watcher.Dispose();
        _timer.Dispose();
    }
}
