/*
 * Exercises the game message handlers over a real link to a running backend, one request at a
 * time. Two tables cover the plain cases, Requests for accepted messages and Refusals for rejected
 * ones, and the remaining tests follow state across several messages or between two players. A
 * request's reply has the next higher id and starts with a code: 0 is followed by the reply's
 * fields, and the refusals in the table by a text. Pushes have ids of their own and arrive without
 * a request.
 */
using Tarn.Protocol;
using Tarn.Testing;

namespace Tarn.Server.Tests.Game;

public sealed class HandlerTests : IAsyncLifetime
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so these fields belong to one
    /// case and are filled by InitializeAsync before it runs.
    /// </summary>
    private BackendFixture _f = null!;
    private BlockClient _link = null!;
    private int _user;

    /// <summary>
    /// Every case, each table row included, gets its own backend and a link logged in as the demo
    /// player. That is why rows can expect fixed numbers, such as 9 catches or 4 bombs left,
    /// whatever ran before them.
    /// </summary>
    public async Task InitializeAsync()
    {
        _f = await BackendFixture.StartAsync();
        (_link, _user, _) = await _f.ConnectBoundAsync();
    }

    /// <summary>
    /// The link is closed first, while the server it talks to is still running.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _link.DisposeAsync();
        await _f.DisposeAsync();
    }

    /// <summary>Every message id the client sends.</summary>
    public static readonly int[] ClientIds =
    [
        1001, 1003, 1005, 1007, 1009, 1011, 1015, 1031, 1035, 1037, 1041, 1057, 1101, 1105, 1109, 1305, 1501, 1503, 1601, 1603,
        1701, 1703, 1705, 1707, 1803, 1805, 2021, 2101, 2103, 2107, 2109, 2111, 2113, 2115, 2117, 2211, 2213, 2215, 2229, 2233,
        2247, 2303, 2307, 2527, 2625, 2627,
    ];

    /// <summary>
    /// Compares in one direction only: ids handled beyond the client's list do not fail the test,
    /// while any client id without a handler is listed in the failure.
    /// </summary>
    [Fact]
    public void Every_client_id_has_a_handler() =>
        Assert.Empty(ClientIds.Except(_f.Backend.HandledIds()));

    /// <summary>Request bodies as the client builds them (U = the own user id), and a check of the reply after its code 0.</summary>
    public static TheoryData<int, Func<int, PacketWriter>, Action<PacketReader>> Requests => new()
    {
        { 1001, u => new PacketWriter(1001).WriteInt(10002), r => { Assert.Equal(10002, r.ReadInt()); Assert.Equal("演示伙伴", r.ReadString()); r.ReadInt(); Assert.Equal(10000, r.ReadInt()); Assert.Equal(0, r.ReadInt()); } },
        { 1003, u => new PacketWriter(1003).WriteInt(42), r => Assert.Equal(42, r.ReadInt()) },
        { 1009, u => new PacketWriter(1009).WriteInt(7), r => Assert.Equal(7, r.ReadInt()) },
        { 1035, u => new PacketWriter(1035).WriteInt(u).WriteInt(10), r => Assert.Equal(10, r.ReadInt()) },
        { 1037, u => new PacketWriter(1037).WriteInt(u), r => { Assert.Equal(10001, r.ReadInt()); Assert.Equal(10000, r.ReadInt()); } },
        { 1031, u => new PacketWriter(1031).WriteInt(u).WriteInt(0).WriteInt(0), r => Assert.Equal(9, r.ReadInt()) },
        { 1041, u => new PacketWriter(1041).WriteInt(u).WriteInt(10), r => { Assert.Equal(10, r.ReadInt()); Assert.Equal(1, r.ReadInt()); } },
        { 1041, u => new PacketWriter(1041).WriteInt(u).WriteInt(1), r => { Assert.Equal(1, r.ReadInt()); Assert.Equal(2, r.ReadInt()); } },
        { 1057, u => new PacketWriter(1057).WriteInt(1), r => { Assert.Equal(1, r.ReadInt()); Assert.Equal(10001, r.ReadInt()); Assert.Equal(1, r.ReadInt()); } },
        { 1105, u => new PacketWriter(1105).WriteInt(1), r => { Assert.Equal(1, r.ReadInt()); Assert.Equal(10002, r.ReadInt()); Assert.Equal("演示伙伴", r.ReadString()); Assert.Equal("欢迎/bt/欢迎来到这里！", r.ReadString()); r.ReadLong(); } },
        { 1109, u => new PacketWriter(1109).WriteInt(u), r => { Assert.Equal(1, r.ReadInt()); Assert.Equal(1, r.ReadInt()); } },
        { 1305, u => new PacketWriter(1305).WriteInt(u), r => Assert.Equal(10001, r.ReadInt()) },
        { 1501, u => new PacketWriter(1501), r => { Assert.Equal(1, r.ReadInt()); Assert.EndsWith("/download/billboard/welcome.mp4", r.ReadString()); Assert.Equal("0:00:00", r.ReadString()); Assert.Equal("23:59:59", r.ReadString()); } },
        { 1503, u => new PacketWriter(1503).WriteInt(1), r => Assert.Equal(1, r.ReadInt()) },
        { 1601, u => new PacketWriter(1601).WriteInt(3), r => { Assert.Equal(3, r.ReadInt()); Assert.Equal(1, r.ReadInt()); } },
        { 1603, u => new PacketWriter(1603).WriteInt(u), r => Assert.Equal(10001, r.ReadInt()) },
        { 1701, u => new PacketWriter(1701).WriteInt(u).WriteInt(1).WriteInt(0).WriteInt(1), r => { Assert.Equal(1, r.ReadInt()); Assert.Equal(1, r.ReadInt()); Assert.Equal(1, r.ReadInt()); Assert.Equal(1, r.ReadInt()); Assert.Equal(5, r.ReadInt()); } },
        { 1703, u => new PacketWriter(1703).WriteInt(u), r => { Assert.Equal(10001, r.ReadInt()); Assert.Equal(5, r.ReadInt()); Assert.Equal(2001, r.ReadInt()); } },
        { 1705, u => new PacketWriter(1705).WriteInt(u).WriteInt(2).WriteInt(1).WriteInt(0).WriteInt(0).WriteInt(4001), r => { Assert.Equal(2, r.ReadInt()); Assert.Equal(1, r.ReadInt()); Assert.Equal(0, r.ReadInt()); } },
        { 1707, u => new PacketWriter(1707).WriteInt(u).WriteInt(1), r => { Assert.Equal(2, r.ReadInt()); Assert.Equal(4001, r.ReadInt()); Assert.Equal(4002, r.ReadInt()); } },
        { 1803, u => new PacketWriter(1803).WriteInt(5), r => { Assert.Equal(5, r.ReadInt()); Assert.Equal(10001, r.ReadInt()); Assert.Equal("演示玩家", r.ReadString()); Assert.Equal(1, r.ReadInt()); Assert.Equal(10002, r.ReadInt()); } },
        { 1805, u => new PacketWriter(1805).WriteInt(u).WriteInt(6).WriteString("  我会招呼客人  "), r => Assert.Equal(6, r.ReadInt()) },
        { 2021, u => new PacketWriter(2021).WriteInt(u).WriteInt(12003), r => { Assert.Equal(12003, r.ReadInt()); Assert.Equal(1, r.ReadInt()); } },
        { 2115, u => new PacketWriter(2115).WriteInt(u).WriteInt(1).WriteString("直播间"), r => { Assert.Equal(1, r.ReadInt()); Assert.Equal("直播间", r.ReadString()); Assert.Equal(1, r.ReadInt()); } },
        { 2211, u => new PacketWriter(2211).WriteInt(u).WriteInt(2).WriteInt(1).WriteInt(10002).WriteInt(7), r => { Assert.Equal(2, r.ReadInt()); Assert.Equal(1, r.ReadInt()); } },
        { 2213, u => new PacketWriter(2213).WriteInt(u).WriteInt(3), r => { Assert.Equal(3, r.ReadInt()); Assert.Equal(0, r.ReadInt()); } },
        { 2215, u => new PacketWriter(2215).WriteInt(u), r => { Assert.Equal(4, r.ReadInt()); Assert.Equal(1, r.ReadInt()); Assert.Equal("海岛大作战1", r.ReadString()); r.ReadInt(); Assert.Equal(10, r.ReadInt()); } },
        { 2229, u => new PacketWriter(2229).WriteInt(8).WriteInt(9), r => { Assert.Equal(8, r.ReadInt()); Assert.Equal(9, r.ReadInt()); Assert.Equal(5, r.ReadInt()); } },
        { 2233, u => new PacketWriter(2233), r => { Assert.Equal(1, r.ReadInt()); Assert.Equal("00:00:00", r.ReadString()); } },
        { 2247, u => new PacketWriter(2247).WriteInt(u), r => Assert.Equal(3, r.ReadInt()) },
        { 2303, u => new PacketWriter(2303).WriteInt(u), r => { Assert.Equal(10001, r.ReadInt()); Assert.Equal(100, r.ReadInt()); } },
        { 2307, u => new PacketWriter(2307).WriteInt(u).WriteString("3,x,1,99"), r => { Assert.Equal(2, r.ReadInt()); Assert.Equal(1, r.ReadInt()); Assert.Equal("星岛矿泉水", r.ReadString()); Assert.Equal(3, r.ReadInt()); Assert.EndsWith("/download/shop/1.png", r.ReadString()); } },
        { 2527, u => new PacketWriter(2527), _ => { } },
        { 2625, u => new PacketWriter(2625).WriteInt(u), r => Assert.Equal(5, r.ReadInt()) },
        { 2627, u => new PacketWriter(2627).WriteInt(u), r => Assert.Equal(4, r.ReadInt()) },
    };

    /// <summary>
    /// Takes the code off the reply before handing it on, so a row's check starts at the first
    /// field after it. The checks read in order and must step over fields they do not compare, as
    /// the bare ReadInt and ReadString calls in the rows do.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Request_is_answered_with_its_documented_reply(int id, Func<int, PacketWriter> build, Action<PacketReader> check)
    {
        await _link.SendAsync(build(_user));
        var reply = await _link.ReceiveAsync(id + 1);
        Assert.Equal(0, reply.ReadInt());
        check(reply);
    }

    /// <summary>
    /// Each row builds a request from the player's own id and names the expected code. In these
    /// rows 404 answers something that does not exist, such as user 424242 or mail 999; 400 answers
    /// values that are not acceptable, such as an empty text; and 1 answers a well-formed request
    /// that the present state rules out, such as a mount not owned.
    /// </summary>
    public static TheoryData<Func<int, PacketWriter>, int> Refusals => new()
    {
        { u => new PacketWriter(1001).WriteInt(424242), 404 },
        { u => new PacketWriter(1011).WriteInt(u).WriteString(""), 400 },
        { u => new PacketWriter(1011).WriteInt(u).WriteString("一二三四五六七八九十一二三"), 400 },
        { u => new PacketWriter(1101).WriteInt(u).WriteInt(424242).WriteString("a/bt/b"), 404 },
        { u => new PacketWriter(1101).WriteInt(u).WriteInt(10002).WriteString(""), 400 },
        { u => new PacketWriter(1105).WriteInt(999), 404 },
        { u => new PacketWriter(1041).WriteInt(u).WriteInt(11), 1 },   // a mount the player does not own
        { u => new PacketWriter(1041).WriteInt(u).WriteInt(99), 404 },
        { u => new PacketWriter(1503).WriteInt(7), 400 },
        { u => new PacketWriter(1701).WriteInt(u).WriteInt(0).WriteInt(3).WriteInt(1), 400 },
        { u => new PacketWriter(1705).WriteInt(u).WriteInt(9).WriteInt(1).WriteInt(1), 400 },
        { u => new PacketWriter(1803).WriteInt(99), 404 },
        { u => new PacketWriter(1805).WriteInt(u).WriteInt(99).WriteString(""), 404 },
        { u => new PacketWriter(1805).WriteInt(u).WriteInt(1).WriteString(""), 1 },   // a room without an owner
        { u => new PacketWriter(1805).WriteInt(u).WriteInt(5).WriteString(""), 1 },   // the applicant owns the room
        { u => new PacketWriter(1805).WriteInt(u).WriteInt(6).WriteString(new string('店', 51)), 400 },
        { u => new PacketWriter(1805).WriteInt(u).WriteInt(6).WriteString("你好\u202E好你"), 400 },
        { u => new PacketWriter(1805).WriteInt(u).WriteInt(6).WriteString("第一行\n第二行"), 400 },
        { u => new PacketWriter(2021).WriteInt(u).WriteInt(5), 400 },
        { u => new PacketWriter(2103).WriteInt(u).WriteInt(1).WriteString("无会议"), 404 },
        { u => new PacketWriter(2107).WriteInt(u), 404 },
        { u => new PacketWriter(2117).WriteInt(1000).WriteInt(1), 400 },
        { u => new PacketWriter(2211).WriteInt(u).WriteInt(9).WriteInt(1).WriteInt(10002).WriteInt(7), 400 },
        { u => new PacketWriter(2211).WriteInt(u).WriteInt(2).WriteInt(1).WriteInt(u).WriteInt(7), 400 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_requests_are_refused_with_a_code_and_a_message(Func<int, PacketWriter> build, int code)
    {
        // The packet is kept in a variable because its id is needed again: the rows do not state
        // it, and the reply is expected under that id plus one.
        var packet = build(_user);
        await _link.SendAsync(packet);
        var reply = await _link.ReceiveAsync(packet.Id + 1);
        Assert.Equal(code, reply.ReadInt());
        // The wording is left open here; it only has to be there, since the client has nothing
        // else to show beside the code.
        Assert.False(string.IsNullOrEmpty(reply.ReadString()));
    }

    [Fact]
    public async Task A_shop_application_is_the_links_user_and_counts_once()
    {
        // The body names room 6's owner; the application is still the demo player's, so it is taken, and the
        // demo player's own second one is refused.
        (int BodyUid, int Code)[] tries = [(10002, 0), (_user, 1)];
        // The owner of a room is refused with code 1 when applying for it, as a row in Refusals
        // shows. Code 0 for the first try therefore proves that the uid in the body was not used.
        // The second try gets 1 although its uid was not named before, so the first was booked on
        // the link's user.
        foreach (var (uid, code) in tries)
        {
            await _link.SendAsync(new PacketWriter(1805).WriteInt(uid).WriteInt(6).WriteString("我会招呼客人"));
            var reply = await _link.ReceiveAsync(1806);
            Assert.Equal(code, reply.ReadInt());
            // What follows the code depends on it: the room number after 0, a text after a
            // refusal. Reading the wrong kind would misread the bytes.
            if (code == 0) Assert.Equal(6, reply.ReadInt());
            else Assert.Equal("你已提交过申请，请等待店主同意", reply.ReadString());
        }
    }

    [Fact]
    public async Task A_hit_is_counted_once_per_victim_and_bomb()
    {
        // Report, the same report again, another victim of that bomb, the first victim by a later bomb.
        (int Victim, int Bomb, int Kills)[] reports = [(10002, 41, 1), (10002, 41, 1), (10003, 41, 2), (10002, 42, 3)];
        // Victim and bomb together identify a hit. The reports give 1, 1, 2, 3 kills: the repeated
        // pair is answered with code 0 like the others but leaves the total at 1, so a client may
        // send a report again without harm.
        foreach (var (victim, bomb, kills) in reports)
        {
            await _link.SendAsync(new PacketWriter(2211).WriteInt(_user).WriteInt(4).WriteInt(1).WriteInt(victim).WriteInt(bomb));
            var reply = await _link.ReceiveAsync(2212);
            Assert.Equal(0, reply.ReadInt());
            Assert.Equal(4, reply.ReadInt());
            Assert.Equal(kills, reply.ReadInt());
        }
        // Asks for the tally of the same game 4. It must hold a single entry, the reporting
        // player's, with the 3 kills reached above; the name in between is read only to get to
        // them.
        await _link.SendAsync(new PacketWriter(2213).WriteInt(_user).WriteInt(4));
        var tally = await _link.ReceiveAsync(2214);
        Assert.Equal(0, tally.ReadInt());
        Assert.Equal(4, tally.ReadInt());
        Assert.Equal(1, tally.ReadInt());
        Assert.Equal(_user, tally.ReadInt());
        tally.ReadString();
        Assert.Equal(3, tally.ReadInt());
    }

    [Fact]
    public async Task An_item_is_picked_up_once_per_player()
    {
        await _link.SendAsync(new PacketWriter(1601).WriteInt(7701));
        var first = await _link.ReceiveAsync(1602);
        Assert.Equal(0, first.ReadInt());
        Assert.Equal(7701, first.ReadInt());
        // Remembered as the base for the later comparison, so the test does not rest on how many
        // beans a fresh player has.
        var beans = first.ReadInt();

        await _link.SendAsync(new PacketWriter(1601).WriteInt(7701));
        var again = await _link.ReceiveAsync(1602);
        Assert.Equal(1, again.ReadInt());
        Assert.Equal("已经拾取过了", again.ReadString());

        // Another item still counts, and another player may pick up the same one.
        await _link.SendAsync(new PacketWriter(1601).WriteInt(7702));
        var next = await _link.ReceiveAsync(1602);
        Assert.Equal(0, next.ReadInt());
        Assert.Equal(7702, next.ReadInt());
        // Exactly one more than after the first item: the refused second attempt added nothing in
        // between.
        Assert.Equal(beans + 1, next.ReadInt());
        var partner = await _f.ConnectBoundAsync(BackendFixture.PartnerPhone);
        await using var other = partner.Link;
        await other.SendAsync(new PacketWriter(1601).WriteInt(7701));
        // Picked-up items are kept per player, so 7701 is still there for the partner although the
        // demo player has taken it.
        Assert.Equal(0, (await other.ReceiveAsync(1602)).ReadInt());
    }

    [Fact]
    public async Task Mail_is_stored_pushed_and_read_only_by_its_recipient()
    {
        var partner = await _f.ConnectBoundAsync(BackendFixture.PartnerPhone);
        await using var other = partner.Link;
        // The body names the partner as sender; the link's own user is the sender.
        await _link.SendAsync(new PacketWriter(1101).WriteInt(partner.UserId).WriteInt(partner.UserId).WriteString("你好/bt/内容"));
        // The reply gives the sender the new mail's id, which ties together the push, the opening
        // by the recipient and the sender's failed attempt below.
        var sent = await _link.ReceiveAsync(1102);
        Assert.Equal(0, sent.ReadInt());
        var mailId = sent.ReadInt();

        // The partner has asked for nothing; the push reaches its link because the user is online.
        // It names the demo player as sender, although the body carried the partner's own id in
        // that place.
        var push = await other.ReceiveAsync(1120);
        Assert.Equal(mailId, push.ReadInt());
        Assert.Equal(_user, push.ReadInt());
        Assert.Equal("演示玩家", push.ReadString());

        await other.SendAsync(new PacketWriter(1105).WriteInt(mailId));
        var open = await other.ReceiveAsync(1106);
        Assert.Equal(0, open.ReadInt());
        Assert.Equal(mailId, open.ReadInt());
        Assert.Equal(_user, open.ReadInt());
        // Steps over the sender's name to reach the text, which comes back with its "/bt/" divider
        // between title and content unchanged.
        open.ReadString();
        Assert.Equal("你好/bt/内容", open.ReadString());

        // Even the sender cannot open the mail. The code is the same 404 as for a mail id that
        // does not exist, so the reply does not reveal whether there is such a mail.
        await _link.SendAsync(new PacketWriter(1105).WriteInt(mailId));
        Assert.Equal(404, (await _link.ReceiveAsync(1106)).ReadInt());
    }

    [Fact]
    public async Task Bombs_run_out_and_the_count_follows()
    {
        // A fresh player has five bombs. Each use answers with the number left, so the replies
        // count 4, 3, 2, 1, 0.
        for (var left = 4; left >= 0; left--)
        {
            await _link.SendAsync(new PacketWriter(2627).WriteInt(_user));
            var r = await _link.ReceiveAsync(2628);
            Assert.Equal(0, r.ReadInt());
            Assert.Equal(left, r.ReadInt());
        }
        // The sixth use is refused with code 1, and the count requested afterwards is still 0: a
        // refused use does not push it below zero.
        await _link.SendAsync(new PacketWriter(2627).WriteInt(_user));
        Assert.Equal(1, (await _link.ReceiveAsync(2628)).ReadInt());
        await _link.SendAsync(new PacketWriter(2625).WriteInt(_user));
        var count = await _link.ReceiveAsync(2626);
        Assert.Equal(0, count.ReadInt());
        Assert.Equal(0, count.ReadInt());
    }

    [Fact]
    public async Task Dress_plans_are_saved_worn_and_read_back_in_model_order()
    {
        // Plan 2 saved medal first and worn; the worn dress comes back medal last.
        await _link.SendAsync(new PacketWriter(1705).WriteInt(_user).WriteInt(2).WriteInt(1).WriteInt(1)
            .WriteInt(3001).WriteInt(2001).WriteInt(2002).WriteInt(2003).WriteInt(0));
        Assert.Equal(0, (await _link.ReceiveAsync(1706)).ReadInt());
        // The 1 after the user id asks for the dress being worn, with the plan number left at 0.
        // The request further down sends 0 there and names plan 1 instead.
        await _link.SendAsync(new PacketWriter(1701).WriteInt(_user).WriteInt(1).WriteInt(0).WriteInt(1));
        var worn = await _link.ReceiveAsync(1702);
        // Eleven integers are read in order: the code, four fields, the item count 5 and the five
        // items. Saved as 3001, 2001, 2002, 2003, 0, the items come back as 2001, 2002, 2003, 0,
        // 3001, with the first moved to the end. An empty slot is kept as 0, so positions do not
        // shift.
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 5, 2001, 2002, 2003, 0, 3001 }, Enumerable.Range(0, 11).Select(_ => worn.ReadInt()).ToArray());

        // Plan 1 only saved: plan 2 stays worn; plan 1 reads back on its own.
        await _link.SendAsync(new PacketWriter(1705).WriteInt(_user).WriteInt(1).WriteInt(0).WriteInt(1)
            .WriteInt(0).WriteInt(0).WriteInt(2101).WriteInt(2101).WriteInt(2101));
        Assert.Equal(0, (await _link.ReceiveAsync(1706)).ReadInt());
        await _link.SendAsync(new PacketWriter(1701).WriteInt(_user).WriteInt(0).WriteInt(1).WriteInt(1));
        var one = await _link.ReceiveAsync(1702);
        // The same move applies to a plan that is not worn: 0, 0, 2101, 2101, 2101 comes back as
        // 0, 2101, 2101, 2101, 0. One owned item may fill several slots.
        Assert.Equal(new[] { 0, 0, 1, 2, 1, 5, 0, 2101, 2101, 2101, 0 }, Enumerable.Range(0, 11).Select(_ => one.ReadInt()).ToArray());

        // An item the player does not own is refused and nothing changes.
        await _link.SendAsync(new PacketWriter(1705).WriteInt(_user).WriteInt(2).WriteInt(1).WriteInt(1)
            .WriteInt(0).WriteInt(9999).WriteInt(0).WriteInt(0).WriteInt(0));
        // Item 9999 is not among the owned ones listed at the end of this test, and that one entry
        // is enough to refuse the plan.
        Assert.Equal(400, (await _link.ReceiveAsync(1706)).ReadInt());

        // Anyone may read the owned items of another player.
        var partner = await _f.ConnectBoundAsync(BackendFixture.PartnerPhone);
        await using var other = partner.Link;
        await other.SendAsync(new PacketWriter(1703).WriteInt(_user));
        var owned = await other.ReceiveAsync(1704);
        Assert.Equal(0, owned.ReadInt());
        Assert.Equal(_user, owned.ReadInt());
        // The count is read first, as the argument of Range, and the ids after it as ToArray runs
        // the Select; the reads must keep this order. 2101 is listed once although plan 1 uses it
        // three times.
        Assert.Equal(new[] { 2001, 2002, 2003, 2101, 3001 }, Enumerable.Range(0, owned.ReadInt()).Select(_ => owned.ReadInt()).ToArray());
    }

    [Fact]
    public async Task Conference_host_mutes_and_participants_hear_of_it()
    {
        var partner = await _f.ConnectBoundAsync(BackendFixture.PartnerPhone);
        await using var other = partner.Link;
        // Only a conference administrator opens one.
        await other.SendAsync(new PacketWriter(2101).WriteInt(partner.UserId).WriteString("频道1"));
        Assert.Equal(403, (await other.ReceiveAsync(2102)).ReadInt());
        // The body's uid is not the sender: naming the administrator changes nothing.
        await other.SendAsync(new PacketWriter(2101).WriteInt(_user).WriteString("频道1"));
        Assert.Equal(403, (await other.ReceiveAsync(2102)).ReadInt());

        await _link.SendAsync(new PacketWriter(2101).WriteInt(_user).WriteString("频道1"));
        Assert.Equal(0, (await _link.ReceiveAsync(2102)).ReadInt());
        await other.SendAsync(new PacketWriter(2103).WriteInt(partner.UserId).WriteInt(1).WriteString("频道1"));
        var joined = await other.ReceiveAsync(2104);
        Assert.Equal(0, joined.ReadInt());
        Assert.Equal(1, joined.ReadInt());
        Assert.Equal("频道1", joined.ReadString());
        // Opening the conference took its host in as well, so the partner's joining makes two.
        Assert.Equal(2, joined.ReadInt());

        await _link.SendAsync(new PacketWriter(2111).WriteInt(_user).WriteInt(1));
        Assert.Equal(0, (await _link.ReceiveAsync(2112)).ReadInt());
        PacketReader push;
        // Joining and other changes can cause 2120 pushes too, so those that still report no mute
        // are passed over until the one caused by the mute arrives.
        do push = await other.ReceiveAsync(2120); while (PeekSilenced(push) == 0);

        await other.SendAsync(new PacketWriter(2113).WriteInt(partner.UserId).WriteInt(1).WriteString("频道1"));
        // With the mute on, the partner's request is turned down with code 1.
        Assert.Equal(1, (await other.ReceiveAsync(2114)).ReadInt());

        await _link.SendAsync(new PacketWriter(2109).WriteInt(_user).WriteString("频道1"));
        var info = await _link.ReceiveAsync(2110);
        Assert.Equal(0, info.ReadInt());
        Assert.Equal("频道1", info.ReadString());
        Assert.Equal(_user, info.ReadInt());
        Assert.Equal(1, info.ReadInt());
        Assert.Equal(2, info.ReadInt());

        // The body holds a number of ids and then the ids themselves, here the partner and the
        // host. The reply counts one removal, because the host naming himself is passed over.
        await _link.SendAsync(new PacketWriter(2117).WriteInt(2).WriteInt(partner.UserId).WriteInt(_user));
        var kicked = await _link.ReceiveAsync(2118);
        Assert.Equal(0, kicked.ReadInt());
        Assert.Equal(1, kicked.ReadInt());

        // The host walking out and back in takes part again.
        await _link.SendAsync(new PacketWriter(2103).WriteInt(_user).WriteInt(0).WriteString("频道1"));
        var left = await _link.ReceiveAsync(2104);
        // C# evaluates tuple elements from left to right, so the reads take the fields in the
        // order they were sent. The same holds for the push compared below.
        Assert.Equal((0, 0, "频道1", 0), (left.ReadInt(), left.ReadInt(), left.ReadString(), left.ReadInt()));
        await _link.SendAsync(new PacketWriter(2101).WriteInt(_user).WriteString("频道1"));
        Assert.Equal(0, (await _link.ReceiveAsync(2102)).ReadInt());
        var back = await _link.ReceiveAsync(2120);
        // The third value is the mute flag that PeekSilenced reads: the host's leaving and
        // returning has not lifted the mute.
        Assert.Equal(("频道1", _user, 1, 1), (back.ReadString(), back.ReadInt(), back.ReadInt(), back.ReadInt()));

        // The host can end the conference after returning. The same request without a conference
        // is answered with 404, as Refusals shows, so code 0 also proves that it was still open.
        await _link.SendAsync(new PacketWriter(2107).WriteInt(_user));
        Assert.Equal(0, (await _link.ReceiveAsync(2108)).ReadInt());
    }

    /// <summary>
    /// Returns the third field of a 2120 push, after the channel name and one integer. The fields
    /// are read in passing, and the caller does not use the push again afterwards.
    /// </summary>
    private static int PeekSilenced(PacketReader push)
    {
        push.ReadString();
        push.ReadInt();
        return push.ReadInt();
    }

    [Fact]
    public async Task Activity_and_billboard_changes_are_pushed_to_bound_links()
    {
        // This backend runs on its default clock, so the window is only one second long: at
        // practically any time of day the activity is closed and the push must say 0.
        Assert.True(await _f.Backend.SetActivityWindowAsync("throwBomb", "03:00:00", "03:00:01"));
        var activity = await _link.ReceiveAsync(2240);
        Assert.Equal("throwBomb", activity.ReadString());
        Assert.Equal(0, activity.ReadInt());
        Assert.Equal("03:00:00", activity.ReadString());

        await _f.Backend.SetBillboardsAsync([("https://example.com/a.mp4", "8:00:00", "9:00:00"), ("pic/b.png", "9:00:00", "10:00:00")]);
        var schedule = await _link.ReceiveAsync(1520);
        // The push carries the whole schedule, as a count and then three strings per entry:
        // address, start and end. An absolute address is passed on unchanged, while the relative
        // "pic/b.png" is completed to one under "/download/". The two reads in between step over
        // the first entry's times.
        Assert.Equal(2, schedule.ReadInt());
        Assert.Equal("https://example.com/a.mp4", schedule.ReadString());
        schedule.ReadString();
        schedule.ReadString();
        Assert.EndsWith("/download/pic/b.png", schedule.ReadString());
    }
}
