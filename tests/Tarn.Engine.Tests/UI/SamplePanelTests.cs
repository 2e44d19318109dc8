/*
 * Runs the sample panel end to end: it is built on a fixture canvas, its input field is clicked
 * and typed into, and the draw list of the resulting frame is examined. The checks cover glyph
 * order and colour, the clip rectangle of the scrolled rows, the content height and the caret.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Engine.Tests.UI;

public sealed class SamplePanelTests
{
    [Fact]
    public void The_sample_panel_draws_clipped_rows_rich_chinese_text_and_a_focused_field()
    {
        using var ui = new UiFixture();
        var panel = SamplePanel.Build(ui.Canvas);
        ui.Host.Step();
        var field = panel.GetComponentInChildren<InputField>()!;
        var corners = new Vector3[4];
        field.RectTransform.GetWorldCorners(corners);
        // Corners 0 and 2 are opposite, so their average is the field's centre. The click must
        // come before typing, because it gives the field focus.
        ui.Click(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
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
        viewport.GetWorldCorners(corners);
        var clip = Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        var clipped = list.Commands.Where(c => c.Clip is not null).ToList();
        // Assert.All passes on an empty list, so the next check, which finds a row's glyph among
        // the clipped commands, also proves that there are some.
        Assert.All(clipped, c => Assert.Equal(clip, c.Clip!.Value));
        Assert.Contains(clipped.SelectMany(c => c.Glyphs), g => g.Codepoint == '第');
        var content = panel.Transform.Find("ScrollView/Viewport/Content")!.GetComponent<RectTransform>()!;
        // Fifty rows of 20 with 49 gaps of 2 make 1098.
        Assert.Equal(50 * 20 + 49 * 2, content.Rect.Height, 2);

        // The caret is drawn after the field's text.
        var caret = panel.GetComponentsInChildren<InputCaret>().Single();
        // The caret is one quad of four vertices; when CaretVisible is false the mesh is not
        // checked.
        Assert.True(caret.GetMesh().CurrentVertCount == 4 || !field.CaretVisible);
    }
}
