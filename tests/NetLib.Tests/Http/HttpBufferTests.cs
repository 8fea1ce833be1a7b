/*
 * Checks the writer that splits a request body into blocks and the reader that joins a response
 * body back together. Both work on the block queue and ContentLength of a context, so no request
 * is sent and the shared client is never started.
 */
namespace NetLib.Tests.Http;

public sealed class HttpBufferTests
{
    private static readonly NetworkClient s_client = new();

    /// <summary>
    /// With blocks of 4, the second write first tops up the block left with 3 bytes, so 9 bytes end
    /// up as 4, 4 and 1. An empty write succeeds and adds nothing.
    /// </summary>
    [Fact]
    public void The_writer_fills_blocks_of_its_size_and_counts_every_byte()
    {
        var ctx = new HttpRequestCtx(s_client, "http://127.0.0.1/", "POST");
        var writer = new HttpBufferWriter(ctx, 4);
        Assert.True(writer.write([1, 2, 3]));
        Assert.True(writer.write([4, 5, 6, 7, 8, 9]));
        Assert.True(writer.write([]));
        Assert.Equal(9, ctx.ContentLength);
        var sizes = new List<int>();
        for (var b = ctx.Bodys!.Head; b is not null; b = b.Next)
        {
            sizes.Add(b.Bytes);
        }
        Assert.Equal([4, 4, 1], sizes);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9], ctx.GetBody());
    }

    [Fact]
    public void The_reader_reads_across_blocks_and_refuses_more_than_is_left()
    {
        var back = new HttpResponseCtx(new HttpRequestCtx(s_client, "http://127.0.0.1/", "GET"))
        {
            Bodys = new SlistQueue<BufferBlock>(),
            ContentLength = 10,
        };
        back.Bodys.PushTail(new BufferBlock([0, 1, 2, 3], 4));
        // The array holds seven bytes but the block counts six, so the 99 must not be read.
        back.Bodys.PushTail(new BufferBlock([4, 5, 6, 7, 8, 9, 99], 6));
        var reader = new HttpBufferReader(back);
        Assert.Equal([0, 1, 2, 3, 4], reader.read(5));
        Assert.Empty(reader.read(0)!);
        // Asking for 6 with 5 left gives null and consumes nothing, whereas a read of 0 gives an
        // empty array.
        Assert.Null(reader.read(6));
        Assert.Equal(5, reader.GetLeftLength());
        Assert.Equal([5, 6, 7, 8, 9], reader.read(5));
        Assert.True(reader.End());

        var empty = new HttpBufferReader(new HttpResponseCtx(back.ReqCtx));
        Assert.Equal(0, empty.GetLeftLength());
        Assert.True(empty.End());
    }
}
