/*
 * Feeds PacketFramer pieces of a byte stream, cut as a socket might cut them, and checks which
 * packets come out. A packet fills whole 1024-byte blocks, and its length is the size of those
 * blocks less the six head bytes. Feed keeps unfinished bytes for the next call, hands each
 * finished packet to the callback and returns how many there were; Pending tells how many bytes
 * are still held. A length that breaks the block rule throws and leaves nothing held.
 */
using System.Buffers.Binary;
using TarnSDK;

namespace Tarn.Client.Tests.Net;

public sealed class PacketFramerTests
{
    private static List<(int Id, ushort Len, byte[] Body)> FeedAll(PacketFramer f, params byte[][] reads)
    {
        var got = new List<(int, ushort, byte[])>();
        foreach (var r in reads) f.Feed(r, (id, len, body) => got.Add((id, len, body.ToArray())));
        return got;
    }

    private static byte[] MultiBlock(int id, int blocks, byte fill)
    {
        var b = new byte[blocks * 1024];
        BinaryPrimitives.WriteInt32BigEndian(b, id);
        // Only the first block has a head, so three blocks declare 3072 - 6 = 3066.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)(b.Length - 6));
        b.AsSpan(6).Fill(fill);
        return b;
    }

    [Fact]
    public void A_two_packet_stream_cut_at_every_offset_yields_both_packets_in_order()
    {
        var stream = Blocks.Concat(Blocks.Of(1501, 11), MultiBlock(1603, 3, 0x5A));
        // Cuts at 0 and at the full length make one of the two reads empty, which must neither
        // produce a packet nor disturb the other read.
        for (int cut = 0; cut <= stream.Length; cut++)
        {
            var f = new PacketFramer();
            var got = FeedAll(f, stream[..cut], stream[cut..]);
            Assert.True(got.Count == 2, $"cut at {cut}");
            Assert.Equal(1501, got[0].Id);
            Assert.Equal(1018, got[0].Len);
            Assert.Equal(11, BinaryPrimitives.ReadInt32BigEndian(got[0].Body));
            Assert.Equal(1603, got[1].Id);
            Assert.Equal(3066, got[1].Body.Length);
            Assert.All(got[1].Body, b => Assert.Equal(0x5A, b));
            Assert.Equal(0, f.Pending);
        }
    }

    /// <summary>
    /// The counts are for each read, not running totals. With whole blocks the second read brings
    /// only half of the 2048-byte packet, so it completes none; after a single byte, the other 3071
    /// complete both at once.
    /// </summary>
    public static TheoryData<string, int[], int[]> Splits => new()
    {
        // name, read sizes over [one 1024 block, then one 2048 block], packets complete after each read
        { "600 + 424", [600, 424], [0, 1] },
        { "whole blocks", [1024, 1024, 1024], [1, 0, 1] },
        { "one byte then the rest", [1, 3071], [0, 2] },
        { "head split", [3, 3, 3066], [0, 0, 2] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Packets_appear_only_once_their_whole_block_is_in(string name, int[] reads, int[] expected)
    {
        var stream = Blocks.Concat(Blocks.Of(7), MultiBlock(8, 2, 1));
        var f = new PacketFramer();
        int at = 0;
        for (int i = 0; i < reads.Length; i++)
        {
            int n = f.Feed(stream.AsSpan(at, reads[i]), (_, _, _) => { });
            at += reads[i];
            Assert.True(expected[i] == n, $"{name}: read {i}");
        }
    }

    [Fact]
    public void A_partial_block_is_reported_as_incomplete()
    {
        var f = new PacketFramer();
        // The head is complete and declares 2042 bytes, but only 1018 of them are in, so the whole
        // block stays held.
        f.Feed(MultiBlock(9, 2, 0)[..1024], (_, _, _) => { });
        Assert.True(f.LastFeedIncomplete);
        Assert.Equal(1024, f.Pending);
    }

    [Theory]
    [InlineData(0)]        // a zero length never advances the stream
    [InlineData(1020)]     // a body that overruns its one block
    [InlineData(2047)]     // a body that overruns its two blocks
    public void Lengths_that_do_not_fit_their_block_are_protocol_errors(int length)
    {
        // Four whole blocks are supplied, so missing data cannot explain the absence of a packet.
        // With the head, 1020 needs 1026 bytes and 2047 needs 2053, each just past a block
        // boundary.
        var b = new byte[4096];
        BinaryPrimitives.WriteInt32BigEndian(b, 66);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)length);
        var f = new PacketFramer();
        var e = Assert.Throws<PacketFormatException>(() => f.Feed(b, (_, _, _) => Assert.Fail("no packet")));
        Assert.Contains("66", e.Message);
        Assert.Equal(0, f.Pending);
    }

    [Fact]
    public void The_largest_block_the_length_allows_is_framed()
    {
        var f = new PacketFramer();
        // 64 blocks are 65536 bytes, so the length is 65530; one block more would not fit a
        // ushort. The small packet after it proves that the framer continued at the right byte.
        var big = MultiBlock(12, 64, 3);
        var got = FeedAll(f, big, Blocks.Of(13));
        Assert.Equal([12, 13], got.Select(g => g.Id));
        Assert.Equal(65530, got[0].Len);
    }
}
