using BenchmarkDotNet.Attributes;
using Tolvi.Content.Format.Settings;
using Tolvi.Security;
using Tolvi.Startup;

namespace Tolvi.Benchmarks.Security;

/// <summary>
/// The content cipher on 64 KiB and 8 MB, new array and in place, against a plain copy of the same
/// bytes (the memory's own speed); the goal is at least 5 GB/s.
/// </summary>
[MemoryDiagnoser]
public class ContentCipherBenchmarks
{
    private byte[] _content = [];
    private byte[] _target = [];

    [Params(64 * 1024, 8 * 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        SecuritySettings.Apply(BuildSettings.Current);
        _content = new byte[Size];
        new Random(1).NextBytes(_content);
        _target = new byte[Size];
    }

    [Benchmark(Baseline = true)]
    public void Copy() => _content.CopyTo(_target, 0);

    [Benchmark]
    public void InPlace() => Crypt.CryptBytes(_content.AsSpan());

    [Benchmark]
    public void IntoBuffer() => Crypt.CryptBytes(_content, _target.AsSpan());

    [Benchmark]
    public byte[]? NewArray() => Crypt.CryptBytes(_content);
}
