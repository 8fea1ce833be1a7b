namespace Tolvi.ContentTools.Build;

/// <summary>A one-line progress bar on standard error, drawn only when that is a terminal.</summary>
public sealed class ProgressBar
{
    private const int Width = 32;
    private readonly bool _enabled = !Console.IsErrorRedirected;

    public void Report(int done, int total)
    {
        if (!_enabled || total <= 0)
            return;
        var filled = done * Width / total;
        Console.Error.Write($"\r[{new string('#', filled)}{new string(' ', Width - filled)}] {done}/{total} bundles");
        if (done == total)
            Console.Error.WriteLine();
    }
}
