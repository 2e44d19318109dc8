/*
 * Pins the byte form of Packed: a six-byte head with a big-endian int id and a big-endian ushort
 * length, then the body, zero-filled to whole 1024-byte blocks. The length counts all that follows
 * the head, fill included, so one block declares 1018. Tests write fields, take the bytes from
 * SendByte, and either compare them as hex or hand the body to Packed.Received and read the fields
 * back in the order written. Reads and writes that cannot be completed must throw
 * PacketFormatException and leave the position as it was.
 */
using System.Text;
using TarnSDK;

namespace Tarn.Client.Tests.Net;

public sealed class PackedTests
{
    private static string Hex(ReadOnlySpan<byte> b) => Convert.ToHexString(b);

    [Fact]
    public void Empty_body_goes_out_as_one_zero_filled_block()
    {
        var wire = new Packed(PackedType.Net, 1000).SendByte();
        Assert.Equal(1024, wire.Length);
        // 0x03E8 is the id 1000 and 0x03FA is 1018, the block size less the six head bytes, even
        // though no field was written.
        Assert.Equal("000003E803FA", Hex(wire.AsSpan(0, 6)));
        Assert.All(wire[6..], b => Assert.Equal(0, b));
    }

    /// <summary>
    /// The count before a string is in UTF-8 bytes, not characters: two Chinese characters of three
    /// bytes each give 0006. A null string is written just like an empty one, as a zero count.
    /// </summary>
    public static TheoryData<string, Action<Packed>, string> Fields => new()
    {
        { "int 7", p => p.WriteInt(7), "00000007" },
        { "negative int", p => p.WriteInt(-2), "FFFFFFFE" },
        { "short", p => p.WriteShort(-1), "FFFF" },
        { "ushort", p => p.WriteUShort(0xABCD), "ABCD" },
        { "long", p => p.WriteLong(0x0102030405060708), "0102030405060708" },
        { "empty string", p => p.WriteString(""), "0000" },
        { "null string", p => p.WriteString(null), "0000" },
        { "two Chinese characters", p => p.WriteString("你好"), "0006" + Hex(Encoding.UTF8.GetBytes("你好")) },
        { "ascii string", p => p.WriteString("ab"), "00026162" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Writers_append_big_endian_fields_after_the_head(string name, Action<Packed> write, string expected)
    {
        var p = new Packed(PackedType.Net, 42);
        write(p);
        var wire = p.SendByte();
        Assert.True(wire.Length == 1024, name);
        // Two hex digits stand for one byte, so half of the expected length is the field's size:
        // "00000007" is 4 bytes, and the compared slice is 10 bytes with the head.
        Assert.Equal("0000002A03FA" + expected, Hex(wire.AsSpan(0, 6 + expected.Length / 2)));
        Assert.All(wire[(6 + expected.Length / 2)..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Fields_read_back_in_order_from_a_received_block()
    {
        var p = new Packed(PackedType.Net, 5);
        p.WriteInt(int.MinValue);
        p.WriteShort(short.MinValue);
        p.WriteUShort(ushort.MaxValue);
        p.WriteLong(long.MinValue);
        p.WriteString("岛屿 island");
        p.WriteString("");
        var wire = p.SendByte();

        // Received takes the body without its head, so the six head bytes are cut off first.
        var got = Packed.Received(5, 1018, wire[6..]);
        Assert.Equal(int.MinValue, got.ReadInt());
        Assert.Equal(short.MinValue, got.ReadShort());
        Assert.Equal(ushort.MaxValue, got.ReadUShort());
        Assert.Equal(long.MinValue, got.ReadLong());
        Assert.Equal("岛屿 island", got.ReadString());
        Assert.Equal("", got.ReadString());
        // What follows is zero fill: the reader does not know the body's real end.
        Assert.Equal(0, got.ReadInt());
    }

    [Fact]
    public void Local_packet_reads_its_body_after_the_head()
    {
        var p = new Packed(PackedType.Local, 501);
        p.WriteString("飞行");
        // A local packet is read from the buffer it was written to, head included, so reading
        // starts at 6. A received packet holds only the body and starts at 0.
        Assert.Equal(6, p.pointer);
        Assert.Equal("飞行", p.ReadString());
        // No zero fill follows the string here, so one more read fails where a received block
        // would give 0.
        Assert.Throws<PacketFormatException>(() => p.ReadInt());
    }

    [Fact]
    public void String_read_trims_nul_characters_at_both_ends()
    {
        // The count of 5 takes in all the bytes after it: one NUL, the two letters and two more
        // NULs.
        var body = new byte[] { 0, 5, 0, (byte)'a', (byte)'b', 0, 0 };
        Assert.Equal("ab", Packed.Received(1, 1018, body).ReadString());
    }

    [Theory]
    [InlineData(4, 3)]      // int from three bytes
    [InlineData(2, 1)]      // short from one byte
    [InlineData(8, 7)]      // long from seven bytes
    public void Read_past_the_body_fails_and_moves_nothing(int width, int available)
    {
        var p = Packed.Received(9, 1018, new byte[available]);
        var e = Assert.Throws<PacketFormatException>(() =>
        {
            switch (width)
            {
                case 2: p.ReadShort(); break;
                case 4: p.ReadInt(); break;
                default: p.ReadLong(); break;
            }
        });
        Assert.Contains("9", e.Message);
        // The position must not move on failure, so a shorter read could still be tried from the
        // same place.
        Assert.Equal(0, p.pointer);
    }

    [Fact]
    public void String_whose_count_overruns_the_body_fails_and_moves_nothing()
    {
        // The count promises 10 bytes and one is there. The count itself has been read by the time
        // this shows, so the reader has to step back over it as well.
        var p = Packed.Received(3, 1018, [0, 10, (byte)'x']);
        Assert.Throws<PacketFormatException>(() => p.ReadString());
        Assert.Equal(0, p.pointer);
    }

    [Fact]
    public void String_too_long_for_its_count_is_refused_at_write_time()
    {
        var p = new Packed(PackedType.Net, 1);
        // 65536 is one more than a ushort count can hold. The end stays at 6, just after the head,
        // which shows that not even the count was written.
        Assert.Throws<PacketFormatException>(() => p.WriteString(new string('a', 65536)));
        Assert.Equal(6, p.cacheData.cachedata_End);
        p.WriteString(new string('a', 65535 - 10));   // the largest count is still allowed
    }

    [Fact]
    public void Exactly_1018_body_bytes_fill_one_block_and_one_more_int_grows_it_once()
    {
        using var log = new SystemLogCapture();
        var p = new Packed(PackedType.Net, 77);
        // 509 shorts of 2 bytes make 1018, and the head brings that to exactly 1024, so the first
        // buffer is filled without growing.
        for (int i = 0; i < 1018 / 2; i++) p.WriteShort(1);
        Assert.Equal(1024, p.SendByte().Length);
        Assert.Equal(0, log.Count("自动开辟新内存"));

        p.WriteInt(7);
        // The buffer grows by just the 4 bytes needed, from 1024 to 1028; rounding up to whole
        // blocks happens only in SendByte.
        Assert.Equal(1028, p.cacheData.cacheData.Length);
        Assert.Equal(1, log.Count("字节缓存空间不足,自动开辟新内存"));

        // On the wire the block is zero-filled to two whole blocks, as the receiver's block rule expects.
        var wire = p.SendByte();
        Assert.Equal(2048, wire.Length);
        Assert.Equal("0000004D07FA", Hex(wire.AsSpan(0, 6)));
        // The second block has no head of its own: the body runs straight on, so the int sits at
        // offset 1024.
        Assert.Equal("00000007", Hex(wire.AsSpan(1024, 4)));
        Assert.All(wire[1028..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Multi_block_body_round_trips_through_the_framer()
    {
        var p = new Packed(PackedType.Net, 2000);
        var text = string.Concat(Enumerable.Repeat("长文本", 300));   // 2700 bytes of UTF-8
        p.WriteString(text);
        p.WriteInt(99);
        var wire = p.SendByte();
        // Head 6, count 2, text 2700 and int 4 make 2712 bytes, which round up to three blocks.
        Assert.Equal(3072, wire.Length);

        var framer = new PacketFramer();
        Packed? got = null;
        framer.Feed(wire, (id, len, body) => got = Packed.Received(id, len, body.ToArray()));
        Assert.NotNull(got);
        Assert.Equal(3066, got.packLen);
        Assert.Equal(text, got.ReadString());
        Assert.Equal(99, got.ReadInt());
    }

    [Fact]
    public void A_body_beyond_the_largest_block_is_refused_when_sent()
    {
        var p = new Packed(PackedType.Net, 8);
        // Each string fits its own count, so both writes succeed. Together they need 70010 bytes,
        // and the ushort length cannot describe the blocks for that, so the refusal comes at
        // SendByte.
        p.WriteString(new string('x', 40_000));
        p.WriteString(new string('y', 30_000));
        Assert.Throws<PacketFormatException>(() => p.SendByte());
    }

    [Fact]
    public void List_of_ints_is_written_little_endian_without_a_count_and_a_missing_list_writes_nothing()
    {
        using var log = new SystemLogCapture();
        var c = new AutoCacheData(4);
        c.Write([1, 0x0A0B0C0D]);
        // The low byte comes first here, unlike the fields of Packed: 0x0A0B0C0D is stored as
        // 0D0C0B0A. Two ints also outgrow the starting size of 4, so the write has to enlarge the
        // buffer.
        Assert.Equal("010000000D0C0B0A", Hex(c.cacheData.AsSpan(0, c.cachedata_End)));
        c.Write((List<int>?)null);
        Assert.Equal(8, c.cachedata_End);
        Assert.Equal(1, log.Count("空List无法储存至缓存"));
    }
}
