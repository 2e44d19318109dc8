using System.Buffers.Binary;
using System.Text;

namespace Tarn.Server.Protocol;

/// <summary>Builds one message body and frames it as server blocks.</summary>
public sealed class PacketWriter
{
    private byte[] _buffer;
    private int _length;

    public PacketWriter(int id, int capacity = Block.OneBlockLength)
    {
        Id = id;
        _buffer = new byte[Math.Max(16, capacity)];
    }

    public int Id { get; }
    public int BodyLength => _length;

    public PacketWriter WriteInt(int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(Reserve(4), value);
        return this;
    }

    public PacketWriter WriteShort(short value)
    {
        BinaryPrimitives.WriteInt16BigEndian(Reserve(2), value);
        return this;
    }

    public PacketWriter WriteUShort(ushort value)
    {
        BinaryPrimitives.WriteUInt16BigEndian(Reserve(2), value);
        return this;
    }

    public PacketWriter WriteLong(long value)
    {
        BinaryPrimitives.WriteInt64BigEndian(Reserve(8), value);
        return this;
    }

    /// <summary>A 16-bit byte count, then UTF-8 bytes. Texts over 65535 bytes are refused rather than cut.</summary>
    public PacketWriter WriteString(string? value)
    {
        value ??= "";
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue) throw new ArgumentException("string longer than 65535 bytes", nameof(value));
        BinaryPrimitives.WriteUInt16BigEndian(Reserve(2), (ushort)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
        return this;
    }

    /// <summary>Bytes a string field would add, for callers that keep a body under a bound.</summary>
    public static int StringSize(string? value) => 2 + Encoding.UTF8.GetByteCount(value ?? "");

    /// <summary>The framed message: head, body, zero fill to whole 1024-byte blocks.</summary>
    public byte[] ToBlocks()
    {
        var total = Block.ServerBlockSize(_length);
        var length = total - Block.HeadSize;
        if (length > Block.MaxBody) throw new InvalidOperationException($"message {Id} body of {_length} bytes does not fit a block");
        var wire = new byte[total];
        Block.WriteHead(wire, Id, length);
        _buffer.AsSpan(0, _length).CopyTo(wire.AsSpan(Block.HeadSize));
        return wire;
    }

    /// <summary>The framed message as a client sends it: whole buffer of at least one block, length = size - 6.</summary>
    public byte[] ToClientBlock()
    {
        var total = Math.Max(Block.Size, Block.HeadSize + _length);
        var wire = new byte[total];
        Block.WriteHead(wire, Id, total - Block.HeadSize);
        _buffer.AsSpan(0, _length).CopyTo(wire.AsSpan(Block.HeadSize));
        return wire;
    }

    private Span<byte> Reserve(int n)
    {
        if (_length + n > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
        var span = _buffer.AsSpan(_length, n);
        _length += n;
        return span;
    }
}
