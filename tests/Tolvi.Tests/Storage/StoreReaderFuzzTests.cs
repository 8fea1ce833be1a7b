/*
 * Opens 100,000 generated files as string stores, to show that damaged input raises nothing and
 * that the damaged file is deleted. Generate yields noise, cut files and files with flipped bits,
 * the last two made from ValidFile. Simple stores are compared with ReferenceParse, an independent
 * reader whose null means that the file must be gone. Encrypted stores, one case in five, are
 * checked for giving the same entries when read twice. The fixed seed repeats the same cases on
 * each run.
 */
using System.Buffers.Binary;
using System.Text;
using Tolvi.Security;
using Tolvi.Storage;

namespace Tolvi.Tests.Storage;

[Collection(TextCipherCollection.Name)]
public class StoreReaderFuzzTests
{
    private const int Cases = 100_000;

    [Fact]
    public void Random_and_truncated_files_never_raise_and_damaged_ones_are_removed()
    {
        _ = TestEnvironment.WritableDirectory;
        var name = TestEnvironment.UniqueName("fuzz");
        var path = TestEnvironment.PathOf(name);
        var random = new Random(20261223);
        var removed = 0;
        for (var i = 0; i < Cases; i++)
        {
            // The same condition picks the format here and the reader below, so the two must
            // change together.
            var bytes = Generate(random, encrypted: i % 5 == 0);
            File.WriteAllBytes(path, bytes);
            if (i % 5 == 0)
            {
                var store = EncryptedStringDict.Create(name);
                // A file still there was accepted, so a second read must give the same entries. A
                // deleted one leaves nothing to compare.
                if (File.Exists(path))
                    Assert.Equal(store.ToJson(), EncryptedStringDict.Create(name).ToJson());
            }
            else
            {
                var store = SimpleStringDict.Create(name);
                var expected = ReferenceParse(bytes);
                // Whether the file still exists is the store's verdict on it, which has to agree
                // with the reference.
                Assert.Equal(expected is not null, File.Exists(path));
                if (expected is not null)
                {
                    foreach (var (key, value) in expected)
                        Assert.Equal(value, store.Get(key));
                }
                else
                {
                    // Counts simple stores alone, 80,000 of the cases; the last assert wants
                    // 10,000 to 70,000 of them removed.
                    removed++;
                }
                // True for 1, 1001, 2001 and so on, 100 cases in all, none divisible by 5. It
                // shows that a store can still be written after reading a damaged file.
                if (i % 1000 == 1)
                {
                    store.Set("after", "works");
                    store.Serialize();
                    Assert.Equal("works", SimpleStringDict.Create(name).Get("after"));
                }
            }
        }
        File.Delete(path);
        // The mix must exercise both outcomes in earnest.
        Assert.InRange(removed, Cases / 10, Cases * 7 / 10);
    }

    /// <summary>
    /// The upper bound of Next is exclusive: noise has 0 to 63 bytes, and a cut keeps anything from
    /// no byte to the whole file, so sound files come out as well.
    /// </summary>
    private static byte[] Generate(Random random, bool encrypted)
    {
        switch (random.Next(3))
        {
            case 0:
                var noise = new byte[random.Next(0, 64)];
                random.NextBytes(noise);
                return noise;
            case 1:
                var whole = ValidFile(random, encrypted);
                return whole[..random.Next(0, whole.Length + 1)];
            default:
                var flipped = ValidFile(random, encrypted);
                // Flips one to three single bits. The four version bytes are there even with no
                // entries, so there is at least one byte to pick.
                for (var n = random.Next(1, 4); n > 0; n--)
                    flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                return flipped;
        }
    }

    private static byte[] ValidFile(Random random, bool encrypted)
    {
        var stream = new MemoryStream();
        stream.Write(BitConverter.GetBytes(random.Next(-2, 3)));
        for (var n = random.Next(0, 5); n > 0; n--)
        {
            var key = RandomText(random);
            var value = RandomText(random);
            if (encrypted)
            {
                key = EncryptionHandler.Encrypt(key);
                value = EncryptionHandler.Encrypt(value);
            }
            foreach (var text in new[] { key, value })
            {
                // Cipher text is stored as Latin-1, one byte for each character, but plain text as
                // UTF-8. The length written is therefore that of the bytes, not of the string.
                var bytes = encrypted ? Encoding.Latin1.GetBytes(text) : Encoding.UTF8.GetBytes(text);
                stream.Write(BitConverter.GetBytes(bytes.Length));
                stream.Write(bytes);
            }
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Characters from 0x20 to 0x24F take one or two bytes in UTF-8, so byte and character counts
    /// often differ. Lengths run from 0 to 11, so empty keys can occur.
    /// </summary>
    private static string RandomText(Random random)
    {
        var chars = new char[random.Next(0, 12)];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = (char)random.Next(0x20, 0x250);
        return new string(chars);
    }

    /// <summary>What a correct reader keeps of a file, or null when the file is damaged.</summary>
    private static Dictionary<string, string>? ReferenceParse(byte[] bytes)
    {
        // Four bytes alone are a sound file without entries; the version's value is not looked at.
        if (bytes.Length < 4)
            return null;
        var result = new Dictionary<string, string>();
        var position = 4;
        while (position < bytes.Length)
        {
            var fields = new string[2];
            for (var f = 0; f < 2; f++)
            {
                // One to three bytes left over are damage. So is a key at the very end, since the
                // length of its value is missing.
                if (bytes.Length - position < 4)
                    return null;
                var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position));
                position += 4;
                if (length < 0)
                    return null;
                // A length beyond the end is not damage in itself: with 100 announced and 2 bytes
                // left, take is 2. If that was the key, the next round finds no value length and
                // returns null.
                var take = Math.Min(length, bytes.Length - position);
                fields[f] = Encoding.UTF8.GetString(bytes, position, take);
                position += take;
            }
            // A later pair with the same key replaces the earlier one, as the simple store does.
            result[fields[0]] = fields[1];
        }
        return result;
    }
}
