namespace NetLib;

/// <summary>Builds a request body from byte arrays, in blocks of a fixed size.</summary>
public sealed class HttpBufferWriter
{
    /// <summary>Replaces the call's body with one empty block of <paramref name="size"/> bytes.</summary>
    public HttpBufferWriter(HttpRequestCtx reqCtx, int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ReqCtx = reqCtx;
        BufferSize = size;
        Cursor = new BufferBlock(size);
        reqCtx.Bodys = new SlistQueue<BufferBlock>();
        reqCtx.Bodys.PushTail(Cursor);
        reqCtx.ContentLength = 0;
    }

    /// <summary>The call whose body is built.</summary>
    public HttpRequestCtx ReqCtx { get; }

    /// <summary>Capacity of each new block.</summary>
    public int BufferSize { get; }

    /// <summary>The block being filled.</summary>
    public BufferBlock Cursor { get; private set; }

    /// <summary>Appends <paramref name="bytes"/> to the body.</summary>
    public bool write(byte[] bytes)
    {
        var offset = 0;
        while (offset < bytes.Length)
        {
            if (Cursor.Bytes == Cursor.Data.Length)
            {
                Cursor = new BufferBlock(BufferSize);
                ReqCtx.Bodys!.PushTail(Cursor);
            }
            var n = Math.Min(bytes.Length - offset, Cursor.Data.Length - Cursor.Bytes);
            Buffer.BlockCopy(bytes, offset, Cursor.Data, Cursor.Bytes, n);
            Cursor.Bytes += n;
            offset += n;
            ReqCtx.ContentLength += n;
        }
        return true;
    }
}
