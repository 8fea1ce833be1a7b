/*
 * Checks the text cipher, digests and byte conversions of EncryptionHandler and EncryptionHelper.
 * Text becomes UTF-8, is filled with zeros to whole blocks of eight bytes, and each block is
 * enciphered on its own; the cipher string holds one byte per character. The results are held
 * against the platform's DES and against SingleEncrypt, which handles one block. Keys and S-boxes
 * are static state, so the constructor sets the keys and the test that shuffles the boxes restores
 * them.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tolvi.Security.Tests;

[Collection(CipherTables.Name)]
public class EncryptionHandlerTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the keys are in place before every one,
    /// and Configure has to accept being called repeatedly with the same key.
    /// </summary>
    public EncryptionHandlerTests() => TestKeys.Apply();

    /// <summary>
    /// Bytes count, not characters: é takes two bytes in UTF-8, so four of them fill one block,
    /// while five make ten bytes and need a second.
    /// </summary>
    [Theory]
    [InlineData("a", 8)]
    [InlineData("abcdefgh", 8)]
    [InlineData("abcdefghi", 16)]
    [InlineData("\u00e9\u00e9\u00e9\u00e9", 8)]
    [InlineData("\u00e9\u00e9\u00e9\u00e9\u00e9", 16)]
    public void Cipher_text_has_one_block_per_started_eight_utf8_bytes(string text, int length)
    {
        var cipher = EncryptionHandler.Encrypt(text);
        Assert.Equal(length, cipher.Length);
        Assert.All(cipher, c => Assert.InRange(c, '\0', '\u00ff'));
        Assert.Equal(text, EncryptionHandler.Decrypt(cipher));
    }

    [Fact]
    public void Blocks_are_standard_des_under_the_des_key()
    {
        var plain = "Tolvi 12 zero-padded"u8.ToArray();
        // The text is 20 bytes long, so the last four bytes stay zero and complete the third
        // block.
        var padded = new byte[24];
        plain.CopyTo(padded, 0);
        using var des = DES.Create();
        des.Key = Encoding.ASCII.GetBytes(TestKeys.DesKey);
        // PaddingMode.None accepts only whole blocks, and ECB chains nothing between them, which
        // is what makes a block-for-block comparison possible.
        var expected = des.EncryptEcb(padded, PaddingMode.None);

        var cipher = EncryptionHelper.String2BytesForEncryption(EncryptionHandler.Encrypt("Tolvi 12 zero-padded"));
        Assert.Equal(expected, cipher);
    }

    /// <summary>The word-wise cipher behind Encrypt and Decrypt agrees with the block cipher bit for bit, whatever the S-boxes.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Whole_texts_agree_with_the_block_cipher_one_block_at_a_time(bool shuffledSBoxes)
    {
        // The fixed seed repeats the same texts and boxes on each run, so a failure can be
        // reproduced.
        var random = new Random(12);
        if (shuffledSBoxes)
            DesEncryption.SetSBoxTable(Enumerable.Range(0, 512).Select(_ => random.Next(16)).ToArray());
        try
        {
            for (var n = 0; n < 40; n++)
            {
                // Characters run from 1 to 0x7FF: no NUL, which Decrypt would drop, and no
                // surrogates, which could not survive UTF-8 unpaired. Each takes one or two bytes.
                var text = new string(Enumerable.Range(0, random.Next(1, 300)).Select(_ => (char)random.Next(1, 0x800)).ToArray());
                var cipher = EncryptionHandler.Encrypt(text);
                var bytes = Encoding.UTF8.GetBytes(text);
                var expected = new StringBuilder();
                // Blocks are cut by bytes, so a two-byte character may be split between two of
                // them. A final piece shorter than eight is passed on as it is and still has to
                // match.
                for (var start = 0; start < bytes.Length; start += 8)
                    expected.Append(EncryptionHandler.SingleEncrypt(new string(bytes.Skip(start).Take(8).Select(b => (char)b).ToArray())));
                Assert.Equal(expected.ToString(), cipher);
                Assert.Equal(text, EncryptionHandler.Decrypt(cipher));
            }
        }
        finally
        {
            // Runs even when an assertion fails, since shuffled boxes would break later tests that
            // expect standard DES.
            DesEncryption.SetSBoxTable(DesEncryption.StandardSBoxTable);
        }
    }

    /// <summary>
    /// Adds three-byte characters and an emoji, a surrogate pair of four bytes, neither of which
    /// the random texts contain.
    /// </summary>
    [Theory]
    [InlineData("日本語のテキスト, ελληνικά, кириллица 🎲")]
    [InlineData("x")]
    [InlineData("a somewhat longer text that spans several blocks of eight bytes each")]
    public void Round_trip_restores_any_text_without_nul(string text) =>
        Assert.Equal(text, EncryptionHandler.Decrypt(EncryptionHandler.Encrypt(text)));

    [Fact]
    public void Nul_characters_are_lost_anywhere_in_a_block()
    {
        // The first block is a, b and c with five NULs, the second two NULs, d and the padding.
        // Decrypt cannot tell padding from content, so only "abcd" returns.
        Assert.Equal("abcd", EncryptionHandler.Decrypt(EncryptionHandler.Encrypt("a\0b\0c\0\0\0\0\0d")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("123456789012")]
    public void Decrypt_of_null_empty_or_wrong_length_is_empty(string? text) => Assert.Equal("", EncryptionHandler.Decrypt(text));

    [Fact]
    public void Encrypt_of_null_or_empty_is_empty()
    {
        Assert.Equal("", EncryptionHandler.Encrypt(null));
        Assert.Equal("", EncryptionHandler.Encrypt(""));
    }

    [Fact]
    public void Encrypt_is_deterministic_and_single_blocks_agree()
    {
        var block = new string(EncryptionHandler.SingleEncrypt("key"));
        Assert.Equal(block, EncryptionHandler.Encrypt("key"));
        Assert.Equal("key", EncryptionHandler.SingleDecrypt(block.ToCharArray()).ToString());
    }

    [Fact]
    public void Digests()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", EncryptionHandler.GetMD5(""));
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", EncryptionHandler.GetMD5("The quick brown fox jumps over the lazy dog"));
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", EncryptionHandler.GetSHA256HEX("abc"));
        Assert.Equal("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843",
            EncryptionHandler.GetHMAC_SHA256HEX("Jefe", "what do ya want for nothing?"));
        var raw = Convert.FromHexString("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843");
        // The raw digest is decoded as UTF-8, which replaces invalid sequences, so this string
        // cannot be turned back into the digest bytes.
        Assert.Equal(Encoding.UTF8.GetString(raw), EncryptionHandler.GetHMAC_SHA256("Jefe", "what do ya want for nothing?"));
        // Equal input must give different results, so this value cannot be recomputed later for a
        // comparison.
        Assert.NotEqual(EncryptionHandler.GetHMAC_SHA1("same"), EncryptionHandler.GetHMAC_SHA1("same"));
    }

    [Fact]
    public void Digests_of_null_raise_argument_errors()
    {
        // Assert.Throws wants exactly this type, so a NullReferenceException from deeper down
        // would fail. Encrypt differs: it turns null into an empty string.
        Assert.Throws<ArgumentNullException>(() => EncryptionHandler.GetMD5(null!));
        Assert.Throws<ArgumentNullException>(() => EncryptionHandler.GetSHA256HEX(null!));
        Assert.Throws<ArgumentNullException>(() => EncryptionHandler.GetHMAC_SHA256HEX(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => EncryptionHandler.GetHMAC_SHA256("k", null!));
        Assert.Throws<ArgumentNullException>(() => EncryptionHandler.GetHMAC_SHA1(null!));
    }

    /// <summary>
    /// Seven digits, a letter among eight characters, and nine digits: each breaks one part of the
    /// rule.
    /// </summary>
    [Theory]
    [InlineData("1234567")]
    [InlineData("1234567a")]
    [InlineData("123456789")]
    public void Configure_rejects_a_key_that_is_not_eight_digits(string key) =>
        Assert.Throws<ArgumentException>(() => EncryptionHandler.Configure(key));

    [Fact]
    public void Helper_conversions_keep_low_bytes_and_map_empty_to_null()
    {
        // Empty input gives null rather than an empty array or string, so callers have to check
        // for it.
        Assert.Null(EncryptionHelper.String2BytesForEncryption(""));
        Assert.Null(EncryptionHelper.Bytes2StringForEncryption([]));
        Assert.Equal(new byte[] { 0x34, 0xFF, 0 }, EncryptionHelper.String2BytesForEncryption("\u1234\u00ff\0"));
        Assert.Equal("\u0000\u00ff", EncryptionHelper.Bytes2StringForEncryption([0, 255]));
        Assert.True(EncryptionHelper.IsNullOrEmpty(null));
        Assert.False(EncryptionHelper.IsNullOrEmpty(" "));
    }
}
