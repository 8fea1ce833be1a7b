using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tolvi.Content.Format.Settings;
using Tolvi.Security;
using Tolvi.Startup;

namespace Tolvi.Benchmarks.Security;

/// <summary>
/// The text cipher on 1 KiB of UTF-8 text against .NET's own DES on the same bytes (ECB, zero
/// padding, the standard S-boxes of the build's settings): the goal is at least half its throughput,
/// allocating nothing per block beyond the result.
/// </summary>
[MemoryDiagnoser]
public class CipherBenchmarks
{
    private string _plain = string.Empty;
    private string _cipher = string.Empty;
    private byte[] _plainBytes = [];
    private byte[] _cipherBytes = [];
    private DES _des = null!;

    [GlobalSetup]
    public void Setup()
    {
        SecuritySettings.Apply(BuildSettings.Current);
        _plain = string.Concat(Enumerable.Repeat("player.inventory.slot=", 47)).Substring(0, 1024);
        _cipher = EncryptionHandler.Encrypt(_plain);
        _plainBytes = Encoding.UTF8.GetBytes(_plain);
        _des = DES.Create();
        _des.Key = Encoding.ASCII.GetBytes(EncryptionHandler.DES_KEY);
        _cipherBytes = _des.EncryptEcb(_plainBytes, PaddingMode.Zeros);
    }

    [GlobalCleanup]
    public void Cleanup() => _des.Dispose();

    [Benchmark(Baseline = true)]
    public byte[] DotNetDesEncrypt1KiB() => _des.EncryptEcb(Encoding.UTF8.GetBytes(_plain), PaddingMode.Zeros);

    [Benchmark]
    public string Encrypt1KiB() => EncryptionHandler.Encrypt(_plain);

    [Benchmark]
    public byte[] DotNetDesDecrypt1KiB() => _des.DecryptEcb(_cipherBytes, PaddingMode.None);

    [Benchmark]
    public string Decrypt1KiB() => EncryptionHandler.Decrypt(_cipher);
}
