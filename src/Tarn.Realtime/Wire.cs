using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tarn.Realtime;

/// <summary>Constants of the room protocol shared by the client and the server.</summary>
public static class RealtimeProtocol
{
    public const string DefaultAppId = "tarn";
    public const ushort Version = 1;
    /// <summary>First bytes of a connect request.</summary>
    public const uint Magic = 0x4E524154; // "TARN" little-endian

    public const int MaxNameBytes = 128;
    public const int MaxTextBytes = 4096;
    public const int MaxTokenBytes = 256;
    public const int MaxCollection = 1024;
    public const int MaxDepth = 8;
    public const int MaxBlobBytes = 16 * 1024;
    public const int MaxPropertyKeys = 128;
    public const int MaxPropertyKeyBytes = 64;
    /// <summary>A reliable message larger than this is refused by either side.</summary>
    public const int MaxMessageBytes = 64 * 1024;
    /// <summary>Stream data of one object per send.</summary>
    public const int MaxStreamBytes = 512;
    /// <summary>View ids of one actor are actor × this + a counter from 1.</summary>
    public const int ViewIdsPerActor = 100_000;

    /// <summary>Reliable-ordered channel: room operations, properties and reliable events.</summary>
    public const byte ReliableChannel = 0;
    /// <summary>Unreliable-sequenced channel: object streams and unreliable events.</summary>
    public const byte StreamChannel = 1;
    public const int ChannelCount = 2;
}

/// <summary>Operation codes: client to server below 64, server to client from 64.</summary>
public enum Op : byte
{
    JoinRandom = 1,
    JoinRoom = 2,
    CreateRoom = 3,
    JoinOrCreate = 4,
    LeaveRoom = 5,
    SetPlayerProperties = 6,
    SetRoomProperties = 7,
    RaiseEvent = 8,
    Instantiate = 9,
    Destroy = 10,
    Stream = 11,

    Welcome = 64,
    LobbyStats = 65,
    JoinFailed = 66,
    Joined = 67,
    Left = 68,
    PlayerEntered = 69,
    PlayerLeft = 70,
    MasterSwitched = 71,
    PlayerProperties = 72,
    RoomProperties = 73,
    Event = 74,
    Spawned = 75,
    Despawned = 76,
    Streamed = 77,
    OwnerChanged = 78,
    /// <summary>The server refused an operation that has no failure callback (logged by the client).</summary>
    Refused = 79,
}

/// <summary>A short, oversized or malformed message; the receiver drops the message.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>Little-endian writer of protocol messages into a growing buffer.</summary>
public sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    public WireWriter(int capacity = 256) => _buffer = new byte[capacity];

    public int Length => _length;
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);
    public byte[] Buffer => _buffer;
    public void Reset() => _length = 0;
    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Take(int n)
    {
        if (_length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
        var s = _buffer.AsSpan(_length, n);
        _length += n;
        return s;
    }

    public void Byte(byte v) => Take(1)[0] = v;
    public void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public void Short(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);
    public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void UInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void Vector(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
    public void Rotation(Quaternion q) { Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); }

    /// <summary>UTF-8 text with a 16-bit length; longer than <paramref name="max"/> bytes is an error.</summary>
    public void String(string? v, int max = RealtimeProtocol.MaxTextBytes)
    {
        v ??= "";
        var n = Encoding.UTF8.GetByteCount(v);
        if (n > max) throw new WireFormatException($"text of {n} bytes is longer than {max}");
        UShort((ushort)n);
        Encoding.UTF8.GetBytes(v, Take(n));
    }

    public void Blob(ReadOnlySpan<byte> v, int max = RealtimeProtocol.MaxBlobBytes)
    {
        if (v.Length > max) throw new WireFormatException($"blob of {v.Length} bytes is longer than {max}");
        UShort((ushort)v.Length);
        v.CopyTo(Take(v.Length));
    }
}

/// <summary>Reader beside <see cref="WireWriter"/>: every read is bounded; a short read throws <see cref="WireFormatException"/>.</summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public WireReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public int Remaining => _data.Length - _pos;
    public bool AtEnd => _pos == _data.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining) throw new WireFormatException("message ends early");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    public bool Bool() => Byte() switch { 0 => false, 1 => true, _ => throw new WireFormatException("bad bool") };
    public short Short() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>A finite float; NaN and infinities (which would poison a transform) are errors.</summary>
    public float FiniteFloat()
    {
        var v = Float();
        if (!float.IsFinite(v)) throw new WireFormatException("not a finite number");
        return v;
    }

    public Vector3 Vector() => new(FiniteFloat(), FiniteFloat(), FiniteFloat());

    /// <summary>A rotation, normalised; a zero quaternion reads as identity.</summary>
    public Quaternion Rotation()
    {
        var q = new Quaternion(FiniteFloat(), FiniteFloat(), FiniteFloat(), FiniteFloat());
        var len = q.Length();
        return len < 1e-6f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    public string String(int max = RealtimeProtocol.MaxTextBytes)
    {
        int n = UShort();
        if (n > max) throw new WireFormatException($"text of {n} bytes is longer than {max}");
        try { return new UTF8Encoding(false, true).GetString(Take(n)); }
        catch (DecoderFallbackException) { throw new WireFormatException("text is not UTF-8"); }
    }

    public ReadOnlySpan<byte> Blob(int max = RealtimeProtocol.MaxBlobBytes)
    {
        int n = UShort();
        if (n > max) throw new WireFormatException($"blob of {n} bytes is longer than {max}");
        return Take(n);
    }

    public void End()
    {
        if (!AtEnd) throw new WireFormatException("message has trailing bytes");
    }
}
