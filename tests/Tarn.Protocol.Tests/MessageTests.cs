/*
 * Checks the message classes by round trip. Each sample is framed to bytes, its head is split off,
 * a delegate stored beside the sample reads the body, and the result is framed again and compared
 * with the first bytes. Comparing frames and not objects means that messages holding lists need no
 * value equality. The other tests hand the same readers a failure, an impossible list count and a
 * shortened body.
 */
using Tarn.Protocol.Messages;

namespace Tarn.Protocol.Tests;

/// <summary>Every message type's reader takes back exactly what its writer wrote, fields in order, nothing left but fill.</summary>
public sealed class MessageTests
{
    /// <summary>
    /// Serves the pushes too: like requests, they are read straight by T.Read, with no reply code
    /// handled first.
    /// </summary>
    private static Func<PacketReader, IMessage> Request<T>() where T : IMessage<T> => r => T.Read(r);

    /// <summary>
    /// ReadReply yields a code, a message and a value, and the value is null for a failure. The !
    /// holds because the samples are successes.
    /// </summary>
    private static Func<PacketReader, IMessage> Reply<T>() where T : class, IReply, IMessage<T> => r => Wire.ReadReply<T>(r).Value!;

    /// <summary>
    /// The first column only labels a failed comparison. A row must pair its message with the
    /// matching reader kind: Reply for IReply types, Request for the rest. The two 1705 rows differ
    /// in the fourth argument and in list length, two entries against five.
    /// </summary>
    public static TheoryData<string, IMessage, Func<PacketReader, IMessage>> Samples() => new()
    {
        { "1001", new PlayerCardRequest(10002), Request<PlayerCardRequest>() },
        { "1002", new PlayerCardReply(10002, "演示伙伴", 0, 10000, 1), Reply<PlayerCardReply>() },
        { "1003", new Echo1003Request(-7), Request<Echo1003Request>() },
        { "1010", new Echo1009Reply(9), Reply<Echo1009Reply>() },
        { "1011", new RenameRequest(1, "新名字"), Request<RenameRequest>() },
        { "1015", new BindRequest(10001, 1, "ab12"), Request<BindRequest>() },
        { "1016", new BindReply(10001, "演示玩家", 1), Reply<BindReply>() },
        { "1110", new MailListReply([new MailEntry(3, 10002, "演示伙伴", "标题/bt/内容", 1_700_000_000, 1), new MailEntry(2, 10002, "", "", 0, 0)]), Reply<MailListReply>() },
        { "1120", new MailPush(3, 10002, "演示伙伴"), Request<MailPush>() },
        { "1702", new DressListReply(1, 2, 2, 1, [2001, 2002, 2003, 0, 3001]), Reply<DressListReply>() },
        { "1704", new HumanDressReply(10001, [2001, 3001]), Reply<HumanDressReply>() },
        { "1708", new WaterDressReply([4001]), Reply<WaterDressReply>() },
        { "1705 water", new SaveDressRequest(1, 2, 1, 0, [0, 7]), Request<SaveDressRequest>() },
        { "1705 human", new SaveDressRequest(1, 2, 1, 1, [1, 2, 3, 4, 5]), Request<SaveDressRequest>() },
        { "1502", new BillboardReply([new BillboardEntry("http://h/a.png", "0:00:00", "23:59:59")]), Reply<BillboardReply>() },
        { "1520", new BillboardPush([]), Request<BillboardPush>() },
        { "1804", new WorkRoomReply(5, 10001, "演示玩家", [new Clerk(10002, "演示伙伴")], ["/download/workroom/5-0.png"]), Reply<WorkRoomReply>() },
        { "2214", new SettlementReply(1, [new Tally(10001, "演示玩家", 3)]), Reply<SettlementReply>() },
        { "2216", new BattleRoomsReply([new BattleRoom(1, "海岛大作战1", 0, 10)]), Reply<BattleRoomsReply>() },
        { "2240", new ActivityPush("throwBomb", 1, "0:00:00", "23:59:59"), Request<ActivityPush>() },
        { "2308", new CommodityInfoReply([new Goods(1, "饮料", 10, "http://h/shop/1.png")]), Reply<CommodityInfoReply>() },
        { "2110", new ConferenceInfoReply("会议室", 10001, 1, [new Participant(10001, 1), new Participant(10002, 0)]), Reply<ConferenceInfoReply>() },
        { "2117", new OutOfHallRequest(2, [10002, 10003]), Request<OutOfHallRequest>() },
        { "2120", new ConferencePush("会议室", 0, 0, 0), Request<ConferencePush>() },
        { "2528", new PingReply(), Reply<PingReply>() },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Reader_takes_back_what_the_writer_wrote(string name, IMessage message, Func<PacketReader, IMessage> read)
    {
        var wire = Wire.Frame(message);
        var (id, length) = Block.ReadHead(wire);
        Assert.Equal(message.MessageId, id);
        // The reader gets just the length named in the head, so fill behind the message cannot be
        // read as a field.
        var reader = new PacketReader(id, wire.AsMemory(Block.HeadSize, length));
        var back = read(reader);
        Assert.True(Wire.Frame(back).AsSpan().SequenceEqual(wire), name);
        // Position counts from the start of the body, so HeadSize is added to find the first
        // unread byte of the frame.
        Assert.All(wire[(Block.HeadSize + reader.Position)..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Failure_reads_as_its_code_and_message()
    {
        // Framed under the id of PlayerCardReply, because a failure answers in place of the reply
        // the caller waits for.
        var wire = Wire.Frame(new Failure(PlayerCardReply.Id, Codes.NotFound, "玩家不存在"));
        var reply = Wire.ReadReply<PlayerCardReply>(new PacketReader(PlayerCardReply.Id, wire.AsMemory(6)));
        Assert.Equal((Codes.NotFound, "玩家不存在"), (reply.Code, reply.Message));
        Assert.Null(reply.Value);
    }

    /// <summary>A list count that the bytes left cannot hold is an error before anything is allocated for it.</summary>
    [Fact]
    public void List_count_past_the_body_is_a_protocol_error()
    {
        // The 0 is taken as the reply's code, so reading goes on to the list count, here
        // int.MaxValue with no entries behind it.
        var w = new PacketWriter(MailListReply.Id).WriteInt(0).WriteInt(int.MaxValue);
        var r = new PacketReader(MailListReply.Id, w.ToBlocks().AsMemory(6));
        Assert.Throws<ProtocolException>(() => Wire.ReadReply<MailListReply>(r));
    }

    /// <summary>Peers that send only the two ints of the announcement read with no token.</summary>
    [Fact]
    public void Announcement_without_token_reads_as_none()
    {
        // A full request has a third field, the token; here the body ends after the user id and
        // one more int.
        var w = new PacketWriter(BindRequest.Id).WriteInt(10001).WriteInt(0);
        Assert.Null(BindRequest.Read(new PacketReader(BindRequest.Id, w.ToBlocks().AsMemory(6))).Token);
    }
}
