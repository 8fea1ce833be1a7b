using Tolvi.Engine.Async;

namespace Tolvi.Engine.Content;

/// <summary>
/// A download of bundles. <see cref="Progress"/> is read from the bytes received so far (updated
/// by the download threads as data arrives), so polling it every frame shows the transfer as it is.
/// </summary>
public sealed class DownloadOperation : AsyncOperation
{
    private long _received;
    private long _total;

    /// <summary>Bytes this download has to fetch; known once the download has looked at the cache.</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    /// <summary>Bytes in the cache so far, counting what an interrupted download had already kept.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    public override float Progress
    {
        get
        {
            if (IsDone)
                return Status == AsyncStatus.Succeeded ? 1f : Math.Clamp(Fraction(), 0f, 1f);
            return Math.Clamp(Fraction(), 0f, 1f);
        }
    }

    internal void SetTotal(long total) => Interlocked.Exchange(ref _total, total);

    internal void AddReceived(long bytes) => Interlocked.Add(ref _received, bytes);

    private float Fraction()
    {
        var total = TotalBytes;
        return total <= 0 ? 0f : (float)((double)DownloadedBytes / total);
    }
}
