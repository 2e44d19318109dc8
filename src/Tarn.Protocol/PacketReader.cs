using System.Buffers.Binary;
using System.Text;

namespace Tarn.Protocol;

/// <summary>Reads the fields of one received body; a read past its end is a protocol error.</summary>
public sealed class PacketReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly ReadOnlyMemory<byte> _body;
    private int _position;

    public PacketReader(int id, ReadOnlyMemory<byte> body)
    {
        Id = id;
        _body = body;
    }

    public int Id { get; }
    public int Position => _position;
    public int Remaining => _body.Length - _position;

    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));
    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2));
    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));
    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    /// <summary>Count and UTF-8 text; NUL characters at both ends are trimmed as the client does.</summary>
    public string ReadString()
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(Take(2));
        if (count > Remaining) throw new ProtocolException($"message {Id}: string of {count} bytes with {Remaining} left");
        try
        {
            return StrictUtf8.GetString(Take(count)).Trim('\0');
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException($"message {Id}: string is not UTF-8");
        }
    }

    /// <summary>
    /// An optional trailing string that newer peers append: absent when the rest is zero fill.
    /// A count that points past the body is still an error.
    /// </summary>
    public string? ReadOptionalString()
    {
        if (Remaining < 2) return null;
        var text = ReadString();
        return text.Length == 0 ? null : text;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n > Remaining) throw new ProtocolException($"message {Id}: read of {n} bytes at {_position} past body of {_body.Length}");
        var span = _body.Span.Slice(_position, n);
        _position += n;
        return span;
    }
}
