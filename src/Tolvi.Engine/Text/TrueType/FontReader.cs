using System.Buffers.Binary;

namespace Tolvi.Engine.Text.TrueType;

/// <summary>
/// Big-endian reads inside one window of a font file. The file is outside input, so every read is
/// checked against the window and a read past it is a damaged font, never an index error.
/// </summary>
internal readonly struct FontReader(byte[] data, int start, int length)
{
    public int Length => length;

    public byte U8(int at) => Bytes(at, 1)[0];

    public ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(Bytes(at, 2));

    public short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(Bytes(at, 2));

    public uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(Bytes(at, 4));

    /// <summary>A 2.14 fixed-point number, as composite glyphs store their scales.</summary>
    public float F2Dot14(int at) => I16(at) / 16384f;

    public FontReader Slice(int at, int count)
    {
        if (at < 0 || count < 0 || (long)at + count > length)
            throw new InvalidDataException($"a glyph record at {at} (+{count}) lies outside its table");
        return new FontReader(data, start + at, count);
    }

    private ReadOnlySpan<byte> Bytes(int at, int count)
    {
        if (at < 0 || (long)at + count > length)
            throw new InvalidDataException($"a read at {at} lies outside its table of {length} bytes");
        return data.AsSpan(start + at, count);
    }
}
