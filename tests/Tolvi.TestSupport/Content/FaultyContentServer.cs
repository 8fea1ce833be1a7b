using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace Tolvi.TestKit;

/// <summary>
/// A loopback server over a content build that can cut a response short, answer with an error
/// status, and records the range of every request. Everything else is plain static files with
/// ranges and ETags, as a CDN serves them.
/// </summary>
public sealed class FaultyContentServer : IAsyncDisposable
{
    private LoopbackServer? _server;

    private FaultyContentServer()
    {
    }

    public Uri BaseUrl => _server!.BaseUrl;

    /// <summary>File name → bytes after which the next response for it is aborted.</summary>
    public ConcurrentDictionary<string, long> CutAfter { get; } = new();

    /// <summary>Bundle bytes sent per second and response; 0 sends them as fast as possible.</summary>
    public int BundleBytesPerSecond { get; set; }

    /// <summary>Bytes of small files (catalogue, signature, hash) sent per second and response; 0 sends them as fast as possible.</summary>
    public int SmallFileBytesPerSecond { get; set; }

    /// <summary>File name → bytes its Content-Length claims beyond the file; the file is sent and the connection then kept open.</summary>
    public ConcurrentDictionary<string, long> LongerBy { get; } = new();

    /// <summary>File name → status the next responses for it get.</summary>
    public ConcurrentDictionary<string, int> Status { get; } = new();

    /// <summary>The most requests that were in progress at one time.</summary>
    public int MostAtOnce => Volatile.Read(ref _mostAtOnce);

    private int _atOnce;
    private int _mostAtOnce;

    /// <summary>(file name, Range header) of every request.</summary>
    public ConcurrentQueue<(string File, string? Range)> Requests { get; } = new();

    public static async Task<FaultyContentServer> StartAsync(string root)
    {
        var server = new FaultyContentServer();
        server._server = await LoopbackServer.StartAsync(app =>
        {
            app.Use(async (context, next) =>
            {
                var file = Path.GetFileName(context.Request.Path.Value ?? "");
                server.Requests.Enqueue((file, context.Request.Headers.Range.ToString() is { Length: > 0 } range ? range : null));
                if (server.Status.TryGetValue(file, out var status))
                {
                    context.Response.StatusCode = status;
                    return;
                }
                if (server.LongerBy.TryGetValue(file, out var extra))
                {
                    var bytes = await File.ReadAllBytesAsync(Path.Combine(root, context.Request.Path.Value!.TrimStart('/')));
                    context.Response.ContentLength = bytes.Length + extra;
                    await context.Response.Body.WriteAsync(bytes);
                    await context.Response.Body.FlushAsync();
                    try
                    {
                        await Task.Delay(Timeout.Infinite, context.RequestAborted);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                    return;
                }
                if (server.CutAfter.TryRemove(file, out var limit))
                    context.Response.Body = new CuttingStream(context.Response.Body, limit, context);
                if (server.BundleBytesPerSecond > 0 && file.EndsWith(".bundle", StringComparison.Ordinal))
                    context.Response.Body = new ThrottledStream(context.Response.Body, server.BundleBytesPerSecond);
                else if (server.SmallFileBytesPerSecond > 0 && file.StartsWith("catalog.", StringComparison.Ordinal))
                    context.Response.Body = new ThrottledStream(context.Response.Body, server.SmallFileBytesPerSecond);
                var now = Interlocked.Increment(ref server._atOnce);
                for (var most = server.MostAtOnce; now > most && Interlocked.CompareExchange(ref server._mostAtOnce, now, most) != most; most = server.MostAtOnce)
                {
                }
                try
                {
                    await next();
                }
                finally
                {
                    Interlocked.Decrement(ref server._atOnce);
                }
            });
            app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(root), ServeUnknownFileTypes = true });
            // Every client is the latest, so a game started against this server goes on to its content.
            app.MapPost("/api/checkupdate", () => Results.Text("""{"newVersion":0,"url":""}""", "application/json"));
            app.MapPost("/checkupdate", () => Results.Text("""{"newVersion":0,"url":""}""", "application/json"));
        }, options: new WebApplicationOptions { ContentRootPath = root, WebRootPath = root });
        return server;
    }

    public ValueTask DisposeAsync() => _server!.DisposeAsync();

    /// <summary>A response body that passes writes on to <paramref name="inner"/> in its own way.</summary>
    private abstract class ResponseStream(Stream inner) : Stream
    {
        protected Stream Inner => inner;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();
    }

    private sealed class ThrottledStream(Stream inner, int bytesPerSecond) : ResponseStream(inner)
    {
        private const int Chunk = 1024;

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            for (var start = 0; start < buffer.Length; start += Chunk)
            {
                var part = buffer.Slice(start, Math.Min(Chunk, buffer.Length - start));
                await Inner.WriteAsync(part, cancellationToken);
                await Inner.FlushAsync(cancellationToken);
                await Task.Delay(TimeSpan.FromSeconds((double)part.Length / bytesPerSecond), cancellationToken);
            }
        }
    }

    private sealed class CuttingStream(Stream inner, long limit, HttpContext context) : ResponseStream(inner)
    {
        private long _written;

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var allowed = (int)Math.Min(buffer.Length, limit - _written);
            if (allowed > 0)
            {
                await Inner.WriteAsync(buffer[..allowed], cancellationToken);
                await Inner.FlushAsync(cancellationToken);
                _written += allowed;
            }
            if (_written >= limit)
            {
                context.Abort();
                throw new OperationCanceledException("cut by the test server");
            }
        }
    }
}
