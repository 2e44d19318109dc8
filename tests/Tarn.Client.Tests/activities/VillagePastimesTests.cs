/*
 * Runs the shipped village scene with its Lua scripts and plays through its pastimes the way a
 * player would. A test looks up scene objects by path, walks the avatar into a volume, and then
 * uses a column button, a click button or the capture button. Results are read from panels, object
 * states and the packs pushed to the network double. Because the behaviour comes from scripts, a
 * LogCapture collects log lines and some assertions print the Lua ones on failure. Paths and child
 * positions in the scene are therefore part of what these tests rely on.
 */
using System.Numerics;
using Tarn.Client.Tests.Facades.Lua;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Activities;

/// <summary>
/// The first village as shipped (its generated scene and the game's scripts): each pastime is reached by walking into
/// its place, and its opener does what the player expects there.
/// </summary>
[Collection(FrameCollection.Name)]
public sealed class VillagePastimesTests : IDisposable
{
    private readonly ActivityWorld _w = new("FreshVillage", shipped: "FreshVillage");
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Only log lines that mention Lua are kept, so a failed assertion shows a script error instead
    /// of a bare mismatch.
    /// </summary>
    private string Errors => string.Join("\n", _log.Lines.Where(l => l.Text.Contains("Lua", StringComparison.Ordinal)).Select(l => l.Text));

    private static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("the village has no " + path);

    /// <summary>Where the volume's trigger box lies: its floor centre.</summary>
    private static Vector3 Inside(string volume)
    {
        var o = Find(volume);
        var box = o.GetComponent<BoxCollider>();
        // The box's centre is added as a plain offset, so rotation or scale of the volume isn't
        // taken into account. Its height is dropped to keep the avatar on the floor.
        return o.Transform.Position + (box is null ? Vector3.Zero : new Vector3(box.Center.X, 0, box.Center.Z));
    }

    /// <summary>The camera's heading, along which the capture button looks.</summary>
    private static Vector3 Ahead
    {
        get
        {
            var f = Camera.Main!.Transform.Forward;
            return Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        }
    }

    /// <summary>Stands a few steps before <paramref name="target"/>, looking at it, and lets the camera settle.</summary>
    private void Face(GameObject target)
    {
        // The avatar is set back along the current camera heading, which puts the target straight
        // ahead without turning the camera.
        _w.StandAt(target.Transform.Position - Ahead * 4);
        _w.Host.Step(20);
    }

    private static SearchSystem Search => ControlManage.instance!.characterMovement!.searchSystem!;
    private static GameObject CaptureButton => ControlManage.instance!.characterMovement!.captureBtn!;

    /// <summary>
    /// A missing panel, child or text component gives null, so a comparison fails with a readable
    /// message instead of an exception.
    /// </summary>
    private static string? PopUpText() =>
        ActivityWorld.Panel(PopUpWindowTool.PanelKey)?.Transform.Find(PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value;

    private static string Label(Transform t, string path) => t.Find(path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_zither_spot_offers_playing_and_the_button_sits_the_player_at_the_instrument()
    {
        _w.StandAt(Inside("ZitherSpot"));
        Assert.True(ActivityWorld.ColumnLabels().SequenceEqual(["弹奏"]), Errors);
        // Leaving has to clear the button, and the walk back in then makes a fresh entry for the
        // click.
        _w.StandAt(Inside("ZitherSpot") + new Vector3(0, 0, -8));
        Assert.Empty(ActivityWorld.ColumnLabels());

        _w.StandAt(Inside("ZitherSpot"));
        Pointer.ClickOn(_w.Host, _w.ColumnButton("弹奏"));
        _w.Host.Step(3);
        Assert.NotNull(ActivityWorld.Panel(PlayMusicManager.PanelName));
        Assert.Empty(ActivityWorld.ColumnLabels());
    }

    [Fact]
    public void In_the_treasure_field_the_capture_button_picks_up_boxes_and_the_compass_points()
    {
        _w.StandAt(Inside("TreasureField"));
        Assert.True(FunctionalSystem.Instance.currentFunciton is TreasureFunction { functionType: (int)FunctionType.Search }, Errors);
        Assert.NotNull(ActivityWorld.Panel("DigTrrasure_Prefab_ComPassPopUp"));

        var box = Find("TreasureField/Boxes/TreasureBox_2");
        Face(box);
        Assert.Same(box, Search.searchObj);
        // The highlight is addressed by position as the box's fourth child, so reordering the
        // children in the scene breaks this check.
        Assert.True(box.Transform.GetChild(3).GameObject.ActiveSelf, "the targeted box is highlighted");
        Pointer.ClickOn(_w.Host, CaptureButton);
        _w.Host.Step(2);
        // The field's box is only deactivated. The TreasureBox found next is a separate object,
        // the one that plays the reveal.
        Assert.False(box.ActiveSelf);
        Assert.NotNull(EngineObject.FindObjectOfType<TreasureBox>());

        // Forty units is outside the field, where both the function and the compass must be gone.
        _w.StandAt(Inside("TreasureField") + new Vector3(40, 0, 0));
        Assert.Null(FunctionalSystem.Instance.currentFunciton);
        Assert.Null(ActivityWorld.Panel("DigTrrasure_Prefab_ComPassPopUp"));
    }

    [Fact]
    public void On_the_pigeon_square_the_capture_button_catches_pigeons()
    {
        _w.StandAt(Inside("PigeonSquare"));
        Assert.True(FunctionalSystem.Instance.currentFunciton is Vosk.SearchFunction { functionType: (int)FunctionType.Search }, Errors);
        var pigeon = Find("PigeonSquare/Pigeons/Pigeon_1");
        Face(pigeon);
        Assert.Same(pigeon, Search.searchObj);
        Pointer.ClickOn(_w.Host, CaptureButton);
        // The pigeon's removal and the popup are checked after two steps, which leaves the press
        // time to take effect.
        _w.Host.Step(2);
        Assert.False(pigeon.ActiveSelf);
        Assert.Equal("捕捉成功！", PopUpText());
    }

    [Fact]
    public void Each_golden_bean_reports_its_own_type_id()
    {
        var reports = new List<int>();
        foreach (var (bean, type) in new[] { ("GoldenBeans/GoldenBean_1", 1), ("GoldenBeans/GoldenBean_3", 3) })
        {
            var b = Find(bean).GetComponent<GoldenBean>()!;
            Assert.Equal(type, b.TypeId);
            _w.StandAt(b.Transform.Position);
            Pointer.ClickOn(_w.Host, b.clickUi ?? throw new InvalidOperationException("no click button at " + bean));
            // Moving away ends the visit to this bean before the next one is entered.
            _w.StandAt(b.Transform.Position + new Vector3(0, 0, -10));
        }
        // Reports are read in the order they were pushed, so the result also proves that each bean
        // sent its own id once.
        foreach (var p in _w.Pack.Pushed.Where(p => p.packHead == GoldenBean.PickUpId)) reports.Add(p.ReadInt());
        Assert.Equal([1, 3], reports);
    }

    [Fact]
    public void The_stands_open_their_commodity_and_the_screen_lists_the_answers()
    {
        // Row 4 is not on sale.
        Assert.Null(GameObject.Find("CommodityStand_4"));
        _w.StandAt(Inside("CommodityStand_1"));
        _w.Host.Step(2);
        var info = ActivityWorld.Panel("Supermarket_Prefab_CommodityInfo") ?? throw new InvalidOperationException("no commodity panel\n" + Errors);
        Assert.Equal(("星岛矿泉水", "产地：星岛"), (Label(info.Transform, "Name"), Label(info.Transform, "Place")));

        // The avatar goes straight from the stand to the screen. That one move must both trigger
        // the requests and close the commodity panel, which is checked below.
        _w.StandAt(Inside("CommodityLargeScreen"));
        var ask = _w.Pack.Pushed.Single(p => p.packHead == 2307);
        // Row 4 is in the list although its stand isn't shown, so the screen asks for goods
        // regardless of whether they are on sale.
        Assert.Equal((10001, "1,2,3,4,"), (ask.ReadInt(), ask.ReadString()));
        Assert.Single(_w.Pack.Pushed, p => p.packHead == 2303);
        Assert.Null(ActivityWorld.Panel("Supermarket_Prefab_CommodityInfo"));

        // The reply carries a count of 2 and then id, name, price and picture for each item. Two
        // of the four rows become active, and the second shows its price of 10.
        NetManage.Instance.message.AllotMessage(NetScriptTests.Message(2308, 0, 2, 1, "星岛矿泉水", 3, "http://h/shop/1.png", 2, "椰子糖", 10, "http://h/shop/2.png"));
        NetManage.Instance.message.AllotMessage(NetScriptTests.Message(2304, 0, 10001, 100));
        var screen = ThreeDCanvasRoot.Instance!.Transform;
        var rows = screen.Find("Goods")!;
        Assert.Equal(new[] { true, true, false, false }, rows.Children.Select(r => r.GameObject.ActiveSelf));
        Assert.Equal(("椰子糖", "10 金币"), (Label(rows.GetChild(1), "Name"), Label(rows.GetChild(1), "Price")));
        Assert.Equal("购物卡余额：100 金币", Label(screen, "Card"));
    }

    [Fact]
    public void The_billboard_asks_for_its_schedule_and_plays_a_video_entry()
    {
        // The request is already there before the test acts, so loading the scene is enough to
        // send it.
        Assert.Single(_w.Pack.Pushed, p => p.packHead == BillboardShow.ScheduleRequest);
        var board = Find("Billboard/Board");
        Assert.NotNull(board.GetComponent<MeshRenderer>()); // its visibility switches the video image
        // The entry runs from midnight to the last second of the day, so the result hardly depends
        // on when the test runs.
        ToviEventTool.Instance.AddVideo("http://127.0.0.1/billboard/welcome.mp4", "0:00:00", "23:59:59");
        _w.Host.Step(2);
        Assert.True(board.Transform.Find(BillboardShow.VideoChild)!.GameObject.ActiveSelf);
        Assert.False(board.Transform.Find(BillboardShow.ImageChild)!.GameObject.ActiveSelf);
    }
}
