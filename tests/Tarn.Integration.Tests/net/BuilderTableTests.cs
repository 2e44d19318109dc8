/*
 * Sends the client's packets one after another over a bound link and checks each reply as the
 * message type its row names. Rows builds the ordered list, and the single test walks it: register
 * a listener for the reply id if there is none, drop the last reply of that id, send, step frames
 * until a body arrives, then decode and check it. Listeners and test meet in _replies, which is
 * read and written under its own lock. Login has to come first, because the rows compare replies
 * with the user id it stores.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tarn.Engine;
using Tarn.Protocol;
using Tarn.Protocol.Messages;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Integration.Tests.Net;

/// <summary>
/// Every packet builder of the client, in one table: its bytes go out through the client's own link to the real
/// server, and the reply that comes back is read with its message type and checked. Rows run in order on one
/// bound link, so a row may rely on the state an earlier one left (a conference opened, a plan saved).
/// </summary>
public sealed class BuilderTableTests : IAsyncLifetime
{
    private const string Room = "会议室";
    private readonly ClientFixture _client = new();
    private readonly ManualScheduler _clock = new();
    private readonly NetSetting _setting = new();
    /// <summary>
    /// Holds the latest body for each packet head; a newer reply with the same id overwrites the
    /// older one.
    /// </summary>
    private readonly Dictionary<int, byte[]> _replies = new();
    /// <summary>
    /// Serves two ends: the loop looks here to see whether a reply id already has a listener, and
    /// DisposeAsync needs the same delegate instances to remove them.
    /// </summary>
    private readonly List<(int Id, PackEventDelegate Listener)> _listeners = new();
    private BackendFixture _backend = null!;
    private int _user;

    public async Task InitializeAsync()
    {
        _backend = await BackendFixture.StartAsync();
        ClientLink.PointAt(_backend, _clock);
        // The rows that open, join and close the conference pass no room name of their own, yet
        // expect Room in the reply, so this has to be set before they run.
        PhotonConnect.RoomName = Room;
        Host.Context.AddSystem(FramePhase.PreUpdate, 0, _setting.OnUpdate);
        await LoginAsync();
        _setting.OnDateRest(NetSetting.LoadingScene);
    }

    public async Task DisposeAsync()
    {
        // The listeners sit on the shared NetManage instance, so they are taken off here rather
        // than left for whatever uses it next.
        foreach (var (id, listener) in _listeners) NetManage.Instance.message.RemoveMessageListener(id, listener);
        _setting.OnQuit();
        _client.Dispose();
        await _backend.DisposeAsync();
    }

    private HeadlessHost Host => _client.Host;

    private Task Until(Func<bool> condition, int maxFrames = 1500) =>
        Host.StepUntilAsync(condition, () => ClientLink.Describe(_backend), maxFrames);

    private async Task LoginAsync()
    {
        await ClientLink.LoginAsync(Host, _backend);
        _user = int.Parse(Player.userID!, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// ReplyId is the key under which the listener files the body. Check returns null for a right
    /// reply and a readable text for a wrong one.
    /// </summary>
    private sealed record Row(string Name, int ReplyId, Action Send, Func<PacketReader, string?> Check);

    /// <summary>A row whose reply is read as <typeparamref name="T"/>; the check returns null when the reply is right.</summary>
    private static Row R<T>(string name, Action send, Func<ReplyOf<T>, bool> check) where T : class, IReply, IMessage<T> =>
        new(name, T.Id, send, r =>
        {
            // Decoding happens when the check runs, not when the row is built. The reply id comes
            // from T itself, so the id waited for and the type decoded cannot drift apart.
            var reply = Wire.ReadReply<T>(r);
            return check(reply) ? null : $"{name}: unexpected reply {reply}";
        });

    /// <summary>
    /// The success test comes first and short-circuits, so a refusal fails the row instead of
    /// reading a missing value. Rows that expect a refusal skip this helper and compare r.Code.
    /// </summary>
    private static bool Ok<T>(ReplyOf<T> r, Func<T, bool> check) where T : class => r.Ok && check(r.Value!);

    /// <summary>
    /// Building the list sends nothing; each Send is a delegate that runs when the loop reaches its
    /// row. Order is part of the data: "recorded role" expects the 10003 that "record the role"
    /// stored, and the conference rows need the one opened before them and not yet closed. Insert
    /// or move rows with that in mind.
    /// </summary>
    private List<Row> Rows()
    {
        var ost = new OST.PostMessage();
        var pym = new Pym.PostMessage();
        var wim = new Wim.ReqServerMessage();
        var dret = new DRET.PostMessage();
        var u = _user;
        // Some expectations show how input is treated. Goods "1,2,x" must return ids 1 and 2, so
        // the unreadable part is dropped. SendMessage_TwoParameter(2229, 9) is answered with A
        // equal to the user and B equal to 9, so the builder puts the uid in front by itself. The
        // five ids from 11001 to 15001 are accepted through SendMessage_0 but refused through
        // SaveDefaultDressInfo.
        return
        [
            R<BindReply>("announcement", () => NetManage.Instance.pack.PushPack(LoginBind.Create()), r => Ok(r, v => v.UserId == u)),
            R<PlayerCardReply>("card of another player", () => ost.SendMessage_0(10002), r => Ok(r, v => v.Name == "演示伙伴")),
            R<PlayerCardReply>("card of nobody", () => ost.SendPersonInfoOfID(99), r => r.Code == Codes.NotFound),
            R<Echo1003Reply>("1003", () => ost.SendMessage_1(31), r => Ok(r, v => v.A == 31)),
            R<Echo1005Reply>("1005", () => ost.SendMessage_2(32), r => Ok(r, v => v.A == 32)),
            R<Echo1007Reply>("1007", () => ost.SendMessage_3(33), r => Ok(r, v => v.A == 33)),
            R<Echo1009Reply>("1009", () => ost.SendMessage_4(34), r => Ok(r, v => v.A == 34)),
            R<RecordRoleReply>("record the role", () => ost.RecordUserPlayer(10003), r => Ok(r, v => v.Role == 10003)),
            R<RecordedRoleReply>("recorded role", () => ost.GetUserPlayer(u), r => Ok(r, v => v.Role == 10003)),
            R<ShoppingCardReply>("shop card", ost.GetShoppingCard, r => Ok(r, v => v.UserId == u && v.Coins == 100)),
            R<CommodityInfoReply>("goods", () => ost.GetCommodityInfo("1,2,x"), r => Ok(r, v => v.Goods.Select(g => g.Id).SequenceEqual([1, 2]))),
            R<DressListReply>("plan 2's dress", () => pym.SendMessage_1(0, 2, 1), r => Ok(r, v => v is { Ask: 0, Plan: 2, WornPlan: 1, Kind: 1 } && v.Items.Count == 5)),
            R<HumanDressReply>("partner's owned dress", () => pym.SendMessage_2(10002), r => Ok(r, v => v.UserId == 10002 && v.Items.Contains(2001))),
            R<SaveDressReply>("save water dress", () => pym.SendMessage_0(1, 1, 4001), r => Ok(r, v => v is { Plan: 1, Wear: 1, Kind: 0 })),
            R<SaveDressReply>("save a water item not owned", () => pym.SendMessage_0(1, 1, 7), r => r.Code == Codes.BadRequest),
            R<WaterDressReply>("owned water items", () => pym.SendMessage_3(1), r => Ok(r, v => v.Items.Contains(4001))),
            R<SaveDressReply>("save human dress", () => pym.SendMessage_0(2, 0, [11001, 12001, 13001, 14001, 15001]), r => Ok(r, v => v is { Plan: 2, Kind: 1 })),
            R<SaveDressReply>("save default dress", () => pym.SaveDefaultDressInfo([0, 0, 0, 0, 3001]), r => Ok(r, v => v is { Plan: 1, Wear: 1, Kind: 1 })),
            R<SaveDressReply>("save a medal not owned", () => pym.SaveDefaultDressInfo([11001, 12001, 13001, 14001, 15001]), r => r.Code == Codes.BadRequest),
            R<StartConferenceReply>("open a conference", pym.StartConference, r => Ok(r, v => v.Room == Room && v.Host == u)),
            R<JoinConferenceReply>("join it", () => pym.JoinOrQuitConference(null, 1), r => Ok(r, v => v.Room == Room && v.Participants == 1)),
            R<ConferenceInfoReply>("its information", () => pym.RequestConferenceInfo(Room), r => Ok(r, v => v.Host == u && v.Participants.Count == 1)),
            R<SilenceAllReply>("mute all", () => pym.SilenceAll(1), r => Ok(r, v => v.Flag == 1)),
            R<SpeakingReply>("the host still speaks", () => pym.ConfereeIsSpeaking(1), r => Ok(r, v => v.Flag == 1)),
            R<OutOfHallReply>("put out a stranger", () => pym.OutofTheHall(1, [10002, 10003]), r => Ok(r, v => v.Removed == 0)),
            R<CloseConferenceReply>("close it", pym.CloseConference, r => Ok(r, v => v.Room == Room)),
            R<StreamingReply>("join a live stream", () => pym.JoinOrQuitStreaming(1, "直播间"), r => Ok(r, v => v.Viewers == 1)),
            R<HouseStateReply>("house state", () => wim.ReqHouseState("1"), r => Ok(r, v => v.House == 1 && v.Owner == u)),
            R<LeaveTeamReply>("leave the team", () => wim.LeaveTeam(u), r => Ok(r, v => v.UserId == u)),
            R<BombActivityReply>("bomb activity", wim.ReqThrowBombIsOpen, r => Ok(r, v => v.Open == 1)),
            R<GoldenApplesReply>("golden apples", () => wim.ReqGoldAppleNum(u), r => Ok(r, v => v.Apples == 3)),
            R<BombsReply>("bombs", () => wim.ReqBombCount(u), r => Ok(r, v => v.Bombs == 5)),
            R<MailListReply>("mail list (caller's id)", () => dret.SendMessage_OneParameter(1109, u), r => Ok(r, v => v.Mails.Count == 1)),
            R<BombPairReply>("two ints (uid first)", () => dret.SendMessage_TwoParameter(2229, 9), r => Ok(r, v => v.A == u && v.B == 9 && v.Bombs == 5)),
            R<StreamingReply>("int and text", () => dret.SendMessage_ThreeParameter(2115, 0, "直播间"), r => Ok(r, v => v.Viewers == 0)),
            R<CatchBubbleReply>("three ints", () => dret.SendMessage_ThreeParameter(1031, u, 10), r => Ok(r, v => v.Left == 9)),
            R<SaveDressReply>("six ints", () => dret.SendMessage_SixParameter(1705, 2, 1, 0, 0, 4002), r => Ok(r, v => v is { Plan: 2, Kind: 0 })),
            R<CommodityInfoReply>("text after the uid", () => dret.SendMessage_GetHouseMsg(2307, "3"), r => Ok(r, v => v.Goods.Count == 1)),
        ];
    }

    [Fact]
    public async Task Every_builder_is_answered_by_the_server_with_the_reply_of_its_message_type()
    {
        foreach (var row in Rows())
        {
            // Several rows share a reply type, SaveDressReply for one, so a listener is added just
            // for the first row of each id.
            if (!_listeners.Any(l => l.Id == row.ReplyId))
            {
                PackEventDelegate listener = p => { lock (_replies) _replies[p.packHead] = p.cacheData.cacheData; };
                NetManage.Instance.message.AddMessageListener(row.ReplyId, listener);
                _listeners.Add((row.ReplyId, listener));
            }
            // The old reply has to go before sending. Left in place, the answer to an earlier row
            // with the same id would end the wait at once; removed after sending, the new answer
            // could be lost.
            lock (_replies) _replies.Remove(row.ReplyId);
            row.Send();
            // The wait looks for the expected id alone, so a reply under another id does not end
            // it and the frame bound runs out.
            await Until(() => { lock (_replies) return _replies.ContainsKey(row.ReplyId); });
            byte[] body;
            // The lock covers just the lookup; decoding and checking run outside it.
            lock (_replies) body = _replies[row.ReplyId];
            // Asserting null makes a failure print the row's own text, with its name and the reply
            // received.
            Assert.Null(row.Check(new PacketReader(row.ReplyId, body)));
        }
    }
}
