/*
 * Runs the packet builders of Pym, DRET, OST and Wim against a pack that records what they push. A
 * table row names the call, the packet id and the body fields; the test turns the packet into
 * bytes, reads it back with Packed.Received and compares field by field. The senders and their
 * record are static, and so are the user ids, room name and outfit rows they read, so the
 * constructor sets all of these again before each test. Further tests check that bad arguments,
 * unusable user ids and calls before login push nothing.
 */
using TarnSDK;

namespace Tarn.Client.Tests.Net;

/// <summary>Keeps what the builders push.</summary>
public sealed class RecordingPack : IMethodPack
{
    public List<Packed> Pushed { get; } = new();
    public override void PushPack(Packed packet) => Pushed.Add(packet);
    /// <summary>
    /// The heartbeat goes through PushPack as well, so it would land in the same list as any other
    /// packet.
    /// </summary>
    public override void PushHeatPack() => PushPack(CreatPack(PackedType.Net, NetIds.Heartbeat));
    public override void PushNullPack(PackedType type, int id) => PushPack(CreatPack(type, id));
    public override Packed CreatPack(PackedType type, int id) => new(type, id);
}

/// <summary>
/// xUnit does not run the classes of one collection in parallel, and the static state changed here
/// depends on that.
/// </summary>
[Collection("data")] // shares the outfit table with the table tests
public sealed class PacketBuilderTests : IDisposable
{
    /// <summary>
    /// The two ids differ on purpose: a row with P shows that the builder took Player.userID, and
    /// one with V that it asked NetSession.VoiceUserId.
    /// </summary>
    private const int P = 111;   // uid(P)
    private const int V = 222;   // uid(V)

    /// <summary>
    /// The senders are static because the static theory tables below hold lambdas that call them.
    /// Those lambdas run inside the test, after the constructor has emptied the record.
    /// </summary>
    private static readonly RecordingPack s_pack = new();
    private static readonly Pym.PostMessage s_pym = new(s_pack);
    private static readonly DRET.PostMessage s_dret = new(s_pack);
    private static readonly OST.PostMessage s_ost = new(s_pack);
    private static readonly Wim.ReqServerMessage s_wim = new(s_pack);

    private readonly ClientFixture _client = new();

    public PacketBuilderTests()
    {
        s_pack.Pushed.Clear();
        Player.userID = P.ToString(System.Globalization.CultureInfo.InvariantCulture);
        NetSession.VoiceUserId = () => V.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PhotonConnect.RoomName = "大厅1";
        PymTool.DressingPlan = 2;
        // Outfit rows: 70 is a whole suit (type 7), 71 a single item; every item's suit id is its id + 1000.
        foreach (var id in new[] { 0, 1, 2, 3, 4, 5, 70, 71 })
            OutfitTable.dict[id] = new Outfitdata { ID = id, Type = id == 70 ? 7 : 3, SuitID = (id + 1000).ToString(System.Globalization.CultureInfo.InvariantCulture) };
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Human dress rows vary the third entry: with the whole suit 70 the list goes out unchanged,
    /// while with 71 each entry becomes its suit id, so 1 is sent as 1001. Default dress rows vary
    /// the second entry and send the last one first and unmapped: 1, 0, 3, 4, 5 becomes 5, 1001,
    /// 1000, 1003, 1004. OutofTheHall writes the count and then that many ids, so a count of 2 with
    /// 7, 9, 11 gives 2, 7, 9.
    /// </summary>
    public static TheoryData<string, Action, int, object[]> Messages => new()
    {
        { "dress list", () => s_pym.SendMessage_1(1, 2, 1), 1701, [P, 1, 2, 1] },
        { "human saved dress", () => s_pym.SendMessage_2(V), 1703, [V] },
        { "water dress", () => s_pym.SendMessage_0(1, 1, 55), 1705, [P, 1, 1, 0, 0, 55] },
        { "human dress, suit probe", () => s_pym.SendMessage_0(2, 0, [1, 2, 70, 4, 5]), 1705, [V, 2, 0, 1, 1, 2, 70, 4, 5] },
        { "human dress, item probe", () => s_pym.SendMessage_0(2, 0, [1, 2, 71, 4, 5]), 1705, [V, 2, 0, 1, 1001, 1002, 1071, 1004, 1005] },
        { "human dress, zero probe", () => s_pym.SendMessage_0(2, 0, [1, 2, 0]), 1705, [V, 2, 0, 1, 1001, 1002, 1000] },
        { "default dress, zero probe", () => s_pym.SaveDefaultDressInfo([1, 0, 3, 4, 5]), 1705, [V, 2, 1, 1, 5, 1001, 1000, 1003, 1004] },
        { "default dress, suit probe", () => s_pym.SaveDefaultDressInfo([1, 70, 3, 4, 5]), 1705, [V, 2, 1, 1, 5, 1, 70, 3, 4] },
        { "water saved dress", () => s_pym.SendMessage_3(1), 1707, [P, 1] },
        { "start conference", () => s_pym.StartConference(), 2101, [P, "大厅1"] },
        { "join conference", () => s_pym.JoinOrQuitConference("ignored", 1), 2103, [P, 1, "大厅1"] },
        { "close conference", () => s_pym.CloseConference(), 2107, [P] },
        { "conference info", () => s_pym.RequestConferenceInfo("议程"), 2109, [P, "议程"] },
        { "silence all", () => s_pym.SilenceAll(1), 2111, [P, 1] },
        { "speaking", () => s_pym.ConfereeIsSpeaking(0), 2113, [P, 0, "大厅1"] },
        { "streaming", () => s_pym.JoinOrQuitStreaming(1, ""), 2115, [P, 1, ""] },
        { "out of the hall", () => s_pym.OutofTheHall(2, [7, 9, 11]), 2117, [2, 7, 9] },
        { "out of the hall, none", () => s_pym.OutofTheHall(0, []), 2117, [0] },
        { "one parameter", () => s_dret.SendMessage_OneParameter(1001, 42), 1001, [42] },
        { "two parameters", () => s_dret.SendMessage_TwoParameter(1109, V), 1109, [V, V] },
        { "three with text", () => s_dret.SendMessage_ThreeParameter(1600, 3, "文"), 1600, [V, 3, "文"] },
        { "three ints", () => s_dret.SendMessage_ThreeParameter(1601, 3, 4), 1601, [V, 3, 4] },
        { "six", () => s_dret.SendMessage_SixParameter(1602, 1, 2, 3, 4, 5), 1602, [V, 1, 2, 3, 4, 5] },
        { "house message", () => s_dret.SendMessage_GetHouseMsg(1603, "h"), 1603, [V, "h"] },
        { "player info", () => s_ost.SendMessage_0(8), 1001, [8] },
        { "player info by id", () => s_ost.SendPersonInfoOfID(8), 1001, [8] },
        { "1003", () => s_ost.SendMessage_1(1), 1003, [1] },
        { "1005", () => s_ost.SendMessage_2(2), 1005, [2] },
        { "1007", () => s_ost.SendMessage_3(3), 1007, [3] },
        { "1009", () => s_ost.SendMessage_4(4), 1009, [4] },
        { "record role", () => s_ost.RecordUserPlayer(10), 1035, [V, 10] },
        { "recorded role", () => s_ost.GetUserPlayer(5), 1037, [5] },
        { "shop card", () => s_ost.GetShoppingCard(), 2303, [V] },
        { "goods", () => s_ost.GetCommodityInfo("1,2,"), 2307, [V, "1,2,"] },
        { "house state", () => s_wim.ReqHouseState("31"), 1057, [31] },
        { "leave team", () => s_wim.LeaveTeam(P), 1305, [P] },
        { "bomb open", () => s_wim.ReqThrowBombIsOpen(), 2233, [] },
        { "golden apples", () => s_wim.ReqGoldAppleNum(V), 2247, [V] },
        { "bombs", () => s_wim.ReqBombCount(V), 2625, [V] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_builder_pushes_one_server_packet_with_its_body_then_zero_fill(string name, Action build, int id, object[] fields)
    {
        build();
        // Assert.Single also fails when a builder pushes twice, so a row proves one packet for
        // each call.
        var p = Assert.Single(s_pack.Pushed);
        Assert.Equal(PackedType.Net, p.packedType);
        Assert.True(id == p.packHead, name);
        var wire = p.SendByte();
        Assert.Equal(1024, wire.Length);
        var got = Packed.Received(id, 1018, wire[6..]);
        foreach (var f in fields)
        {
            // The type of the expected value picks the reader, so the order of the row must match
            // the order on the wire.
            if (f is int i) Assert.Equal(i, got.ReadInt());
            else Assert.Equal((string)f, got.ReadString());
        }
        // The pointer now counts the body bytes read, and 6 skips the head. For four ints it is
        // 16, so everything from byte 22 on must be zero, and an extra non-zero field would fail
        // here.
        Assert.All(wire[(6 + got.pointer)..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void The_dress_ability_stays_local()
    {
        s_pym.SendDressAbility("飞行");
        var p = Assert.Single(s_pack.Pushed);
        // The type matters as much as the id: Local keeps the packet inside the client, and the
        // string is read without going through SendByte.
        Assert.Equal((PackedType.Local, 501), (p.packedType, p.packHead));
        Assert.Equal("飞行", p.ReadString());
    }

    /// <summary>
    /// The dress lists are too short to hold the entry that decides between suit and item: the
    /// third for SendMessage_0, the second for SaveDefaultDressInfo. The hall counts do not fit
    /// their lists, and a house id has to be a number.
    /// </summary>
    public static TheoryData<string, Action> Refused => new()
    {
        { "human dress of two", () => s_pym.SendMessage_0(1, 1, [1, 2]) },
        { "default dress of one", () => s_pym.SaveDefaultDressInfo([1]) },
        { "count over the list", () => s_pym.OutofTheHall(3, [1, 2]) },
        { "negative count", () => s_pym.OutofTheHall(-1, [1]) },
        { "house not a number", () => s_wim.ReqHouseState("A12") },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_arguments_send_nothing(string name, Action build)
    {
        // The kinds of exception differ between rows, so any is accepted; what matters is that it
        // comes before the push.
        Assert.ThrowsAny<Exception>(build);
        Assert.True(s_pack.Pushed.Count == 0, name);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12a")]
    [InlineData(null)]
    public void A_user_id_that_is_not_decimal_is_a_format_error_and_sends_nothing(string? uid)
    {
        // Both sources are set because the two builders read different ones: Pym takes
        // Player.userID and DRET takes NetSession.VoiceUserId.
        Player.userID = uid;
        NetSession.VoiceUserId = () => uid;
        // Assert.Throws wants this exact type. int.Parse throws ArgumentNullException for null, so
        // a plain parse would not satisfy the null row.
        Assert.Throws<FormatException>(() => s_pym.SendMessage_1(1, 1, 1));
        Assert.Throws<FormatException>(() => s_dret.SendMessage_TwoParameter(1109, 1));
        Assert.Empty(s_pack.Pushed);
    }

    [Fact]
    public void Shop_and_role_records_send_nothing_before_login()
    {
        // A null voice id means nobody is logged in. These three calls then return quietly, while
        // the DRET builder above throws for the same null.
        NetSession.VoiceUserId = () => null;
        s_ost.GetShoppingCard();
        s_ost.GetCommodityInfo("1");
        s_ost.RecordUserPlayer(10);
        Assert.Empty(s_pack.Pushed);
    }

    [Theory]
    [InlineData("5", 5, 0, "t")]
    [InlineData(null, 0, 1, "")]
    public void The_player_announcement_carries_id_platform_and_login_token(string? uid, int id, int platform, string token)
    {
        NetSession.VoiceUserId = () => uid;
        Player.platformType = platform;
        // An empty token in the row stands for a null Player.token, which must go out as an empty
        // string; a null user id likewise goes out as 0.
        Player.token = token.Length == 0 ? null : token;
        var p = LoginBind.Create();
        Assert.Equal(1015, p.packHead);
        Assert.Equal((id, platform, token), (p.ReadInt(), p.ReadInt(), p.ReadString()));
    }
}
