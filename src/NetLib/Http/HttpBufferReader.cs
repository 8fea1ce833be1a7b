namespace NetLib;

/// <summary>Reads a response body in pieces across its blocks.</summary>
public sealed class HttpBufferReader
{
    /// <summary>Starts at the first body block.</summary>
    public HttpBufferReader(HttpResponseCtx respCtx)
    {
        RespCtx = respCtx;
        Cursor = respCtx.Bodys?.Head;
    }

    /// <summary>The back context being read.</summary>
    public HttpResponseCtx RespCtx { get; }

    /// <summary>The block being read.</summary>
    public BufferBlock? Cursor { get; private set; }

    /// <summary>Bytes handed out so far.</summary>
    public long TotalRead { get; private set; }

    /// <summary>Bytes of <see cref="Cursor"/> already handed out.</summary>
    public int ReadBytes { get; private set; }

    /// <summary>The next <paramref name="byteNumber"/> bytes, or null (reading nothing) when fewer are left.</summary>
    public byte[]? read(int byteNumber)
    {
        if (byteNumber < 0 || GetLeftLength() < byteNumber)
        {
            return null;
        }
        var result = new byte[byteNumber];
        var offset = 0;
        while (offset < byteNumber && Cursor is not null)
        {
            if (ReadBytes >= Cursor.Bytes)
            {
                Cursor = Cursor.Next;
                ReadBytes = 0;
                continue;
            }
            var n = Math.Min(byteNumber - offset, Cursor.Bytes - ReadBytes);
            Buffer.BlockCopy(Cursor.Data, ReadBytes, result, offset, n);
            ReadBytes += n;
            offset += n;
        }
        TotalRead += byteNumber;
        return result;
    }

    /// <summary>Bytes not yet handed out.</summary>
    public int GetLeftLength() => (int)Math.Min(int.MaxValue, RespCtx.ContentLength - TotalRead);

    /// <summary>True when nothing is left.</summary>
    public bool End() => GetLeftLength() <= 0;
}
