/*
 * Drives the face panel by simulated clicks and checks the avatar's animator flags, face material
 * and panel buttons. A test builds an AvatarWorld for a role, opens the panel through
 * OpenFacePanel, presses a button by index and then steps the host, since nothing advances between
 * steps. The water role is checked through its material offset and its flag. The human role has no
 * face object, so its flags and clip name are the evidence. Another player's copy is checked
 * without the panel.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Avatar;

/// <summary>Expressions from the face panel, two seconds each, on the engine's manual clock.</summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class FaceTests
{
    /// <summary>
    /// Goes through the display menu as a player would. The two steps after each action give the
    /// menu and then the face panel frames to appear before they are looked up; the null-forgiving
    /// lookups would fail otherwise.
    /// </summary>
    private static GameObject OpenFacePanel(AvatarWorld w)
    {
        VoskKestTool.Instance.ShowUIPanel(InstantUI_Panel.PanelKey);
        w.Host.Step(2);
        Pointer.ClickOn(w.Host, UIManage.form.GetUIForms(InstantUI_Panel.PanelKey)!.Transform.Find("DisplayButton/Face")!.GameObject);
        w.Host.Step(2);
        return FaceUI.Open()!.GameObject;
    }

    /// <summary>
    /// Needs an avatar that has the face object. For a role without one the lookup gives null and
    /// this throws, so the human test checks for that null directly.
    /// </summary>
    private static Material FaceMaterial(GameObject avatar) =>
        UtilityPym.FindChildGameObject(avatar, FacePanel.FaceObjectName)!.GetComponent<MeshRenderer>()!.Materials[PlayerFace.MaterialSlot];

    private static Button FaceButton(GameObject panel, int i) => panel.Transform.Find("LeftPanel/Faces")!.GetChild(i).GetComponent<Button>()!;

    [Theory]
    [InlineData(0, 1, "IsJoyful")]  // joyful: atlas row 1 of the first texture
    [InlineData(5, 1, "IsSulky")]   // sulky: row 1 of the second texture
    [InlineData(2, 3, "IsCry")]
    public void A_water_role_plays_its_atlas_row_at_8_frames_a_second_for_2_seconds(int button, int row, string flag)
    {
        using var w = new AvatarWorld(3);
        var avatar = w.Spawn();
        var panel = OpenFacePanel(w);
        var face = avatar.GetComponent<FacePanel>()!;
        var animator = avatar.GetComponent<Animator>()!;
        Pointer.ClickOn(w.Host, FaceButton(panel, button).GameObject);
        Assert.True(animator.GetBool(flag));
        // Only the playing expression's button can be pressed meanwhile.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == button), Enumerable.Range(0, 6).Select(i => FaceButton(panel, i).Interactable));

        var columns = new List<float>();
        // Five columns at 8 a second repeat after 0.625 seconds, so the sampling must last at
        // least that long to meet all five, yet end before the two-second expression does.
        for (int i = 0; i < 60; i++)
        {
            w.Host.Step();
            var offset = FaceMaterial(avatar).MainTextureOffset;
            Assert.Equal(PlayerFace.Offset(Time.GameTime, 8, row), offset);
            // The row fixes Y for the whole expression: row 3 gives 3 * -0.2 = -0.6, while X alone
            // moves with the game time.
            Assert.Equal(row * -0.2f, offset.Y, 4);
            columns.Add(offset.X);
        }
        // The column runs 0, 0.2, ..., 0.8 and back to 0.
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f], columns.Select(c => MathF.Round(c, 2)).Distinct().Order());

        w.Host.StepUntil(() => face.currentFace == FaceType.Null, 200);
        Assert.Equal(Vector2.Zero, FaceMaterial(avatar).MainTextureOffset);
        Assert.False(animator.GetBool(flag));
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(FaceButton(panel, i).Interactable));
        Assert.InRange(face.time, 0f, 0.1f);
    }

    [Fact]
    public void A_human_role_plays_flags_only_and_closing_the_panel_ends_the_expression()
    {
        using var w = new AvatarWorld(11);
        var avatar = w.Spawn();
        var panel = OpenFacePanel(w);
        Assert.Null(UtilityPym.FindChildGameObject(avatar, FacePanel.FaceObjectName));
        var animator = avatar.GetComponent<Animator>()!;
        Pointer.ClickOn(w.Host, FaceButton(panel, 4).GameObject);
        Assert.True(animator.GetBool("IsSleep"));
        w.Host.StepSeconds(0.5f);
        Assert.Equal("Sleep", animator.GetCurrentClipName(0));
        Pointer.ClickOn(w.Host, panel.Transform.Find("Close")!.GameObject);
        Assert.False(animator.GetBool("IsSleep"));
        Assert.Null(FaceUI.Open());
        // Passes when the main menu is not there, when it has no CanvasGroup, or when its group is
        // fully opaque and interactable; a menu left dimmed or locked fails.
        Assert.True(UIManage.form.GetUIForms(MainMenu.PanelName)?.GetComponent<CanvasGroup>() is null or { Alpha: 1, Interactable: true });
    }

    [Fact]
    public void Another_players_water_copy_playing_idle_shows_the_rest_face()
    {
        using var w = new AvatarWorld(3);
        var copy = w.Copy("Role_Prefab_3", new());
        w.Host.Step(3);
        Assert.Equal("idle", copy.GetComponent<Animator>()!.GetCurrentClipName(0));
        var m = FaceMaterial(copy);
        Assert.Equal(Vector2.Zero, m.MainTextureOffset);
        Assert.Equal(new Vector2(0.2f, 0.2f), m.MainTextureScale);
    }
}
