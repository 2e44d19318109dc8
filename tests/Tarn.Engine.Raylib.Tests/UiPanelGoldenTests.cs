using Tarn.Testing;

namespace Tarn.Engine.Raylib.Tests;

/// <summary>The sample panel drawn through the window backend: Chinese text, a clipped list and a focused field.</summary>
[Collection("window")]
public sealed class UiPanelGoldenTests(WindowFixture window)
{
    [NeedsFact(Need.Display)]
    public async Task The_sample_panel_shows_chinese_text_a_clipped_list_and_a_focused_field()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"tarn-golden-ui-panel-{Guid.NewGuid():N}.png");
        await window.Run(host =>
        {
            var clock = new ManualClock();
            using var ctx = new EngineContext(host.Options(new EngineOptions { Clock = clock }));
            ctx.Scenes.Register("ui-panel", _ =>
            {
                var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = Color.Black;
                var canvas = new GameObject("Canvas").AddComponent<Canvas>();
                SamplePanel.Focus(SamplePanel.Build(canvas));
            });
            ctx.Scenes.LoadScene("ui-panel");
            return host.Run(ctx, 3, clock, 1f / 60f, f => { if (f == 2) RenderSystem.Of(ctx).RequestCapture(shot); });
        });
        try
        {
            var pic = Picture.Load(shot);
            // The focused field is near-white (selected tint) around its dark text and caret.
            Assert.True(pic.CountNear(175, 145, 120, 6, (245, 245, 245), 40) > 400, "the input field shows");
            GoldenImage.Match("ui-panel", shot, fraction: 0.02);
        }
        finally { File.Delete(shot); }
    }
}
