/*
 * Each test writes a good bundle to the temp file through Written, spoils its bytes on disk and
 * expects BundleFile.Open to throw ContentException. xUnit makes a new instance for each case, so
 * each one has its own temp file, which Dispose deletes.
 */
using System.Buffers.Binary;

namespace Tolvi.Content.Format.Tests;

/// <summary>Which files open as bundles.</summary>
public sealed class BundleFileTests : IDisposable
{
    private readonly string _path = Path.GetTempFileName();

    public void Dispose() => File.Delete(_path);

    [Fact]
    public void A_bundle_whose_index_points_past_its_end_is_refused()
    {
        var bytes = Written();
        Assert.Equal("hello"u8.ToArray(), BundleFile.Open(_path).Read("Assets/a.txt"));
        // The intact file was read back first, so this refusal comes from the two missing bytes
        // alone.
        File.WriteAllBytes(_path, bytes[..^2]);
        Assert.Throws<ContentException>(() => BundleFile.Open(_path));
        File.WriteAllBytes(_path, "TLVX"u8.ToArray());
        Assert.Throws<ContentException>(() => BundleFile.Open(_path));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(BundleFile.FormatVersion + 1)]
    public void A_bundle_of_another_format_version_is_refused(int version)
    {
        var bytes = Written();
        // Overwrites just the two bytes at offset 4, leaving the rest of the bundle valid.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), (ushort)version);
        File.WriteAllBytes(_path, bytes);

        var error = Assert.Throws<ContentException>(() => BundleFile.Open(_path));
        Assert.Contains("another format", error.Message);
    }

    private byte[] Written()
    {
        using (var stream = File.Create(_path))
            BundleFile.Write(stream, [("Assets/a.txt", "hello"u8.ToArray())]);
        return File.ReadAllBytes(_path);
    }
}
