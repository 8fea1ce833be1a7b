/*
 * Runs one block through sixteen rounds of permuting, key mixing and substitution, every step
 * working on arrays of booleans held by the instance. The calls build on each other: SetKey fills
 * the key bits, ProduceSubKey turns them into round keys, SetMsg fills the block, and Crypte or
 * Decipher then runs Rounds and packs the result into characters. Decipher takes its input from
 * the bits that Crypte writes, not from SetMsg. The S-boxes are shared by all instances, and
 * DesBlockCipher builds its own tables from permutations and S-boxes held here, so a change to
 * them has to keep both ciphers in step.
 */
namespace Tolvi.Security;

/// <summary>
/// The Data Encryption Standard over arrays of bits, one boolean per bit, one 64-bit block at a time.
/// Blocks and keys are eight characters, each carrying one byte in its low 8 bits. Every table is the
/// standard's except the S-box values, which are a build setting (<see cref="SetSBoxTable"/>); the
/// default is the standard's own table. Not thread-safe: an instance holds all intermediate state.
/// </summary>
public sealed class DesEncryption
{
    /// <summary>The eight S-boxes of the standard, each 4 rows × 16 columns, row-major.</summary>
    public static IReadOnlyList<int> StandardSBoxTable { get; } =
    [
        14, 4, 13, 1, 2, 15, 11, 8, 3, 10, 6, 12, 5, 9, 0, 7,
        0, 15, 7, 4, 14, 2, 13, 1, 10, 6, 12, 11, 9, 5, 3, 8,
        4, 1, 14, 8, 13, 6, 2, 11, 15, 12, 9, 7, 3, 10, 5, 0,
        15, 12, 8, 2, 4, 9, 1, 7, 5, 11, 3, 14, 10, 0, 6, 13,

        15, 1, 8, 14, 6, 11, 3, 4, 9, 7, 2, 13, 12, 0, 5, 10,
        3, 13, 4, 7, 15, 2, 8, 14, 12, 0, 1, 10, 6, 9, 11, 5,
        0, 14, 7, 11, 10, 4, 13, 1, 5, 8, 12, 6, 9, 3, 2, 15,
        13, 8, 10, 1, 3, 15, 4, 2, 11, 6, 7, 12, 0, 5, 14, 9,

        10, 0, 9, 14, 6, 3, 15, 5, 1, 13, 12, 7, 11, 4, 2, 8,
        13, 7, 0, 9, 3, 4, 6, 10, 2, 8, 5, 14, 12, 11, 15, 1,
        13, 6, 4, 9, 8, 15, 3, 0, 11, 1, 2, 12, 5, 10, 14, 7,
        1, 10, 13, 0, 6, 9, 8, 7, 4, 15, 14, 3, 11, 5, 2, 12,

        7, 13, 14, 3, 0, 6, 9, 10, 1, 2, 8, 5, 11, 12, 4, 15,
        13, 8, 11, 5, 6, 15, 0, 3, 4, 7, 2, 12, 1, 10, 14, 9,
        10, 6, 9, 0, 12, 11, 7, 13, 15, 1, 3, 14, 5, 2, 8, 4,
        3, 15, 0, 6, 10, 1, 13, 8, 9, 4, 5, 11, 12, 7, 2, 14,

        2, 12, 4, 1, 7, 10, 11, 6, 8, 5, 3, 15, 13, 0, 14, 9,
        14, 11, 2, 12, 4, 7, 13, 1, 5, 0, 15, 10, 3, 9, 8, 6,
        4, 2, 1, 11, 10, 13, 7, 8, 15, 9, 12, 5, 6, 3, 0, 14,
        11, 8, 12, 7, 1, 14, 2, 13, 6, 15, 0, 9, 10, 4, 5, 3,

        12, 1, 10, 15, 9, 2, 6, 8, 0, 13, 3, 4, 14, 7, 5, 11,
        10, 15, 4, 2, 7, 12, 9, 5, 6, 1, 13, 14, 0, 11, 3, 8,
        9, 14, 15, 5, 2, 8, 12, 3, 7, 0, 4, 10, 1, 13, 11, 6,
        4, 3, 2, 12, 9, 5, 15, 10, 11, 14, 1, 7, 6, 0, 8, 13,

        4, 11, 2, 14, 15, 0, 8, 13, 3, 12, 9, 7, 5, 10, 6, 1,
        13, 0, 11, 7, 4, 9, 1, 10, 14, 3, 5, 12, 2, 15, 8, 6,
        1, 4, 11, 13, 12, 3, 7, 14, 10, 15, 6, 8, 0, 5, 9, 2,
        6, 11, 13, 8, 1, 4, 10, 7, 9, 5, 0, 15, 14, 2, 3, 12,

        13, 2, 8, 4, 6, 15, 11, 1, 10, 9, 3, 14, 5, 0, 12, 7,
        1, 15, 13, 8, 10, 3, 7, 4, 12, 5, 6, 11, 0, 14, 9, 2,
        7, 11, 4, 1, 9, 12, 14, 2, 0, 6, 10, 13, 15, 3, 5, 8,
        2, 1, 14, 7, 4, 10, 8, 13, 15, 12, 9, 0, 3, 5, 6, 11,
    ];

    /// <summary>
    /// Entry i names the input bit, counted from 1 at the most significant end, that becomes output
    /// bit i. The first 32 entries make the left half, the rest the right.
    /// </summary>
    internal static readonly int[] m_ip =
    [
        58, 50, 42, 34, 26, 18, 10, 2, 60, 52, 44, 36, 28, 20, 12, 4,
        62, 54, 46, 38, 30, 22, 14, 6, 64, 56, 48, 40, 32, 24, 16, 8,
        57, 49, 41, 33, 25, 17, 9, 1, 59, 51, 43, 35, 27, 19, 11, 3,
        61, 53, 45, 37, 29, 21, 13, 5, 63, 55, 47, 39, 31, 23, 15, 7,
    ];

    /// <summary>
    /// Positions 8, 16 and so on to 64 appear neither here nor in m_d0, so the low bit of each key
    /// character does not reach the round keys: "0" (0x30) and "1" (0x31) count the same.
    /// </summary>
    internal static readonly int[] m_c0 =
    [
        57, 49, 41, 33, 25, 17, 9, 1, 58, 50, 42, 34, 26, 18,
        10, 2, 59, 51, 43, 35, 27, 19, 11, 3, 60, 52, 44, 36,
    ];

    internal static readonly int[] m_d0 =
    [
        63, 55, 47, 39, 31, 23, 15, 7, 62, 54, 46, 38, 30, 22,
        14, 6, 61, 53, 45, 37, 29, 21, 13, 5, 28, 20, 12, 4,
    ];

    /// <summary>
    /// Left rotations made before each round key is taken. They add up to 28, the width of a half,
    /// so both halves end where they began.
    /// </summary>
    internal static readonly int[] m_keyoff = [1, 1, 2, 2, 2, 2, 2, 2, 1, 2, 2, 2, 2, 2, 2, 1];

    internal static readonly int[] m_di =
    [
        14, 17, 11, 24, 1, 5, 3, 28, 15, 6, 21, 10,
        23, 19, 12, 4, 26, 8, 16, 7, 27, 20, 13, 2,
        41, 52, 31, 37, 47, 55, 30, 40, 51, 45, 33, 48,
        44, 49, 39, 56, 34, 53, 46, 42, 50, 36, 29, 32,
    ];

    /// <summary>
    /// Widens 32 bits to 48: each group of six is four neighbouring bits with the bit before and
    /// the bit after, wrapping from 32 to 1. DesBlockCipher does this with shifts, so it does not
    /// follow changes made here.
    /// </summary>
    internal static readonly int[] m_eOperate =
    [
        32, 1, 2, 3, 4, 5, 4, 5, 6, 7, 8, 9,
        8, 9, 10, 11, 12, 13, 12, 13, 14, 15, 16, 17,
        16, 17, 18, 19, 20, 21, 20, 21, 22, 23, 24, 25,
        24, 25, 26, 27, 28, 29, 28, 29, 30, 31, 32, 1,
    ];

    internal static readonly int[] m_pOperate =
    [
        16, 7, 20, 21, 29, 12, 28, 17, 1, 15, 23, 26, 5, 18, 31, 10,
        2, 8, 24, 14, 32, 27, 3, 9, 19, 13, 30, 6, 22, 11, 4, 25,
    ];

    /// <summary>
    /// The inverse of m_ip: input bit 58 becomes bit 1 there, and the 58th entry here is 1, which
    /// puts it back.
    /// </summary>
    internal static readonly int[] m_backIp =
    [
        40, 8, 48, 16, 56, 24, 64, 32, 39, 7, 47, 15, 55, 23, 63, 31,
        38, 6, 46, 14, 54, 22, 62, 30, 37, 5, 45, 13, 53, 21, 61, 29,
        36, 4, 44, 12, 52, 20, 60, 28, 35, 3, 43, 11, 51, 19, 59, 27,
        34, 2, 42, 10, 50, 18, 58, 26, 33, 1, 41, 9, 49, 17, 57, 25,
    ];

    private static readonly char[] m_bitMask = [(char)128, (char)64, (char)32, (char)16, (char)8, (char)4, (char)2, (char)1];

    /// <summary>
    /// Has to stay below StandardSBoxTable, because static initializers run in textual order and
    /// Split would otherwise receive null.
    /// </summary>
    private static int[][] m_sBox = Split(StandardSBoxTable);

    /// <summary>The S-boxes in use; a new array whenever <see cref="SetSBoxTable"/> replaces them.</summary>
    internal static int[][] SBoxes => m_sBox;

    public char[] m_msg = new char[8];
    public bool[] m_bMsg = new bool[64];
    public char[] m_key = new char[8];
    public bool[] m_bkey = new bool[64];
    /// <summary>
    /// Row r holds the 48 bits for round r when enciphering; Decipher reads the rows from last to
    /// first.
    /// </summary>
    public bool[][] m_subkey = NewGrid();
    /// <summary>
    /// The halves live in two pairs that take turns: even rounds read this pair and write m_lMsgi1
    /// and m_rMsgi1, odd rounds go the other way.
    /// </summary>
    public bool[] m_lMsgi = new bool[32];
    public bool[] m_rMsgi = new bool[32];
    public bool[] m_lMsgi1 = new bool[32];
    public bool[] m_rMsgi1 = new bool[32];
    /// <summary>
    /// Also the input of Decipher: to decipher a block from elsewhere, its bits must be put here,
    /// since Decipher does not read m_cryptedMsg.
    /// </summary>
    public bool[] m_bCryptedMsg = new bool[64];
    public char[] m_cryptedMsg = new char[8];
    public bool[] m_bDecipher = new bool[64];
    public char[] m_decipher = new char[8];

    // Scratch of the round function, allocated once per instance.
    private readonly bool[] _expanded = new bool[48];
    private readonly bool[] _sBoxOut = new bool[32];
    private readonly bool[] _fOut = new bool[32];
    private readonly bool[] _block = new bool[64];
    private readonly bool[] _c = new bool[28];
    private readonly bool[] _d = new bool[28];

    /// <summary>
    /// Replaces the S-box values for every instance: 8 boxes × 64 four-bit entries, row-major, in the
    /// standard's layout. Data enciphered under one table can only be read back with the same table.
    /// </summary>
    public static void SetSBoxTable(IReadOnlyList<int> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (table.Count != 8 * 64)
            throw new ArgumentException($"The S-box table must have {8 * 64} entries, not {table.Count}.", nameof(table));
        foreach (var value in table)
        {
            if (value is < 0 or > 15)
                throw new ArgumentException($"S-box entries are four-bit values; {value} is not.", nameof(table));
        }
        // Reached only when every entry has passed, so a rejected table leaves the current one in
        // use. Assigning a new array, not editing the old one, is what lets DesBlockCipher notice
        // by reference that its tables are out of date.
        m_sBox = Split(table);
    }

    /// <summary>Sets every character and bit of the state to zero, the round keys included.</summary>
    public void Reset()
    {
        ResetCharArr(m_msg);
        ResetCharArr(m_key);
        ResetCharArr(m_cryptedMsg);
        ResetCharArr(m_decipher);
        ResetBoolArr(m_bMsg);
        ResetBoolArr(m_bkey);
        ResetBoolArr(m_subkey);
        ResetBoolArr(m_lMsgi);
        ResetBoolArr(m_rMsgi);
        ResetBoolArr(m_lMsgi1);
        ResetBoolArr(m_rMsgi1);
        ResetBoolArr(m_bCryptedMsg);
        ResetBoolArr(m_bDecipher);
    }

    /// <summary>Copies up to 8 key characters into <see cref="m_key"/> from position 0; a longer key is ignored.</summary>
    public void SetKey(string key)
    {
        // No error is raised: the former key and its bits stay in force.
        if (key.Length > 8)
            return;
        // A shorter key overwrites only the front: after "ABCDEFGH", "xy" gives "xyCDEFGH". Call
        // Reset first for zeros in the rest. The round keys change only with ProduceSubKey.
        key.CopyTo(0, m_key, 0, key.Length);
        Char2Bit(m_key, ref m_bkey);
    }

    /// <summary>Computes the sixteen round keys from <see cref="m_bkey"/>.</summary>
    public void ProduceSubKey()
    {
        for (var i = 0; i < 28; i++)
        {
            _c[i] = m_bkey[m_c0[i] - 1];
            _d[i] = m_bkey[m_d0[i] - 1];
        }
        // The rotations accumulate from round to round, so the rows have to be made in order.
        for (var r = 0; r < 16; r++)
        {
            SubKeyOff(_c, m_keyoff[r]);
            SubKeyOff(_d, m_keyoff[r]);
            var row = m_subkey[r];
            for (var j = 0; j < 48; j++)
            {
                // Table positions count from 1: entry 14 gives _c[13], entry 41 gives position 40
                // and so _d[12].
                var position = m_di[j] - 1;
                row[j] = position < 28 ? _c[position] : _d[position - 28];
            }
        }
    }

    /// <summary>Copies up to 8 characters into <see cref="m_msg"/> from position 0; a longer block is ignored.</summary>
    public void SetMsg(char[] msg)
    {
        if (msg.Length > 8)
            return;
        Array.Copy(msg, m_msg, msg.Length);
        Char2Bit(m_msg, ref m_bMsg);
    }

    /// <summary>Enciphers <see cref="m_bMsg"/> into <see cref="m_bCryptedMsg"/> and <see cref="m_cryptedMsg"/>.</summary>
    public void Crypte()
    {
        Rounds(m_bMsg, m_bCryptedMsg, decipher: false);
        Bit2Char(m_bCryptedMsg, ref m_cryptedMsg);
    }

    /// <summary>Deciphers <see cref="m_bCryptedMsg"/> into <see cref="m_bDecipher"/> and <see cref="m_decipher"/>.</summary>
    public void Decipher()
    {
        Rounds(m_bCryptedMsg, m_bDecipher, decipher: true);
        Bit2Char(m_bDecipher, ref m_decipher);
    }

    /// <summary>Allocates a new 64-bit array into <paramref name="bits"/>: each character's low byte, most significant bit first.</summary>
    public static void Char2Bit(char[] chars, ref bool[] bits)
    {
        bits = new bool[64];
        for (var j = 0; j < 8; j++)
        {
            // k counts from the low bit, which lands at the end of its group of eight: "A" (0x41)
            // sets bits 1 and 7. Anything above the low byte is dropped.
            for (var k = 0; k < 8; k++)
                bits[8 * j + 7 - k] = ((chars[j] >> k) & 1) != 0;
        }
    }

    /// <summary>Packs 64 bits into the 8 characters of <paramref name="chars"/>.</summary>
    public void Bit2Char(bool[] bits, ref char[] chars)
    {
        for (var j = 0; j < 8; j++)
        {
            var value = 0;
            for (var k = 0; k < 8; k++)
            {
                // Bit 0 of a group weighs 128 and bit 7 weighs 1, so bits 1 and 7 give 64 + 1 =
                // 65, "A" again.
                if (bits[8 * j + k])
                    value += m_bitMask[k];
            }
            chars[j] = (char)value;
        }
    }

    private void Rounds(bool[] input, bool[] output, bool decipher)
    {
        InitSwap(input);
        for (var r = 0; r < 16; r++)
        {
            var subkey = m_subkey[decipher ? 15 - r : r];
            // Each round makes the old right half the new left, and the old left XOR f(right, key)
            // the new right. Alternating the pairs saves copying back; as 16 is even, the result
            // ends in m_lMsgi and m_rMsgi, where InitReSwap reads it.
            if (r % 2 == 0)
            {
                CopyArray(m_rMsgi, m_lMsgi1);
                CrypteFunction(m_rMsgi, subkey);
                Mode2Add(m_lMsgi, _fOut, m_rMsgi1);
            }
            else
            {
                CopyArray(m_rMsgi1, m_lMsgi);
                CrypteFunction(m_rMsgi1, subkey);
                Mode2Add(m_lMsgi1, _fOut, m_rMsgi);
            }
        }
        InitReSwap(output);
    }

    private static void SubKeyOff(bool[] half, int count)
    {
        for (var n = 0; n < count; n++)
        {
            var first = half[0];
            Array.Copy(half, 1, half, 0, half.Length - 1);
            half[^1] = first;
        }
    }

    private void InitSwap(bool[] input)
    {
        for (var i = 0; i < 32; i++)
        {
            m_lMsgi[i] = input[m_ip[i] - 1];
            m_rMsgi[i] = input[m_ip[i + 32] - 1];
        }
    }

    private void InitReSwap(bool[] output)
    {
        // The halves swap once more after the last round: the block is R then L.
        CopyArray(m_rMsgi, _block, 0);
        CopyArray(m_lMsgi, _block, 32);
        for (var i = 0; i < 64; i++)
            output[i] = _block[m_backIp[i] - 1];
    }

    /// <summary>
    /// The round function f: expand the right half to 48 bits, mix in the round key, shrink to 32
    /// bits through the S-boxes, then permute. The result is left in _fOut, which Rounds reads
    /// before the next call overwrites it.
    /// </summary>
    private void CrypteFunction(bool[] right, bool[] subkey)
    {
        EOperation(right, _expanded);
        Mode2Add(_expanded, subkey, _expanded);
        DealSBox(_expanded, _sBoxOut);
        POperation(_sBoxOut, _fOut);
    }

    private static void EOperation(bool[] right, bool[] expanded)
    {
        for (var i = 0; i < 48; i++)
            expanded[i] = right[m_eOperate[i] - 1];
    }

    private static void DealSBox(bool[] input, bool[] output)
    {
        for (var s = 0; s < 8; s++)
            DealSBox1(s, input, output);
    }

    private static void DealSBox1(int box, bool[] input, bool[] output)
    {
        var b = 6 * box;
        // The outer two of the six bits choose the row, the inner four the column. With the
        // standard table, 011011 in box 0 gives row 1, column 13, entry 29, whose value 5 is
        // written as 0101.
        var row = (Bit(input[b]) << 1) | Bit(input[b + 5]);
        var column = (Bit(input[b + 1]) << 3) | (Bit(input[b + 2]) << 2) | (Bit(input[b + 3]) << 1) | Bit(input[b + 4]);
        var value = m_sBox[box][row * 16 + column];
        var o = 4 * box;
        for (var k = 0; k < 4; k++)
            output[o + k] = ((value >> (3 - k)) & 1) != 0;
    }

    private static void POperation(bool[] input, bool[] output)
    {
        for (var i = 0; i < 32; i++)
            output[i] = input[m_pOperate[i] - 1];
    }

    private static void Mode2Add(bool[] a, bool[] b, bool[] result)
    {
        // The length of the result sets the count, so this serves both the 48-bit and the 32-bit
        // steps.
        for (var i = 0; i < result.Length; i++)
            result[i] = a[i] ^ b[i];
    }

    private static void CopyArray(bool[] source, bool[] target, int targetOffset = 0) =>
        Array.Copy(source, 0, target, targetOffset, source.Length);

    private static void ResetCharArr(char[] chars) => Array.Clear(chars);

    private static void ResetBoolArr(bool[] bits) => Array.Clear(bits);

    private static void ResetBoolArr(bool[][] grid)
    {
        foreach (var row in grid)
            Array.Clear(row);
    }

    private static int Bit(bool bit) => bit ? 1 : 0;

    private static bool[][] NewGrid()
    {
        var grid = new bool[16][];
        for (var r = 0; r < 16; r++)
            grid[r] = new bool[48];
        return grid;
    }

    /// <summary>
    /// Copies the values, so later changes to the caller's list do not reach the cipher. Entry 5 of
    /// box 2 comes from 2 * 64 + 5 = 133.
    /// </summary>
    private static int[][] Split(IReadOnlyList<int> table)
    {
        var boxes = new int[8][];
        for (var s = 0; s < 8; s++)
        {
            boxes[s] = new int[64];
            for (var i = 0; i < 64; i++)
                boxes[s][i] = table[s * 64 + i];
        }
        return boxes;
    }
}
