using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Tolvi.Security;

/// <summary>
/// The same cipher as <see cref="DesEncryption"/>, bit for bit, on 64-bit words: the round function
/// is eight lookups in tables that fold each S-box into the P permutation, and the initial and final
/// permutations are byte-wise table lookups. The tables follow the S-boxes in use. Immutable once
/// made, so one instance serves every caller of its key.
/// </summary>
internal sealed class DesBlockCipher
{
    private static readonly ulong[] s_initial = PermutationTable(DesEncryption.m_ip, 64);
    private static readonly ulong[] s_final = PermutationTable(DesEncryption.m_backIp, 64);
    private static (int[][] Boxes, uint[] Table)? s_sp;

    private readonly byte[] _roundKeys = new byte[16 * 8];
    private readonly uint[] _sp;

    /// <param name="key">Eight characters, each carrying one byte in its low 8 bits.</param>
    public DesBlockCipher(ReadOnlySpan<char> key)
    {
        Key = key.ToString();
        _sp = SpTable();
        ulong bits = 0;
        for (var i = 0; i < 8; i++)
            bits = (bits << 8) | (byte)(i < key.Length ? key[i] : '\0');
        uint c = 0, d = 0;
        for (var i = 0; i < 28; i++)
        {
            c = (c << 1) | (uint)Bit(bits, DesEncryption.m_c0[i], 64);
            d = (d << 1) | (uint)Bit(bits, DesEncryption.m_d0[i], 64);
        }
        for (var r = 0; r < 16; r++)
        {
            for (var n = 0; n < DesEncryption.m_keyoff[r]; n++)
            {
                c = ((c << 1) | (c >> 27)) & 0x0FFFFFFF;
                d = ((d << 1) | (d >> 27)) & 0x0FFFFFFF;
            }
            ulong cd = ((ulong)c << 28) | d;
            for (var j = 0; j < 48; j++)
                _roundKeys[r * 8 + j / 6] |= (byte)(Bit(cd, DesEncryption.m_di[j], 56) << (5 - j % 6));
        }
    }

    /// <summary>The key this cipher was made for.</summary>
    public string Key { get; }

    /// <summary>True while the S-boxes in use are the ones this cipher's tables were made from.</summary>
    public bool IsCurrent => ReferenceEquals(s_sp?.Boxes, DesEncryption.SBoxes) && ReferenceEquals(s_sp?.Table, _sp);

    /// <summary>Enciphers (or deciphers) whole 8-byte blocks in place, each block big-endian as the standard numbers its bits.</summary>
    public void Transform(Span<byte> blocks, bool decipher)
    {
        for (var i = 0; i + 8 <= blocks.Length; i += 8)
        {
            var block = blocks.Slice(i, 8);
            BinaryPrimitives.WriteUInt64BigEndian(block, Block(BinaryPrimitives.ReadUInt64BigEndian(block), decipher));
        }
    }

    private ulong Block(ulong input, bool decipher)
    {
        ulong permuted = Permute(s_initial, input);
        uint left = (uint)(permuted >> 32), right = (uint)permuted;
        ref byte keys = ref _roundKeys[0];
        ref uint sp = ref _sp[0];
        for (var r = 0; r < 16; r++)
        {
            ref byte k = ref Unsafe.Add(ref keys, (decipher ? 15 - r : r) * 8);
            uint next = left ^ Round(right, ref k, ref sp);
            left = right;
            right = next;
        }
        // The halves swap once more after the last round: the block is R then L.
        return Permute(s_final, ((ulong)right << 32) | left);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Round(uint right, ref byte k, ref uint sp)
    {
        // The expansion as one 34-bit word: bit 32, bits 1 to 32, bit 1; box s reads 6 bits at 4s.
        ulong e = ((ulong)(right & 1) << 33) | ((ulong)right << 1) | (right >> 31);
        uint f = 0;
        for (var s = 0; s < 8; s++)
        {
            var chunk = (int)((e >> (28 - 4 * s)) & 0x3F) ^ Unsafe.Add(ref k, s);
            f ^= Unsafe.Add(ref sp, s * 64 + chunk);
        }
        return f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Permute(ulong[] table, ulong input)
    {
        ref ulong t = ref table[0];
        ulong output = 0;
        for (var b = 0; b < 8; b++)
            output |= Unsafe.Add(ref t, b * 256 + (int)((input >> (56 - 8 * b)) & 0xFF));
        return output;
    }

    /// <summary>Bit <paramref name="position"/> (1 = most significant) of a <paramref name="width"/>-bit word.</summary>
    private static int Bit(ulong word, int position, int width) => (int)((word >> (width - position)) & 1);

    /// <summary>For each input byte position and value, the output bits it sets under a 64-bit permutation.</summary>
    private static ulong[] PermutationTable(int[] permutation, int width)
    {
        var table = new ulong[8 * 256];
        for (var b = 0; b < 8; b++)
        {
            for (var v = 0; v < 256; v++)
            {
                ulong input = (ulong)v << (56 - 8 * b), output = 0;
                for (var i = 0; i < permutation.Length; i++)
                    output |= (ulong)Bit(input, permutation[i], width) << (permutation.Length - 1 - i);
                table[b * 256 + v] = output;
            }
        }
        return table;
    }

    /// <summary>Each S-box's output for each 6-bit input, already through the P permutation.</summary>
    private static uint[] SpTable()
    {
        var boxes = DesEncryption.SBoxes;
        if (s_sp is { } known && ReferenceEquals(known.Boxes, boxes))
            return known.Table;
        var table = new uint[8 * 64];
        for (var s = 0; s < 8; s++)
        {
            for (var v = 0; v < 64; v++)
            {
                var row = ((v >> 4) & 2) | (v & 1);
                var column = (v >> 1) & 0xF;
                uint boxOut = (uint)boxes[s][row * 16 + column] << (28 - 4 * s);
                uint output = 0;
                for (var i = 0; i < 32; i++)
                    output |= (uint)Bit(boxOut, DesEncryption.m_pOperate[i], 32) << (31 - i);
                table[s * 64 + v] = output;
            }
        }
        s_sp = (boxes, table);
        return table;
    }
}
