/*
 * Follows one treasure reveal on the host's clock, at 60 steps per second. ShowTreasureBox creates
 * the box, the box gives way to the star around the three-second mark, and the star flies to the
 * avatar and is destroyed.
 */
using Tarn.Client.Tests.Frame;
using Tarn.Engine;

namespace Tarn.Client.Tests.Activities;

/// <summary>The dig-treasure reveal: the box rises, turns into a star after 3 s, which flies to the player and goes.</summary>
[Collection(FrameCollection.Name)]
public sealed class TreasureRevealTests : IDisposable
{
    private readonly ActivityWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_star_comes_three_seconds_after_the_box_and_flies_to_the_player()
    {
        new OST.UtilityScript().ShowTreasureBox();
        var box = EngineObject.FindObjectOfType<TreasureBox>()!;
        Assert.NotNull(box);
        // This stops at step 175, five short of three seconds, and the next ten steps reach 185,
        // so the change is pinned to that window.
        _w.Host.Step(60 * 3 - 5);
        Assert.True(box.IsAlive);
        Assert.Null(EngineObject.FindObjectOfType<Wujiaoxing>());
        _w.Host.Step(10);
        Assert.False(box.IsAlive);
        var star = EngineObject.FindObjectOfType<Wujiaoxing>()!;
        Assert.NotNull(star);
        var avatar = _w.Avatar.Transform.Position;
        _w.Host.StepUntil(() => !star.IsAlive, 60 * 3);
        Assert.False(star.IsAlive);
        // The star's last position is still readable after its destruction. It must lie within 0.6
        // of a point half a unit above the avatar.
        Assert.InRange(System.Numerics.Vector3.Distance(star.Transform.Position, avatar + new System.Numerics.Vector3(0, 0.5f, 0)), 0, 0.6f);
    }
}
