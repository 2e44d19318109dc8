/*
 * Checks that renderers outside the view are left out of a frame and are told when that changes,
 * then tests the plane maths by itself. The first test moves one cube through a list of places,
 * steps once per place, and compares the recorded pass, IsVisible and the callbacks. Both cameras
 * stay at the origin looking along +Z, so the limits can be worked out by hand.
 */
using System.Numerics;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Rendering;

public sealed class CullingTests
{
    /// <summary>
    /// Keeps the callbacks in order, so that a repeated or missing one shows up and not just the
    /// last state.
    /// </summary>
    private sealed class Watcher : MonoBehaviour, IVisibilityHandler
    {
        public readonly List<string> Events = new();
        public void OnBecameVisible() => Events.Add("visible");
        public void OnBecameInvisible() => Events.Add("invisible");
    }

    [Fact]
    public void Renderers_outside_every_view_are_left_out_and_told_when_they_come_and_go()
    {
        using var host = new HeadlessHost();
        GameObject cube = null!, noBounds = null!;
        host.Context.Scenes.Register("T", _ =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.FarClipPlane = 100;
            cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube.Name = "Cube";
            cube.Transform.Position = new Vector3(0, 0, 10);
            cube.AddComponent<Watcher>();
            // A mesh whose bounds were never computed is drawn wherever it is.
            noBounds = new GameObject("Loose");
            noBounds.AddComponent<MeshFilter>().Mesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Triangles = [0, 1, 2] };
            noBounds.AddComponent<MeshRenderer>();
            // Behind the camera, so only the missing bounds can explain why it is drawn.
            noBounds.Transform.Position = new Vector3(0, 0, -50);
        });
        host.Context.Scenes.LoadScene("T");
        host.Step(2);
        var rs = RenderSystem.Of(host.Context);
        string[] Drawn() => rs.LastFrame!.Passes[0].Items.Select(i => i.Renderer.Name).Order().ToArray();
        var watcher = cube.GetComponent<Watcher>()!;

        // (where the cube goes, whether it is drawn)
        var steps = new (Vector3 at, bool drawn)[]
        {
            (new(0, 0, 10), true),
            (new(0, 0, -10), false),     // behind the camera
            (new(30, 0, 10), false),     // far off to the side
            (new(6.2f, 0, 10), true),    // its edge still inside the 60 degree view (aspect 16:9)
            (new(0, 0, 150), false),     // past the far plane
            (new(0, 0, 99.8f), true),
        };
        // At depth 10 the view reaches 10·tan 30° ≈ 5.77 up and 5.77·16/9 ≈ 10.26 sideways, which
        // leaves x = 30 out and x = 6.2 in.
        foreach (var (at, drawn) in steps)
        {
            cube.Transform.Position = at;
            host.Step();
            Assert.Equal(drawn, Drawn().Contains("Cube"));
            Assert.Equal(drawn, cube.GetComponent<MeshRenderer>()!.IsVisible);
            Assert.Contains("Loose", Drawn());
        }
        // Six places give five events: the first "visible" comes from the cube's starting place,
        // and two hidden places in a row report once.
        Assert.Equal(["visible", "invisible", "visible", "invisible", "visible"], watcher.Events);
        cube.GetComponent<MeshRenderer>()!.Enabled = false;
        // No step in between: disabling the renderer must report at once.
        Assert.Equal("invisible", watcher.Events[^1]);
    }

    [Fact]
    public void A_frustum_holds_what_the_camera_sees()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Context.Scenes.Register("T", _ => { cam = new GameObject("Cam").AddComponent<Camera>(); cam.Orthographic = true; cam.OrthographicSize = 2; cam.FarClipPlane = 20; });
        host.Context.Scenes.LoadScene("T");
        host.Step();
        var planes = new Vector4[6];
        Frustum.Planes(cam.WorldToCameraMatrix * cam.ProjectionMatrix, planes);
        var cases = new (Vector3 center, float size, bool inside)[]
        {
            (new(0, 0, 5), 1, true), (new(0, 2.4f, 5), 1, true), (new(0, 2.6f, 5), 1, false),
            (new(3.5f, 0, 5), 1, true), (new(4.1f, 0, 5), 1, false), (new(0, 0, -1), 1, false), (new(0, 0, 20.4f), 1, true),
        };
        // Size 2 gives limits of ±2 in Y and ±3.56 in X. A box of size 1 at y = 2.4 starts at 1.9
        // and counts as inside; at 2.6 it starts at 2.1 and is out. Touching is enough, as with z
        // = 20.4 against the far plane at 20.
        foreach (var (c, size, inside) in cases) Assert.Equal(inside, Frustum.Intersects(planes, new Bounds(c, new Vector3(size))));
    }
}
