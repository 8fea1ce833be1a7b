namespace NetLib;

/// <summary>
/// Where a datagram carries its message id: <see cref="ByteCount"/> bytes (1–8) at <see cref="Offset"/>,
/// in little- or big-endian order. A datagram too short for the field carries no id (0).
/// </summary>
public sealed record MessageIdLayout(int Offset, int ByteCount, bool LittleEndian)
{
    /// <summary>Checks the layout and returns it.</summary>
    public static MessageIdLayout Create(int offset, int byteCount, bool littleEndian)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfLessThan(byteCount, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(byteCount, 8);
        return new MessageIdLayout(offset, byteCount, littleEndian);
    }

    /// <summary>The id in <paramref name="datagram"/>; 0 when the datagram is too short.</summary>
    public ulong Parse(BufferBlock datagram)
    {
        if (datagram.Bytes < Offset + ByteCount)
        {
            return 0;
        }
        var data = datagram.Data;
        ulong id = 0;
        for (var i = 0; i < ByteCount; i++)
        {
            var b = data[LittleEndian ? Offset + ByteCount - 1 - i : Offset + i];
            id = (id << 8) | b;
        }
        return id;
    }
}
