/*
 * Checks region screenshots from capture to saved file. PatternScreen writes a PNG whose colours
 * encode pixel positions, OstKeshTool cuts the requested rectangle from it, and the tests decode
 * the result to see which pixels were kept. HeadlessScreenshotTests runs the same call on a world
 * without that backend, where no picture comes. Both classes open the mail panel, pass it to
 * OstScreenshot and step the host, since the outcome is checked after some frames have passed.
 */
using StbImageSharp;
using StbImageWriteSharp;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Hud;

/// <summary>A screen of known pixels: the colour of each pixel tells its place (red = x, green = row from the top).</summary>
internal sealed class PatternScreen : IRenderBackend
{
    /// <summary>
    /// Both sides stay below 256, so the byte casts in CaptureScreenshot keep every coordinate
    /// exact.
    /// </summary>
    public int ScreenWidth => 64;
    public int ScreenHeight => 32;
    public void Render(RenderFrame frame) { }

    public void CaptureScreenshot(string path)
    {
        var px = new byte[ScreenWidth * ScreenHeight * 3];
        for (var y = 0; y < ScreenHeight; y++)
            for (var x = 0; x < ScreenWidth; x++)
            {
                // Three bytes a pixel, rows from the top: pixel (10, 20) starts at (20 * 64 + 10)
                // * 3 = 3870 and holds 10, 20, 0.
                px[(y * ScreenWidth + x) * 3] = (byte)x;
                px[(y * ScreenWidth + x) * 3 + 1] = (byte)y;
            }
        using var s = File.Create(path);
        new ImageWriter().WritePng(px, ScreenWidth, ScreenHeight, StbImageWriteSharp.ColorComponents.RedGreenBlue, s);
    }
}

[Collection(FrameCollection.Name)]
public sealed class ScreenshotTests : IDisposable
{
    private readonly ClientWorld _world = new(new PatternScreen());
    public void Dispose() => _world.Dispose();

    private GameObject Panel()
    {
        Vosk.VoskKestTool.Instance.ShowUIPanel("MailSystem_Prefab_NewMailPanel");
        return UIManage.form.GetUIForms("MailSystem_Prefab_NewMailPanel")!;
    }

    /// <summary>
    /// GetFiles promises no order, so the names are sorted; ordinally '.' comes before '_', which
    /// puts the unnumbered file ahead of "_1".
    /// </summary>
    private string[] Shots() => Directory.GetFiles(_world.Host.DataFolder, "Screenshot_*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Shots_in_one_second_get_distinct_padded_names_and_hold_the_rectangle()
    {
        var tool = OstKeshTool.Instance;
        // A fixed clock puts both shots in the same second, which forces the name clash that the
        // "_1" suffix resolves.
        tool.Now = () => new DateTime(2026, 3, 5, 9, 7, 3);
        Assert.Equal("20260305090703", tool.GetCurTime());

        var panel = Panel();
        tool.OstScreenshot(10, 4, 20, 8, panel);
        // The panel is already opaque black when OstScreenshot returns, before any frame has run.
        Assert.Equal(new Color(0, 0, 0, 1), panel.GetComponent<Image>()!.Color);
        _world.Host.Step(3);
        Assert.False(panel.IsAlive);
        tool.OstScreenshot(0, 0, 0, 5, Panel()); // a zero side takes the whole screen
        _world.Host.Step(3);

        Assert.Equal(["Screenshot_20260305090703.png", "Screenshot_20260305090703_1.png"], Shots());
        var rect = Read("Screenshot_20260305090703.png");
        Assert.Equal((20, 8), (rect.Width, rect.Height));
        // Row 0 of the picture is the top of the rectangle: y 4..11 from the bottom is rows 20..27 from the top.
        Assert.Equal((10, 20), (rect.Data[0], rect.Data[1]));
        // Last pixel of the cut: column 19 and row 7 give x = 10 + 19 = 29 and row = 20 + 7 = 27.
        Assert.Equal((29, 27), (rect.Data[(7 * 20 + 19) * 3], rect.Data[(7 * 20 + 19) * 3 + 1]));
        var full = Read("Screenshot_20260305090703_1.png");
        Assert.Equal((64, 32), (full.Width, full.Height));
        Assert.Empty(Directory.GetFiles(_world.Host.DataFolder, "*.tmp.png"));
        _world.Host.StepUntil(() => InformMessage.Instance is { isShowing: true }, 30);
        Assert.Equal("保存成功", InformMessage.Instance!.Transform.Find(InformMessage.TextPath)!.GetComponent<Text>()!.Value);
    }

    private ImageResult Read(string name)
    {
        using var s = File.OpenRead(Path.Combine(_world.Host.DataFolder, name));
        return ImageResult.FromStream(s, StbImageSharp.ColorComponents.RedGreenBlue);
    }
}

[Collection(FrameCollection.Name)]
public sealed class HeadlessScreenshotTests : IDisposable
{
    private readonly ClientWorld _world = new();
    public void Dispose() => _world.Dispose();

    [Fact]
    public void Without_a_picture_nothing_is_written_and_nothing_is_reported_saved()
    {
        Vosk.VoskKestTool.Instance.ShowUIPanel("MailSystem_Prefab_NewMailPanel");
        var panel = UIManage.form.GetUIForms("MailSystem_Prefab_NewMailPanel")!;
        OstKeshTool.Instance.OstScreenshot(0, 0, 0, 0, panel);
        // The wait follows the tool's own CaptureFrames, so the missing file is judged after the
        // capture had its time, not before it.
        _world.Host.Step(OstKeshTool.Instance.CaptureFrames + 3);
        Assert.Empty(Directory.GetFiles(_world.Host.DataFolder, "Screenshot_*"));
        Assert.False(panel.IsAlive);
        // The message object may not exist yet in this world, so null passes as well as a hidden
        // one.
        Assert.True(InformMessage.Instance is null || !InformMessage.Instance.isShowing);
    }
}
