/*
 * Pins down two layers of Base32: Encode and Decode between an int and seven characters, and
 * Encode32, Decode32 and Map32 on byte arrays. The character layer uses a configured alphabet,
 * which the constructor applies through TestKeys before each case. Expected characters are taken
 * from TestKeys.Alphabet by index, so the tests state the bit layout and do not depend on one
 * particular ordering.
 */
namespace Tolvi.Security.Tests;

public class Base32Tests
{
    public Base32Tests() => TestKeys.Apply();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(123456789)]
    public void Encode_gives_seven_alphabet_symbols_that_decode_to_the_value(int value)
    {
        var code = Base32.Encode(value);
        // 32 bits in groups of five need seven symbols; these hold 35 bits, so three are left over
        // in the last one.
        Assert.Equal(7, code.Length);
        Assert.All(code, c => Assert.Contains(c, TestKeys.Alphabet));
        Assert.Equal(value, Base32.Decode(code));
    }

    [Fact]
    public void Codes_follow_the_configured_order_least_significant_byte_first()
    {
        // 1 is the bytes 01 00 00 00: 40-bit groups 00000 00100 00000 ...
        var zero = TestKeys.Alphabet[0];
        Assert.Equal(new string(zero, 7), Base32.Encode(0));
        // The second group takes the last three bits of the first byte, 001, and two zero bits of
        // the next: 00100 is 4, hence Alphabet[4] in second place.
        Assert.Equal($"{zero}{TestKeys.Alphabet[4]}{new string(zero, 5)}", Base32.Encode(1));
    }

    /// <summary>
    /// The codes have 0, 6 and 8 characters. Since 0 is also the value of a valid code, a caller
    /// cannot tell a wrong length from an encoded zero by the result.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("KKKKKK")]
    [InlineData("K2KKKKKK")]
    public void Decode_of_another_length_is_zero(string code) => Assert.Equal(0, Base32.Decode(code));

    [Fact]
    public void Characters_outside_the_alphabet_count_as_symbol_zero()
    {
        var code = Base32.Encode(987654321);
        var zero = TestKeys.Alphabet[0];
        // Only the first symbol is replaced, so the three codes differ in one place and must
        // decode alike. The cases cover an ASCII and a non-ASCII character.
        var withZero = zero + code[1..];
        Assert.Equal(Base32.Decode(withZero), Base32.Decode("q" + code[1..]));
        Assert.Equal(Base32.Decode(withZero), Base32.Decode("\u00e9" + code[1..]));
    }

    [Fact]
    public void The_three_lowest_bits_of_the_last_symbol_are_dropped()
    {
        var code = Base32.Encode(-559038737);
        var last = TestKeys.Alphabet.IndexOf(code[6]);
        // Flipping the three lowest bits keeps the index within 0 to 31, for example 24 becomes
        // 31, so the changed code still consists of alphabet symbols.
        var other = code[..6] + TestKeys.Alphabet[last ^ 0b111];
        Assert.NotEqual(code, other);
        Assert.Equal(Base32.Decode(code), Base32.Decode(other));
    }

    [Fact]
    public void Decode_of_null_raises() => Assert.Throws<ArgumentNullException>(() => Base32.Decode(null!));

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(13)]
    public void Byte_coding_round_trips_without_padding_symbols(int length)
    {
        // Five bytes fill eight symbols exactly, while the other lengths end in a partial block.
        // Seeding with the length makes each case repeatable.
        var input = new byte[length];
        new Random(length).NextBytes(input);
        var symbols = new byte[Base32.GetEncode32Length(length)];
        Assert.True(Base32.Encode32(input, length, symbols));
        // At this layer symbols are numbers from 0 to 31, not yet characters; Map32 does that
        // step.
        Assert.All(symbols, s => Assert.InRange(s, (byte)0, (byte)31));
        var output = new byte[Base32.GetDecode32Length(symbols.Length)];
        Assert.True(Base32.Decode32(symbols, symbols.Length, output));
        Assert.Equal(input, output);
    }

    [Fact]
    public void Coding_failures()
    {
        Assert.False(Base32.Encode32([1], 0, new byte[8]));
        Assert.False(Base32.Encode32(null, 1, new byte[8]));
        Assert.False(Base32.Decode32([1], 1, null));
        // 32 is the first value that no longer fits in five bits.
        Assert.False(Base32.Decode32Block([0, 0, 0, 32, 0, 0, 0, 0], new byte[5]));
        // Map32 works in place and stops at the first bad value: 1 is already replaced by its
        // character, while 40 and the 2 after it stay. After a false result the array is partly
        // converted.
        var values = new byte[] { 1, 40, 2 };
        Assert.False(Base32.Map32(values, 3, TestKeys.Alphabet));
        Assert.Equal(new byte[] { (byte)TestKeys.Alphabet[1], 40, 2 }, values);
    }

    /// <summary>
    /// In turn: 31 symbols instead of 32, an L in the place of M, and the 2 twice with the 3
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("23456789ABCDEFGHIJKMNPQRSTUVWXY")]
    [InlineData("23456789ABCDEFGHIJKLNPQRSTUVWXYZ")]
    [InlineData("22456789ABCDEFGHIJKMNPQRSTUVWXYZ")]
    public void Configure_rejects_anything_but_an_ordering_of_the_symbols(string alphabet) =>
        Assert.Throws<ArgumentException>(() => Base32.Configure(alphabet));
}
