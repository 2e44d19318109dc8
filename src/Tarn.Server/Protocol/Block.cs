using System.Buffers.Binary;

namespace Tarn.Server.Protocol;

/// <summary>Framing constants and helpers of the 1024-byte block protocol (all integers big-endian).</summary>
public static class Block
{
    public const int Size = 1024;
    public const int HeadSize = 6;
    /// <summary>Length field of a one-block message: every byte after the head, zero fill included.</summary>
    public const int OneBlockLength = Size - HeadSize;
    /// <summary>The length field is 16 bits, so no block can carry more body than this.</summary>
    public const int MaxBody = ushort.MaxValue;
    public const int Heartbeat = 1000;

    /// <summary>
    /// Total bytes a client block occupies on the wire, from its length field. Clients always send their whole
    /// buffer (at least one block) and patch the length to buffer size - 6, so a valid length is 1018 or more.
    /// </summary>
    public static bool TryClientBlockSize(int length, out int total)
    {
        total = HeadSize + length;
        return length >= OneBlockLength;
    }

    /// <summary>Total bytes of a server block: whole 1024-byte blocks, the length field reading total - 6.</summary>
    public static int ServerBlockSize(int bodyBytes)
    {
        if (bodyBytes < 0) throw new ArgumentOutOfRangeException(nameof(bodyBytes));
        var blocks = Math.Max(1, (bodyBytes + HeadSize + Size - 1) / Size);
        return blocks * Size;
    }

    /// <summary>Block count a received server length stands for, by the client's rule ceil(L / 1024).</summary>
    public static int ClientReadSize(int length) => (length + Size - 1) / Size * Size;

    public static void WriteHead(Span<byte> head, int id, int length)
    {
        BinaryPrimitives.WriteInt32BigEndian(head, id);
        BinaryPrimitives.WriteUInt16BigEndian(head[4..], (ushort)length);
    }

    public static (int Id, int Length) ReadHead(ReadOnlySpan<byte> head) =>
        (BinaryPrimitives.ReadInt32BigEndian(head), BinaryPrimitives.ReadUInt16BigEndian(head[4..]));
}
