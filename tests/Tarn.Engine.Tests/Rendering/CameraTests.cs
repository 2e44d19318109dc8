/*
 * Checks which passes a frame contains and how cameras map points between world and screen. Host
 * runs a scene builder, and the tests then read either the LastFrame of the render system or the
 * camera itself. Cameras made by Cam stand at z = -10 and look along +Z, so shapes near the origin
 * are in view; the mapping tests move them. The expected pixels assume a 1280×720 screen, whose
 * centre is (640, 360).
 */
using System.Numerics;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// When this returns, the builder has run and a frame has been recorded, so callers can use
    /// variables assigned inside build and a non-null LastFrame. The caller owns the host and must
    /// dispose it.
    /// </summary>
    private static HeadlessHost Host(Action build)
    {
        var host = new HeadlessHost();
        host.Context.Scenes.Register("T", _ => build());
        host.Context.Scenes.LoadScene("T");
        host.Step(2);
        return host;
    }

    private static GameObject Shape(string name, int layer, Vector3 pos, Color? color = null)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.Name = name; go.Layer = layer; go.Transform.Position = pos;
        if (color is { } c) go.GetComponent<MeshRenderer>()!.Material.Color = c;
        return go;
    }

    private static Camera Cam(string name, float depth, int mask, CameraRenderType type = CameraRenderType.Base, RenderTexture? target = null)
    {
        var c = new GameObject(name).AddComponent<Camera>();
        c.Depth = depth; c.CullingMask = mask; c.RenderType = type; c.TargetTexture = target;
        c.Transform.Position = new Vector3(0, 0, -10);
        return c;
    }

    [Fact]
    public void A_frame_lists_cameras_by_target_depth_and_stack_with_the_layers_of_their_masks()
    {
        var rt = new RenderTexture(128, 64);
        using var host = Host(() =>
        {
            Shape("Ground", 0, Vector3.Zero);
            Shape("Prop", 8, new Vector3(1, 0, 0));
            Shape("Role", 9, new Vector3(-1, 0, 0));
            // On layer 8 this would show up in both Map and Main if inactive objects were not
            // skipped.
            Shape("Hidden", 8, Vector3.One).SetActive(false);
            // All layers but 9, so Role can reach the screen only through Back and Over.
            var main = Cam("Main", 0, ~(1 << 9));
            Cam("Back", -1, 1 << 9);
            var map = Cam("Map", 5, 1 << 8, target: rt);
            map.Rect = new Rect(0, 0, 0.5f, 1);
            var over = Cam("Over", 3, 1 << 9, CameraRenderType.Overlay);
            main.CameraStack.Add(over);
            // An overlay that is in no camera's stack gets no pass, although its mask covers
            // everything.
            Cam("Loose overlay", 4, LayerMask.Everything, CameraRenderType.Overlay);
            Cam("Off", 9, LayerMask.Everything).Enabled = false;
        });
        var frame = RenderSystem.Of(host.Context).LastFrame!;
        // Names are sorted within a pass, so this test does not depend on draw order.
        var rows = frame.Passes.Select(p => (p.Camera.Name, p.IsOverlay, p.Target == rt, p.ClearFlags, string.Join(",", p.Items.Select(i => i.Renderer.Name).Order())));
        // Map comes first despite its depth of 5, because texture targets precede the screen. Back
        // (-1) and Main (0) follow by depth, and Over comes right after the base whose stack holds
        // it.
        Assert.Equal(
        [
            ("Map", false, true, CameraClearFlags.Skybox, "Prop"),
            ("Back", false, false, CameraClearFlags.Skybox, "Role"),
            ("Main", false, false, CameraClearFlags.Skybox, "Ground,Prop"),
            ("Over", true, false, CameraClearFlags.Depth, "Role"),
        ], rows);
        // Half of the 128-pixel width by the full height of 64.
        Assert.Equal(new Rect(0, 0, 64, 64), frame.Passes[0].PixelRect);
    }

    [Fact]
    public void An_overlay_on_a_texture_camera_draws_into_that_texture_and_viewport()
    {
        var rt = new RenderTexture(200, 100);
        using var host = Host(() =>
        {
            var baseCam = Cam("Base", 0, LayerMask.Everything, target: rt);
            var over = Cam("Over", 0, LayerMask.Everything, CameraRenderType.Overlay);
            // Differs from the base camera's angle, so the projection check shows that the overlay
            // keeps its own lens while taking the aspect, 200 / 100 = 2, from the target.
            over.FieldOfView = 40;
            baseCam.CameraStack.Add(over);
        });
        var over = RenderSystem.Of(host.Context).LastFrame!.Passes[1];
        Assert.Same(rt, over.Target);
        Assert.Equal(new Rect(0, 0, 200, 100), over.PixelRect);
        Assert.Equal(over.Camera.ProjectionFor(2f), over.Projection);
    }

    [Fact]
    public void Transparent_draws_come_after_opaque_ones_far_to_near()
    {
        using var host = Host(() =>
        {
            Cam("Main", 0, LayerMask.Everything);
            // With the camera at z = -10 the panes are 5 and 15 away and the solid 10. The nearer
            // pane is created first, so drawing in creation order would fail.
            Shape("Near glass", 0, new Vector3(0, 0, -5), new Color(1, 1, 1, 0.5f));
            Shape("Far glass", 0, new Vector3(0, 0, 5), new Color(1, 1, 1, 0.5f));
            Shape("Solid", 0, Vector3.Zero);
        });
        var items = RenderSystem.Of(host.Context).LastFrame!.Passes[0].Items.Select(i => i.Renderer.Name);
        Assert.Equal(["Solid", "Far glass", "Near glass"], items);
    }

    /// <summary>
    /// With a vertical view of 60 degrees, one unit at depth 1 covers 360 / tan 30° ≈ 623.5 pixels.
    /// At depth 10 that is 62.35, so the second row expects x ≈ 702.35. The Z of a screen point is
    /// the depth in world units.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3> Points => new()
    {
        // perspective: straight ahead is the centre; +X (right in a left-handed space) is right of it; +Y is up
        { false, new Vector3(0, 0, 10), new Vector3(640, 360, 10) },
        { false, new Vector3(1, 0, 10), new Vector3(640 + 360 / MathF.Tan(MathF.PI / 6) / 10, 360, 10) },
        { false, new Vector3(0, -2, 20), new Vector3(640, 360 - 2 * 360 / MathF.Tan(MathF.PI / 6) / 20, 20) },
        // orthographic of size 5: 72 pixels a unit at any depth
        { true, new Vector3(2, 1, 30), new Vector3(640 + 144, 360 + 72, 30) },
        { true, new Vector3(-5, -5, 1), new Vector3(640 - 360, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_points_map_to_screen_pixels_and_back(bool ortho, Vector3 world, Vector3 screen)
    {
        Camera cam = null!;
        // At the origin and unturned, the camera sees a point's world Z as its depth.
        using var host = Host(() => { cam = Cam("C", 0, LayerMask.Everything); cam.Orthographic = ortho; cam.Transform.Position = Vector3.Zero; });
        var s = cam.WorldToScreenPoint(world);
        Assert.Equal(screen.X, s.X, 2); Assert.Equal(screen.Y, s.Y, 2); Assert.Equal(screen.Z, s.Z, 3);
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // Projects the point onto the ray, which gives its distance along it as long as the
        // direction has unit length. It works wherever the ray starts, so it serves both
        // projections.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, "the screen ray passes through the point");
        var v = cam.WorldToViewportPoint(world);
        // Viewport coordinates are the pixel position divided by the screen width, so the centre
        // is 0.5.
        Assert.Equal(s.X / 1280, v.X, 3);
    }

    [Fact]
    public void A_turned_camera_sees_along_its_forward()
    {
        Camera cam = null!;
        using var host = Host(() => { cam = Cam("C", 0, LayerMask.Everything); cam.Transform.Position = new Vector3(5, 1, 0); cam.Transform.EulerAngles = new Vector3(0, 90, 0); });
        // Turned 90 degrees about Y the camera looks along +X; +Z is now on its left.
        var ahead = cam.WorldToScreenPoint(new Vector3(15, 1, 0));
        // Two units to the left at depth 10 is about 125 pixels, so this lands near x = 515.
        var left = cam.WorldToScreenPoint(new Vector3(15, 1, 2));
        Assert.Equal(640, ahead.X, 2);
        Assert.True(left.X < 640);
        Assert.Equal(10, ahead.Z, 3);
    }
}
