using Microsoft.Win32.SafeHandles;
using Tolvi.Content.Format;

namespace Tolvi.Engine.Content;

public sealed partial class ContentSystem
{
    /// <summary>
    /// Where a bundle's body is copied to: each block is written to the partial file at its place,
    /// handed to the file's <see cref="PartHash"/> and counted as progress. It takes no more than the
    /// catalogued size: a body that goes on (a wrong Content-Length, a longer file) stops there with
    /// <see cref="Full"/>, and the hash check decides.
    /// Being the copy's target lets the HTTP stream hand over its own buffers without another copy.
    /// The write is a plain positioned write on the copying thread: an asynchronous file write here
    /// would only move the same write to another pool thread and back for every block.
    /// </summary>
    /// <param name="declaredLonger">The response says more is coming than the bundle still needs, so its end is not waited for.</param>
    private sealed class BundleSink(SafeFileHandle file, PartHash hash, DownloadOperation progress, CatalogueBundle bundle, long have, bool declaredLonger, Action onBlock) : Stream
    {
        private const int HashStep = 1 << 18;

        private long _hashWoken = have;

        /// <summary>Bytes of the bundle in the partial file so far.</summary>
        public long Have { get; private set; } = have;

        /// <summary>Thrown out of the copy once the bundle's size is in and the body would go on.</summary>
        public sealed class Full : Exception;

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
            var overflow = Have + block.Length > bundle.Size;
            if (overflow)
                block = block[..(int)(bundle.Size - Have)];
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
            if (overflow || (declaredLonger && Have == bundle.Size))
                throw new Full();
        }
    }
}
