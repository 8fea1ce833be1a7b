using Microsoft.Win32.SafeHandles;
using Tolvi.Content.Format;

namespace Tolvi.Engine.Content;

public sealed partial class ContentSystem
{
    /// <summary>
    /// Where a bundle's body is copied to: each block is written to the partial file at its place,
    /// handed to the file's <see cref="PartHash"/>, counted as progress, and refused once the bundle
    /// outgrows its catalogued size.
    /// Being the copy's target lets the HTTP stream hand over its own buffers without another copy.
    /// The write is a plain positioned write on the copying thread: an asynchronous file write here
    /// would only move the same write to another pool thread and back for every block.
    /// </summary>
    private sealed class BundleSink(SafeFileHandle file, PartHash hash, DownloadOperation progress, CatalogueBundle bundle, long have, Action onBlock) : Stream
    {
        private const int HashStep = 1 << 18;

        private long _hashWoken = have;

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
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> block, CancellationToken cancellationToken = default)
        {
            Write(block.Span);
            return ValueTask.CompletedTask;
        }

        public override void Write(ReadOnlySpan<byte> block)
        {
            if (Have + block.Length > bundle.Size)
            {
                TooLong = true;
                throw new ContentException($"bundle '{bundle.Name}' is longer than its catalogue says and was refused", kind: ContentFailureKind.Damaged);
            }
            try
            {
                RandomAccess.Write(file, block, Have);
            }
            catch (IOException e)
            {
                throw new ContentException($"bundle '{bundle.Name}' cannot be written to the cache: {e.Message}", e, ContentFailureKind.Storage);
            }
            Have += block.Length;
            // Woken for every block, the hash would cost a thread hand-over per block and gain nothing.
            if (Have - _hashWoken >= HashStep || Have == bundle.Size)
            {
                hash.Written(Have);
                _hashWoken = Have;
            }
            progress.AddReceived(block.Length);
            onBlock();
        }
    }
}
