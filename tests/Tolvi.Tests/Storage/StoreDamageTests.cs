/*
 * Writes a small valid store, derives damaged copies of its bytes and opens each copy as a store
 * of its own. After opening, the damaged bytes must still exist unchanged, either at the store's
 * path or in a single file set aside, and a new value must then survive a write and a reload. The
 * same loop serves both store classes through the delegates that Open returns.
 */
using System.Diagnostics;
using Tolvi.Engine.Storage;
using Tolvi.Storage;
using Xunit.Abstractions;

namespace Tolvi.Tests.Storage;

/// <summary>
/// Both stores' files cut at every length and with every byte flipped: the store loads without an error,
/// a file it cannot read is kept aside byte for byte, and the next write works.
/// </summary>
[Collection(TextCipherCollection.Name)]
public sealed class StoreDamageTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_cut_and_flipped_byte_is_kept_aside_or_read_and_the_next_write_works(bool encrypted)
    {
        _ = TestEnvironment.WritableDirectory;
        var good = Write(TestEnvironment.UniqueName("good"), encrypted, ("playerId", "E5BD"), ("token", "t0k-1234"), ("pending", "[]"));
        // Cuts run from 0 to one byte short of the full length, and flips cover each position, so
        // a file of n bytes gives 2n cases. The plain file here has 4 + 20 + 21 + 17 = 62 bytes
        // and so 124 cases.
        var cases = Enumerable.Range(0, good.Length).Select(n => ($"cut to {n}", good[..n]))
            .Concat(Enumerable.Range(0, good.Length).Select(i => ($"byte {i} flipped", Flipped(good, i))))
            .ToList();
        var watch = Stopwatch.StartNew();
        var movedAside = 0;
        foreach (var (label, damaged) in cases)
        {
            // A fresh name for each case keeps the files set aside by one case from being counted
            // in another.
            var name = TestEnvironment.UniqueName("damaged");
            var path = TestEnvironment.PathOf(name);
            File.WriteAllBytes(path, damaged);

            var (set, serialize, get) = Open(name, encrypted);
            // Not all damage is detectable: a changed letter in a plain value, for example, still
            // reads as a valid entry. Such a file has to stay where it is, and opening must not
            // alter it.
            if (!File.Exists(path))
            {
                Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(AsideFiles.Of(path))));
                movedAside++;
            }
            else
            {
                Assert.Equal(damaged, File.ReadAllBytes(path));
            }
            set("after", "1");
            Assert.True(serialize(), label);
            Assert.Equal("1", Open(name, encrypted).Get("after"));
        }
        output.WriteLine($"{(encrypted ? "encrypted" : "plain")} store: {cases.Count} cases, {movedAside} moved aside, in {watch.Elapsed.TotalSeconds:F1} s");
        // Guards against a run in which the branch for files set aside was never taken.
        Assert.True(movedAside > 0);
    }

    private static byte[] Write(string name, bool encrypted, params (string Key, string Value)[] entries)
    {
        var (set, serialize, _) = Open(name, encrypted);
        foreach (var (key, value) in entries)
            set(key, value);
        Assert.True(serialize());
        return File.ReadAllBytes(TestEnvironment.PathOf(name));
    }

    /// <summary>
    /// The delegates are bound to the one store opened here, so set and serialize act on the same
    /// instance, and a second call to Open reads the file afresh.
    /// </summary>
    private static (Action<string, string> Set, Func<bool> Serialize, Func<string, string?> Get) Open(string name, bool encrypted)
    {
        if (encrypted)
        {
            var store = EncryptedStringDict.Create(name);
            return (store.Set, store.Serialize, store.Get);
        }
        var plain = SimpleStringDict.Create(name);
        return (plain.Set, plain.Serialize, plain.Get);
    }

    private static byte[] Flipped(byte[] bytes, int index)
    {
        // Works on a clone because the good bytes are reused for all later cases. Only the lowest
        // bit changes, so 0x41 becomes 0x40.
        var copy = (byte[])bytes.Clone();
        copy[index] ^= 0x01;
        return copy;
    }
}
