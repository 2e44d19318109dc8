using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Avatar;

/// <summary>The dress ability's skill panel: a dress with the invisibility ability gives the panel its button (through
/// the local ability message and the message scripts), and the button switches the avatar's invisibility.</summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class SkillPanelTests
{
    private static GameObject Button() => UIManage.form.GetUIForms(PymTool.SkillPanelName)!.Transform.GetChild(0).GameObject;

    private static string? Icon() => Button().Transform.GetChild(0).GetComponent<Image>()!.Sprite?.Name;

    /// <summary>The player wears <paramref name="items"/> from the scene's dress reply, the skill panel being open.</summary>
    private static AvatarWorld Wearing(int role, int[] owned, params int[] items)
    {
        var w = new AvatarWorld(role);
        Player.isChecked = true;
        PymTool.Instance.InitSkillPanel();
        w.Host.Step(2);
        w.Spawn();
        w.Owned(owned);
        w.Dress(1, 1, 1, items);
        w.Host.Step(3);
        return w;
    }

    [Theory]
    [InlineData(0, 4002, true)]    // the flower ring carries the invisibility ability
    [InlineData(0, 4001, false)]   // the bubbles carry another
    [InlineData(10, 2101, true)]   // the sailor suit, a whole-body model
    [InlineData(10, 2002, false)]  // a suit of parts: the shelf body has no ability
    public void Only_a_dress_with_the_invisibility_ability_shows_the_skill_button(int role, int item, bool shown)
    {
        int[] dress = role < PymTool.WomanRole ? [item, 0] : [item, item, item, item, 0];
        using var w = Wearing(role, [item], dress);
        Assert.Equal(shown, Button().ActiveSelf);
        Assert.Equal(shown, Player.Invisible);
        if (shown) Assert.Equal(PymTool.SkillSpriteOff, Icon());
    }

    [Fact]
    public void The_button_switches_invisibility_on_then_off_and_cools_down_for_5_seconds()
    {
        using var w = Wearing(0, [4002], 4002, 0);
        var props = w.Room.LocalPlayer!.CustomProperties;

        Pointer.ClickOn(w.Host, Button());
        Assert.True(PlayerPhotonManager.InvisibleState);
        Assert.Equal(true, props[RoomProperties.Invisible]);
        Assert.Equal(PymTool.SkillSpriteOn, Icon());

        Pointer.ClickOn(w.Host, Button());
        Assert.False(PlayerPhotonManager.InvisibleState);
        Assert.Equal(false, props[RoomProperties.Invisible]);
        var button = Button().GetComponent<Button>()!;
        Assert.False(button.Interactable);
        w.Host.StepSeconds(4.8f);
        Assert.False(button.Interactable);
        w.Host.StepSeconds(0.4f);
        Assert.True(button.Interactable);
        Assert.Equal(PymTool.SkillSpriteOff, Icon());
        Assert.Equal(0f, Button().Transform.GetChild(1).GetComponent<Image>()!.FillAmount);
    }

    [Fact]
    public void Changing_from_the_sailor_suit_to_parts_takes_the_skill_and_its_button_away()
    {
        using var w = Wearing(10, [2101, 2002], 2101, 2101, 2101, 2101, 0);
        Assert.True(Button().ActiveSelf);
        Pointer.ClickOn(w.Host, Button());
        Assert.True(PlayerPhotonManager.InvisibleState);

        // The dressing panel's wear: the next dress reply dresses the avatar in the scene.
        PymTool.Instance.ChangeDressInScence(null);
        w.Dress(1, 1, 1, 2002, 2002, 2002, 2002, 0);
        w.Host.Step(3);
        Assert.Equal(PymTool.WomanShelf + "(Clone)", PlayerPhotonManager.LocalPlayerInstance!.Name);
        Assert.False(Button().ActiveSelf);
        Assert.False(Player.Invisible);
        Assert.False(PlayerPhotonManager.InvisibleState);
    }

    [Fact]
    public void The_sports_car_hides_the_skill_button_and_getting_out_puts_the_dress_and_the_button_back()
    {
        using var w = Wearing(0, [4002], 4002, 0);
        ControlManage.ComposeRoomHooks();
        Vosk.VoskKestTool.Instance.SetRoleControllerInit();
        w.Host.Step();
        ControlManage.BindRole(PlayerPhotonManager.LocalPlayerInstance!);
        w.Host.Step(5);
        Assert.True(Button().ActiveSelf);

        Vosk.VoskLuaTool.Instance.SummonSportsCar(1);
        w.Host.Step();
        Assert.Equal("SportsCar_Prefab_1(Clone)", PlayerPhotonManager.LocalPlayerInstance!.Name);
        Assert.False(Button().ActiveSelf);

        Pointer.ClickOn(w.Host, ControlManage.instance!.Transform.Find("CarMovement/Right-Camare/GetOff")!.GameObject);
        w.Host.Step(3);
        Assert.Equal("WaterReloading_Prefab_04002(Clone)", PlayerPhotonManager.LocalPlayerInstance!.Name);
        Assert.True(Button().ActiveSelf);
    }
}
