/*
 * Checks how the server cuts the TCP byte stream into messages, whatever the sizes of the writes
 * that carry them. A block is 1024 bytes, a six-byte head followed by 1018 bytes of body, and
 * longer messages fill further whole blocks. The tests send raw bytes, split or joined on purpose,
 * and look at the replies; malformed blocks must end their own link while another link goes on
 * working.
 */
using Tarn.Protocol;
using Tarn.Testing;

namespace Tarn.Server.Tests.Game;

public sealed class FramingTests
{
    /// <summary>
    /// The cuts are offsets into wire, in rising order and no greater than its length; the end is
    /// added as the last one. For 1024 bytes, cuts 5, 6, 7 send 0-5, 5-6, 6-7 and 7-1024, and an
    /// empty list sends everything at once.
    /// </summary>
    private static async Task SendInPieces(BlockClient link, byte[] wire, int[] cuts)
    {
        var start = 0;
        foreach (var cut in cuts.Append(wire.Length))
        {
            await link.SendRawAsync(wire[start..cut]);
            start = cut;
        }
    }

    /// <summary>
    /// The cuts fall inside the six-byte head, right at its end, just after it, in the middle of
    /// the body and before the last byte.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 5, 6, 7 })]
    [InlineData(new[] { 600 })]
    [InlineData(new[] { 1023 })]
    public async Task OneBlockSplitAcrossReadsGivesOneReply(int[] cuts)
    {
        await using var f = await BackendFixture.StartAsync();
        await using var link = await f.ConnectAsync();
        await SendInPieces(link, new PacketWriter(1000).ToBlocks(), cuts);
        var m = await link.ReceiveAnyAsync();
        Assert.Equal(1000, m!.Value.Id);
        Assert.Equal(1018, m.Value.Length);
    }

    /// <summary>
    /// A cut at 1024 falls exactly between the two blocks; 1030 and 1050 fall inside the second.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 })]
    [InlineData(new[] { 1024 })]
    [InlineData(new[] { 1030, 1050 })]
    public async Task GrownClientBlockSplitAcrossReadsIsOneMessage(int[] cuts)
    {
        // A mail whose text needs more than one block: the client pads it to two whole blocks, length 2042.
        await using var f = await BackendFixture.StartAsync();
        var (link, _, _) = await f.ConnectBoundAsync();
        await using var _link = link;
        var partner = await f.LoginAsync(BackendFixture.PartnerPhone);
        // In UTF-8 the 350 characters alone take 1050 bytes, more than the 1018 that one block's
        // body can hold.
        var text = "标题/bt/" + new string('长', 350);
        var packet = new PacketWriter(1101).WriteInt(0).WriteInt(partner.UserId).WriteString(text);
        var wire = packet.ToBlocks();
        Assert.Equal(2048, wire.Length);
        await SendInPieces(link, wire, cuts);
        var reply = await link.ReceiveAsync(1102);
        Assert.Equal(0, reply.ReadInt());
        Assert.True(reply.ReadInt() > 0);
    }

    [Fact]
    public async Task TwoBlocksInOneWriteGiveTwoRepliesInOrder()
    {
        await using var f = await BackendFixture.StartAsync();
        var (link, _, _) = await f.ConnectBoundAsync();
        await using var _link = link;
        var wire = new PacketWriter(2625).WriteInt(0).ToBlocks().Concat(new PacketWriter(2247).WriteInt(0).ToBlocks()).ToArray();
        await link.SendRawAsync(wire);
        Assert.Equal(2626, (await link.ReceiveAnyAsync())!.Value.Id);
        Assert.Equal(2248, (await link.ReceiveAnyAsync())!.Value.Id);
    }

    [Fact]
    public async Task LongServerReplySpansWholeBlocks()
    {
        await using var f = await BackendFixture.StartAsync();
        var (link, user, _) = await f.ConnectBoundAsync();
        await using var _link = link;
        var partner = await f.ConnectBoundAsync(BackendFixture.PartnerPhone);
        await using var _partner = partner.Link;
        // Waiting for each 1102 makes sure the mail has been accepted before the list is
        // requested.
        for (var i = 0; i < 3; i++)
        {
            await partner.Link.SendAsync(new PacketWriter(1101).WriteInt(partner.UserId).WriteInt(user).WriteString("t/bt/" + new string('字', 150)));
            await partner.Link.ReceiveAsync(1102);
        }
        await link.SendAsync(new PacketWriter(1109).WriteInt(user));
        // The mails just sent also cause pushes on this link, so messages other than the list
        // reply are skipped.
        while (true)
        {
            var m = (await link.ReceiveAnyAsync())!.Value;
            if (m.Id != 1110) continue;
            Assert.Equal(0, (m.Length + 6) % 1024);
            Assert.True(m.Length > 1018);
            Assert.Equal(0, m.Body.ReadInt());
            // The three mails join the one a fresh demo player already has.
            Assert.True(m.Body.ReadInt() >= 4);
            break;
        }
    }

    /// <summary>
    /// The last row is framed correctly, as 6 + 1012 bytes fill the 1018 announced; only the
    /// string's length, 0xFFFF, runs past the body. So the error there arises while reading the
    /// message, not while cutting the stream.
    /// </summary>
    public static TheoryData<string, byte[]> BadBlocks => new()
    {
        { "length below one block", Head(1000, 10) },
        { "length zero", Head(1015, 0) },
        { "stream ends inside the block", Head(1000, 1018).Concat(new byte[100]).ToArray() },
        { "string count past the body", Head(1011, 1018).Concat(new byte[] { 0, 0, 0, 1, 0xFF, 0xFF }).Concat(new byte[1012]).ToArray() },
    };

    /// <summary>
    /// Returns the head alone, so a row can announce a length that its bytes do not match.
    /// </summary>
    private static byte[] Head(int id, int length)
    {
        var head = new byte[6];
        Block.WriteHead(head, id, length);
        return head;
    }

    [Theory]
    [MemberData(nameof(BadBlocks))]
    public async Task BadBlockClosesOnlyItsOwnLink(string why, byte[] wire)
    {
        _ = why;
        await using var f = await BackendFixture.StartAsync();
        var (bystander, _, _) = await f.ConnectBoundAsync();
        await using var _b = bystander;
        var (bad, _, _) = await f.ConnectBoundAsync();
        await using (bad)
        {
            await bad.SendRawAsync(wire);
            // A block that is merely incomplete gives the server nothing to reject yet, so in that
            // row the client ends the stream itself. Leaving the using block then disposes the
            // link a second time.
            if (why.Contains("stream ends")) await bad.DisposeAsync();
            else Assert.True(await bad.IsClosedByServerAsync());
        }
        await bystander.SendAsync(new PacketWriter(1000));
        Assert.Equal(1000, (await bystander.ReceiveAnyAsync())!.Value.Id);
        Assert.True(await f.WaitForLogAsync(l => l.Contains("closed: bad block", StringComparison.Ordinal)));
    }
}
