/*
 * Runs the open-world bomb code and the skill button in a `BombWorld`, where pushed packets and
 * raised room events are kept for inspection. `Enter` must come first in the bomb and respawn
 * tests, because it connects the player and yields the avatar's component. These tests then make,
 * throw or set off a bomb, or deliver a hit, and check the scene, the player's room properties and
 * what was sent. The skill test needs only the interface and builds its button from JSON.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Client.Tests.Hud;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Activities;

/// <summary>Open-world bombs, bombs of other players, and the invisibility skill button.</summary>
[Collection(FrameCollection.Name)]
public sealed class OpenWorldBombTests : IDisposable
{
    private readonly BombWorld _b = new(seed: 11);

    public void Dispose() => _b.Dispose();

    private HeadlessHost Host => _b.Host;

    private IslandBigBattlePlayer101 Enter() => _b.Enter().GetComponent<IslandBigBattlePlayer101>()!;

    /// <summary>
    /// Builds a target the blast can find: the beast tag marks it and the box collider gives
    /// physics something to hit.
    /// </summary>
    private GameObject Beast(string name, Vector3 at)
    {
        var beast = new GameObject(name) { Tag = BombInfoBase.BeastTag };
        beast.Transform.Position = at;
        beast.AddComponent<BoxCollider>();
        return beast;
    }

    [Fact]
    public void Making_a_bomb_costs_one_bomb_whether_or_not_it_is_thrown()
    {
        var me = Enter();
        Player.BombCount = 2;
        // The count drops from 2 to 1 here, and the packet goes out with it, although no throw
        // follows.
        me.CreatBomb();
        Assert.True(IslandBigBattlePlayer101.isHaveBomb);
        Assert.Equal(1, Player.BombCount);
        var cut = Assert.Single(_b.Sent(IslandBigBattlePlayer101.CutBombMessage));
        // Reading starts from the packet's current position, so it is taken back to the beginning
        // first.
        cut.Rewind();
        Assert.Equal(10001, cut.ReadInt());
        Assert.Equal(false, _b.Room.LocalPlayer!.CustomProperties[RoomProperties.IsThrowBomb]);
        Assert.Equal(false, me.bombPrefab!.GetComponent<IslandBombInfo101>()!.propertyTable[RoomProperties.IsThrow]);
    }

    [Fact]
    public void A_blast_next_to_two_year_beasts_hides_both_and_tells_the_server_nothing()
    {
        var me = Enter();
        var at = me.Transform.Position;
        var a = Beast("小年兽1", at + new Vector3(1.5f, 0.5f, 0));
        var b = Beast("小年兽2", at + new Vector3(-1.5f, 0.5f, 0));
        var far = Beast("小年兽3", at + new Vector3(9, 0.5f, 0));
        me.CreatBomb();
        // Making the bomb has already pushed a packet; clearing here leaves only what the throw
        // and the blast send.
        _b.Pack.Pushed.Clear();
        me.throwBoomOnClick(0);
        // Kept in a local because the bomb is destroyed by the blast and must still be asked
        // whether it is alive.
        var bomb = me.bombPrefab!;
        bomb.Transform.Position = at + new Vector3(0, 0.3f, 0);
        // The throw has set the bomb moving. Kinematic, it stays where it was put, between the two
        // beasts at 1.5 units and well short of the one at 9.
        bomb.GetComponent<Rigidbody>()!.IsKinematic = true;
        // Positions were written straight to the transforms, so physics has to take them over
        // before the blast looks for colliders.
        Physics.SyncTransforms();
        // The bomb goes off by itself within this time; nothing here sets it off.
        Host.StepSeconds(3.1f);
        Assert.False(bomb.IsAlive);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(far.ActiveSelf);
        Assert.DoesNotContain(_b.Pack.Pushed, p => p.packHead is 2211 or 2627 or 2229);
        Assert.Empty(_b.Room.Raised);
    }

    [Fact]
    public void A_bomb_of_another_player_going_off_here_reports_nothing()
    {
        var me = Enter();
        var at = me.Transform.Position;
        var thrower = _b.Room.Add(40, "10040", "别人", new() { [RoomProperties.Id] = "10040", [RoomProperties.IsThrow] = true });
        // Neither dead nor invincible, the victim is open to a hit, so the silence checked below
        // comes from whose bomb it is.
        var victim = _b.Room.Add(41, "10041", "路人", new() { [RoomProperties.IsDied] = false, [RoomProperties.IsInvincible] = false });
        BattleRoom.AvatarOf(victim, at + new Vector3(1.5f, 0, 0));
        var template = AssetsManage.Instance.LoadAsset<GameObject>(IslandBigBattlePlayer101.BombAddress + ".prefab")!;
        // Owner and `IsMine` are set through the spawn callback, which makes this the local copy
        // of a bomb that belongs to someone else.
        var copy = RoomView.Spawn(template, at + new Vector3(0, 0.3f, 0), Quaternion.Identity, v => { v.Owner = thrower; v.IsMine = false; });
        Host.Step(2);
        Physics.SyncTransforms();
        copy.GetComponent<IslandBombInfo101>()!.BombBoom(copy, IslandBaseInfo101.BoomRadius);
        Host.Step();
        // Unlike the player's own bomb, the copy outlives its blast on this client.
        Assert.True(copy.IsAlive);
        Assert.Empty(_b.Room.Raised);
        Assert.DoesNotContain(_b.Pack.Pushed, p => p.packHead == 2211);
    }

    [Fact]
    public void A_player_hit_in_the_main_scene_respawns_in_its_range()
    {
        var me = Enter();
        _b.World.LoadScene("Main");
        var rival = _b.Room.Add(50, "10050", "对手", new());
        // The payload is the id of the player hit, here the local one, and the rival is the
        // sender.
        _b.Room.Deliver(PhotonConnect.BoomPlayer, "10001", rival);
        var p = me.Transform.LocalPosition;
        Assert.InRange(p.X, 500, 520);
        Assert.Equal(36, p.Y);
        Assert.InRange(p.Z, 4590, 4620);
        Assert.Equal(true, _b.Room.LocalPlayer!.CustomProperties[RoomProperties.IsDied]);
        // The move to the respawn area is immediate, but the died flag stays up for some seconds
        // and is down again by 6.2.
        Host.StepSeconds(6.2f);
        Assert.Equal(false, _b.Room.LocalPlayer!.CustomProperties[RoomProperties.IsDied]);
    }

    /// <summary>
    /// Icon and Cooling stretch over the whole button and take no raycasts, so a click reaches the
    /// root's image and its `Button`. Cooling is a filled image that starts empty.
    /// </summary>
    private const string SkillButton = """
        {"name": "SkillBtn", "rect": true, "layer": "UI",
         "components": [{"type": "RectTransform", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [120, 120]},
                        {"type": "Image", "color": "#ffffff"}, {"type": "Button"}, {"type": "InvisibleBtn"}],
         "children": [
           {"name": "Icon", "rect": true, "layer": "UI", "components": [{"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}, {"type": "Image", "raycastTarget": false}]},
           {"name": "Cooling", "rect": true, "layer": "UI", "components": [{"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}, {"type": "Image", "_type": "Filled", "fillAmount": 0, "raycastTarget": false}]}]}
        """;

    [Fact]
    public void The_skill_switches_on_then_off_and_cools_down_for_its_time()
    {
        var button = EngineObject.Instantiate(Template.FromJson(SkillButton).Prototype, UIManage.coreDate.generalFull!, false);
        Host.Step();
        var skill = button.GetComponent<InvisibleBtn>()!;
        int on = 0, off = 0;
        // The 5 is the cooldown in seconds; the callbacks count how often the skill is switched on
        // and off.
        skill.Init(5, () => on++, () => off++);
        Pointer.ClickOn(Host, button);
        // State 2 means the next press switches off, state 1 that it switches on.
        Assert.Equal((1, 0, 2), (on, off, skill.skillState));
        Pointer.ClickOn(Host, button);
        Assert.Equal((1, 1), (on, off));
        var fill = skill.coolingImage!;
        Assert.False(button.GetComponent<Button>()!.Interactable);
        // Halfway through the 5 seconds the fill must lie strictly between empty and full. The
        // later 2.6 seconds bring the total to 5.1, just past the end.
        Host.StepSeconds(2.5f);
        Assert.InRange(fill.FillAmount, 0.01f, 0.99f);
        // The click helper throws on a button that is not interactable, so this press never
        // reaches the skill.
        Assert.Throws<InvalidOperationException>(() => Pointer.ClickOn(Host, button));
        Host.StepSeconds(2.6f);
        Assert.Equal(0, fill.FillAmount);
        Assert.True(button.GetComponent<Button>()!.Interactable);
        Assert.Equal(1, skill.skillState);

        // Shown again while the avatar is invisible, the next press switches the skill off.
        PlayerPhotonManager.InvisibleState = true;
        button.SetActive(false);
        button.SetActive(true);
        Pointer.ClickOn(Host, button);
        Assert.Equal((1, 2), (on, off));
    }
}
