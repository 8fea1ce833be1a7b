using System.Text;

namespace NetLib;

/// <summary>One diagnostics record: the JSON text of one attempt, or of a call answered without one.</summary>
public sealed class RecordCtx : ISlistNode<RecordCtx>
{
    /// <summary>Formats the record text.</summary>
    public RecordCtx(ResultCode rcode, string key, string url, string host, string error, ulong msgId,
        long upload, long download, ulong interval, ulong process)
    {
        var sb = new StringBuilder(192).Append('{');
        sb.Key("Key").AppendString(key);
        sb.Key("Url").AppendString(url);
        sb.Key("Host").AppendString(host);
        sb.Key("Result").AppendString(rcode.ToString());
        sb.Key("Error").AppendString(error);
        sb.Key("MessageId").AppendNumber(msgId);
        sb.Key("UploadBytes").AppendNumber(upload);
        sb.Key("DownloadBytes").AppendNumber(download);
        sb.Key("ResponseTime").AppendNumber(interval);
        sb.Key("ProcessTime").AppendNumber(process);
        Record = sb.Append('}').ToString();
    }

    /// <summary>Needed only for the hand-over queue's empty marker.</summary>
    public RecordCtx() => Record = string.Empty;

    /// <summary>The next record, null at the end.</summary>
    public RecordCtx? Next { get; set; }

    /// <summary>The record's JSON text.</summary>
    public string Record { get; }
}
