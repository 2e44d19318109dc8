/*
 * Exercises three UI widgets against a live ClientWorld: the partly filled circle, the underlined
 * link text and the loading spinner with its timeout. Circle and Label build the objects under
 * test, and the world supplies the canvas, pointer input and stepped time. A new world is made for
 * each test and disposed after it, so popups and objects stay within one test.
 */
using System.Numerics;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Frame;

[Collection(FrameCollection.Name)]
public sealed class WidgetTests : IDisposable
{
    private readonly ClientWorld _world = new();
    public void Dispose() => _world.Dispose();

    private static CircleImage Circle(float percent)
    {
        var go = new GameObject("Circle");
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 100);
        var c = go.AddComponent<CircleImage>();
        c.showPercent = percent;
        c.Color = Color.White;
        return c;
    }

    [Theory]
    [InlineData(0.5f, 51)]
    [InlineData(1f, 101)]
    [InlineData(0f, 1)]
    public void Circle_rim_is_coloured_up_to_its_share(float percent, int coloured)
    {
        var c = Circle(percent);
        c.Rebuild();
        // Vertex 0 is not part of the rim. The 300 indices make 100 triangles, whose rim takes 101
        // vertices because both ends of the run count; a share of 0.5 therefore colours 50 + 1 =
        // 51, and a share of 0 still colours the first.
        var rim = c.GetMesh().Vertices.Skip(1).ToList();
        Assert.Equal(101, rim.Count);
        Assert.Equal(coloured, rim.Count(v => v.Color == new Color32(255, 255, 255, 255)));
        Assert.Equal(300, c.GetMesh().Indices.Count);
    }

    [Fact]
    public void Circle_hit_test_follows_the_circle_not_the_rectangle()
    {
        var c = Circle(1f);
        Assert.True(c.IsValid(new Vector2(0, 5)));
        // Inside the 100 by 100 rectangle, but about 68 from the centre, beyond the radius of 50.
        Assert.False(c.IsValid(new Vector2(48, 48)));
        Assert.Equal(new Color32(255, 255, 255, 255), c.GetOriginColor());
        c.showPercent = 0;
        Assert.Equal(new Color32(60, 60, 60, 255), c.GetOriginColor());
    }

    /// <summary>
    /// Needs the world's canvas to exist, since the label is parented to it. Labels are 40 high, so
    /// the callers' y values of 100, 0 and -100 keep them apart and a click lands on one label.
    /// </summary>
    private static Text Label(string text, float y = 0)
    {
        var go = new GameObject("Label");
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(400, 40);
        rt.AnchoredPosition = new Vector2(0, y);
        go.Transform.SetParent(GameObject.Find(UIConstantDate.CANVAS)!.Transform, false);
        var t = go.AddComponent<Text>();
        t.FontSize = 20;
        t.Value = text;
        return t;
    }

    [Fact]
    public void Underlines_span_their_text()
    {
        var one = Label("_", 100);
        var wide = Label("___");
        var narrow = Label(".", -100);
        var u = new GameObject("U").AddComponent<UnderLineText>();
        u.autoLink = false;
        u.CreateLink(wide, null);
        u.CreateLink(narrow, null);
        // The underline is text as well: underscores repeated to cover the label's width, with at
        // least one for a label as narrow as a full stop.
        Assert.Equal("___", wide.Transform.Find("Underline")!.GetComponent<Text>()!.Value);
        Assert.Equal("_", narrow.Transform.Find("Underline")!.GetComponent<Text>()!.Value);
        var clicks = 0;
        u.CreateLink(one, () => clicks++);
        Pointer.ClickOn(_world.Host, one.GameObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_stuck_loading_spinner_gives_up_once_after_a_minute()
    {
        var panel = new GameObject("StuckPanel");
        var holder = new GameObject("Holder");
        holder.Transform.SetParent(panel.Transform, false);
        var spinner = new GameObject("Spinner");
        spinner.Transform.SetParent(holder.Transform, false);
        var spin = spinner.AddComponent<LoadingRotation>();
        _world.Host.StepSeconds(30);
        spinner.SetActive(false);
        spinner.SetActive(true); // enabling again restarts the minute
        // By now 89 seconds have passed since the spinner first appeared but 59 since it was
        // enabled again, so a timer that was not restarted would already have opened the box.
        _world.Host.StepSeconds(59);
        Assert.Null(UIManage.form.GetUIForms(Vosk.PopUpWindowTool.PanelKey));
        _world.Host.StepSeconds(2);
        var box = UIManage.form.GetUIForms(Vosk.PopUpWindowTool.PanelKey);
        Assert.NotNull(box);
        Assert.Equal(LoadingRotation.TimeoutText, box!.Transform.Find(Vosk.PopUpWindowTool.MessagePath)!.GetComponent<Text>()!.Value);
        // The angle runs downwards; the bound of -11600 is 58 seconds of turning at 200 a second,
        // a little less than the 61 seconds stepped since the restart.
        Assert.True(spin.angle < -200 * 58);
    }
}
