/*
 * Supplies content tests with signed builds, engine stepping and a faulty web server. Source and
 * Write lay out input files, Build turns them into a signed output folder, and FaultyContentServer
 * can serve that folder to a system made by NewSystem. Pump and Until then step the engine on the
 * calling thread until the work is done. Build and NewSystem both go through SigningKey, whose
 * lazy factory also sets up decryption and image decoding for the process. Faults are switched on
 * by file name through the server's dictionaries, even while it runs.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Tolvi.ContentTools.Build;
using Tolvi.Engine.Async;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Settings;
using Tolvi.Security;

namespace Tolvi.TestKit;

/// <summary>Shared by the content tests: a signing key, content sources built on disk, frame pumping and a server that misbehaves on request.</summary>
internal static class ContentTestKit
{
    /// <summary>
    /// Creates the key once per process, so catalogues signed by Build match the PublicKey given to
    /// NewSystem. The factory also does the global set-up, and both steps leave a configuration or
    /// decoder that is already in place untouched.
    /// </summary>
    private static readonly Lazy<RSA> Key = new(() =>
    {
        if (!Crypt.IsConfigured)
            Crypt.Configure(BuildSettings.Current.GetString("Content.Key"));
        Images.Decoder ??= new HeaderImageDecoder();
        return RSA.Create(2048);
    });

    public static RSA SigningKey => Key.Value;

    public static string PublicKey => CatalogueSignature.PublicKeyOf(SigningKey);

    /// <summary>
    /// The system adds a unique suffix to the name, so tests that use the same stem get separate
    /// folders.
    /// </summary>
    public static string NewDirectory(string stem) => Directory.CreateTempSubdirectory($"tolvi-{stem}-").FullName;

    /// <summary>Writes <paramref name="files"/> (key → bytes or text) and a groups file into a new source folder.</summary>
    public static string Source(string groupsJson, IReadOnlyDictionary<string, object> files)
    {
        var source = NewDirectory("source");
        File.WriteAllText(Path.Combine(source, GroupsFile.FileName), groupsJson);
        foreach (var (key, content) in files)
            Write(source, key, content);
        return source;
    }

    /// <summary>
    /// The key is a path relative to the source folder, and its parent folders are created as
    /// needed. Content must be a byte array or a string, as other types fail at the cast. An
    /// existing file is overwritten, so a test can change a source between two builds.
    /// </summary>
    public static void Write(string source, string key, object content)
    {
        var path = Path.Combine(source, key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (content is byte[] bytes)
            File.WriteAllBytes(path, bytes);
        else
            File.WriteAllText(path, (string)content);
    }

    public static Catalogue Build(string source, string output, long? build = null)
    {
        _ = SigningKey;
        return new ContentBuilder(SigningKey) { BuildNumber = build }.Build(source, output);
    }

    /// <summary>
    /// Call it on the thread that will later pump, since it claims that thread as the game thread.
    /// A null stall means 10 seconds, and null startKeys means none.
    /// </summary>
    public static ContentSystem NewSystem(string cache, Uri? server, string? builtIn = null, int concurrency = 4, TimeSpan? stall = null, IReadOnlyList<string>? startKeys = null)
    {
        // Reading the property runs the one-time set-up in the key's factory before the system is
        // created.
        _ = SigningKey;
        EngineRuntime.Current.ClaimGameThread();
        return new ContentSystem(new ContentSystemOptions
        {
            CacheDirectory = cache,
            ServerUrl = server,
            BuiltInDirectory = builtIn,
            PublicKey = PublicKey,
            MaxConcurrentDownloads = concurrency,
            StallTimeout = stall ?? TimeSpan.FromSeconds(10),
            StartKeys = startKeys ?? [],
        });
    }

    /// <summary>
    /// Folders are created first because File.Copy does not make missing parents; this also carries
    /// over empty ones. Files of the same name are replaced, while others already in the target
    /// stay.
    /// </summary>
    public static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, directory)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    /// <summary>Steps the engine until <paramref name="operation"/> is done, calling <paramref name="eachFrame"/> every frame.</summary>
    public static T Pump<T>(T operation, Action? eachFrame = null) where T : AsyncOperation
    {
        // Done does not mean successful: the operation is handed back so that the caller can check
        // its outcome.
        Until(() => operation.IsDone, eachFrame);
        return operation;
    }

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no frame. The
    /// limit is wall-clock time, and passing it throws, so a stuck engine fails the test instead of
    /// hanging it.
    /// </summary>
    public static void Until(Func<bool> condition, Action? eachFrame = null, int timeoutMilliseconds = 20000)
    {
        var runtime = EngineRuntime.Current;
        // Claimed anew on each call, because a test that awaited something may have continued on
        // another thread.
        runtime.ClaimGameThread();
        var deadline = Environment.TickCount64 + timeoutMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("the engine did not reach the expected state in time");
            // Each round advances engine time by a fixed 1/60 s, however long it really took. The
            // short sleep below leaves background work time to progress.
            runtime.Step(1f / 60f);
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>Bytes that do not compress and differ per seed.</summary>
    public static byte[] Noise(int length, int seed)
    {
        // The same length and seed give the same bytes, so a test can compute the expected content
        // again.
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A PNG header is enough for the engine's needs in tests: the size is read, the pixels are left white.</summary>
    public static byte[] Png(int width, int height)
    {
        // 33 bytes are the 8-byte signature and one IHDR chunk: 4 bytes of length, 4 of type, 13
        // of data and 4 of checksum. The type therefore sits at 12, the width at 16 and the height
        // at 20; fields not written here stay 0.
        var bytes = new byte[33];
        Signature.CopyTo(bytes, 0);
        global::System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        global::System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        return bytes;
    }

    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Installed as Images.Decoder by the key's factory when no decoder is set; it reads the same
    /// offsets that Png writes.
    /// </summary>
    private sealed class HeaderImageDecoder : IImageDecoder
    {
        public Texture2D Decode(ReadOnlySpan<byte> encoded, string name)
        {
            // 24 bytes is the least that holds the height, which occupies bytes 20 to 23.
            if (encoded.Length < 24 || !encoded[..8].SequenceEqual(Signature))
                throw new InvalidDataException($"'{name}' is not a PNG");
            var width = global::System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(encoded[16..]);
            var height = global::System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(encoded[20..]);
            return Texture2D.CreateFilled(width, height, Color32.White, name);
        }
    }
}

/// <summary>
/// A loopback server over a content build that can cut a response short, answer with an error
/// status, and records the range of every request. Everything else is plain static files with
/// ranges and ETags, as a CDN serves them.
/// </summary>
internal sealed class FaultyContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private FaultyContentServer(WebApplication app, Uri baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    /// <summary>File name → bytes after which the next response for it is aborted.</summary>
    public ConcurrentDictionary<string, long> CutAfter { get; } = new();

    /// <summary>Bundle bytes sent per second and response; 0 sends them as fast as possible.</summary>
    public int BundleBytesPerSecond { get; set; }

    /// <summary>File name → status the next responses for it get.</summary>
    public ConcurrentDictionary<string, int> Status { get; } = new();

    /// <summary>The most requests that were in progress at one time.</summary>
    public int MostAtOnce => Volatile.Read(ref _mostAtOnce);

    /// <summary>
    /// Requests run in parallel, so both counters are changed only through Interlocked.
    /// </summary>
    private int _atOnce;
    private int _mostAtOnce;

    /// <summary>(file name, Range header) of every request.</summary>
    public ConcurrentQueue<(string File, string? Range)> Requests { get; } = new();

    /// <summary>
    /// Serves root on a loopback port chosen by the system. The first middleware records the
    /// request and applies faults before the static files answer.
    /// </summary>
    public static async Task<FaultyContentServer> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, WebRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The middleware captures this variable, which is filled in only after the start, when the
        // port is known. Clients learn the address from the returned object, so their requests
        // find it set.
        FaultyContentServer? server = null;
        app.Use(async (context, next) =>
        {
            // Faults go by the last path segment alone, so files of the same name in different
            // folders share them.
            var file = Path.GetFileName(context.Request.Path.Value ?? "");
            // Recorded before faults are applied, so refused and cut requests appear too; a
            // missing Range header is stored as null.
            server!.Requests.Enqueue((file, context.Request.Headers.Range.ToString() is { Length: > 0 } range ? range : null));
            // A status stays in force until the test removes it. It is checked first, so a request
            // refused here neither uses up a cut nor counts as in progress.
            if (server.Status.TryGetValue(file, out var status))
            {
                context.Response.StatusCode = status;
                return;
            }
            // Taking the entry out makes the cut apply once, so a retry or resumed download gets
            // through.
            if (server.CutAfter.TryRemove(file, out var limit))
                context.Response.Body = new CuttingStream(context.Response.Body, limit, context);
            // The throttle wraps the cutting stream, so with both set the bytes trickle out until
            // the limit is reached.
            if (server.BundleBytesPerSecond > 0 && file.EndsWith(".bundle", StringComparison.Ordinal))
                context.Response.Body = new ThrottledStream(context.Response.Body, server.BundleBytesPerSecond);
            var now = Interlocked.Increment(ref server._atOnce);
            // Raises the maximum without a lock. With now 3 and most 2, if another request stores
            // 4 first, the exchange returns 4 instead of 2; most is read again as 4, and the loop
            // ends because 3 is not greater.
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
        // Without ServeUnknownFileTypes, files whose extension has no known content type would get
        // a 404.
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(root), ServeUnknownFileTypes = true });
        // Every client is the latest, so a game started against this server goes on to its content.
        app.MapPost("/api/checkupdate", () => Results.Text("""{"newVersion":0,"url":""}""", "application/json"));
        app.MapPost("/checkupdate", () => Results.Text("""{"newVersion":0,"url":""}""", "application/json"));
        await app.StartAsync();
        // The listener was given port 0, so the real number is read from the server's addresses
        // after the start.
        var port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        server = new FaultyContentServer(app, new Uri($"http://127.0.0.1:{port}/"));
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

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
            // Each piece is flushed and then paid for with a delay: 1024 bytes at 10240 per second
            // wait 0.1 s. The first piece leaves at once, and a shorter last piece waits
            // proportionally less.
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
        /// <summary>
        /// Counts across the writes of one response, because the limit applies to the whole body
        /// and not to a single write.
        /// </summary>
        private long _written;

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // With a limit of 1500 and writes of 1024 bytes, the first passes whole and the second
            // is trimmed to 476. A body shorter than the limit is never cut.
            var allowed = (int)Math.Min(buffer.Length, limit - _written);
            if (allowed > 0)
            {
                await Inner.WriteAsync(buffer[..allowed], cancellationToken);
                // Flushed before the abort below, so that the permitted bytes are sent on before
                // the connection drops.
                await Inner.FlushAsync(cancellationToken);
                _written += allowed;
            }
            if (_written >= limit)
            {
                context.Abort();
                // Ends the file copy that is writing to this stream.
                throw new OperationCanceledException("cut by the test server");
            }
        }
    }
}
