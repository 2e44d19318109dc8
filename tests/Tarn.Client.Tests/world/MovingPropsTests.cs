/*
 * Drives moving scenery components through a HeadlessHost and checks where they stand after a
 * number of frames. Each test creates its host before any GameObject, builds a small scene in
 * code, sets the component's fields, steps the host and then reads transforms or recorded draw
 * state. The fixed frame time makes the results predictable: speed times frame time gives the
 * travel per step, and the expected values follow from that.
 */
using System.Numerics;
using Tarn.Client.World;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Client.Tests.World;

public sealed class MovingPropsTests
{
    /// <summary>
    /// Builds a path object whose children lie along X at i · spacing, so Track(11) runs from 0 to
    /// 100 and Track(0) is a path without children. The parent stays at the origin, so a child's
    /// world and local positions agree.
    /// </summary>
    private static GameObject Track(int points, float spacing = 10f)
    {
        var path = new GameObject("path");
        for (int i = 0; i < points; i++)
        {
            var p = new GameObject("p" + i);
            p.Transform.SetParent(path.Transform);
            p.Transform.Position = new Vector3(i * spacing, 0, 0);
        }
        return path;
    }

    /// <summary>
    /// At speed 5 and 0.1 s a frame the train can cover 0.5 in a step, more than the 0.45 left to
    /// a, so the first step must end exactly on a and not beyond it. The target still reads a at
    /// that moment; it changes one step later.
    /// </summary>
    [Fact]
    public void Train_switches_target_the_frame_after_arriving()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var a = new GameObject("a"); var b = new GameObject("b");
        b.Transform.Position = new Vector3(1.5f, 0, 0);
        var train = new GameObject("train").AddComponent<CTrain>();
        train.Point1 = a; train.Point2 = b; train.Speed = 5f;
        train.Transform.Position = new Vector3(0.45f, 0, 0);
        host.Step(); // starts towards a: 0.45 away, arrives this frame
        Assert.Equal(Vector3.Zero, train.Transform.Position);
        Assert.Same(a, train.CurrentTarget);
        host.Step(); // distance 0 measured before moving: switches now
        Assert.Same(b, train.CurrentTarget);
    }

    /// <summary>
    /// The train covers 40 · 0.05 = 2 units a frame, so the 100 units of track take about 50 frames
    /// and the limits of 200 and 400 frames leave ample room. The engine starts at point 0 and the
    /// back carriage 4 units behind it.
    /// </summary>
    [Fact]
    public void Electric_train_heads_for_point_ten_and_shuttles_front_then_back()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var path = Track(11);
        var engine = new GameObject("engine");
        var back = new GameObject("back");
        back.Transform.Position = new Vector3(-4, 0, 0);
        var train = engine.AddComponent<CElectricTrain>();
        train.Carriages = [engine, back];
        train.PathPoints = path;
        train.Speed = 40f;
        host.Step();
        Assert.Equal(10, train.PointIndex);
        Assert.True(engine.Transform.Position.X > 0);

        host.StepUntil(() => train.Reversing, 200);
        Assert.Equal(9, train.PointIndex);
        // The tolerance of 0.1 is far below the 2 units of one step, so the front has to land on
        // the point, not merely pass near it.
        Assert.True(Vector3.Distance(engine.Transform.Position, new Vector3(100, 0, 0)) < 0.1f, "the front reached the last point");
        host.StepUntil(() => !train.Reversing, 400);
        // Leading backwards, the back turns round on reaching point 1; the front then heads for point 0.
        Assert.True(Vector3.Distance(back.Transform.Position, new Vector3(10, 0, 0)) < 0.1f, "the back reached point 1");
        Assert.Equal(0, train.PointIndex);
    }

    /// <summary>
    /// Covers an empty path, a single point and tracks of 10 and 30 units. At 2.5 units a frame,
    /// 200 frames are worth 500 units of travel, so the engine meets the ends of every track many
    /// times over.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Electric_train_on_a_short_track_stays_on_it(int points)
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var engine = new GameObject("engine");
        var train = engine.AddComponent<CElectricTrain>();
        train.Carriages = [engine];
        train.PathPoints = Track(points);
        train.Speed = 50f;
        host.Step(200);
        // An empty track has no valid index, and the range 0 to -1 could hold nothing, so the
        // index is checked only when points exist.
        if (points > 0) Assert.InRange(train.PointIndex, 0, points - 1);
        // Math.Max keeps the upper bound at 0 for an empty track, which requires the engine to
        // stay at X = 0. Four points give a bound of 30, plus 0.001 for float rounding.
        Assert.InRange(engine.Transform.Position.X, 0f, Math.Max(0, points - 1) * 10f + 0.001f);
    }

    [Fact]
    public void Ferris_wheel_and_rotors_turn_at_their_rates()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var wheel = new GameObject("wheel").AddComponent<CFerrisWheel>();
        var heli = new GameObject("heli");
        var main = new GameObject("main"); main.Transform.SetParent(heli.Transform);
        var tail = new GameObject("tail"); tail.Transform.SetParent(heli.Transform);
        heli.AddComponent<Helicopter>();
        host.Step(50); // 1 s; the first frame runs Start only for the angles read
        // 50 degrees a second over 50 frames of 0.02 s make 50 degrees.
        Assert.Equal(50f * 50 * 0.02f, wheel.Transform.EulerAngles.Y, 0.1f);
        // The main rotor turns 60 · 50 · 0.6 = 1800 degrees, five whole turns, so it is back near
        // 0. DeltaAngle is used because a value just under 360 is just as right as one just over
        // 0.
        Assert.Equal(0f, Mathf.DeltaAngle(Mathf.WrapAngle(60f * 50 * 0.6f), main.Transform.EulerAngles.Y), 0.1f);
        // 1200 degrees are three turns and 120 degrees about X. Past 90 degrees the same rotation
        // can read back as other Euler angles, so the test compares whole rotations.
        Assert.True(VectorMath.Angle(VectorMath.Euler(60f * 50 * 0.4f, 0, 0), tail.Transform.Rotation) < 0.1f);
    }

    [Fact]
    public void Floating_object_waits_for_play_and_defaults_to_ten_seconds()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var go = new GameObject("float");
        // The object is inactive while its position and Offset are set, so both are in place when
        // the component becomes active.
        go.SetActive(false);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        var f = go.AddComponent<FloatingObj>();
        f.Offset = new Vector3(1, 0.5f, 9);
        go.SetActive(true);
        Assert.Equal(10f, f.Frequency);
        host.Step(20);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);

        f.Play();
        host.Step(30);
        // Measured from the starting position after 30 frames, or 0.6 s. Offset.X = 1 and Offset.Y
        // = 0.5 are the half axes of the ellipse, while the 9 in Offset.Z must have no effect.
        var p = go.Transform.LocalPosition - new Vector3(1, 2, 3);
        Assert.Equal(0f, p.Z);
        Assert.Equal(1f, p.X * p.X + (p.Y / 0.5f) * (p.Y / 0.5f), 0.01f); // on the ellipse
        // Stop puts the object back at its start at once; no further step is run before the check.
        f.Stop();
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
    }

    /// <summary>
    /// Two door components share the gate's one trigger: CDoor2 slides leaf and OpenTheDoor swings
    /// hinged. Walkers are teleported into the trigger and get 70 frames, or 1.4 s, for the doors
    /// to finish moving.
    /// </summary>
    [Fact]
    public void Doors_open_for_the_player_only()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var gate = new GameObject("gate");
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        var leaf = new GameObject("leaf"); leaf.Transform.SetParent(gate.Transform);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        var door = gate.AddComponent<CDoor2>();
        door.Door = leaf;
        var hinged = new GameObject("hinged"); hinged.Transform.SetParent(gate.Transform);
        var open = gate.AddComponent<OpenTheDoor>();
        open.Door1 = hinged;

        // Makes a kinematic body with a collider, 10 units away from the trigger. It must start
        // outside and be stepped there for a few frames, so that moving it to the origin counts as
        // entering.
        GameObject Walker(string tag)
        {
            var w = new GameObject("walker") { Tag = tag };
            w.Transform.Position = new Vector3(0, 0, 10);
            w.AddComponent<BoxCollider>();
            var rb = w.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            return w;
        }

        var stranger = Walker("Untagged");
        host.Step(5);
        stranger.Transform.Position = Vector3.Zero;
        host.Step(70);
        Assert.Equal(1f, leaf.Transform.LocalPosition.X, 0.001f);
        // The stranger has to leave the trigger before the player comes, or the second half would
        // not test the player alone.
        EngineObject.Destroy(stranger);
        host.Step(5);

        var player = Walker("Player");
        host.Step(5);
        player.Transform.Position = Vector3.Zero;
        host.Step(70);
        // An open leaf has slid 2.1 units along X, from 1 to 3.1.
        Assert.Equal(3.1f, leaf.Transform.LocalPosition.X, 0.001f);
        Assert.Equal(-90f, VectorMath.Angle(Quaternion.Identity, hinged.Transform.LocalRotation) * -1f, 0.5f);

        player.Transform.Position = new Vector3(0, 0, 10);
        host.Step(70);
        Assert.Equal(1f, leaf.Transform.LocalPosition.X, 0.001f);
        Assert.Equal(0f, VectorMath.Angle(Quaternion.Identity, hinged.Transform.LocalRotation), 0.5f);
    }

    /// <summary>
    /// Only Door1 is assigned, so the rolling type has to work with a single leaf. Opening shrinks
    /// the leaf's Y scale to 0.01, not to 0, within 30 frames, or 0.6 s.
    /// </summary>
    [Fact]
    public void Rolling_gate_without_a_second_door_moves_the_first()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var gate = new GameObject("gate");
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        var leaf = new GameObject("leaf"); leaf.Transform.SetParent(gate.Transform);
        var open = gate.AddComponent<OpenTheDoor>();
        open.Door1 = leaf;
        open.OpenType = OpenType.RollingGate;
        var player = new GameObject("p") { Tag = "Player" };
        player.Transform.Position = new Vector3(0, 0, 10);
        player.AddComponent<BoxCollider>();
        player.AddComponent<Rigidbody>().IsKinematic = true;
        host.Step(3);
        player.Transform.Position = Vector3.Zero;
        host.Step(30);
        Assert.Equal(0.01f, leaf.Transform.LocalScale.Y, 0.0001f);
    }

    [Fact]
    public void Clouds_are_drawn_once_per_frame_as_one_instanced_draw()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("clouds");
        go.Transform.Position = new Vector3(0, 200, 0);
        var clouds = go.AddComponent<CloudsVolume>();
        clouds.QuadMesh = Mesh.Primitive(PrimitiveType.Quad);
        clouds.CloudsMaterial = new Material();
        clouds.VolumeSamples = 10;
        clouds.VolumeSize = 100;
        host.Step();
        var draw = Assert.Single(WorldDraw.Current.Draws);
        Assert.Equal(10, draw.Matrices!.Length);
        Assert.Equal(225f, draw.Matrices[0].Translation.Y, 0.001f);   // top = 200 + 5 · 10 · 0.5
        // Neighbouring layers are 100 / 10 · 0.5 = 5 apart, so the tenth lies nine gaps below the
        // top: 225 - 45 = 180. The stack thus reaches 25 above the object and 20 below it.
        Assert.Equal(180f, draw.Matrices[9].Translation.Y, 0.001f);
        Assert.Equal(200f, clouds.CloudsMaterial.GetFloat("_cloudsPosition"));
        Assert.Equal(100f, clouds.CloudsMaterial.GetFloat("_cloudsHeight"));
    }

    [Fact]
    public void Environment_sets_the_wind_globals()
    {
        using var host = new HeadlessHost();
        var env = new GameObject("env").AddComponent<EnvironmentManager>();
        host.Step();
        var g = WorldDraw.Current;
        Assert.Equal(3f, g.GetGlobalFloat("WindPower"));
        Assert.Equal(30f, g.GetGlobalFloat("GrassRenderDist"));
        Assert.DoesNotContain("_WINDDEBUGVIEW_ON", g.GlobalKeywords);
        // Changed after the first step on purpose: the keyword must follow the field from frame to
        // frame, not just its value at the start.
        env.ShowWind = true;
        host.Step();
        Assert.Contains("_WINDDEBUGVIEW_ON", g.GlobalKeywords);
    }
}
