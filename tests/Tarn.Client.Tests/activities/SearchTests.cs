/*
 * Drives the capture button through a live test world: a function is set on FunctionalSystem, the
 * host is stepped, and then the search result and the button's CanvasGroup are read. Targets are
 * placed relative to a named point on the avatar and along the camera's flattened heading, so the
 * tests don't depend on which way the scene faces. Items and walls must exist before the steps
 * that let the search run. The world is built anew for each test and disposed after it.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Activities;

/// <summary>The capture button: targets in reach and in view of the camera, the fade, the press and its rest time.</summary>
[Collection(FrameCollection.Name)]
public sealed class SearchTests : IDisposable
{
    private readonly ActivityWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static Vector3 PointOf(GameObject avatar) => Utility.DeepFind(avatar, TargetFinder.PointName)!.Transform.Position;

    /// <summary>The camera's heading, along which the search looks.</summary>
    private static Vector3 Ahead
    {
        get
        {
            var f = Camera.Main!.Transform.Forward;
            return Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        }
    }

    /// <summary>
    /// The tag marks the object as a candidate, and the unit box gives the physics queries
    /// something to hit. The tag alone would leave nothing to collide with.
    /// </summary>
    private static GameObject Item(string name, Vector3 at)
    {
        var go = new GameObject(name) { Tag = TargetFinder.ItemTag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        return go;
    }

    private static GameObject Wall(Vector3 at, Vector3 facing)
    {
        var go = new GameObject("Wall");
        go.Transform.Position = at;
        // Atan2(X, Z) is the yaw that turns local Z onto the facing, so the thin 0.2 side lies
        // along the view and the 8 by 8 face blocks it. A facing of (1, 0, 0) gives 90 degrees.
        go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(facing.X, facing.Z), 0, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(8, 8, 0.2f);
        return go;
    }


    [Theory]
    // distance ahead of the role along the camera's view, a wall between camera and item, found
    [InlineData(8f, false, true)]
    [InlineData(24f, false, true)]
    [InlineData(40f, false, false)]
    [InlineData(8f, true, false)]
    public void A_target_must_be_in_reach_and_in_view(float ahead, bool wall, bool found)
    {
        var cam = Camera.Main!.Transform;
        var at = PointOf(_w.Avatar) + Ahead * ahead;
        var item = Item("Bubble", at);
        if (wall) Wall(Vector3.Lerp(cam.Position, at, 0.5f), Ahead);
        FunctionalSystem.Instance.SetCurrentFunction(new BubbleTreasuteFunction(), () => { });
        // The steps give both the search and the button's fade time to finish, as alpha is
        // compared to two decimals below.
        _w.Host.Step(30);
        var search = ControlManage.instance!.characterMovement!.searchSystem!;
        Assert.Equal(found ? item : null, search.searchObj);
        var group = ControlManage.instance.characterMovement.captureBtn!.GetComponent<CanvasGroup>()!;
        Assert.Equal(found, group.BlocksRaycasts);
        Assert.Equal(found ? 1f : 0f, group.Alpha, 2);
    }

    [Fact]
    public void The_first_item_the_sweep_meets_is_the_candidate_even_when_it_is_hidden()
    {
        var cam = Camera.Main!.Transform;
        var near = PointOf(_w.Avatar) + Ahead * 6;
        Item("Near", near);
        // The sideways shift of 2.5 takes Far out of the line behind Near and its wall. A null
        // result therefore shows that the search doesn't fall back to a second item once the first
        // is hidden.
        Item("Far", PointOf(_w.Avatar) + Ahead * 14 + Vector3.Cross(Vector3.UnitY, Ahead) * 2.5f);
        Wall(Vector3.Lerp(cam.Position, near, 0.5f), Ahead);
        FunctionalSystem.Instance.SetCurrentFunction(new BubbleTreasuteFunction(), () => { });
        _w.Host.Step(30);
        Assert.Null(ControlManage.instance!.characterMovement!.searchSystem!.searchObj);
    }

    [Fact]
    public void A_press_runs_the_action_once_and_the_button_rests_three_seconds()
    {
        var cam = Camera.Main!.Transform;
        Item("Bubble", PointOf(_w.Avatar) + Ahead * 8);
        var presses = 0;
        FunctionalSystem.Instance.SetCurrentFunction(new BubbleTreasuteFunction(), () => presses++);
        _w.Host.Step(30);
        var button = ControlManage.instance!.characterMovement!.captureBtn!;
        Pointer.ClickOn(_w.Host, button);
        Assert.Equal(1, presses);
        // This press comes straight after the first, within the rest time, so the count must stay
        // at 1.
        Pointer.ClickOn(_w.Host, button);
        Assert.Equal(1, presses);
        // Seconds become steps at 60 per second, and five more carry the test past the exact end
        // of the rest.
        _w.Host.Step((int)(SearchSystem.BusySeconds * 60) + 5);
        Pointer.ClickOn(_w.Host, button);
        Assert.Equal(2, presses);
    }

    [Fact]
    public void Without_a_function_the_button_is_hidden()
    {
        _w.Host.Step(3);
        var group = ControlManage.instance!.characterMovement!.captureBtn!.GetComponent<CanvasGroup>()!;
        Assert.False(group.BlocksRaycasts);
        Assert.Equal(0f, group.Alpha);
    }
}
