namespace Tolvi.Engine.Content;

public sealed partial class ContentSystem
{
    /// <summary>
    /// Where a bundle's body is copied to: each block is written to the partial file, counted as
    /// progress, and refused once the bundle outgrows its catalogued size. The hash is checked on the
    /// whole file afterwards, off the transfer's path.
    /// Being the copy's target lets the HTTP stream hand over its own buffers without another copy.
    /// </summary>
    private sealed class BundleSink(FileStream file, DownloadOperation progress, CatalogueBundle bundle, long have, Action onBlock, CancellationToken stop) : Stream
    {
        /// <summary>Bytes of the bundle in the partial file so far.</summary>
        public long Have { get; private set; } = have;

        /// <summary>The body was longer than the catalogue says.</summary>
        public bool TooLong { get; private set; }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Have; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> block, CancellationToken cancellationToken = default)
        {
            if (Have + block.Length > bundle.Size)
            {
                TooLong = true;
                throw new ContentException($"bundle '{bundle.Name}' is longer than its catalogue says and was refused", kind: ContentFailureKind.Damaged);
            }
            try
            {
                await file.WriteAsync(block, stop);
            }
            catch (IOException e)
            {
                throw new ContentException($"bundle '{bundle.Name}' cannot be written to the cache: {e.Message}", e, ContentFailureKind.Storage);
            }
            Have += block.Length;
            progress.AddReceived(block.Length);
            onBlock();
        }
    }
}
