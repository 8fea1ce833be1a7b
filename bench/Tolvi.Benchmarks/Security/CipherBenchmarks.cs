using BenchmarkDotNet.Attributes;
using Tolvi.Engine.Settings;
using Tolvi.Security;
using Tolvi.Startup;

namespace Tolvi.Benchmarks.Security;

/// <summary>Throughput of the text cipher (per 1 KiB of UTF-8 text) and of the content cipher (per 64 KiB).</summary>
[MemoryDiagnoser]
public class CipherBenchmarks
{
    private string _plain = string.Empty;
    private string _cipher = string.Empty;
    private byte[] _content = [];

    [GlobalSetup]
    public void Setup()
    {
        SecuritySettings.Apply(BuildSettings.Current);
        _plain = string.Concat(Enumerable.Repeat("player.inventory.slot=", 47)).Substring(0, 1024);
        _cipher = EncryptionHandler.Encrypt(_plain);
        _content = new byte[64 * 1024];
        new Random(1).NextBytes(_content);
    }

    [Benchmark]
    public string Encrypt1KiB() => EncryptionHandler.Encrypt(_plain);

    [Benchmark]
    public string Decrypt1KiB() => EncryptionHandler.Decrypt(_cipher);

    [Benchmark]
    public byte[]? ContentCipher64KiB() => Crypt.CryptBytes(_content);
}
