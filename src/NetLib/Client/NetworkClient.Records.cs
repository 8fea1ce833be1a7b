namespace NetLib;

public sealed partial class NetworkClient
{
    /// <summary>Starts collecting one diagnostics record per attempt.</summary>
    public void EnableRecords() => Interlocked.CompareExchange(ref _records, new FlushQueue<RecordCtx>(), null);

    /// <summary>Takes all records kept since the last call, oldest first; null when none or not enabled.</summary>
    public RecordCtx? GetRecords() => Volatile.Read(ref _records)?.Flush();

    /// <summary>A snapshot of the device's network configuration as JSON, taken on the calling thread.</summary>
    public static string GetNetworkConfig() => new NetworkConfig().ToJson();

    /// <summary>Full record of a finished attempt. Network thread.</summary>
    internal void Record(ResultCode rcode, string error, ulong msgId, ReportCtx report)
    {
        var records = Volatile.Read(ref _records);
        if (records is null)
        {
            return;
        }
        records.ChainQueue(new RecordCtx(rcode, report.Reporter?.Key ?? string.Empty, report.GetRealUri().ToString(),
            report.GetHost(), error, msgId, report.UploadBytes, report.DownloadBytes,
            report.TimeFinished - report.TimeStarted, report.TimeProcessed));
    }

    /// <summary>Short record of a call answered without any attempt. Network thread.</summary>
    internal void Record(ResultCode rcode, string error, ulong msgId, string url, ChannelInfo channel)
    {
        Volatile.Read(ref _records)?.ChainQueue(new RecordCtx(rcode, channel.Key, url, string.Empty, error, msgId, 0, 0, 0, 0));
    }
}
