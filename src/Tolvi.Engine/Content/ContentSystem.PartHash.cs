using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;
using Microsoft.Win32.SafeHandles;
using Tolvi.Content.Format;

namespace Tolvi.Engine.Content;

public sealed partial class ContentSystem
{
    /// <summary>
    /// The SHA-256 of a partial file, computed on a pool thread while the transfer still writes it:
    /// it reads back what has been written so far, so the transfer never waits for the hash and, when
    /// the transfer ends, only its last blocks are left to hash. It owns the file's handle.
    /// </summary>
    private sealed class PartHash : IAsyncDisposable
    {
        private readonly SafeFileHandle _file;

        // Only the newest length matters: a reader that falls behind catches up in one go.
        private readonly Channel<long> _written = Channel.CreateBounded<long>(new BoundedChannelOptions(1)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
            SingleWriter = true,
        });

        private readonly CancellationTokenSource _abandon;
        private readonly Task<string> _hash;

        /// <param name="written">Bytes already in the file (kept from an earlier attempt, or all of it).</param>
        public PartHash(SafeFileHandle file, long written, CancellationToken stop)
        {
            _file = file;
            _abandon = CancellationTokenSource.CreateLinkedTokenSource(stop);
            _written.Writer.TryWrite(written);
            _hash = Task.Run(() => Run(_abandon.Token));
        }

        /// <summary>The file now holds <paramref name="length"/> bytes.</summary>
        public void Written(long length) => _written.Writer.TryWrite(length);

        /// <summary>The hash (lower-case hex) of everything written; call once writing is over.</summary>
        public Task<string> Finish()
        {
            _written.Writer.TryComplete();
            return _hash;
        }

        /// <summary>Stops hashing and closes the file.</summary>
        public async ValueTask DisposeAsync()
        {
            _written.Writer.TryComplete();
            if (!_hash.IsCompleted)
                await _abandon.CancelAsync();
            try
            {
                await _hash;
            }
            catch (Exception)
            {
                // Either Finish already handed this failure to its caller, or the transfer failed first and its failure is the one reported.
            }
            _file.Dispose();
            _abandon.Dispose();
        }

        private async Task<string> Run(CancellationToken stop)
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
            try
            {
                long done = 0;
                await foreach (var length in _written.Reader.ReadAllAsync(stop))
                {
                    while (done < length)
                    {
                        stop.ThrowIfCancellationRequested();
                        var read = RandomAccess.Read(_file, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - done)), done);
                        if (read == 0)
                            throw new ContentException("a partial download shrank while it was read");
                        hash.AppendData(buffer, 0, read);
                        done += read;
                    }
                }
                return Convert.ToHexStringLower(hash.GetHashAndReset());
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }
}
