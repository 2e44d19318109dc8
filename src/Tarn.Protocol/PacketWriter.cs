using System.Buffers.Binary;
using System.Text;

namespace Tarn.Protocol;

/// <summary>Builds one message body and frames it as whole blocks.</summary>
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

    /// <summary>The body written so far.</summary>
    public ReadOnlySpan<byte> Body => _buffer.AsSpan(0, _length);

    /// <summary>The framed message: head, body, zero fill to whole 1024-byte blocks.</summary>
    public byte[] ToBlocks()
    {
        if (_length > Block.MaxBody) throw new InvalidOperationException($"message {Id} body of {_length} bytes does not fit {Block.MaxBlocks} blocks");
        return Block.Frame(Id, Body);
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
