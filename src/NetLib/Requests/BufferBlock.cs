namespace NetLib;

/// <summary>One block of a body or one datagram; its valid bytes always start at index 0.</summary>
public sealed class BufferBlock : ISlistNode<BufferBlock>
{
    /// <summary>Creates a zeroed block of <paramref name="capacity"/> bytes with no valid bytes.</summary>
    public BufferBlock(int capacity) => Data = new byte[capacity];

    /// <summary>Wraps an existing array, of which the first <paramref name="bytes"/> are valid.</summary>
    public BufferBlock(byte[] data, int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bytes, data.Length);
        Data = data;
        Bytes = bytes;
    }

    /// <summary>Needed only for the hand-over queue's empty marker.</summary>
    public BufferBlock() => Data = [];

    /// <summary>Next block of the same body, null at the end.</summary>
    public BufferBlock? Next { get; set; }

    /// <summary>Storage; its length is the block's capacity.</summary>
    public byte[] Data { get; }

    /// <summary>Number of valid bytes.</summary>
    public int Bytes { get; set; }
}
