/*
 * Builds a small but varied UI tree for tests to render and operate. Build creates the panel under
 * a given canvas and returns its root object, which Focus can then take to reach the input field.
 * Rect places each element by anchors as fractions of its parent, and Label adds the text, so the
 * individual sections only set sizes, colours and behaviour.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Testing;

/// <summary>
/// A sample panel built in code the way panels are: a title, two buttons, a 50-row list in a scroll view clipped
/// by a mask, and an input field with Chinese text. Laid out by anchors, so it fits any canvas size.
/// </summary>
public static class SamplePanel
{
    public static GameObject Build(Canvas canvas)
    {
        var panel = Rect("SamplePanel", canvas.Transform, Vector2.Zero, Vector2.One);
        // With stretched anchors the size delta is added to the parent's size, so the panel is 16
        // units smaller than the canvas each way.
        panel.SizeDelta = new Vector2(-16, -16);
        panel.GameObject.AddComponent<Image>().Color = new Color(0.12f, 0.14f, 0.18f);

        var title = Label(Rect("Title", panel, new Vector2(0, 0.84f), Vector2.One), "<b>设置</b> <color=#ffcc00>Settings</color>", 18, Color.White);
        title.Alignment = TextAnchor.MiddleCenter;

        var scroll = Rect("ScrollView", panel, new Vector2(0.03f, 0.05f), new Vector2(0.5f, 0.82f));
        scroll.GameObject.AddComponent<Image>().Color = new Color(0.06f, 0.06f, 0.08f);
        var viewport = Rect("Viewport", scroll, Vector2.Zero, Vector2.One);
        viewport.SizeDelta = new Vector2(-4, -4);
        // The mask takes its shape from this image, which ShowMaskGraphic then keeps from being
        // drawn itself.
        viewport.GameObject.AddComponent<Image>();
        viewport.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Both anchors sit on the viewport's top edge and the pivot is at the top, so the content
        // grows downward as its height increases.
        var content = Rect("Content", viewport, new Vector2(0, 1), Vector2.One);
        content.Pivot = new Vector2(0.5f, 1);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 2;
        layout.ChildForceExpandHeight = false;
        // The fitter takes its height from the layout group: 50 rows of 20 plus 49 gaps of 2 make
        // 1098 units, which is what gives the list something to scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var sr = scroll.GameObject.AddComponent<ScrollRect>();
        sr.Content = content;
        sr.Viewport = viewport;
        sr.Horizontal = false;
        for (int i = 0; i < 50; i++)
        {
            // Object names count from zero but the visible text counts from one, so Row0 reads
            // "Row 1".
            var row = Rect($"Row{i}", content, Vector2.Zero, Vector2.One);
            row.GameObject.AddComponent<Image>().Color = i % 2 == 0 ? new Color(0.28f, 0.32f, 0.42f) : new Color(0.2f, 0.23f, 0.3f);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 20;
            var text = Rect("Text", row, Vector2.Zero, Vector2.One);
            text.SizeDelta = new Vector2(-8, 0);
            Label(text, $"第{i + 1}行 Row {i + 1}", 13, Color.White).Alignment = TextAnchor.MiddleLeft;
        }

        var field = Rect("InputField", panel, new Vector2(0.53f, 0.6f), new Vector2(0.97f, 0.78f));
        field.GameObject.AddComponent<Image>().Color = Color.White;
        var fieldText = Rect("Text", field, Vector2.Zero, Vector2.One);
        fieldText.SizeDelta = new Vector2(-10, -4);
        var t = Label(fieldText, "", 14, Color.Black);
        t.Alignment = TextAnchor.MiddleLeft;
        var input = field.GameObject.AddComponent<InputField>();
        // The text component is attached before the value is assigned, so the value has somewhere
        // to be shown.
        input.TextComponent = t;
        input.Text = "你好，世界";

        string[] names = ["OkButton", "CancelButton"], labels = ["确定", "取消"];
        Color[] colors = [new(0.2f, 0.55f, 0.3f), new(0.6f, 0.22f, 0.22f)];
        for (int i = 0; i < 2; i++)
        {
            // The first button spans 0.53 to 0.74 of the width and the second 0.76 to 0.97,
            // leaving a 0.02 gap and lining up with the input field's edges.
            var b = Rect(names[i], panel, new Vector2(0.53f + 0.23f * i, 0.05f), new Vector2(0.74f + 0.23f * i, 0.2f));
            b.GameObject.AddComponent<Image>().Color = colors[i];
            b.GameObject.AddComponent<Button>();
            Label(Rect("Text", b, Vector2.Zero, Vector2.One), labels[i], 14, Color.White).Alignment = TextAnchor.MiddleCenter;
        }
        return panel.GameObject;
    }

    /// <summary>Focuses the panel's input field with the caret after its text.</summary>
    public static InputField Focus(GameObject panel)
    {
        // The panel must contain an input field, as one from Build does; the lookup result is not
        // checked.
        var field = panel.GetComponentInChildren<InputField>()!;
        field.Select();
        field.CaretPosition = field.Text.Length;
        return field;
    }

    /// <summary>
    /// Parents without keeping the world pose, then sets the layout values outright. The zero size
    /// delta makes the element fill its anchor range exactly, and callers wanting an inset change
    /// it afterwards.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.SizeDelta = Vector2.Zero; rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    private static Text Label(RectTransform rt, string value, int size, Color color)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        // Labels are left out of raycasts, so a press on a caption reaches the button or field
        // graphic behind it.
        t.RaycastTarget = false;
        return t;
    }
}
