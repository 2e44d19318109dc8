using System.Buffers.Binary;
using System.Text;
using Tarn.Protocol;

namespace TarnSDK;

/// <summary>Where a packet goes: to the game server, or only to the client's own listeners.</summary>
public enum PackedType
{
    Net = 0,
    Local = 1,
}

/// <summary>A read that runs past the body, or a field that cannot be encoded.</summary>
public sealed class PacketFormatException : Exception
{
    public PacketFormatException(string message) : base(message) { }
}

/// <summary>Message ids owned by the link itself.</summary>
public static class NetIds
{
    /// <summary>Heartbeat, both ways; never dispatched.</summary>
    public const int Heartbeat = 1000;
    /// <summary>Local notice queued when the link closes.</summary>
    public const int Disconnected = 404;
}

/// <summary>Wire constants of the block protocol (the shared framing's).</summary>
public static class PacketWire
{
    public const int BlockSize = Block.Size;
    public const int HeadSize = Block.HeadSize;
    /// <summary>Body bytes of a one-block message.</summary>
    public const int BlockBody = Block.OneBlockLength;
    /// <summary>The largest block the 16-bit length can describe.</summary>
    public const int MaxBlock = Block.MaxWire;

    /// <summary>Whole size of the block that a length field announces; 0 when the length is 0.</summary>
    public static int BlockSizeOf(int length) => (length + BlockSize - 1) / BlockSize * BlockSize;
}

/// <summary>Growable byte buffer under a packet; integers are written big-endian.</summary>
public sealed class AutoCacheData
{
    public AutoCacheData(int size)
    {
        cacheData = size == 0 ? [] : new byte[size];
        cachedata_Sur = size;
    }

    public byte[] cacheData { get; set; }
    /// <summary>Write position: the bytes written so far.</summary>
    public int cachedata_End { get; set; }
    /// <summary>Free bytes as last computed.</summary>
    public int cachedata_Sur { get; set; }

    public int SurplusCachedata()
    {
        cachedata_Sur = cacheData.Length - cachedata_End;
        return cachedata_Sur;
    }

    public void Write(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        Append(b);
    }

    public void Write(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, value);
        Append(b);
    }

    public void Write(short value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, value);
        Append(b);
    }

    public void Write(ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, value);
        Append(b);
    }

    public void Write(long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, value);
        Append(b);
    }

    /// <summary>A 16-bit byte count, then the UTF-8 bytes. A text longer than the count can hold is refused.</summary>
    public void Write(string? value)
    {
        var text = value ?? "";
        int n = Encoding.UTF8.GetByteCount(text);
        if (n > ushort.MaxValue)
            throw new PacketFormatException($"string of {n} bytes does not fit a 16-bit count");
        var bytes = new byte[2 + n];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, (ushort)n);
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 2);
        Append(bytes);
    }

    /// <summary>Each element's four bytes, little-endian, with no count.</summary>
    public void Write(List<int>? values)
    {
        if (values is null)
        {
            Log.Write(" ==================== 空List无法储存至缓存");
            return;
        }
        Span<byte> b = stackalloc byte[4];
        foreach (var v in values)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            Append(b);
        }
    }

    /// <summary>Copies <paramref name="source"/> from <paramref name="sourceIndex"/> into the buffer at
    /// <paramref name="destinationIndex"/>, growing the buffer to exactly what is needed.</summary>
    public void WriteDataInCacha(byte[] source, int sourceIndex, byte[] destination, int destinationIndex, bool advance)
    {
        ArgumentNullException.ThrowIfNull(source);
        if ((uint)sourceIndex > (uint)source.Length) throw new ArgumentOutOfRangeException(nameof(sourceIndex));
        if (!ReferenceEquals(destination, cacheData) || destinationIndex != cachedata_End)
        {
            // Only appends at the write position keep the buffer consistent.
            throw new ArgumentException("writes go to the buffer's own array at its write position");
        }
        Append(source.AsSpan(sourceIndex), advance);
    }

    private void Append(ReadOnlySpan<byte> bytes, bool advance = true)
    {
        int n = bytes.Length;
        if (SurplusCachedata() < n)
        {
            var grown = new byte[cachedata_End + n];
            Buffer.BlockCopy(cacheData, 0, grown, 0, cachedata_End);
            cacheData = grown;
            Log.Write("        AutoCacheData脚本  86行 ===========>> !字节缓存空间不足,自动开辟新内存！");
        }
        bytes.CopyTo(cacheData.AsSpan(cachedata_End));
        if (advance) cachedata_End += n;
        SurplusCachedata();
    }
}

/// <summary>One message: built for sending (head and body) or read after it arrived (body alone).</summary>
public sealed class Packed
{
    public Packed(PackedType type, int id)
    {
        cacheData = new AutoCacheData(PacketWire.BlockSize);
        packedType = type;
        packHead = id;
        packLen = 0;
        cacheData.Write(id);
        cacheData.Write((ushort)0);
        pointer = PacketWire.HeadSize;
    }

    private Packed(int id, ushort length, byte[] body)
    {
        cacheData = new AutoCacheData(0);
        packedType = PackedType.Net;
        ReadByte(id, length, body);
    }

    /// <summary>A packet that arrived from the server, holding its body alone.</summary>
    public static Packed Received(int id, ushort length, byte[] body) => new(id, length, body);

    public AutoCacheData cacheData { get; set; }
    public int packHead { get; set; }
    public ushort packLen { get; set; }
    public int pointer { get; set; }
    public PackedType packedType { get; set; }

    /// <summary>Where the body starts: a received packet holds only its body, a local one keeps its head.</summary>
    public int BodyStart => IsReceived ? 0 : PacketWire.HeadSize;

    /// <summary>Set by <see cref="ReadByte"/>: the buffer holds the body alone.</summary>
    public bool IsReceived { get; private set; }

    public void WriteInt(int value) => cacheData.Write(value);
    public void WriteShort(short value) => cacheData.Write(value);
    public void WriteUShort(ushort value) => cacheData.Write(value);
    public void WriteLong(long value) => cacheData.Write(value);
    public void WriteString(string? value) => cacheData.Write(value);

    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));
    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2));
    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));
    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    /// <summary>The count, then that many UTF-8 bytes; NULs at both ends are trimmed.</summary>
    public string ReadString()
    {
        int start = pointer;
        int n = ReadUShort();
        if (n > Readable)
        {
            pointer = start;
            throw new PacketFormatException($"string of {n} bytes runs past the body of message {packHead}");
        }
        var text = Encoding.UTF8.GetString(Take(n));
        return text.Trim('\0');
    }

    /// <summary>Bytes left to read.</summary>
    public int Readable => ReadEnd - pointer;

    private int ReadEnd => IsReceived ? cacheData.cacheData.Length : cacheData.cachedata_End;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (pointer < 0 || n > Readable)
            throw new PacketFormatException($"read of {n} bytes at {pointer} runs past the body of message {packHead}");
        var span = new ReadOnlySpan<byte>(cacheData.cacheData, pointer, n);
        pointer += n;
        return span;
    }

    /// <summary>The whole head and body as they go on the wire, with the length field patched.
    /// A body over one block is zero-filled to whole blocks so that the receiver's block rule cuts it exactly.</summary>
    public byte[] SendByte()
    {
        var buf = cacheData.cacheData;
        if (buf.Length > PacketWire.BlockSize && buf.Length % PacketWire.BlockSize != 0)
        {
            int size = PacketWire.BlockSizeOf(buf.Length);
            if (size > PacketWire.MaxBlock)
                throw new PacketFormatException($"message {packHead} of {buf.Length} bytes exceeds the largest block");
            var padded = new byte[size];
            Buffer.BlockCopy(buf, 0, padded, 0, cacheData.cachedata_End);
            buf = padded;
        }
        else if (buf.Length > PacketWire.MaxBlock)
        {
            throw new PacketFormatException($"message {packHead} of {buf.Length} bytes exceeds the largest block");
        }
        BinaryPrimitives.WriteUInt16BigEndian(buf.AsSpan(4, 2), (ushort)(buf.Length - PacketWire.HeadSize));
        return buf;
    }

    /// <summary>Loads a received message: the buffer becomes its body.</summary>
    public void ReadByte(int id, ushort length, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        cacheData.cacheData = body;
        cacheData.cachedata_End = body.Length;
        cacheData.SurplusCachedata();
        packHead = id;
        packLen = length;
        pointer = 0;
        IsReceived = true;
    }

    public void ResetPoint(PackedType type)
    {
        switch (type)
        {
            case PackedType.Net: pointer = 0; break;
            case PackedType.Local: pointer = PacketWire.HeadSize; break;
        }
    }

    /// <summary>Back to the first body byte, whatever kind of packet this is.</summary>
    public void Rewind() => pointer = BodyStart;

    public void RestePackLen(Packed other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other.packLen = packLen;
    }
}
