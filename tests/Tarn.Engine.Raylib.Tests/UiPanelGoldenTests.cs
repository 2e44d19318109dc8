using System.Numerics;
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

    /// <summary>More commands than one draw batch holds, images of two textures and labels: each stays in its rect.
    /// A batch that ran out of draw calls between two images of different textures once drew the second as quads,
    /// which shifted every later quad: labels smeared across the screen and images lost a corner.</summary>
    [NeedsFact(Need.Display)]
    public async Task A_thousand_images_and_labels_stay_inside_their_rects()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"tarn-ui-batch-{Guid.NewGuid():N}.png");
        await window.Run(host =>
        {
            var clock = new ManualClock();
            using var ctx = new EngineContext(host.Options(new EngineOptions { Clock = clock }));
            ctx.Scenes.Register("ui-batch", _ =>
            {
                var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = Color.Black;
                var canvas = new GameObject("Canvas").AddComponent<Canvas>();
                var swatch = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
                for (int i = 0; i < 4; i++) swatch.SetPixel(i % 2, i / 2, new Color(0.2f, 0.3f, 0.5f));
                swatch.Apply();
                var sprite = Sprite.Create(swatch);
                // Per row a plain bar, an image of another texture right after it and a label: over a thousand
                // commands, far more draw calls and vertices than one batch holds.
                for (int layer = 0; layer < 3; layer++)
                    for (int row = 0; row < 48; row++)
                    {
                        var bar = Rect(canvas.Transform, $"Bar{layer}_{row}", new Vector2(0, row * 5), new Vector2(150, 4));
                        bar.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.5f);
                        var icon = Rect(canvas.Transform, $"Icon{layer}_{row}", new Vector2(152, row * 5), new Vector2(38, 4));
                        icon.GameObject.AddComponent<Image>().Sprite = sprite;
                        var label = Rect(bar, "Label", Vector2.Zero, new Vector2(150, 4));
                        var text = label.GameObject.AddComponent<Text>();
                        text.Value = string.Concat(Enumerable.Repeat("发送>", 9));
                        text.FontSize = 5;
                        text.Color = Color.White;
                    }
            });
            ctx.Scenes.LoadScene("ui-batch");
            return host.Run(ctx, 3, clock, 1f / 60f, f => { if (f == 2) RenderSystem.Of(ctx).RequestCapture(shot); });
        });
        try
        {
            var pic = Picture.Load(shot);
            // The labels end near x = 125; past them the bars show bare (4 of every 5 rows), then the icons.
            (byte, byte, byte) blue = (51, 77, 128);
            Assert.True(pic.CountNear(128, 0, 20, 240, blue, 30) > 0.75 * 20 * 240, "the bars are whole");
            Assert.True(pic.CountNear(154, 0, 34, 240, blue, 30) > 0.75 * 34 * 240, "the icons are whole");
            // Nothing is drawn right of them.
            Assert.Equal((pic.Width - 200) * pic.Height, pic.CountNear(200, 0, pic.Width - 200, pic.Height, (0, 0, 0), 10));
        }
        finally { File.Delete(shot); }
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        return rt;
    }
}
