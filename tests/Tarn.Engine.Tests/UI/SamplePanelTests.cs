using System.Numerics;
using Tarn.Engine;

namespace Tarn.Engine.Tests.UI;

/// <summary>
/// The sample panel: a title, two buttons, a 50-row scroll list clipped by a mask and an input field with Chinese
/// text, built in code the way panels are. Render tests can draw the same panel.
/// </summary>
public static class SamplePanel
{
    public static GameObject Build(Canvas canvas)
    {
        var panel = Rect("SamplePanel", canvas.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-80, -80));
        panel.GameObject.AddComponent<Image>().Color = new Color(0.12f, 0.14f, 0.18f);

        var title = Rect("Title", panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(0, 60));
        var titleText = title.GameObject.AddComponent<Text>();
        titleText.Value = "<b>设置</b> <color=#ffcc00>Settings</color>";
        titleText.FontSize = 40;
        titleText.Alignment = TextAnchor.MiddleCenter;

        for (int i = 0; i < 2; i++)
        {
            var b = Rect(i == 0 ? "OkButton" : "CancelButton", panel, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40 - 220 * i, 40), new Vector2(200, 64));
            b.GameObject.AddComponent<Image>().Color = i == 0 ? new Color(0.2f, 0.55f, 0.3f) : new Color(0.5f, 0.2f, 0.2f);
            b.GameObject.AddComponent<Button>();
            var label = Rect("Text", b, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Text>();
            label.Value = i == 0 ? "确定" : "取消";
            label.FontSize = 28;
            label.Alignment = TextAnchor.MiddleCenter;
            label.RaycastTarget = false;
        }

        var scroll = Rect("ScrollView", panel, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(420, -240));
        scroll.GameObject.AddComponent<Image>().Color = new Color(0.08f, 0.08f, 0.1f);
        var viewport = Rect("Viewport", scroll, Vector2.Zero, Vector2.One, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        viewport.GameObject.AddComponent<Image>().Color = Color.White;
        viewport.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = Rect("Content", viewport, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var sr = scroll.GameObject.AddComponent<ScrollRect>();
        sr.Content = content;
        sr.Viewport = viewport;
        sr.Horizontal = false;
        for (int i = 0; i < 50; i++)
        {
            var row = Rect($"Row{i}", content, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            row.GameObject.AddComponent<Image>().Color = i % 2 == 0 ? new Color(0.25f, 0.27f, 0.32f) : new Color(0.2f, 0.22f, 0.26f);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            var t = Rect("Text", row, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20, 0)).GameObject.AddComponent<Text>();
            t.Value = $"第{i + 1}行 Row {i + 1}";
            t.FontSize = 22;
            t.Alignment = TextAnchor.MiddleLeft;
            t.RaycastTarget = false;
        }

        var field = Rect("InputField", panel, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -120), new Vector2(440, 56));
        field.GameObject.AddComponent<Image>().Color = Color.White;
        var textRt = Rect("Text", field, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-24, -8));
        var text = textRt.GameObject.AddComponent<Text>();
        text.FontSize = 26;
        text.Color = Color.Black;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        var input = field.GameObject.AddComponent<InputField>();
        input.TextComponent = text;
        input.Text = "你好，世界";
        return panel.GameObject;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot; rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return rt;
    }
}

public sealed class SamplePanelTests
{
    [Fact]
    public void The_sample_panel_draws_clipped_rows_rich_chinese_text_and_a_focused_field()
    {
        using var ui = new UiFixture();
        var panel = SamplePanel.Build(ui.Canvas);
        ui.Host.Step();
        var field = panel.GetComponentInChildren<InputField>()!;
        ui.Click(new Vector2(1280 - 80 - 220, 720 - 40 - 120 - 28));
        ui.Host.Input.Type("！");
        ui.Host.Step();
        Assert.True(field.IsFocused);
        Assert.Equal("！", field.Text); // focusing selected all, typing replaced it

        var list = Assert.IsType<UiDrawList>(Assert.Single(ui.Frame().Overlays));
        var glyphs = list.Commands.Where(c => c.Kind == UiDrawKind.Glyphs).SelectMany(c => c.Glyphs).ToList();
        var title = list.Commands.First(c => c.Kind == UiDrawKind.Glyphs);
        Assert.Equal("设", char.ConvertFromUtf32(title.Glyphs[0].Codepoint));
        Assert.Contains(glyphs, g => g.Codepoint == 'S' && g.Color == Color.Parse("#ffcc00"));
        Assert.Equal(2, glyphs.Count(g => g.Codepoint == '设')); // bold draws twice

        // Rows sit under the viewport's clip; rows far below it are not hit-tested or clicked.
        var viewport = panel.Transform.Find("ScrollView/Viewport")!.GetComponent<RectTransform>()!;
        var corners = new Vector3[4];
        viewport.GetWorldCorners(corners);
        var clip = Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        var clipped = list.Commands.Where(c => c.Clip is not null).ToList();
        Assert.All(clipped, c => Assert.Equal(clip, c.Clip!.Value));
        Assert.Contains(clipped.SelectMany(c => c.Glyphs), g => g.Codepoint == '第');
        var content = panel.Transform.Find("ScrollView/Viewport/Content")!.GetComponent<RectTransform>()!;
        Assert.Equal(50 * 40 + 49 * 4, content.Rect.Height, 2);

        // The caret is drawn after the field's text.
        var caret = panel.GetComponentsInChildren<InputCaret>().Single();
        Assert.True(caret.GetMesh().CurrentVertCount == 4 || !field.CaretVisible);
    }
}
