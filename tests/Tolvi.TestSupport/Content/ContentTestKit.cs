using System.Security.Cryptography;
using Tolvi.Content.Format;
using Tolvi.Content.Format.Settings;
using Tolvi.ContentBuild;
using Tolvi.Engine.Async;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Security;

namespace Tolvi.TestKit;

/// <summary>Shared by the content tests: a signing key, content sources built on disk, frame pumping and a server that misbehaves on request.</summary>
public static class ContentTestKit
{
    private static readonly Lazy<RSA> Key = new(() => RSA.Create(2048));
    private static readonly Lazy<TestFolders> Folders = new(TestFolders.Open);

    // Any use of the kit configures the content key, so no test depends on another running first.
    static ContentTestKit() => EnsureConfigured();

    /// <summary>The content key of the build settings, unless one is set already.</summary>
    public static void EnsureConfigured()
    {
        if (!Crypt.IsConfigured)
            Crypt.Configure(BuildSettings.Current.GetString("Content.Key"));
    }

    public static RSA SigningKey => Key.Value;

    public static string PublicKey => CatalogueSignature.PublicKeyOf(SigningKey);

    /// <summary>A new folder of this test process's own; see <see cref="TestFolders"/>.</summary>
    public static string NewDirectory(string stem) => Folders.Value.New(stem);

    /// <summary>Writes <paramref name="files"/> (key → bytes or text) and a groups file into a new source folder.</summary>
    public static string Source(string groupsJson, IReadOnlyDictionary<string, object> files)
    {
        var source = NewDirectory("source");
        File.WriteAllText(Path.Combine(source, GroupsFile.FileName), groupsJson);
        foreach (var (key, content) in files)
            Write(source, key, content);
        return source;
    }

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

    public static ContentSystem NewSystem(string cache, Uri? server, string? builtIn = null, int concurrency = 4, TimeSpan? stall = null, IReadOnlyList<string>? startKeys = null)
    {
        _ = SigningKey;
        EngineRuntime.Current.ClaimGameThread();
        Images.Decoder ??= new HeaderImageDecoder();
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
        Until(() => operation.IsDone, eachFrame);
        return operation;
    }

    public static void Until(Func<bool> condition, Action? eachFrame = null, int timeoutMilliseconds = 20000)
    {
        var runtime = EngineRuntime.Current;
        runtime.ClaimGameThread();
        var deadline = Environment.TickCount64 + timeoutMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("the engine did not reach the expected state in time");
            runtime.Step(1f / 60f);
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>Bytes that do not compress and differ per seed.</summary>
    public static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A PNG header is enough for the engine's needs in tests: the size is read, the pixels are left white.</summary>
    public static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        Signature.CopyTo(bytes, 0);
        global::System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        global::System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        return bytes;
    }

    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private sealed class HeaderImageDecoder : IImageDecoder
    {
        public Texture2D Decode(ReadOnlySpan<byte> encoded, string name)
        {
            if (encoded.Length < 24 || !encoded[..8].SequenceEqual(Signature))
                throw new InvalidDataException($"'{name}' is not a PNG");
            var width = global::System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(encoded[16..]);
            var height = global::System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(encoded[20..]);
            return Texture2D.CreateFilled(width, height, Color32.White, name);
        }
    }
}
