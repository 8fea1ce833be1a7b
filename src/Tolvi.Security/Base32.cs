using System.Text;

namespace Tolvi.Security;

/// <summary>
/// A 32-symbol code over the digits 2–9 and the capital letters without L and O, in the order the
/// build sets (<see cref="Configure"/>). Integers become 7-symbol codes; bytes are coded in groups
/// of 5 bytes to 8 symbols, most significant bits first, without padding symbols.
/// </summary>
public static class Base32
{
    private const string Symbols = "23456789ABCDEFGHIJKMNPQRSTUVWXYZ";
    private static string? _alphabet;

    /// <summary>The 32 symbols in the order of the build; symbol value v is the character at position v.</summary>
    public static string ALPHABET_MAP => _alphabet ?? throw new InvalidOperationException("The Base32 alphabet is not configured: call Base32.Configure first.");

    /// <summary>Sets <see cref="ALPHABET_MAP"/>: an ordering of the digits 2–9 and the letters A–Z without L and O.</summary>
    public static void Configure(string alphabet)
    {
        ArgumentNullException.ThrowIfNull(alphabet);
        if (alphabet.Length != 32 || !alphabet.Order().SequenceEqual(Symbols))
            throw new ArgumentException("The Base32 alphabet must order the digits 2 to 9 and the capital letters A to Z without L and O, each once.", nameof(alphabet));
        _alphabet = alphabet;
    }

    /// <summary>The 7-character code of <paramref name="value"/>; empty if coding fails.</summary>
    public static string Encode(int value)
    {
        var bytes = BitConverter.GetBytes(value);
        if (!BitConverter.IsLittleEndian)
            Array.Reverse(bytes);
        var symbols = new byte[GetEncode32Length(bytes.Length)];
        if (!Encode32(bytes, bytes.Length, symbols) || !Map32(symbols, symbols.Length, ALPHABET_MAP))
            return string.Empty;
        return Encoding.ASCII.GetString(symbols);
    }

    /// <summary>The integer of a 7-character code; 0 for any other length. Characters outside the alphabet count as value 0.</summary>
    public static int Decode(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var symbols = Encoding.ASCII.GetBytes(str);
        Unmap32(symbols, symbols.Length, ALPHABET_MAP);
        if (symbols.Length != GetEncode32Length(sizeof(int)))
            return 0;
        var bytes = new byte[4];
        if (!Decode32(symbols, symbols.Length, bytes))
            return 0;
        if (!BitConverter.IsLittleEndian)
            Array.Reverse(bytes);
        return BitConverter.ToInt32(bytes);
    }

    /// <summary>⌈8·n / 5⌉: the number of symbols for <paramref name="byteCount"/> bytes.</summary>
    public static int GetEncode32Length(int byteCount) => (8 * byteCount + 4) / 5;

    /// <summary>⌊5·n / 8⌋: the number of bytes for <paramref name="symbolCount"/> symbols.</summary>
    public static int GetDecode32Length(int symbolCount) => 5 * symbolCount / 8;

    /// <summary>Writes the symbol values (0–31) of the first <paramref name="length"/> bytes of <paramref name="input"/>.</summary>
    public static bool Encode32(byte[]? input, int length, byte[]? output)
    {
        if (length <= 0 || input is null || output is null)
            return false;
        var groups = length / 5;
        for (var g = 0; g < groups; g++)
        {
            if (!Encode32Block(input.AsSpan(5 * g, 5), output.AsSpan(8 * g, 8)))
                return false;
        }
        var rest = length % 5;
        if (rest == 0)
            return true;
        Span<byte> block = stackalloc byte[5];
        Span<byte> symbols = stackalloc byte[8];
        block.Clear();
        input.AsSpan(5 * groups, rest).CopyTo(block);
        if (!Encode32Block(block, symbols))
            return false;
        symbols[..GetEncode32Length(rest)].CopyTo(output.AsSpan(8 * groups));
        return true;
    }

    /// <summary>Writes the bytes of the first <paramref name="length"/> symbol values of <paramref name="input"/>.</summary>
    public static bool Decode32(byte[]? input, int length, byte[]? output)
    {
        if (length <= 0 || input is null || output is null)
            return false;
        var groups = length / 8;
        for (var g = 0; g < groups; g++)
        {
            if (!Decode32Block(input.AsSpan(8 * g, 8), output.AsSpan(5 * g, 5)))
                return false;
        }
        var rest = length % 8;
        if (rest == 0)
            return true;
        Span<byte> symbols = stackalloc byte[8];
        Span<byte> block = stackalloc byte[5];
        symbols.Clear();
        input.AsSpan(8 * groups, rest).CopyTo(symbols);
        if (!Decode32Block(symbols, block))
            return false;
        block[..GetDecode32Length(rest)].CopyTo(output.AsSpan(5 * groups));
        return true;
    }

    /// <summary>5 bytes (first most significant) to their eight 5-bit groups.</summary>
    public static bool Encode32Block(ReadOnlySpan<byte> input, Span<byte> output)
    {
        if (input.Length < 5 || output.Length < 8)
            return false;
        ulong number = 0;
        for (var i = 0; i < 5; i++)
            number = (number << 8) | input[i];
        for (var i = 7; i >= 0; i--)
        {
            output[i] = (byte)(number & 0x1F);
            number >>= 5;
        }
        return true;
    }

    /// <summary>Eight symbol values to 5 bytes; false if a value is 32 or more.</summary>
    public static bool Decode32Block(ReadOnlySpan<byte> input, Span<byte> output)
    {
        if (input.Length < 8 || output.Length < 5)
            return false;
        ulong number = 0;
        for (var i = 0; i < 8; i++)
        {
            if (input[i] >= 32)
                return false;
            number = (number << 5) | input[i];
        }
        for (var i = 4; i >= 0; i--)
        {
            output[i] = (byte)(number & 0xFF);
            number >>= 8;
        }
        return true;
    }

    /// <summary>Replaces symbol values by alphabet characters in place; stops and fails at the first value above 31.</summary>
    public static bool Map32(byte[] data, int length, string alphabet)
    {
        for (var i = 0; i < length; i++)
        {
            if (data[i] > 31)
                return false;
            data[i] = (byte)alphabet[data[i]];
        }
        return true;
    }

    /// <summary>Replaces characters by their symbol values in place; a character outside the alphabet becomes 0.</summary>
    public static bool Unmap32(byte[] data, int length, string alphabet)
    {
        var table = ReverseMap(alphabet);
        for (var i = 0; i < length; i++)
            data[i] = table[data[i]];
        return true;
    }

    /// <summary>A 256-entry table: each alphabet character's code maps to its position, everything else to 0.</summary>
    public static byte[] ReverseMap(string alphabet)
    {
        var table = new byte[256];
        for (var i = 0; i < alphabet.Length; i++)
            table[(byte)alphabet[i]] = (byte)i;
        return table;
    }
}
