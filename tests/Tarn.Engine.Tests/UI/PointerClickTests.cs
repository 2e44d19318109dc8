/*
 * Checks that Pointer.ClickOn presses a button through the simulated mouse and throws when the
 * button cannot be reached. Scene builds one 160×60 button centred at (400, 300) and records the
 * host's frame number for each click. One test clicks the button as built; the other first applies
 * a case named in Blocked, steps a frame, and expects an exception and no recorded click.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Engine.Tests.UI;

/// <summary>The tests' way of pressing a button: it presses what a player could press and refuses the rest.</summary>
public sealed class PointerClickTests
{
    public static TheoryData<string> Blocked() => new() { "inactive", "not interactable", "covered", "in a group that blocks" };

    private static (UiFixture ui, Button button, List<int> clicks) Scene()
    {
        var ui = new UiFixture();
        var image = ui.Box("Button", new Vector2(400, 300), new Vector2(160, 60));
        var button = image.GameObject.AddComponent<Button>();
        var clicks = new List<int>();
        button.OnClick.AddListener(() => clicks.Add(ui.Host.Frame));
        ui.Host.Step();
        return (ui, button, clicks);
    }

    [Fact]
    public void A_shown_button_is_pressed_once_by_a_press_and_release_over_it()
    {
        var (ui, button, clicks) = Scene();
        using var _ = ui;
        Pointer.ClickOn(ui.Host, button.GameObject);
        Assert.Single(clicks);
        Assert.Equal(new Vector2(400, 300), ui.Host.Input.MousePosition);
    }

    [Theory]
    [MemberData(nameof(Blocked))]
    public void A_button_a_player_cannot_press_fails_the_test_and_is_not_clicked(string why)
    {
        var (ui, button, clicks) = Scene();
        using var _ = ui;
        switch (why)
        {
            case "inactive": button.GameObject.SetActive(false); break;
            case "not interactable": button.Interactable = false; break;
            // The cover shares the button's centre, is larger (300×200 against 160×60) and is
            // created later, so as the later sibling it lies over the whole button.
            case "covered": ui.Box("Cover", new Vector2(400, 300), new Vector2(300, 200)); break;
            case "in a group that blocks": button.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
        }
        ui.Host.Step();
        Assert.Throws<InvalidOperationException>(() => Pointer.ClickOn(ui.Host, button.GameObject));
        Assert.Empty(clicks);
    }
}
