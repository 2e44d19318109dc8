/*
 * Checks the treasure bubbles from lay-out to pop, using the static lists of `BubbleTreasure` and
 * the avatar of an `ActivityWorld`. One test lays the grid out around the avatar and clears it
 * again. The other brings a bubble into the target finder's reach, presses the capture button,
 * reads the packet pushed, and then plays the server's grant through `MirelEventTool`. Steps
 * between these calls matter, because targeting and removal take frames.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Activities;

/// <summary>Treasure bubbles: the grid, a second lay-out, the catch report and the pop of the bubble reported.</summary>
[Collection(FrameCollection.Name)]
public sealed class BubbleTests : IDisposable
{
    private readonly ActivityWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The compound decides how far above the avatar the bubbles hang: 8 units for 15, 4 for 14 and
    /// none for 3.
    /// </summary>
    [Theory]
    [InlineData(15, 8f)]
    [InlineData(14, 4f)]
    [InlineData(3, 0f)]
    public void Twenty_five_bubbles_lie_on_the_grid_at_the_players_height_and_a_second_lay_out_replaces_them(int compound, float bonus)
    {
        Player.currentCompound = compound;
        var at = _w.Avatar.Transform.Position;
        BubbleTreasure.CreateTreasure();
        BubbleTreasure.CreateTreasure();
        Assert.Equal(25, BubbleTreasure.TreasureList.Count);
        _w.Host.Step();
        // Counted in the scene after a step, so the first lay-out's objects must really be gone
        // and not merely dropped from the list.
        Assert.Equal(25, EngineObject.FindObjectsOfType<SphereCollider>().Count(c => c.GameObject.CompareTag(TargetFinder.ItemTag) && c.IsAlive));
        var xs = BubbleTreasure.bubblePositions.Select(p => p.X - at.X).Distinct().Order().ToArray();
        var zs = BubbleTreasure.bubblePositions.Select(p => p.Z - at.Z).Distinct().Order().ToArray();
        // Five columns 30 apart times five rows 40 apart give the 25 slots. Rounding removes the
        // float error left by subtracting the avatar's position.
        Assert.Equal([-50f, -20f, 10f, 40f, 70f], xs.Select(x => MathF.Round(x)));
        Assert.Equal([-90f, -50f, -10f, 30f, 70f], zs.Select(z => MathF.Round(z)));
        Assert.All(BubbleTreasure.TreasureList, b => Assert.Equal(at.Y + bonus, b.Transform.Position.Y, 3));
        Assert.IsType<BubbleTreasuteFunction>(FunctionalSystem.Instance.currentFunciton);

        BubbleTreasure.ClearAllBubble();
        _w.Host.Step();
        Assert.Empty(BubbleTreasure.TreasureList);
        Assert.Empty(BubbleTreasure.bubblePositions);
    }

    [Fact]
    public void A_press_reports_the_targeted_bubble_and_the_grant_pops_that_one()
    {
        MirelEventTool.Instance.VehicleOwnerId = 10001;
        MirelEventTool.Instance.VehicleType = 3;
        BubbleTreasure.CreateTreasure();
        var f = Camera.Main!.Transform.Forward;
        // The camera's direction is flattened to the horizontal, so the bubble ends up 8 units
        // ahead at the finder point's own height, however the camera is tilted.
        var ahead = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        var point = Utility.DeepFind(_w.Avatar, TargetFinder.PointName)!.Transform.Position;
        var target = BubbleTreasure.TreasureList[0];
        target.Transform.Position = point + ahead * 8;
        _w.Host.Step(30);
        Assert.Same(target, ControlManage.instance!.characterMovement!.searchSystem!.searchObj);

        Pointer.ClickOn(_w.Host, ControlManage.instance.characterMovement.captureBtn!);
        var sent = Assert.Single(_w.Pack.Pushed, p => p.packHead == BubbleTreasure.CatchRequest);
        // The report names the bubble: its grid slot plus one.
        Assert.Equal((10001, 10001, 3, 1), (sent.ReadInt(), sent.ReadInt(), sent.ReadInt(), sent.ReadInt()));

        // Another bubble becomes the target before the answer: the one reported still pops.
        var other = BubbleTreasure.TreasureList[1];
        // This has to come before the next line: the other bubble takes over the target's place,
        // and only then is the target moved 200 units off.
        other.Transform.Position = target.Transform.Position;
        target.Transform.Position += new Vector3(0, 0, 200);
        _w.Host.Step(3);
        MirelEventTool.Instance.CatchBubble();
        // The grant hides the bubble's first child at once, while the object itself goes only
        // during the frames that follow.
        Assert.False(target.Transform.GetChild(0).GameObject.ActiveSelf);
        _w.Host.Step(40);
        Assert.False(target.IsAlive);
        Assert.True(other.IsAlive);
        Assert.Equal(24, BubbleTreasure.TreasureList.Count);

        // A second grant without a report pops nothing and says nothing.
        MirelEventTool.Instance.CatchBubble();
        _w.Host.Step(40);
        Assert.True(other.IsAlive);
    }
}
