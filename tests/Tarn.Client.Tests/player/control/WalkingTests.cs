/*
 * Walks the avatar with the keys over real colliders and checks where it ends up. The tests build
 * a ControlWorld, add stairs, a ramp or a ledge as boxes, let the avatar settle, hold a key for a
 * number of frames and compare the position, ground state or heading. The avatar starts near z 0
 * unless a start is given, and W leads toward +z, so courses are laid out along that axis.
 */
using System.Numerics;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Control;

public sealed class WalkingTests
{
    [Fact]
    public void W_walks_the_avatar_away_from_the_camera()
    {
        using var w = new ControlWorld();
        w.Host.Step(30);
        var start = w.Position;
        var cam = Camera.Main!.Transform.Position;
        Assert.True(w.Walk.IsGrounded(), $"state {w.Walk.controllerState} at {start}");
        w.Input.Press(KeyCode.W);
        w.Host.StepSeconds(1);
        w.Input.Release(KeyCode.W);
        var moved = w.Position - start;
        // Horizontal direction from the camera to the avatar; the height difference is left out so
        // that the dot product measures ground distance only.
        var away = Vector3.Normalize(new Vector3(start.X - cam.X, 0, start.Z - cam.Z));
        Assert.InRange(Vector3.Dot(moved, away), 3f, 4.5f);
        Assert.InRange(w.Position.Y, -0.05f, 0.1f);
    }
}

public sealed class TerrainWalkingTests
{
    /// <summary>
    /// Each step is a box standing on y 0, so step i is rise × (i + 1) high. Six steps of 0.3 end
    /// at 1.8, and the landing continues at that height for 10 units.
    /// </summary>
    private static void Stairs(int steps, float rise, float depth, float startZ)
    {
        for (int i = 0; i < steps; i++)
        {
            float h = rise * (i + 1);
            ControlWorld.Box("Step" + i, new Vector3(0, h / 2, startZ + depth * (i + 0.5f)), new Vector3(3, h, depth));
        }
        ControlWorld.Box("Landing", new Vector3(0, rise * steps / 2, startZ + depth * steps + 5), new Vector3(3, rise * steps, 10));
    }

    private static void Ramp(float degrees, float startZ)
    {
        // A slab whose top face rises from y 0 at startZ, going +z.
        float len = 12, a = degrees * MathF.PI / 180;
        // Half the length up the slope, then half the thickness of 1 back along the slope's
        // normal, puts the lower edge of the top face at y 0.
        var centre = new Vector3(0, MathF.Sin(a) * len / 2 - MathF.Cos(a) * 0.5f, startZ + MathF.Cos(a) * len / 2 + MathF.Sin(a) * 0.5f);
        ControlWorld.Box("Ramp", centre, new Vector3(3, 1, len), VectorMath.Euler(-degrees, 0, 0));
    }

    public enum Course { Stairs, Slope, TooHighStep }

    // What stands ahead, seconds walked, the height reached (range).
    [Theory]
    [InlineData(Course.Stairs, 2.5f, 1.75f, 1.85f)]
    [InlineData(Course.Slope, 2.5f, 2.0f, 3.6f)]
    [InlineData(Course.TooHighStep, 2.0f, -0.05f, 0.05f)]
    public void Walking_forward_climbs_what_the_feet_can_step_on(Course course, float seconds, float minY, float maxY)
    {
        using var w = new ControlWorld();
        switch (course)
        {
            case Course.Stairs: Stairs(6, 0.3f, 0.5f, 1.5f); break;
            case Course.Slope: Ramp(20, 1.5f); break;
            // The ledge is 0.8 high and its front face stands at z 2, so the avatar must stop just
            // short of that.
            case Course.TooHighStep: ControlWorld.Box("Ledge", new Vector3(0, 0.4f, 3), new Vector3(3, 0.8f, 2)); break;
        }
        w.Host.Step(20);
        w.Input.Press(KeyCode.W);
        float lowest = float.MaxValue;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            w.Host.Step();
            // Never sinks into what it walks on.
            lowest = MathF.Min(lowest, w.Position.Y);
        }
        w.Input.Release(KeyCode.W);
        w.Host.Step(20);
        Assert.InRange(w.Position.Y, minY, maxY);
        Assert.True(lowest > -0.1f, $"sank to {lowest}");
        Assert.True(w.Walk.IsGrounded(), $"state {w.Walk.controllerState}");
        if (course == Course.TooHighStep) Assert.InRange(w.Position.Z, 1.2f, 2.0f);
    }

    [Fact]
    public void Walking_down_a_slope_keeps_the_feet_on_it()
    {
        using var w = new ControlWorld(start: new Vector3(0, 4.5f, 13.2f));
        Ramp(20, 1.5f);
        w.Host.Step(30);
        Assert.True(w.Walk.IsGrounded());
        w.Input.Press(KeyCode.S);
        int airborne = 0;
        for (int i = 0; i < 120; i++)
        {
            w.Host.Step();
            if (!w.Walk.IsGrounded()) airborne++;
        }
        // Standing still would also give no airborne frames, so the z check below proves that it
        // walked, at least 4.2 from its start at 13.2.
        Assert.True(airborne < 3, $"{airborne} frames off the slope");
        Assert.True(w.Position.Z < 9, $"z {w.Position.Z}");
    }

    [Fact]
    public void Releasing_the_stick_stops_at_once_and_keeps_the_heading()
    {
        using var w = new ControlWorld();
        w.Host.Step(20);
        w.Input.Press(KeyCode.D);
        w.Host.StepSeconds(0.5f);
        w.Input.Release(KeyCode.D);
        // The release needs a few frames to take effect before the resting place and heading are
        // recorded.
        w.Host.Step(3);
        var stop = w.Position;
        var heading = w.Avatar.Transform.Forward;
        // Turned toward the camera's right.
        Assert.True(heading.X > 0.99f, $"heading {heading}");
        w.Host.Step(60);
        Assert.True(Vector3.Distance(stop, w.Position) < 0.05f);
        Assert.True(Vector3.Distance(heading, w.Avatar.Transform.Forward) < 1e-4f);
    }
}
