using System.Buffers.Binary;

namespace Tarn.Protocol;

/// <summary>
/// The block framing, both directions (all integers big-endian). A message is k whole 1024-byte blocks, 1 ≤ k ≤ 64:
/// a 6-byte head (int id, ushort length), the body, zero fill. The length field reads 1024 × k − 6, so a length L
/// stands for ceil(L / 1024) × 1024 bytes on the wire, the first L after the head being body and fill.
/// </summary>
public static class Block
{
    public const int Size = 1024;
    public const int HeadSize = 6;
    /// <summary>Length field of a one-block message: every byte after the head, zero fill included.</summary>
    public const int OneBlockLength = Size - HeadSize;
    /// <summary>The 16-bit length field allows at most this many blocks.</summary>
    public const int MaxBlocks = 64;
    public const int MaxWire = MaxBlocks * Size;
    /// <summary>The largest body a message can carry: every byte of 64 blocks after the head.</summary>
    public const int MaxBody = MaxWire - HeadSize;
    public const int Heartbeat = 1000;

    /// <summary>Bytes on the wire of a message with a body of <paramref name="bodyBytes"/>: whole blocks, at least one.</summary>
    public static int WireSize(int bodyBytes)
    {
        if (bodyBytes is < 0 or > MaxBody) throw new ArgumentOutOfRangeException(nameof(bodyBytes), bodyBytes, $"a body holds 0 to {MaxBody} bytes");
        return Math.Max(1, (bodyBytes + HeadSize + Size - 1) / Size) * Size;
    }

    /// <summary>
    /// Bytes on the wire of the message a length field announces, or 0 when no block fits it: a length of 0, or one
    /// whose body would run past ceil(L / 1024) × 1024 bytes.
    /// </summary>
    public static int WireSizeOf(int length)
    {
        var size = (length + Size - 1) / Size * Size;
        return length <= 0 || HeadSize + length > size || size > MaxWire ? 0 : size;
    }

    /// <summary>The framed message: head, body, zero fill to whole blocks, length field = size − 6.</summary>
    public static byte[] Frame(int id, ReadOnlySpan<byte> body)
    {
        var wire = new byte[WireSize(body.Length)];
        WriteHead(wire, id, wire.Length - HeadSize);
        body.CopyTo(wire.AsSpan(HeadSize));
        return wire;
    }

    public static void WriteHead(Span<byte> head, int id, int length)
    {
        BinaryPrimitives.WriteInt32BigEndian(head, id);
        BinaryPrimitives.WriteUInt16BigEndian(head[4..], checked((ushort)length));
    }

    public static (int Id, int Length) ReadHead(ReadOnlySpan<byte> head) =>
        (BinaryPrimitives.ReadInt32BigEndian(head), BinaryPrimitives.ReadUInt16BigEndian(head[4..]));
}
