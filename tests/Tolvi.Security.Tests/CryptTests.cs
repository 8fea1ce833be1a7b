/*
 * Specifies Crypt as an XOR with a repeating 61-byte key, and covers its overloads, its guesses
 * about text and its file form. The constructor applies the keys from TestKeys before each case.
 * Because XOR undoes itself, the same call ciphers and deciphers, and several tests use that to
 * check a result. The expected bytes are computed here with a plain loop over the key,
 * independently of the code under test.
 */
using System.Text;

namespace Tolvi.Security.Tests;

public class CryptTests
{
    public CryptTests() => TestKeys.Apply();

    [Fact]
    public void Null_and_empty_inputs()
    {
        Assert.Null(Crypt.CryptBytes((byte[]?)null));
        Assert.Null(Crypt.CryptBytes((string?)null));
        // An empty array gives an empty array, whereas null gives null.
        Assert.Empty(Crypt.CryptBytes(Array.Empty<byte>())!);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(61)]
    [InlineData(62)]
    [InlineData(1000)]
    public void Ciphering_twice_restores_the_input_and_leaves_it_unchanged(int length)
    {
        var input = new byte[length];
        new Random(length).NextBytes(input);
        // The copy shows that this overload returns a new array and does not write to its input.
        var copy = (byte[])input.Clone();
        var once = Crypt.CryptBytes(input)!;
        Assert.Equal(copy, input);
        Assert.Equal(length, once.Length);
        Assert.Equal(input, Crypt.CryptBytes(once));
    }

    /// <summary>Lengths around the vector width and the held key stream, where a vectorised loop could lose its phase.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(63)]
    [InlineData(3903)]
    [InlineData(3904)]
    [InlineData(3905)]
    [InlineData(100_003)]
    public void Every_overload_gives_the_byte_by_byte_key_stream(int length)
    {
        var plain = new byte[length];
        new Random(length).NextBytes(plain);
        var key = Encoding.ASCII.GetBytes(TestKeys.ContentKey);
        // The simplest form of the rule: byte i is combined with key byte i modulo the key length.
        // 3904 is 64 times 61, so the cases beside it end one byte before and one byte after a
        // full round of the key.
        var expected = plain.Select((b, i) => (byte)(b ^ key[i % key.Length])).ToArray();
        Assert.Equal(expected, Crypt.CryptBytes(plain));
        // The overload that takes only a span overwrites its argument, so it works on a clone and
        // leaves plain intact for the next check.
        var inPlace = (byte[])plain.Clone();
        Crypt.CryptBytes(inPlace.AsSpan());
        Assert.Equal(expected, inPlace);
        // The target is five bytes longer than the source, which must be accepted; the result
        // fills its first length bytes.
        var into = new byte[length + 5];
        Crypt.CryptBytes(plain, into);
        Assert.Equal(expected, into[..length]);
    }

    [Fact]
    public void Key_stream_repeats_every_61_bytes_from_the_first_key_character()
    {
        // XOR with zero leaves the key byte itself, so the output is the bare key stream. 200
        // bytes cover three rounds of 61 and 17 bytes of a fourth.
        var zeros = new byte[200];
        var stream = Crypt.CryptBytes(zeros)!;
        var key = Encoding.ASCII.GetBytes(TestKeys.ContentKey);
        for (var i = 0; i < stream.Length; i++)
            Assert.Equal(key[i % 61], stream[i]);
    }

    [Fact]
    public void Text_overload_matches_the_byte_overload_and_keeps_only_low_bytes()
    {
        Assert.Equal(Crypt.CryptBytes("abc"u8.ToArray()), Crypt.CryptBytes("abc"));
        // U+1234 is cut to its low byte 0x34, so text with characters above U+00FF cannot be
        // restored from the result.
        Assert.Equal(Crypt.CryptBytes(new byte[] { 0x34 }), Crypt.CryptBytes("\u1234"));
    }

    /// <summary>
    /// Spaces and line breaks before the bracket are skipped, but a tab or a byte order mark is
    /// not. The bracket also needs a character after it: "[1" passes, while "{" and "  [" fail.
    /// </summary>
    [Theory]
    [InlineData("\r\n  {\"a\":1}", true)]
    [InlineData("\t{}", false)]
    [InlineData("{", false)]
    [InlineData("[1", true)]
    [InlineData("  [", false)]
    [InlineData("\uFEFF{}", false)]
    [InlineData("x{}", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsJsonStart_cases(string? text, bool expected) => Assert.Equal(expected, Crypt.IsJsonStart(text));

    /// <summary>
    /// For text that is not null, these cases are the opposite of IsJsonStart, so empty and blank
    /// text count as encrypted. Null gives false in both.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", true)]
    [InlineData(" \r\n", true)]
    [InlineData("{}", false)]
    [InlineData("\u0012\u0043", true)]
    public void IsEncrypted_cases(string? text, bool expected) => Assert.Equal(expected, Crypt.IsEncrypted(text));

    [Fact]
    public void CryptFile_writes_the_ciphered_file_and_replaces_the_target()
    {
        var dir = Directory.CreateTempSubdirectory("crypt");
        try
        {
            var source = Path.Combine(dir.FullName, "a.lua");
            var target = Path.Combine(dir.FullName, "a.lua.bytes");
            File.WriteAllText(source, "print('hello')");
            // The old target is far longer than the 14-byte source, so a write that did not
            // truncate would leave a tail of x and fail the comparison.
            File.WriteAllText(target, new string('x', 500));
            Crypt.CryptFile(source, target);
            Assert.Equal(File.ReadAllBytes(source), Crypt.CryptBytes(File.ReadAllBytes(target)));

            var empty = Path.Combine(dir.FullName, "empty");
            File.WriteAllBytes(empty, []);
            // An empty source must still replace the target, leaving it empty and not with its
            // former content.
            Crypt.CryptFile(empty, target);
            Assert.Empty(File.ReadAllBytes(target));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void CryptFile_with_a_missing_source_fails_before_creating_the_target()
    {
        var dir = Directory.CreateTempSubdirectory("crypt");
        try
        {
            var target = Path.Combine(dir.FullName, "out");
            Assert.Throws<FileNotFoundException>(() => Crypt.CryptFile(Path.Combine(dir.FullName, "missing"), target));
            // The source has to be opened before the target is created, or a failed call would
            // leave an empty file behind.
            Assert.False(File.Exists(target));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The first key is too short. The second has exactly 61 characters, but one is a space, which
    /// does not count as printable here.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567 89")]
    public void Configure_rejects_a_key_that_is_not_61_printable_ascii_characters(string key) =>
        Assert.Throws<ArgumentException>(() => Crypt.Configure(key));
}
