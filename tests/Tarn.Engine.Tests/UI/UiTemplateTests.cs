/*
 * Checks that JSON templates become working UI: a prototype is parsed, instantiated under the
 * canvas root, and then examined as a copy. The first test follows a popup through child paths,
 * layout, a stored click and the draw list. The second checks that widget settings in the JSON,
 * nested colours included, reach the copied input field.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Engine.Tests.UI;

/// <summary>
/// Counts the clicks delivered to it. The popup template names this type and its Close method as
/// strings, so renaming either here means changing the JSON too.
/// </summary>
public sealed class PanelCloser : MonoBehaviour
{
    public int Closed;
    public void Close() => Closed++;
}

public sealed class UiTemplateTests
{
    /// <summary>
    /// The root stretches over the canvas and holds a 600×300 box at its centre. Message stretches
    /// over that box less 40 each way, and Text fills Message. The close button is anchored and
    /// pivoted at the box's top-right corner, so it lies just inside it.
    /// </summary>
    private const string PopupJson = """
    {
      "name": "Popup", "rect": true,
      "components": [
        { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
        { "type": "PanelCloser" }
      ],
      "children": [
        { "name": "TopUp", "rect": true,
          "components": [ { "type": "RectTransform", "sizeDelta": [600, 300] }, { "type": "Image", "color": "#202020" } ],
          "children": [
            { "name": "Message", "rect": true,
              "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-40, -40] } ],
              "children": [
                { "name": "Text", "rect": true,
                  "components": [
                    { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                    { "type": "Text", "text": "加载超时", "fontSize": 28, "alignment": "MiddleCenter", "color": "#ffcc00", "raycastTarget": false }
                  ] }
              ] },
            { "name": "Close", "rect": true,
              "components": [
                { "type": "RectTransform", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "sizeDelta": [60, 60] },
                { "type": "Image" },
                { "type": "Button", "onClick": { "calls": [ { "target": { "ref": "", "component": "PanelCloser" }, "method": "Close" } ] } }
              ] }
          ] }
      ]
    }
    """;

    [Fact]
    public void A_panel_template_builds_its_widgets_by_child_path_and_binds_stored_clicks_to_the_copy()
    {
        using var ui = new UiFixture();
        var proto = Template.FromJson(PopupJson).Prototype;
        var panel = EngineObject.Instantiate(proto, ui.Root);
        ui.Host.Step();

        var text = panel.Transform.Find("TopUp/Message/Text")!.GameObject.GetComponent<Tarn.Engine.Text>()!;
        Assert.Equal("加载超时", text.Value);
        Assert.Equal(TextAnchor.MiddleCenter, text.Alignment);
        // Nothing states this size directly; it is 600 - 40 by 300 - 40, passed down through two
        // stretched rectangles.
        Assert.Equal(new Vector2(560, 260), text.RectTransform.Rect.Size);

        // The box's top-right corner is at (640 + 300, 360 + 150), and the 60×60 button's centre
        // is 30 px in from both edges.
        ui.Click(new Vector2(940 - 30, 510 - 30));
        Assert.Equal(1, panel.GetComponent<PanelCloser>()!.Closed);
        // The stored call must be rebound to the component on the copy; a count on the prototype
        // would mean that the click still pointed at the original.
        Assert.Equal(0, proto.GetComponent<PanelCloser>()!.Closed);

        // Drawn in sibling order: the box, the text's glyphs, then the close button.
        var list = Assert.IsType<UiDrawList>(Assert.Single(ui.Frame().Overlays));
        // The popup root and Message carry no graphic, so they add no commands and the list has
        // three.
        Assert.Equal(new[] { UiDrawKind.Triangles, UiDrawKind.Glyphs, UiDrawKind.Triangles }, list.Commands.Select(c => c.Kind));
        var glyphs = list.Commands[1];
        Assert.EndsWith(Font.DefaultFileName, glyphs.FontPath);
        Assert.Equal("加载超时", string.Concat(glyphs.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint))));
        Assert.All(glyphs.Glyphs, g => Assert.Equal(28, g.PixelSize, 3));
        // Centred on the screen: four 28 px ideographs span 112 px around x = 640.
        Assert.Equal(640 - 56, glyphs.Glyphs[0].Position.X, 1);
        // The box is a single quad of four vertices.
        Assert.Equal(4, list.Commands[0].Vertices.Count);
    }

    [Fact]
    public void Widget_settings_written_as_fields_in_a_template_take_effect_on_the_copy()
    {
        using var ui = new UiFixture();
        // The reference path starts at the template's root, Login, and not at the field that holds
        // it, hence Password/Text. The colors object gives two of its settings, so the others must
        // fall back to defaults.
        var proto = Template.FromJson("""
            { "name": "Login", "rect": true, "children": [
                { "name": "Password", "rect": true, "components": [
                    { "type": "RectTransform", "sizeDelta": [300, 40] },
                    { "type": "Image" },
                    { "type": "InputField", "contentType": "Password", "textComponent": { "ref": "Password/Text", "component": "Text" },
                      "colors": { "pressedColor": "#ff0000", "fadeDuration": 0 } }
                  ],
                  "children": [ { "name": "Text", "rect": true, "components": [ { "type": "Text", "raycastTarget": false } ] } ] }
            ] }
            """).Prototype;
        var login = EngineObject.Instantiate(proto, ui.Root);
        ui.Host.Step();
        var field = login.Transform.Find("Password")!.GameObject.GetComponent<InputField>()!;
        field.Text = "秘密1";
        // The field keeps the real text and passes a mask to its Text component at once, without a
        // step: three characters give three asterisks.
        Assert.Equal("***", login.Transform.Find("Password/Text")!.GameObject.GetComponent<Tarn.Engine.Text>()!.Value);
        Assert.Equal(Color.White, field.Colors.NormalColor); // colours the template left out keep their defaults
        Assert.Equal(Color.Red, field.Colors.PressedColor);
        Assert.Equal(1f, field.Colors.ColorMultiplier);
    }
}
