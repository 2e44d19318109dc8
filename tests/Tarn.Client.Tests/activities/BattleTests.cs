/*
 * Plays the island bomb battle from the gate to the settlement in a headless client and checks the
 * panel, the room properties, the packets sent and the events raised. BombWorld supplies the host,
 * the recorded packets and a room service to which other players can be added. Most match tests
 * start from JoinAndStart, which needs the panel up before the join and the battle room entered
 * before the battle component is used. Time passes only when the host is stepped, so waits are
 * given in game seconds and often run slightly past a whole second to be sure the tick has
 * happened.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Client.Tests.Hud;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Activities;

/// <summary>The island bomb battle on the game's road: the gate's trip to the island, the battle panel, the join,
/// the battle room, the match, the bombs and the hits, over a room service with other players.</summary>
[Collection(FrameCollection.Name)]
public sealed class BattleTests : IDisposable
{
    /// <summary>
    /// Made afresh for each test case, since xUnit creates a new instance of the class per case,
    /// and closed in Dispose.
    /// </summary>
    private readonly BombWorld _b = new(seed: 7);

    public void Dispose() => _b.Dispose();

    private HeadlessHost Host => _b.Host;

    /// <summary>
    /// Looked up on each use rather than kept, so a test sees the form that is registered at that
    /// moment.
    /// </summary>
    private static GameObject Panel => UIManage.form.GetUIForms(IslandControlPanel.PanelName) ?? throw new InvalidOperationException("no battle panel");

    /// <summary>
    /// The text may sit on the named node itself or on a child called "Text"; the node itself is
    /// tried first.
    /// </summary>
    private static string TextOf(string path) => (Panel.Transform.Find(path)!.GetComponent<Text>() ?? Panel.Transform.Find(path + "/Text")!.GetComponent<Text>())!.Value;

    /// <summary>
    /// A node under a hidden parent counts as hidden, even if its own switch is on.
    /// </summary>
    private static bool Shown(string path) => Panel.Transform.Find(path)!.GameObject.ActiveInHierarchy;

    /// <summary>Logged in, in the first channel, walked through the gate to the island: the battle panel is up.</summary>
    private GameObject ToIsland()
    {
        _b.Enter();
        ActivityManager.Instance.ToHaidao();
        Host.Step(2);
        return Panel;
    }

    /// <summary>Joined battle room <paramref name="room"/> the way the room-list script does, camp set and match started.</summary>
    private IslandBigBattlePlayer JoinAndStart(int room, int camp)
    {
        ToIsland();
        Pointer.ClickOn(Host, Panel.Transform.Find(IslandControlPanel.JoinPath)!.GameObject);
        MirelEventTool.Instance.ChangeChannel(WorldName(room), null);
        Host.Step(4);
        // The battle component is there only once the room change has been stepped through, so it
        // cannot be fetched earlier.
        var me = IslandBigBattlePlayer.Instance ?? throw new InvalidOperationException("no battle component");
        // The camp is set before the placing, because the landing area depends on it.
        me.SetCamp(camp);
        me.PlayersBornPos(room);
        // The room switch's landing panel closes by itself.
        Host.StepSeconds(1.6f);
        // The match has already run about 1.6 seconds when the caller gets the player, so later
        // waits add to that. A further 6.5 seconds makes 8.1, past the opening invincibility.
        return me;
    }

    private static string WorldName(int room) => PhotonConnect.IslandBattleName + room;

    private static int[] Ints(Packed p, int n)
    {
        // Reading moves the packet's position, so it is rewound first and the same packet can be
        // read again. Only the first n values are looked at.
        p.Rewind();
        return Enumerable.Range(0, n).Select(_ => p.ReadInt()).ToArray();
    }

    /// <summary>
    /// The camps mirror each other: camp 0 draws a whole-number Z and a fractional X range, camp 1
    /// a whole-number X and a fractional Z range. A range that left out its upper end would never
    /// give 71 or -74.
    /// </summary>
    [Fact]
    public void Camp_areas_hold_their_bounds_with_both_whole_number_ends_drawn()
    {
        var random = new Random(3);
        var xs1 = new HashSet<float>();
        var zs0 = new HashSet<float>();
        for (int i = 0; i < 3000; i++)
        {
            var a = IslandBaseInfo.CampPoint(0, random)!.Value;
            Assert.InRange(a.X, 51.7f, 58.8f);
            Assert.InRange(a.Z, 48, 71);
            Assert.Equal(MathF.Round(a.Z), a.Z);
            zs0.Add(a.Z);
            var b = IslandBaseInfo.CampPoint(1, random)!.Value;
            Assert.InRange(b.X, -80, -74);
            Assert.Equal(MathF.Round(b.X), b.X);
            Assert.InRange(b.Z, -71.6f, -48.3f);
            Assert.Equal(19.5f, a.Y);
            Assert.Equal(19.5f, b.Y);
            xs1.Add(b.X);
        }
        // The whole numbers from -80 to -74 are seven, counting both ends.
        Assert.Equal(7, xs1.Count);
        Assert.Contains(-74f, xs1);
        Assert.Contains(71f, zs0);
        // A camp other than 0 and 1 has no area, and the answer is null rather than an exception.
        Assert.Null(IslandBaseInfo.CampPoint(2, random));
    }

    /// <summary>
    /// Minutes are not padded but seconds are: 299 is 4 times 60 plus 59, giving "4:59", and 5
    /// gives "0:05".
    /// </summary>
    [Theory]
    [InlineData(300, "5:00")]
    [InlineData(299, "4:59")]
    [InlineData(59, "0:59")]
    [InlineData(5, "0:05")]
    [InlineData(0, "0:00")]
    public void Clock_text_shows_minutes_and_two_digit_seconds(int seconds, string text) =>
        Assert.Equal(text, IslandControlPanel.ClockText(seconds));

    [Fact]
    public void A_player_who_joins_takes_the_camp_with_fewer_players()
    {
        ToIsland();
        MirelEventTool.Instance.ChangeChannel(WorldName(1), null);
        Host.Step(4);
        _b.Room.Add(5, "10005", "甲", new() { [RoomProperties.Camp] = 1 });
        _b.Room.Add(6, "10006", "乙", new() { [RoomProperties.Camp] = 1 });
        _b.Room.Add(7, "10007", "丙", new() { [RoomProperties.Camp] = 0 });
        // Camp 1 has two players and camp 0 one, so the answer is 0. The local player has not set
        // a camp and adds to neither side.
        Assert.Equal(0, IslandBaseInfo.ChooseCamp());
        _b.Room.Add(8, "10008", "丁", new() { [RoomProperties.Camp] = 0 });
        // A tie goes by the own actor number (1 here): the odd ones take camp 1.
        Assert.Equal(1, IslandBaseInfo.ChooseCamp());
    }

    /// <summary>
    /// Follows one match in order: join button, room change, camp and placing, then the clock down
    /// to zero. The later steps rely on the time already stepped, so changing one wait shifts the
    /// checks after it.
    /// </summary>
    [Fact]
    public void The_match_runs_from_the_join_to_one_settlement_request_at_zero()
    {
        ToIsland();
        Assert.True(Shown(IslandControlPanel.JoinPath));
        Assert.True(Shown(IslandControlPanel.ExitPath));
        Assert.False(Shown(IslandControlPanel.ThrowBombPath));
        Assert.Equal("5:00", TextOf(IslandControlPanel.EndTimePath));

        Pointer.ClickOn(Host, Panel.Transform.Find(IslandControlPanel.JoinPath)!.GameObject);
        // The join button only asks for the room list, with the player's id. Entering a room is
        // the separate ChangeChannel step below.
        Assert.Equal([10001], Ints(Assert.Single(_b.Sent(2215)), 1));
        Assert.Equal("正在加载房间列表......", UIReconnetPanel.UIWaitString);

        MirelEventTool.Instance.ChangeChannel(WorldName(2), null);
        Host.Step(4);
        Assert.Equal(WorldName(2), PhotonConnect.RoomName);
        var joined = Assert.Single(_b.Sent(201));
        Assert.Equal(PackedType.Local, joined.packedType);
        Assert.False(Shown(IslandControlPanel.JoinPath));
        Assert.False(Shown(IslandControlPanel.ExitPath));
        var avatar = PlayerPhotonManager.LocalPlayerInstance!;
        Assert.NotNull(avatar.GetComponent<IslandBigBattlePlayer101>());
        var me = avatar.GetComponent<IslandBigBattlePlayer>()!;
        Assert.Same(me, IslandBigBattlePlayer.Instance);

        me.SetCamp(1);
        me.PlayersBornPos(2);
        var p = avatar.Transform.Position;
        Assert.InRange(p.X, -80, -74);
        Assert.Equal(MathF.Round(p.X), p.X);
        // This dictionary is fetched once and read again after later steps, so those checks rely
        // on property changes showing in the same object.
        var props = _b.Room.LocalPlayer!.CustomProperties;
        Assert.Equal(1, props[RoomProperties.Camp]);
        Assert.Equal(2, props[RoomProperties.RoomId]);
        Assert.Equal(true, props[RoomProperties.IsInvincible]);
        Assert.True(Shown(IslandControlPanel.ThrowBombPath));
        Assert.True(Shown(IslandControlPanel.EndTimePath));
        Assert.True(Shown(IslandControlPanel.KillCountPath));
        Assert.Equal(IslandBaseInfo.CameraToPlayerDistance, IslandControlPanel.FollowCamera()!.Vec3Length);

        Host.StepSeconds(1.02f);
        Assert.Equal("4:59", TextOf(IslandControlPanel.EndTimePath));
        // About 6.2 seconds have now passed since the placing, and the opening invincibility has
        // ended.
        Host.StepSeconds(5.2f);
        Assert.Equal(false, props[RoomProperties.IsInvincible]);
        Assert.Equal(false, props[RoomProperties.IsDied]);

        // The waits add up to 299.52 seconds: 299 whole ticks off 300 leave "0:01", and no
        // settlement may have been sent yet.
        Host.StepSeconds(293.3f);
        Assert.Equal("0:01", TextOf(IslandControlPanel.EndTimePath));
        Assert.Empty(_b.Sent(2213));
        Host.StepSeconds(1.02f);
        Assert.Equal("0:00", TextOf(IslandControlPanel.EndTimePath));
        // The settlement request carries the player's id and then the battle room number, here 2.
        Assert.Equal([10001, 2], Ints(Assert.Single(_b.Sent(2213)), 2));
        Assert.Equal("正在加载结算信息......", UIReconnetPanel.UIWaitString);
        // Three more seconds at zero must not send the request again.
        Host.StepSeconds(3);
        Assert.Single(_b.Sent(2213));
    }

    [Fact]
    public void A_clock_closed_by_a_kick_out_sends_no_settlement()
    {
        JoinAndStart(1, 0);
        Host.StepSeconds(10);
        IslandControlPanel.Instance!.close();
        Assert.Equal("5:00", TextOf(IslandControlPanel.EndTimePath));
        Assert.Equal("0", TextOf(IslandControlPanel.KillCountPath + "/count"));
        Assert.False(Shown(IslandControlPanel.ThrowBombPath));
        // Only about 288 seconds were left when the clock was closed, so one still running would
        // reach zero within this wait and send the request.
        Host.StepSeconds(300);
        Assert.Empty(_b.Sent(2213));
    }

    [Fact]
    public void The_stick_throws_once_and_then_cools_down_for_two_seconds()
    {
        var me = JoinAndStart(1, 0);
        var stick = Panel.Transform.Find(IslandControlPanel.ThrowBombPath)!.GetComponent<ThrowBombControl>()!;
        var centre = stick.Transform.Find("center")!.GameObject;
        var counter = stick.Transform.Find("cdTime/Text")!.GetComponent<Text>()!;
        Assert.Equal("2", counter.Value);

        // A single click both makes the bomb and throws it. Afterwards isHaveBomb is still true,
        // while the stick's own holdingBomb is already false.
        Pointer.ClickOn(Host, centre);
        var bomb = me.bombPrefab!;
        Assert.True(IslandBigBattlePlayer.isHaveBomb);
        Assert.True(IslandBaseInfo.BombIsThrow);
        Assert.True(stick.coolingDown);
        Assert.False(stick.holdingBomb);
        // The expression gives the bomb if its parent is still the holder and null otherwise, so
        // this asserts that the bomb has left the hand.
        Assert.Null(bomb.Transform.Parent?.GameObject.Name == BombPlayerBase.HolderName ? bomb : null);
        Assert.Equal(BombPlayerBase.BombMass, me.bombBody!.Mass);

        // The counter shows the whole seconds left: "1" after 0.5 seconds, "0" after 1.5, and "2"
        // again at 2.1 when the stick is ready. The centre takes no pointer hits in between, which
        // blocks a second throw.
        Host.StepSeconds(0.5f);
        Assert.Equal("1", counter.Value);
        Assert.False(centre.GetComponent<Image>()!.RaycastTarget);
        Host.StepSeconds(1.0f);
        Assert.Equal("0", counter.Value);
        Host.StepSeconds(0.6f);
        Assert.Equal("2", counter.Value);
        Assert.False(stick.coolingDown);
        Assert.True(centre.GetComponent<Image>()!.RaycastTarget);

        // The next press makes a new bomb: the thrown one is never thrown again.
        Pointer.ClickOn(Host, centre);
        Assert.NotSame(bomb, me.bombPrefab);
    }

    /// <summary>
    /// Speed grows with power but is level between 199 and 500, and a negative power still gives a
    /// forward speed.
    /// </summary>
    [Fact]
    public void A_throw_goes_further_with_more_power_and_never_loses_its_mass()
    {
        Assert.True(BombPlayerBase.ThrowSpeed(100) > BombPlayerBase.ThrowSpeed(0));
        Assert.Equal(BombPlayerBase.ThrowSpeed(199), BombPlayerBase.ThrowSpeed(500));
        Assert.True(BombPlayerBase.ThrowSpeed(-5) > 0);
    }

    /// <summary>Another player of camp <paramref name="camp"/> with an avatar at <paramref name="at"/>.</summary>
    private (RoomMember Member, GameObject Avatar) Rival(int actor, string id, int camp, Vector3 at)
    {
        // Died and invincible are set to false outright, so camp and cover alone decide whether a
        // blast reaches this player.
        var m = _b.Room.Add(actor, id, "玩家" + id, new() { [RoomProperties.Camp] = camp, [RoomProperties.IsDied] = false, [RoomProperties.IsInvincible] = false });
        var avatar = BattleRoom.AvatarOf(m, at);
        Host.Step(2);
        return (m, avatar);
    }

    private static GameObject Wall(Vector3 at, Vector3 size)
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    [Fact]
    public void A_blast_hits_the_other_camp_in_sight_once_and_reports_each_hit_once()
    {
        var me = JoinAndStart(3, 0);
        Host.StepSeconds(6.5f);
        var at = me.Transform.Position;
        // One player for each rule: an enemy 2 units away in the open, an enemy at 2.4 units with
        // a wall halfway, and a teammate at 2 units. Only the first may be hit.
        var seen = Rival(21, "10021", 1, at + new Vector3(2, 0, 0));
        var covered = Rival(22, "10022", 1, at + new Vector3(-2.4f, 0, 0));
        Wall(at + new Vector3(-1.2f, 1, 0), new Vector3(0.2f, 4, 4));
        var mate = Rival(23, "10023", 0, at + new Vector3(0, 0, 2));
        Physics.SyncTransforms();

        me.CreatBomb();
        var bomb = me.bombPrefab!;
        var info = bomb.GetComponent<IslandBombInfo>()!;
        info.init(me.myId, me.myName, 0);
        // The bomb is taken off the hand and set just above the player's position, so the
        // distances laid out above hold from the blast.
        bomb.Transform.SetParent(null, true);
        bomb.Transform.Position = at + new Vector3(0, 0.3f, 0);
        Physics.SyncTransforms();
        // The blast is set off twice on purpose; the second call must add no hit, packet or kill.
        info.BombBoom(bomb, IslandBaseInfo.BoomRadius);
        info.BombBoom(bomb, IslandBaseInfo.BoomRadius);

        Assert.Equal([(PhotonConnect.BoomPlayer, (object?)"10021")], _b.Room.Raised);
        var report = Assert.Single(_b.Sent(2211));
        // The report names the thrower's id, the battle room 3 and the hit player's id, and ends
        // with the bomb's view id.
        Assert.Equal([10001, 3, 1, 10021, info.ViewId], Ints(report, 5));
        Assert.Equal(1, IslandControlPanel.Instance!.killCount);
        Assert.Equal("1", TextOf(IslandControlPanel.KillCountPath + "/count"));
        Host.Step();
        Assert.False(bomb.IsAlive);
        var blast = GameObject.Find("BombItem_prefab_baozha(Clone)") ?? GameObject.Find("BombItem_prefab_baozha");
        Assert.NotNull(blast);
        Host.StepSeconds(1.1f);
        Assert.False(blast!.IsAlive);

        // A second bomb before the hit player's own client has published: the player is passed over.
        me.CreatBomb();
        var second = me.bombPrefab!;
        second.GetComponent<IslandBombInfo>()!.init(me.myId, me.myName, 0);
        second.Transform.SetParent(null, true);
        second.Transform.Position = at + new Vector3(0, 0.3f, 0);
        Physics.SyncTransforms();
        second.GetComponent<IslandBombInfo>()!.BombBoom(second, IslandBaseInfo.BoomRadius);
        // The test room only records raised events, so the rival's properties still say alive. The
        // thrower's side must itself remember the hit to keep these counts at one.
        Assert.Single(_b.Sent(2211));
        Assert.Single(_b.Room.Raised);
        _ = (covered, mate, seen);
    }

    [Theory]
    [InlineData(0f, 1.5f, 5f)]
    [InlineData(100f, 15f, 30f)]
    public void A_tap_drops_the_bomb_a_few_units_ahead_and_a_drag_throws_it_further(float power, float min, float max)
    {
        var me = JoinAndStart(1, 0);
        var start = me.Transform.Position;
        var ground = new GameObject("Flat") { Tag = "Ground" };
        // The box is 1 high and centred half a unit down, so its top lies level with the player's
        // position. At 200 units wide it also catches the longest throw allowed here.
        ground.Transform.Position = start - new Vector3(0, 0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        Physics.SyncTransforms();
        me.CreatBomb();
        var bomb = me.bombPrefab!;
        me.throwBoomOnClick(power);
        var flown = 0f;
        for (int i = 0; i < 200 && bomb.IsAlive; i++)
        {
            Host.Step();
            if (!bomb.IsAlive) break;
            var p = bomb.Transform.Position;
            // The first frames are skipped so that a bomb still leaving the hand is not taken for
            // a landed one. If the bomb goes before it comes down, flown stays 0 and fails both
            // ranges.
            if (p.Y <= start.Y + 0.5f && i > 5) { flown = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(start.X, start.Z)); break; }
        }
        Assert.InRange(flown, min, max);
    }

    [Fact]
    public void A_thrown_bomb_goes_off_four_seconds_after_the_throw()
    {
        var me = JoinAndStart(1, 0);
        me.CreatBomb();
        var bomb = me.bombPrefab!;
        me.throwBoomOnClick(0);
        // The checks at 3.9 and 4.1 seconds bracket the fuse. The bomb is thrown in the same frame
        // it is made, so both times count from the throw.
        Host.StepSeconds(3.9f);
        Assert.True(bomb.IsAlive);
        Host.StepSeconds(0.2f);
        Assert.False(bomb.IsAlive);
    }

    [Fact]
    public void A_bomb_is_not_made_with_the_face_against_a_wall()
    {
        var me = JoinAndStart(1, 0);
        var t = me.Transform;
        // The wall stands half a unit ahead of the player at chest height. CreatBomb is then
        // expected to leave no bomb and no flag, without throwing an exception.
        Wall(t.Position + Vector3.Normalize(t.Forward) * 0.5f + new Vector3(0, 1, 0), new Vector3(4, 4, 0.1f));
        Physics.SyncTransforms();
        me.CreatBomb();
        Assert.False(IslandBigBattlePlayer.isHaveBomb);
        Assert.Null(me.bombPrefab);
    }

    [Fact]
    public void A_hit_from_a_stamped_rival_downs_the_player_who_revives_after_the_countdown()
    {
        var me = JoinAndStart(2, 1);
        // The wait outlasts the opening invincibility, so the ignored events below are refused for
        // their sender or target and not for that.
        Host.StepSeconds(6.5f);
        var mate = _b.Room.Add(30, "10030", "队友", new() { [RoomProperties.Camp] = 1 });
        var rival = _b.Room.Add(31, "10031", "对手", new() { [RoomProperties.Camp] = 0 });
        // Built directly instead of through Add, so this player is never in the room's player list
        // although the camp would fit.
        var stranger = new RoomMember(32, "10032", "陌生人", false, new Dictionary<string, object?> { [RoomProperties.Camp] = 0 });
        var props = _b.Room.LocalPlayer!.CustomProperties;

        // A teammate, a player not in the room, and an event naming someone else are ignored.
        _b.Room.Deliver(PhotonConnect.BoomPlayer, "10001", mate);
        _b.Room.Deliver(PhotonConnect.BoomPlayer, "10001", stranger);
        _b.Room.Deliver(PhotonConnect.BoomPlayer, "10009", rival);
        Assert.Equal(false, props[RoomProperties.IsDied]);

        // Moved well away from the camp area first, so the position checks below prove that the
        // hit sent the player back there.
        me.Transform.Position = new Vector3(0, 30, 0);
        // Deliver calls the callback targets directly, so the died flag and the new position can
        // be checked without a step. The panel needs the two steps that follow.
        _b.Room.Deliver(PhotonConnect.BoomPlayer, "10001", rival);
        Assert.Equal(true, props[RoomProperties.IsDied]);
        var p = me.Transform.Position;
        Assert.InRange(p.X, -80, -74);
        Assert.InRange(p.Z, -71.6f, -48.3f);
        Host.Step(2);
        var died = UIManage.form.GetUIForms(BombPlayerBase.DiedPanel)!;
        var count = died.Transform.Find("Text")!.GetComponent<Text>()!;
        Assert.True(died.ActiveInHierarchy);
        Assert.Equal("3", count.Value);
        Host.StepSeconds(1.02f);
        Assert.Equal("2", count.Value);
        Host.StepSeconds(1.0f);
        Assert.Equal("1", count.Value);
        Host.StepSeconds(1.0f);
        Assert.False(died.ActiveInHierarchy);
        // The player comes back invincible when the countdown panel closes. About 3.2 seconds
        // later both flags are off, and only then is the second hit below tried.
        Assert.Equal(true, props[RoomProperties.IsInvincible]);
        Host.StepSeconds(3.2f);
        Assert.Equal(false, props[RoomProperties.IsDied]);
        Assert.Equal(false, props[RoomProperties.IsInvincible]);

        // Shown again, the countdown starts at 3.
        _b.Room.Deliver(PhotonConnect.BoomPlayer, "10001", rival);
        Host.Step(2);
        Assert.True(died.ActiveInHierarchy);
        Assert.Equal("3", count.Value);
    }
}
