/*
 * Turns the role wheels of the casting and water panels with simulated drags at 50 frames a
 * second, over a fake bag reply. Open shows a panel, waits for the wheel's centre to receive items
 * and returns that centre, from which the helpers read the active items, their names and the turn
 * angle. The bag size is read when the request arrives, so a test has to set it before calling
 * Open. Expected speeds and angles are worked out from the fixed frame time.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tarn.Client.Tests.Net;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Economy;

/// <summary>The two role wheels on the manual clock, turned with a mouse drag as touch 0.</summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class RoleWheelTests : IDisposable
{
    private const string Casting = CastingUIPanel.PanelName;
    private const string Water = WaterPanel.PanelName;

    private readonly FakeWebTransport _web = new();
    private readonly ClientWorld _world;
    /// <summary>
    /// Number of drops in the next bag reply; 12 is more than the seven items a wheel shows, so by
    /// default there is something left to turn to.
    /// </summary>
    private int _bag = 12;

    public RoleWheelTests()
    {
        _world = new ClientWorld(() =>
        {
            ClientSeams.WebTransport = _web;
            PostManage.ipConfig = "http://127.0.0.1:5123";
        });
        // The lambda reads the bag size at each request, not here. Calls to other paths get an
        // empty object.
        _web.Reply = r => Task.FromResult(new WebPostReply(200, r.Url.AbsolutePath == WaterPanelData.NewBagPath ? Bag(_bag) : "{}"));
        // The table has to be registered under its name before ReadFromCSV can read it by that
        // name.
        Tarn.Client.Tests.Activities.ActivityWorld.Table("_Role", File.ReadAllText(Path.Combine(Repo.Content, "tables", "_Role.csv")));
        ReadRoleData.ReadFromCSV("_Role");
        GMEVoice.UserId = Player.userID = "10001";
        // Gives 0.02 seconds a frame, so a decay of 5 a second takes 0.1 off the speed in each
        // frame.
        Host.FrameTime = 1 / 50f;
    }

    public void Dispose() => _world.Dispose();

    private HeadlessHost Host => _world.Host;

    /// <summary>The new bag call's reply: <paramref name="n"/> drops, types 1 to 9 in turn.</summary>
    private static string Bag(int n) => new JsonObject
    {
        ["code"] = "0", ["msg"] = "success", ["virtualStringLists"] = new JsonArray(),
        ["productIdList"] = new JsonArray([.. Enumerable.Range(0, n).Select(i => (JsonNode)new JsonArray(100 + i, 10000 + i % 9 + 1))]),
    }.ToJsonString();

    /// <summary>
    /// Items appear once the bag reply has been handled, so this polls for up to 60 frames and then
    /// steps five more for them to settle. The throw covers a centre object that was not found.
    /// </summary>
    private Transform Open(string panel)
    {
        VoskKestTool.Instance.ShowUIPanel(panel);
        var centre = (Transform?)null;
        Host.StepUntil(() => (centre = UIManage.form.GetUIForms(panel)?.Transform.Find("RolePanel/Center")) is { ChildCount: > 0 }, 60);
        Host.Step(5);
        return centre ?? throw new InvalidOperationException(panel + " shows no wheel");
    }

    /// <summary>
    /// The finger handler sits on the parent of the centre, not on the centre that turns.
    /// </summary>
    private static RouletteFingers Fingers(Transform centre) => centre.Parent!.GetComponent<RouletteFingers>()!;

    private static List<Transform> Shown(Transform centre) => centre.Children.Where(c => c.GameObject.ActiveSelf).ToList();

    /// <summary>
    /// Joins the names in child order, so the text changes when an item is recycled to the other
    /// end as well as when its content changes.
    /// </summary>
    private static string Names(Transform centre) => string.Join(",", Shown(centre).Select(c => c.Find("Text")!.GetComponent<Text>()!.Value));

    /// <summary>
    /// Maps an angle into the range from -180 up to but not including 180, so that turns near zero
    /// compare directly: 350 becomes 890 % 360 - 180 = -10.
    /// </summary>
    private static float Z(Transform t) => (t.LocalEulerAngles.Z % 360 + 540) % 360 - 180;

    /// <summary>
    /// Columns are panel, bag size and items shown: a bag of 12 fills seven slots, while smaller
    /// bags show what they have.
    /// </summary>
    public static TheoryData<string, int, int> Bags => new()
    {
        { Casting, 12, 7 }, { Casting, 3, 3 }, { Water, 12, 7 }, { Water, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Bags))]
    public void A_wheel_at_rest_shows_the_bag_from_its_first_entry_on_the_slots(string panel, int bag, int shown)
    {
        _bag = bag;
        var centre = Open(panel);
        Host.Step(30);
        var items = Shown(centre);
        Assert.Equal(shown, items.Count);
        var border = centre.Parent!.Find("Border")!;
        for (int i = 0; i < items.Count; i++)
        {
            // Slot i is child i of the border, and the bag deals types in turn, so item i must
            // bear the name of role i + 1.
            Assert.True(Vector3.Distance(border.GetChild(i).Position, items[i].Position) < 0.01f, $"item {i} off its slot");
            Assert.Equal(ReadRoleData.GetIpModelData(i % 9 + 1)!.Name, items[i].Find("Text")!.GetComponent<Text>()!.Value);
        }
        // Just the first item may have its background lit.
        Assert.True(items[0].Find("Ico/bg")!.GameObject.ActiveSelf);
        Assert.All(items.Skip(1), t => Assert.False(t.Find("Ico/bg")!.GameObject.ActiveSelf));
    }

    /// <summary>Drags of 3 moves from (x, 300): the wheel takes the last move's rise over 5 as its speed, or ignores the drag.</summary>
    public static TheoryData<string, int, float, int, bool> Drags => new()
    {
        { Casting, 12, 320, 60, true },    // x at most 1280 / 4
        { Casting, 12, 321, 60, false },   // right of the casting region
        { Water, 12, 426, 60, true },      // x at most 1280 / 3, rounded down
        { Water, 12, 427, 60, false },
        { Casting, 12, 100, -60, false },  // past the head of the list
        { Casting, 7, 100, 60, false },    // the whole list shown: both ends
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_in_the_wheel_region_sets_the_speed_unless_it_pushes_past_an_end(string panel, int bag, float x, int rise, bool turns)
    {
        _bag = bag;
        var centre = Open(panel);
        var fingers = Fingers(centre);
        var before = Z(centre);
        // Three moves split the rise evenly. A rise of 60 makes the last move 20, so the speed is
        // 20 / 5 = 4, less two frames of 0.1, which leaves 3.8.
        Pointer.Drag(Host, new Vector2(x, 300), new Vector2(x, 300 + rise), 3);
        if (turns)
        {
            // The rise of the last move over 5, less the decay of that move's own frame and of the release frame.
            Assert.Equal(rise / 3f / 5 - 2 * 5 * Host.FrameTime, fingers.wheelSpeed, 3);
            Assert.NotEqual(before, Z(centre));
        }
        else
        {
            Assert.Equal(0, fingers.wheelSpeed);
            // An ignored drag must leave the angle untouched as well as the speed.
            Assert.Equal(before, Z(centre));
        }
    }

    [Fact]
    public void The_turn_decays_by_five_a_second_to_exactly_zero_and_the_items_stay_upright()
    {
        var centre = Open(Casting);
        var fingers = Fingers(centre);
        // A single move of 30 gives 30 / 5 = 6 before decay, slow enough for the wheel to stop
        // within a short run of frames.
        Pointer.Drag(Host, new Vector2(100, 300), new Vector2(100, 330), 1);
        var dt = Host.FrameTime;
        var speed = fingers.wheelSpeed;
        Assert.True(speed > 1, $"speed {speed}");
        var angle = Z(centre);
        Host.Step();
        // A frame turns the wheel by the speed it had at the start of that frame and lowers the
        // speed afterwards: at 5.8 it turns 0.58 degrees and goes on at 5.7.
        Assert.Equal(angle + speed * 5 * dt, Z(centre), 3);
        Assert.Equal(speed - 5 * dt, fingers.wheelSpeed, 4);

        // The rest of the turn: the speed falls by 5·dt a frame to (about) 0, under the 0.01 below which the wheel rests.
        var frames = (int)MathF.Ceiling((speed - 5 * dt) / (5 * dt)) + 1;
        Host.Step(frames);
        Assert.InRange(fingers.wheelSpeed, 0, 0.01f);
        var stopped = Z(centre);
        Assert.True(stopped > 1, $"turned {stopped}");
        // Twenty further frames show that what is left of the speed no longer moves the wheel.
        Host.Step(20);
        Assert.Equal(stopped, Z(centre));
        // These are world angles, so they stay at zero only if the items turn back against the
        // centre.
        Assert.All(Shown(centre), item => Assert.Equal(0, (item.EulerAngles.Z % 360 + 540) % 360 - 180, 2));
    }

    /// <summary>The role model the wheel shows first, and the one a tap shows, where the role-view camera draws it over
    /// the panel's view anchor.</summary>
    [Theory]
    [InlineData(Casting)]
    [InlineData(Water)]
    public void The_preview_model_stands_in_the_role_view_over_the_view_anchor(string panel)
    {
        // The main camera is created before the panel opens, because the role-view camera is
        // expected in its stack.
        new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var centre = Open(panel);
        var anchor = Pointer.ScreenCentre(UIManage.form.GetUIForms(panel)!.Transform.Find("ThirdCameraView/RawImage")!.GameObject);
        var camera = VoskKestTool.Instance.uiCamera!;
        Assert.Contains(camera, Camera.Main!.CameraStack);
        // Expects exactly one model, so one left over from an earlier choice fails. It must bear
        // the role's name, be on a layer the camera draws, project to within 1 pixel of the anchor
        // and lie between the clip planes.
        void Shows(int role)
        {
            var model = Assert.Single(VoskKestTool.Instance.uiCameraObj!.Transform.Children).GameObject;
            Assert.Equal($"RoleView_Prefab_{role}(Clone)", model.Name);
            Assert.NotEqual(0, camera.CullingMask & (1 << model.Layer));
            var seen = camera.WorldToScreenPoint(model.Transform.Position);
            Assert.True(Vector2.Distance(anchor, new Vector2(seen.X, seen.Y)) < 1 && seen.Z > camera.NearClipPlane && seen.Z < camera.FarClipPlane, $"model seen at {seen}, anchor {anchor}");
        }
        Shows(1);
        // The second item is role 2, as the bag deals types in turn, so tapping it must replace
        // model 1 with model 2.
        Pointer.ClickOn(Host, Shown(centre)[1].Find("Ico")!.GameObject);
        Host.Step(2);
        Shows(2);
    }

    [Fact]
    public void Turning_far_recycles_the_head_into_the_next_entry_and_a_turn_back_brings_it_again()
    {
        var centre = Open(Casting);
        var first = Names(centre);
        // Repeats fast upward drags until the names change, which shows that an item was recycled;
        // the limit of 40 ends the loop if none ever is.
        for (int i = 0; i < 40 && Names(centre) == first; i++)
            Pointer.Drag(Host, new Vector2(100, 200), new Vector2(100, 500), 1);
        Host.Step(200);
        var turned = Names(centre);
        Assert.NotEqual(first, turned);
        var roulette = centre.GetComponent<CastingRoleRoulette>()!;
        Assert.True(roulette.headIndex > 0);
        Assert.Equal(7, Shown(centre).Count);
        // The head index tells how many entries have left at the front. At 2, the last five of the
        // first names must equal the first five of the names now shown.
        Assert.Equal(first.Split(',').Skip(roulette.headIndex), turned.Split(',').Take(7 - roulette.headIndex));

        // Downward drags bring the head back. The 100 frames after each let the turn act on the
        // index before it is tested again.
        for (int i = 0; i < 80 && roulette.headIndex > 0; i++)
        {
            Pointer.Drag(Host, new Vector2(100, 500), new Vector2(100, 200), 1);
            Host.Step(100);
        }
        Assert.Equal(0, roulette.headIndex);
        Assert.Equal(first, Names(centre));
    }

    [Fact]
    public void The_compound_wheel_turned_to_its_tail_turns_back_to_the_human_roles_at_its_head()
    {
        // This test needs its own reply because Bag leaves the virtual list empty. The single
        // virtual entry is expected to put two human roles ahead of the twelve drops.
        _web.Reply = r => Task.FromResult(new WebPostReply(200, r.Url.AbsolutePath == WaterPanelData.NewBagPath ? new JsonObject
        {
            ["code"] = "0", ["msg"] = "success", ["virtualStringLists"] = new JsonArray(new JsonArray(900, 10010, 10011)),
            ["productIdList"] = new JsonArray([.. Enumerable.Range(0, 12).Select(i => (JsonNode)new JsonArray(100 + i, 10000 + i % 9 + 1))]),
        }.ToJsonString() : "{}"));
        var centre = Open(Water);
        var first = Names(centre);
        Assert.StartsWith("女孩,男孩,", first);
        var bag = RoleCameraController.Find()!.roleWaterData;
        // IsNotTail is true once the window has reached the tail, so the loop drags until then.
        // The check on the last shown name against the last entry of the full list confirms that
        // reading.
        for (int i = 0; i < 200 && !bag.IsNotTail(); i++) { Pointer.Drag(Host, new Vector2(100, 200), new Vector2(100, 500), 1); Host.Step(20); }
        Host.Step(200);
        Assert.True(bag.IsNotTail());
        Assert.EndsWith(bag.allData[^1].color, Names(centre));

        // IsNotHead likewise turns true at the head, which ends the drags back.
        for (int i = 0; i < 200 && !bag.IsNotHead(); i++) { Pointer.Drag(Host, new Vector2(100, 500), new Vector2(100, 200), 1); Host.Step(20); }
        Host.Step(200);
        // The same seven names in the same order, human roles included, must return after the full
        // trip.
        Assert.Equal(first, Names(centre));
        Assert.Equal(7, Shown(centre).Count);
    }
}
