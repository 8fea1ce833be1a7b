/*
 * Checks DesEncryption against known vectors, its handling of short, long and wide-character
 * input, and its replaceable S-box table. An instance keeps key, block, subkeys and results in its
 * own arrays, so the order matters: SetKey, ProduceSubKey, SetMsg, Crypte, then Decipher, with
 * Reset before a new key on a used instance. The S-box table is shared by the whole process, which
 * is why the class joins a collection whose tests do not overlap. Blocks travel as eight
 * characters holding one byte each, and the helpers convert them from and to hex.
 */
namespace Tolvi.Security.Tests;

[Collection(CipherTables.Name)]
public class DesEncryptionTests
{
    /// <summary>
    /// Each row is key, plain block and cipher block, 16 hex digits or 8 bytes each.
    /// </summary>
    public static TheoryData<string, string, string> StandardVectors => new()
    {
        { "133457799BBCDFF1", "0123456789ABCDEF", "85E813540F0AB405" },
        { "0123456789ABCDEF", "4E6F772069732074", "3FA40E8A984D4815" },
        { "0101010101010101", "8000000000000000", "95F8A5E5DD31D900" },
        { "0101010101010101", "0000000000000001", "166B40B44ABA4BD6" },
        { "0000000000000000", "0000000000000000", "8CA64DE9C1B123A7" },
        { "FFFFFFFFFFFFFFFF", "FFFFFFFFFFFFFFFF", "7359B2163E4EDC58" },
        { "3000000000000000", "1000000000000001", "958E6E627A05557B" },
    };

    [Theory]
    [MemberData(nameof(StandardVectors))]
    public void Standard_test_vectors_encipher_and_decipher(string key, string plain, string cipher)
    {
        var des = new DesEncryption();
        des.Reset();
        des.SetKey(new string(Chars(key)));
        des.ProduceSubKey();
        des.SetMsg(Chars(plain));
        des.Crypte();
        Assert.Equal(cipher, Hex(des.m_cryptedMsg));

        des.Reset();
        des.SetKey(new string(Chars(key)));
        des.ProduceSubKey();
        // Deciphering starts from the expected cipher, not from the output of Crypte, so the test
        // fills both the characters and their bits, the state Crypte would otherwise leave.
        Array.Copy(Chars(cipher), des.m_cryptedMsg, 8);
        DesEncryption.Char2Bit(des.m_cryptedMsg, ref des.m_bCryptedMsg);
        des.Decipher();
        Assert.Equal(plain, Hex(des.m_decipher));
    }

    [Fact]
    public void A_seven_character_key_equals_the_same_key_with_a_zero_character()
    {
        var shortKey = Schedule("1234567");
        var padded = Schedule("1234567\0");
        Assert.Equal(padded, shortKey);
        // Shows that the eighth character does count. DES ignores only the lowest bit of each key
        // byte, and '8' is 0x38, which has higher bits set.
        Assert.NotEqual(Schedule("12345678"), shortKey);
    }

    /// <summary>The zero that pads a short key comes from Reset, also on an instance that held a longer key.</summary>
    [Fact]
    public void Reset_pads_a_short_key_on_an_instance_that_was_used_before()
    {
        var des = new DesEncryption();
        des.SetKey("ABCDEFGH");
        des.ProduceSubKey();
        des.Reset();
        des.SetKey("1234567");
        des.ProduceSubKey();
        Assert.Equal(Schedule("1234567\0"), des.m_subkey);
    }

    [Fact]
    public void Only_the_low_byte_of_a_character_counts()
    {
        // U+0141 has the low byte 0x41, which is 'A'; below, U+1234 is reduced to 0x34 in the same
        // way.
        Assert.Equal(Schedule("\u0141bc"), Schedule("Abc"));
        var wide = new DesEncryption();
        wide.SetMsg(['\u1234', 'b']);
        var narrow = new DesEncryption();
        narrow.SetMsg([(char)0x34, 'b']);
        Assert.Equal(narrow.m_bMsg, wide.m_bMsg);
    }

    [Fact]
    public void Oversized_key_and_block_are_ignored()
    {
        var des = new DesEncryption();
        des.SetKey("abc");
        des.SetMsg("abcdefgh".ToCharArray());
        // A copy is needed because an array overwritten in place would still equal itself. The
        // bits are compared by reference instead, which shows that the array was not replaced.
        var msg = (char[])des.m_msg.Clone();
        var bits = des.m_bMsg;
        des.SetMsg("123456789".ToCharArray());
        des.SetKey("123456789");
        Assert.Equal(msg, des.m_msg);
        Assert.Same(bits, des.m_bMsg);
        Assert.Equal("abc\0\0\0\0\0", new string(des.m_key));
    }

    [Fact]
    public void Another_sbox_table_changes_the_cipher_and_still_round_trips()
    {
        // Has to be computed before the table is swapped, since Encipher uses whichever table is
        // set.
        var standard = Encipher("0123456789ABCDEF", "0123456789ABCDEF");
        // The table has 8 boxes of 64 entries; moving the first 64 to the end gives each box the
        // contents of the next. Length and value range stay valid, so SetSBoxTable accepts it.
        var rotated = DesEncryption.StandardSBoxTable.Skip(64).Concat(DesEncryption.StandardSBoxTable.Take(64)).ToArray();
        try
        {
            DesEncryption.SetSBoxTable(rotated);
            var des = new DesEncryption();
            des.SetKey(new string(Chars("0123456789ABCDEF")));
            des.ProduceSubKey();
            des.SetMsg(Chars("0123456789ABCDEF"));
            des.Crypte();
            Assert.NotEqual(standard, Hex(des.m_cryptedMsg));
            des.Decipher();
            Assert.Equal("0123456789ABCDEF", Hex(des.m_decipher));
        }
        finally
        {
            // Runs even when an assertion fails; otherwise later tests would encipher with the
            // rotated table.
            DesEncryption.SetSBoxTable(DesEncryption.StandardSBoxTable);
        }
    }

    /// <summary>
    /// One entry too few, then values just outside the range 0 to 15 on either side.
    /// </summary>
    [Theory]
    [InlineData(511, 0)]
    [InlineData(512, 16)]
    [InlineData(512, -1)]
    public void SetSBoxTable_rejects_bad_tables(int size, int value) =>
        Assert.Throws<ArgumentException>(() => DesEncryption.SetSBoxTable(Enumerable.Repeat(value, size).ToArray()));

    private static string Encipher(string key, string plain)
    {
        var des = new DesEncryption();
        des.SetKey(new string(Chars(key)));
        des.ProduceSubKey();
        des.SetMsg(Chars(plain));
        des.Crypte();
        return Hex(des.m_cryptedMsg);
    }

    private static bool[][] Schedule(string key)
    {
        var des = new DesEncryption();
        // Clears the key first, so a key of seven characters gets a zero as its eighth.
        des.Reset();
        des.SetKey(key);
        des.ProduceSubKey();
        return des.m_subkey;
    }

    private static char[] Chars(string hex) => Convert.FromHexString(hex).Select(b => (char)b).ToArray();

    /// <summary>
    /// Gives upper-case digits, so expected values must be upper case too.
    /// </summary>
    private static string Hex(char[] chars) => Convert.ToHexString(chars.Select(c => (byte)c).ToArray());
}
