using System.Buffers.Binary;
using Tarn.Protocol;

namespace TarnSDK;

/// <summary>Cuts a received byte stream into whole blocks. A length of L stands for a block of
/// ceil(L / 1024) × 1024 bytes whose body is the L bytes after the head.</summary>
public sealed class PacketFramer
{
    // Room for the largest block plus one read that straddles it.
    private readonly byte[] _cache = new byte[PacketWire.MaxBlock + PacketWire.BlockSize];
    private int _count;

    /// <summary>Bytes held that do not yet make a whole block.</summary>
    public int Pending => _count;

    /// <summary>True when the last feed ended with bytes of an unfinished block.</summary>
    public bool LastFeedIncomplete { get; private set; }

    public void Reset()
    {
        _count = 0;
        LastFeedIncomplete = false;
    }

    /// <summary>A whole block: its id, its body length and the body, valid only during the call.</summary>
    public delegate void BlockHandler(int id, ushort length, ReadOnlySpan<byte> body);

    /// <summary>Appends the bytes and hands every whole block to <paramref name="onBlock"/> (id, length, body).
    /// A length of 0, or one whose body would overrun its block, is a protocol error: the held bytes are
    /// dropped and <see cref="PacketFormatException"/> is thrown. Each body is a span of the read or of the framer's
    /// own buffer: the framer allocates nothing per block, and a handler keeps a body only by copying it.</summary>
    public int Feed(ReadOnlySpan<byte> data, BlockHandler onBlock)
    {
        int blocks = 0;
        while (true)
        {
            // Whole blocks at the front of a read are cut straight from it; only a remainder is held.
            if (_count == 0) blocks += CutDirect(ref data, onBlock);
            if (data.Length == 0) break;
            int take = Math.Min(data.Length, _cache.Length - _count);
            data[..take].CopyTo(_cache.AsSpan(_count));
            _count += take;
            data = data[take..];
            blocks += Cut(onBlock);
        }
        LastFeedIncomplete = _count > 0;
        return blocks;
    }

    /// <summary>Size of the block a head announces; throws for a length that does not fit its block.</summary>
    private static int CheckedSize(ReadOnlySpan<byte> head, out int id, out ushort length)
    {
        id = BinaryPrimitives.ReadInt32BigEndian(head);
        length = BinaryPrimitives.ReadUInt16BigEndian(head[4..]);
        int size = Block.WireSizeOf(length);
        if (size == 0)
            throw new PacketFormatException($"message {id} announces a length of {length}, which does not fit its block");
        return size;
    }

    private int CutDirect(ref ReadOnlySpan<byte> data, BlockHandler onBlock)
    {
        int blocks = 0;
        try
        {
            while (data.Length >= PacketWire.HeadSize)
            {
                int size = CheckedSize(data, out var id, out var length);
                if (data.Length < size) break;
                var body = data.Slice(PacketWire.HeadSize, length);
                data = data[size..];
                blocks++;
                onBlock(id, length, body);
            }
        }
        catch (PacketFormatException)
        {
            Reset();
            throw;
        }
        return blocks;
    }

    private int Cut(BlockHandler onBlock)
    {
        int offset = 0, blocks = 0;
        bool bad = false;
        try
        {
            while (_count - offset >= PacketWire.HeadSize)
            {
                int size = CheckedSize(new ReadOnlySpan<byte>(_cache, offset, PacketWire.HeadSize), out var id, out var length);
                if (_count - offset < size) break;
                var body = new ReadOnlySpan<byte>(_cache, offset + PacketWire.HeadSize, length);
                offset += size;
                blocks++;
                onBlock(id, length, body);
            }
        }
        catch (PacketFormatException)
        {
            bad = true;
            Reset();
            throw;
        }
        finally
        {
            if (!bad && offset > 0)
            {
                _count -= offset;
                if (_count > 0) Buffer.BlockCopy(_cache, offset, _cache, 0, _count);
            }
        }
        return blocks;
    }
}
