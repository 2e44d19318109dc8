/*
 * Drives toggles, input fields, a slider and a dropdown as a user would, through clicks and keys
 * on a UiFixture, and checks both state and reported events. MakeToggle and MakeField build a
 * widget and attach listeners that write to a log supplied by the test, so the order of events
 * across several widgets can be compared. Values set in code are expected to take effect at once;
 * input needs host steps.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Engine.Tests.UI;

public sealed class WidgetTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The group is assigned before the listener is added, so whatever joining it changes is not
    /// logged.
    /// </summary>
    private static Toggle MakeToggle(UiFixture ui, string name, Vector2 at, ToggleGroup? group, List<string> log)
    {
        var img = ui.Box(name, at, V(60, 60));
        var t = img.GameObject.AddComponent<Toggle>();
        t.Group = group;
        t.OnValueChanged.AddListener(on => log.Add($"{name}={on}"));
        return t;
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_and_reports_changes_only()
    {
        using var ui = new UiFixture();
        var group = ui.Rect("Group").GameObject.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var a = MakeToggle(ui, "A", V(100, 100), group, log);
        var b = MakeToggle(ui, "B", V(200, 100), group, log);
        var c = MakeToggle(ui, "C", V(300, 100), group, log);
        a.IsOn = true;
        // Drops the entry made by switching A on, leaving the log to the click alone.
        log.Clear();

        ui.Click(V(200, 100));
        // The toggle that loses its place reports before the one that gains it.
        Assert.Equal(new[] { "A=False", "B=True" }, log);
        Assert.Same(b, group.GetFirstActiveToggle());

        // Clicking the one that is on cannot switch it off in this group, and nothing is reported.
        log.Clear();
        ui.Click(V(200, 100));
        Assert.True(b.IsOn);
        Assert.Empty(log);

        // Setting the same value again reports nothing; without notify reports nothing either.
        b.IsOn = true;
        c.SetIsOnWithoutNotify(true);
        Assert.Empty(log);
        // Switching C on silently still enforces the group rule: B goes off, and that is not
        // reported either.
        Assert.False(b.IsOn);

        // C is the one that is on, so with switching off allowed the same kind of click that did
        // nothing to B now leaves the group with none on.
        group.AllowSwitchOff = true;
        ui.Click(V(300, 100));
        Assert.Equal(new[] { "C=False" }, log);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void The_check_mark_fades_with_the_value()
    {
        using var ui = new UiFixture();
        var img = ui.Box("T", V(100, 100), V(60, 60));
        var check = ui.Box("Check", V(100, 100), V(40, 40), img.Transform);
        check.RaycastTarget = false;
        var t = img.GameObject.AddComponent<Toggle>();
        // Without a transition the alpha jumps straight to 0 or 1, so both checks hold with no
        // step in between. Assigning the graphic already applies the current off value.
        t.ToggleTransitionMode = Toggle.ToggleTransition.None;
        t.Graphic = check;
        Assert.Equal(0f, check.CanvasRenderer.GetAlpha());
        t.IsOn = true;
        Assert.Equal(1f, check.CanvasRenderer.GetAlpha());
    }

    /// <summary>
    /// Builds a 300×40 field whose text area is inset to 290×36. The single-line test relies on
    /// that width and on the font size of 20. Both kinds of event go to one log, so their relative
    /// order shows.
    /// </summary>
    private static (InputField field, Tarn.Engine.Text text) MakeField(UiFixture ui, string name, Vector2 at, List<string> log)
    {
        var bg = ui.Box(name, at, V(300, 40));
        var textRt = ui.Rect(name + "Text", bg.Transform, V(0, 0), V(1, 1), size: V(-10, -4));
        var text = textRt.GameObject.AddComponent<Tarn.Engine.Text>();
        text.FontSize = 20;
        text.RaycastTarget = false;
        var field = bg.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.OnEndEdit.AddListener(s => log.Add($"{name} end '{s}'"));
        field.OnValueChanged.AddListener(s => log.Add($"{name} '{s}'"));
        return (field, text);
    }

    [Fact]
    public void Input_fields_take_typed_chinese_move_with_tab_and_end_edit_on_leaving()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var (account, accountText) = MakeField(ui, "Account", V(640, 400), log);
        var (password, passwordText) = MakeField(ui, "Password", V(640, 340), log);
        password.Content = InputField.ContentType.Password;
        var input = ui.Host.Input;

        ui.Click(V(640, 400));
        Assert.True(account.IsFocused);
        input.Type("张三");
        ui.Host.Step();
        // The key is down for one step. The release is picked up by the next step, the one that
        // also takes the typed character.
        input.Press(KeyCode.Backspace); ui.Host.Step(); input.Release(KeyCode.Backspace);
        input.Type("1");
        ui.Host.Step();
        Assert.Equal("张1", account.Text);
        Assert.Equal("张1", accountText.Value);

        input.Press(KeyCode.Tab); ui.Host.Step(); input.Release(KeyCode.Tab); ui.Host.Step();
        Assert.False(account.IsFocused);
        Assert.True(password.IsFocused);
        input.Type("ab1");
        ui.Host.Step();
        Assert.Equal("ab1", password.Text);
        // The field holds the real text while its display shows one asterisk per character.
        Assert.Equal("***", passwordText.Value);

        // Shift+Tab goes back; Enter ends the edit.
        input.Press(KeyCode.LeftShift); input.Press(KeyCode.Tab); ui.Host.Step();
        input.Release(KeyCode.Tab); input.Release(KeyCode.LeftShift); ui.Host.Step();
        Assert.True(account.IsFocused);
        input.Press(KeyCode.Return); ui.Host.Step(); input.Release(KeyCode.Return); ui.Host.Step();
        Assert.False(account.IsFocused);
        // Characters typed within one step make one change event, so 张三 appears once. Each loss of
        // focus adds an end event, even the last one, where Account was entered and left with its
        // text unchanged.
        Assert.Equal(new[]
        {
            "Account '张三'", "Account '张'", "Account '张1'", "Account end '张1'",
            "Password 'ab1'", "Password end 'ab1'", "Account end '张1'",
        }, log);
    }

    [Fact]
    public void A_single_line_longer_than_its_box_shows_the_part_around_the_caret()
    {
        using var ui = new UiFixture();
        var (field, text) = MakeField(ui, "F", V(640, 360), new List<string>());
        // 290 px of room at 20 px per ideograph: 14 fit.
        field.Text = "一二三四五六七八九十甲乙丙丁戊己庚辛壬癸";
        ui.Click(V(640, 360));
        // The click leaves the caret at the end, so the last 14 of the 20 characters show. Home
        // moves the caret to the front and the window with it, to the first 14.
        Assert.Equal("七八九十甲乙丙丁戊己庚辛壬癸", text.Value);
        var input = ui.Host.Input;
        input.Press(KeyCode.Home); ui.Host.Step(); input.Release(KeyCode.Home); ui.Host.Step();
        Assert.Equal("一二三四五六七八九十甲乙丙丁", text.Value);
        Assert.Single(text.CachedLayout.Lines);
        // The field is still showing a window into a long text; a shorter value must reset it and
        // be shown whole.
        field.Text = "短";
        Assert.Equal("短", text.Value);
    }

    /// <summary>
    /// Characters that do not fit are dropped one by one and the rest is kept. An integer keeps a
    /// leading minus but not a later one, a decimal keeps its first point, and a pin takes digits
    /// alone. An e-mail address loses the second @ and a repeated dot. A name loses the doubled
    /// space and has each word's first letter raised, but not the letter after an apostrophe.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12-3a4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b_1中", "ab1")]
    [InlineData(InputField.ContentType.Pin, "-12ab3", "123")]
    [InlineData(InputField.ContentType.EmailAddress, "a@@b..c", "a@b.c")]
    [InlineData(InputField.ContentType.Name, "john  o'neil", "John O'neil")]
    [InlineData(InputField.ContentType.Standard, "登录 ok", "登录 ok")]
    public void Content_types_validate_text_as_it_is_set(InputField.ContentType type, string given, string kept)
    {
        using var ui = new UiFixture();
        var (field, _) = MakeField(ui, "F", V(640, 360), new List<string>());
        field.Content = type;
        field.Text = given;
        Assert.Equal(kept, field.Text);
        // Lowering the limit cuts text that is already there: -1234 becomes -1.
        field.CharacterLimit = 2;
        Assert.Equal(kept[..Math.Min(2, kept.Length)], field.Text);
    }

    [Fact]
    public void Escape_restores_the_text_from_before_the_edit()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var (field, _) = MakeField(ui, "F", V(640, 360), log);
        // Set before the click, so this is the text the edit starts from and Escape must return
        // to.
        field.Text = "旧";
        ui.Click(V(640, 360));
        ui.Host.Input.Type("新");
        ui.Host.Step();
        Assert.Equal("新", field.Text); // focusing selected everything, so typing replaced it
        ui.Host.Input.Press(KeyCode.Escape); ui.Host.Step(); ui.Host.Input.Release(KeyCode.Escape);
        Assert.Equal("旧", field.Text);
        Assert.True(field.WasCanceled);
        // Cancelling still ends the edit, and the event carries the restored text. Earlier entries
        // are value changes, so the last one is read.
        Assert.Equal("F end '旧'", log[^1]);
    }

    [Fact]
    public void A_slider_follows_the_pointer_along_its_track()
    {
        using var ui = new UiFixture();
        var track = ui.Box("Track", V(640, 360), V(200, 20));
        var fill = ui.Rect("Fill", track.Transform, V(0, 0), V(0, 1), size: V(0, 0));
        var slider = track.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The track runs from x 540 to 740, so 50 px in is a quarter of the range: 0.25 × 10 =
        // 2.5, rounded to a whole number. The next click, 60 px in, gives exactly 3.
        ui.Click(V(640 - 100 + 50, 360));
        Assert.Equal(2f, slider.Value); // 2.5 rounds to even
        ui.Click(V(640 - 100 + 60, 360));
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0.3f, fill.AnchorMax.X, 4);
        // Values outside the range are clamped before they are stored and reported, so the
        // listener sees 10 and not 99.
        slider.Value = 99;
        Assert.Equal(10f, slider.Value);
        Assert.Equal(new[] { 2f, 3f, 10f }, values);
    }

    [Fact]
    public void A_dropdown_lists_its_options_and_picks_one()
    {
        using var ui = new UiFixture();
        var box = ui.Box("Dropdown", V(640, 500), V(200, 40));
        var caption = ui.Rect("Label", box.Transform, V(0, 0), V(1, 1), size: V(0, 0)).GameObject.AddComponent<Tarn.Engine.Text>();
        caption.RaycastTarget = false;
        // Anchored to the box's bottom edge with its pivot at its own top, so the list hangs below
        // the box.
        var template = ui.Rect("Template", box.Transform, V(0, 0), V(1, 0), V(0.5f, 1), size: V(0, 150));
        var content = ui.Rect("Content", template, V(0, 1), V(1, 1), V(0.5f, 1), size: V(0, 40));
        var item = ui.Rect("Item", content, V(0, 1), V(1, 1), V(0.5f, 1), size: V(0, 40));
        item.GameObject.AddComponent<Image>();
        item.GameObject.AddComponent<Toggle>();
        var itemLabel = ui.Rect("Item Label", item, V(0, 0), V(1, 1), size: V(0, 0)).GameObject.AddComponent<Tarn.Engine.Text>();
        itemLabel.RaycastTarget = false;
        // Switched off so that the template itself is not shown or hit while the list is closed.
        template.GameObject.SetActive(false);
        var dd = box.GameObject.AddComponent<Dropdown>();
        dd.Template = template;
        dd.CaptionText = caption;
        dd.ItemText = itemLabel;
        dd.AddOptions(new[] { "低", "中", "高" });
        var picked = new List<int>();
        dd.OnValueChanged.AddListener(picked.Add);
        // The caption follows option 0 as soon as options exist, without a step and without a
        // change event.
        Assert.Equal("低", caption.Value);

        ui.Click(V(640, 500));
        Assert.True(dd.IsExpanded);
        Assert.Equal(new[] { "低", "中", "高" }, dd.Items.Select(t => t.GetComponentInChildren<Tarn.Engine.Text>()!.Value));
        // Items stack down from the top of the list: the third is 80..120 px below the dropdown's bottom edge.
        ui.Click(V(640, 480 - 100));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("高", caption.Value);
        Assert.Equal(new[] { 2 }, picked);

        // A click outside closes the list without a change.
        ui.Click(V(640, 500));
        ui.Click(V(50, 50));
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, picked);
    }
}
