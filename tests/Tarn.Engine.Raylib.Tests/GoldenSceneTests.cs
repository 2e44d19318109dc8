/*
 * Draws small scenes in a shared window and checks the pictures by sampled pixels, by comparison
 * with a golden picture, or both. Shoot registers and loads a scene, steps a manual clock for a
 * few frames and returns the path of a temporary PNG, which then belongs to the test. MainCamera
 * and Shape supply the usual contents. A test that samples pixels loads the picture before it
 * calls Check, because Check deletes the file.
 */
using System.Numerics;
using Tarn.Testing;

namespace Tarn.Engine.Raylib.Tests;

/// <summary>Scenes drawn under Xvfb and compared with reviewed pictures.</summary>
[Collection("window")]
public sealed class GoldenSceneTests(WindowFixture window)
{
    /// <summary>
    /// In bytes this is (41, 46, 56), the colour that the raw image test looks for around its
    /// picture; change both together.
    /// </summary>
    private static readonly Color Backdrop = new(0.16f, 0.18f, 0.22f);

    /// <summary>
    /// The build callback runs as the scene's loader, so objects it creates belong to that scene.
    /// The name also goes into the file name, and the random part keeps parallel runs apart.
    /// </summary>
    private async Task<string> Shoot(string name, Action<EngineContext> build, int frames = 3)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"tarn-golden-{name}-{Guid.NewGuid():N}.png");
        await window.Run(host =>
        {
            // Time advances by exactly 1/60 second a frame, so the same scene gives the same
            // picture however fast the machine is.
            var clock = new ManualClock();
            using var ctx = new EngineContext(host.Options(new EngineOptions { Clock = clock }));
            ctx.Scenes.Register(name, _ => build(ctx));
            ctx.Scenes.LoadScene(name);
            // The capture is requested in the last frame, at f = 2 for the default of three, so
            // that the earlier frames have settled the scene.
            return host.Run(ctx, frames, clock, 1f / 60f, f => { if (f == frames - 1) RenderSystem.Of(ctx).RequestCapture(shot); });
        });
        Assert.True(File.Exists(shot));
        // TARN_SHOTS_DIR keeps a copy of every picture, to look at.
        if (Environment.GetEnvironmentVariable("TARN_SHOTS_DIR") is { Length: > 0 } keep) { Directory.CreateDirectory(keep); File.Copy(shot, Path.Combine(keep, name + ".png"), true); }
        return shot;
    }

    /// <summary>
    /// Also adds the scene's only light, so call it once per scene. The position is set before
    /// LookAt, which works out the rotation from it.
    /// </summary>
    private static Camera MainCamera(Vector3 position, Vector3 lookAt, int mask = LayerMask.Everything)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Backdrop;
        cam.CullingMask = mask;
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        new GameObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        return cam;
    }

    /// <summary>
    /// The layer decides which cameras see the shape: one on layer 9 is drawn only by a camera
    /// whose mask has bit 9 set.
    /// </summary>
    private static GameObject Shape(PrimitiveType type, Vector3 pos, Color color, int layer = 0)
    {
        var go = GameObject.CreatePrimitive(type);
        go.Layer = layer;
        go.Transform.Position = pos;
        go.GetComponent<MeshRenderer>()!.Material.Color = color;
        return go;
    }

    private static async Task Check(string name, string shot)
    {
        // The file is deleted even when the match fails; by then GoldenImage has copied a
        // mismatching picture beside the expected one.
        try { GoldenImage.Match(name, shot); }
        finally { File.Delete(shot); }
        await Task.CompletedTask;
    }

    [NeedsFact(Need.Display)]
    public async Task An_overlay_camera_draws_a_model_over_a_panel()
    {
        var shot = await Shoot("overlay", _ =>
        {
            // The mask is every layer except 9, so the main camera cannot draw the capsule itself
            // and any blue must come from the overlay camera.
            var main = MainCamera(new Vector3(0, 0, -5), Vector3.Zero, ~(1 << 9));
            // The panel stands in front of the model; only the overlay camera sees the model's layer.
            var panel = Shape(PrimitiveType.Quad, new Vector3(0, 0, -2), new Color(0.85f, 0.8f, 0.6f));
            panel.Transform.LocalScale = new Vector3(3, 2.2f, 1);
            Shape(PrimitiveType.Capsule, new Vector3(0, 0, 1), new Color(0.3f, 0.5f, 0.9f), layer: 9).Transform.EulerAngles = new Vector3(0, 0, 30);
            var over = new GameObject("UI Camera").AddComponent<Camera>();
            over.RenderType = CameraRenderType.Overlay;
            over.CullingMask = 1 << 9;
            over.Transform.Position = new Vector3(0, 0, -5);
            // Putting the camera on the main camera's stack makes it draw after the main one, over
            // the panel that stands nearer.
            main.CameraStack.Add(over);
        });
        var pic = Picture.Load(shot);
        // The colour is the capsule's (0.3, 0.5, 0.9) in bytes. The tolerance is wide because
        // light shades it, and 100 of the 400 sampled pixels are enough.
        Assert.True(pic.CountNear(150, 110, 20, 20, (77, 128, 230), 90) > 100, "the model shows over the panel");
        await Check("overlay", shot);
    }

    [NeedsFact(Need.Display)]
    public async Task A_render_texture_shows_in_a_raw_image()
    {
        var rt = new RenderTexture(128, 128);
        var shot = await Shoot("raw-image", ctx =>
        {
            // Mask 1 is layer 0 alone, so the sphere on layer 8 can reach the screen only through
            // the render texture.
            var main = MainCamera(new Vector3(0, 0, -5), Vector3.Zero, 1);
            var rtCam = new GameObject("RT Camera").AddComponent<Camera>();
            rtCam.TargetTexture = rt;
            rtCam.CullingMask = 1 << 8;
            rtCam.ClearFlags = CameraClearFlags.SolidColor;
            rtCam.BackgroundColor = new Color(0.9f, 0.9f, 0.95f);
            rtCam.Transform.Position = new Vector3(0, 0, -3);
            Shape(PrimitiveType.Sphere, Vector3.Zero, new Color(0.9f, 0.3f, 0.2f), layer: 8).Transform.LocalScale = new Vector3(2);
            // The handler adds a new draw list to each frame as it is built, so the image is also
            // present in the frame that is captured.
            RenderSystem.Of(ctx).FrameBuilt += frame =>
            {
                var list = new UiDrawList();
                var img = new UiDrawCommand { Kind = UiDrawKind.Triangles, Texture = rt };
                var w = Color.White;
                // The vertices hold position, texture coordinate and tint. The square is 128
                // pixels wide and high, the size of the texture, so texels map one to one.
                img.Vertices.AddRange([new(new(96, 56), new(0, 0), w), new(new(224, 56), new(1, 0), w), new(new(224, 184), new(1, 1), w), new(new(96, 184), new(0, 1), w)]);
                img.Indices.AddRange([0, 1, 2, 0, 2, 3]);
                list.Commands.Add(img);
                frame.Overlays.Add(list);
            };
        });
        var pic = Picture.Load(shot);
        // The sample starts 4 pixels inside the image's corner, where the sphere does not reach.
        // (230, 230, 242) is the texture camera's background in bytes.
        Assert.True(pic.CountNear(100, 60, 12, 12, (230, 230, 242), 30) > 100, "the texture's clear colour in the image's corner");
        // The sampled 60 by 60 square ends before the image begins and has 3600 pixels, of which
        // over 3000 must be backdrop.
        Assert.True(pic.CountNear(0, 0, 60, 60, (41, 46, 56), 10) > 3000, "the screen camera's backdrop around it");
        await Check("raw-image", shot);
    }

    [NeedsFact(Need.Display)]
    public async Task An_outlined_cube_and_a_line()
    {
        var shot = await Shoot("outline", _ =>
        {
            MainCamera(new Vector3(2, 2.5f, -4), Vector3.Zero);
            var cube = Shape(PrimitiveType.Cube, Vector3.Zero, new Color(0.5f, 0.5f, 0.55f));
            cube.AddComponent<Outline>().OutlineColor = new Color(0.1f, 1f, 0.2f);
            cube.GetComponent<Outline>()!.OutlineWidth = 0.06f;
            var line = new GameObject("Line").AddComponent<LineRenderer>();
            line.SetPositions([new(-2, -0.5f, 1), new(0, 1.5f, 1.5f), new(2, -0.5f, 1)]);
            line.StartWidth = 0.05f; line.EndWidth = 0.2f;
            line.StartColor = new Color(1, 0.2f, 0.2f); line.EndColor = new Color(1, 0.9f, 0.2f);
            line.SharedMaterial = new Material("Unlit/Color");
        });
        var pic = Picture.Load(shot);
        int green = 0;
        // The outline colour is about (26, 255, 51). The grey cube fails the green limit, and the
        // yellow end of the line fails the red one.
        for (int y = 0; y < pic.Height; y++) for (int x = 0; x < pic.Width; x++) { var p = pic.At(x, y); if (p.g > 200 && p.r < 80 && p.b < 120) green++; }
        Assert.True(green > 150, $"outline pixels: {green}");
        await Check("outline", shot);
    }

    [NeedsFact(Need.Display)]
    public async Task A_world_space_label_and_particles()
    {
        var shot = await Shoot("label", _ =>
        {
            MainCamera(new Vector3(0, 1, -5), new Vector3(0, 1, 0));
            var label = new GameObject("Label");
            label.Transform.Position = new Vector3(0, 1.6f, 0);
            var t = label.AddComponent<TextMesh>();
            t.Text = "欢迎来到\nTarn 世界";
            t.FontSize = 64; t.CharacterSize = 0.012f; t.Color = new Color(1f, 0.95f, 0.6f);
            var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
            ps.Transform.Position = new Vector3(0, -0.5f, 0);
            // The fixed seed is set before Emit, so the particles take the same directions in each
            // run and the picture can be compared.
            ps.RandomSeed = 7;
            ps.Shape = ParticleShape.Sphere; ps.ShapeRadius = 0.2f;
            // With the emission rate at 0, only the 60 particles emitted by hand exist.
            ps.StartSpeed = 1.5f; ps.StartSize = 0.25f; ps.StartLifetime = 2; ps.EmissionRate = 0;
            ps.StartColor = new Color(0.4f, 0.8f, 1f);
            ps.Emit(60);
            // Moves the particles outward for 0.8 seconds. With the few frames that follow they
            // stay well under their lifetime of 2, so none vanish.
            ps.Simulate(0.8f);
        });
        await Check("label", shot);
    }

    [NeedsFact(Need.Display)]
    public async Task A_gltf_model_keeps_its_sides_in_the_engine_space()
    {
        var shot = await Shoot("gltf", ctx =>
        {
            MainCamera(new Vector3(0, 2f, -3.5f), new Vector3(0, 0.5f, 0));
            // The loaders are installed before the model is loaded from the glTF file.
            MediaLoaders.Install(ctx);
            var model = ModelAsset.Load(Path.Combine(WindowFixture.RepoRoot, "tests", "Tarn.Engine.Raylib.Tests", "fixtures", "box.gltf"));
            new GameObject("Box").AddComponent<ModelRenderer>().Model = model;
        });
        var pic = Picture.Load(shot);
        // Counts red pixels in the half of the picture that starts at column x0. It compares
        // channels by ratio, so shaded faces of the box count as well as lit ones.
        int RedIn(int x0) { int n = 0; for (int y = 0; y < pic.Height; y++) for (int x = x0; x < x0 + pic.Width / 2; x++) { var p = pic.At(x, y); if (p.r > 80 && p.r > 2 * p.g && p.r > 2 * p.b) n++; } return n; }
        // The file's box spans x 0..1; the engine mirrors x, so it stands left of the origin, lit on its top.
        Assert.True(RedIn(0) > 2000, $"left {RedIn(0)}");
        Assert.True(RedIn(pic.Width / 2) < RedIn(0) / 4, $"right {RedIn(pic.Width / 2)}");
        await Check("gltf", shot);
    }

    [NeedsFact(Need.Display)]
    public async Task A_skinned_gltf_animation_bends_the_model_by_name()
    {
        var pictures = new List<Picture>();
        foreach (var time in new[] { 0f, 1f })
        {
            var shot = await Shoot(time == 0 ? "bend-rest" : "bend", ctx =>
            {
                MainCamera(new Vector3(0, 1.2f, -4), new Vector3(0, 1.2f, 0));
                var model = ModelAsset.Load(Path.Combine(WindowFixture.RepoRoot, "tests", "Tarn.Engine.Raylib.Tests", "fixtures", "bender.gltf"));
                var r = new GameObject("Bender").AddComponent<ModelRenderer>();
                r.Model = model;
                // Play returns whether the clip was found, so a wrong name fails here and not
                // later as an unexplained pose.
                Assert.True(r.Play("Bend"));
                // Speed 0 holds the pose at AnimationTime while Shoot runs its frames; otherwise
                // the picture would show a slightly later moment.
                r.AnimationSpeed = 0;
                r.Loop = false;
                r.AnimationTime = time;
            });
            pictures.Add(Picture.Load(shot));
            // The rest pose serves only the pixel counts below, so its file is removed here; the
            // bent pose also has a golden picture.
            if (time == 0) File.Delete(shot); else await Check("bend", shot);
        }
        // The window is 20 by 30 pixels, 600 in all, so the limit of 400 asks for two thirds of it
        // to be green.
        int GreenAt(Picture p, int x0, int y0) { int n = 0; for (int y = y0; y < y0 + 30; y++) for (int x = x0; x < x0 + 20; x++) { var c = p.At(x, y); if (c.g > 60 && c.g > c.r + 30 && c.g > c.b + 30) n++; } return n; }
        // At rest the bar stands straight up; bent, its upper half leaves that place for the right.
        Assert.True(GreenAt(pictures[0], 149, 125) > 400, $"rest top {GreenAt(pictures[0], 149, 125)}");
        Assert.True(GreenAt(pictures[1], 149, 125) < 100, $"bent top {GreenAt(pictures[1], 149, 125)}");
        Assert.True(GreenAt(pictures[1], 180, 100) > 300, $"bent to the right {GreenAt(pictures[1], 180, 100)}");
    }

    [NeedsFact(Need.Display)]
    public async Task Tone_mapping_ambient_occlusion_and_depth_of_field_switch_on_at_run_time()
    {
        string? plain = null;
        // The plain picture must come first, because the second pass compares its own picture with
        // it.
        foreach (var on in new[] { false, true })
        {
            var shot = await Shoot(on ? "post" : "post-off", ctx =>
            {
                MainCamera(new Vector3(0, 2.5f, -6), new Vector3(0, 0.5f, 0));
                Shape(PrimitiveType.Plane, Vector3.Zero, new Color(0.8f, 0.8f, 0.8f));
                // The cubes recede from z = 0 to z = 7.5. Seen from z = -6 the first lies near the
                // focus distance of 6 and the others go deeper, which gives the blur something to
                // act on.
                for (int i = 0; i < 4; i++)
                    Shape(PrimitiveType.Cube, new Vector3(-2.2f + i * 1.5f, 0.5f, i * 2.5f), new Color(0.9f, 0.5f, 0.2f));
                var pipe = RenderPipeline.Of(ctx);
                pipe.Asset.SupportsHDR = on;
                // The feature is found by its index, so this relies on the order of the pipeline's
                // feature list.
                pipe.Renderer.RendererFeatures[0].SetActive(on);
                pipe.Profile.TryGet<DepthOfField>(out var dof);
                dof.Active = on;
                dof.FocusDistance = 6; dof.FocusRange = 6;
            });
            if (!on) { plain = shot; continue; }
            var a = Picture.Load(plain!); var b = Picture.Load(shot);
            int changed = 0;
            for (int y = 0; y < a.Height; y++) for (int x = 0; x < a.Width; x++) { var p = a.At(x, y); var q = b.At(x, y); if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 30) changed++; }
            // More than a tenth of the pixels must change by over 30 summed across the channels.
            // This catches effects that do nothing, which a golden picture taken in that state
            // would accept.
            Assert.True(changed > a.Width * a.Height / 10, $"the effects change the picture ({changed} pixels)");
            File.Delete(plain!);
            await Check("post", shot);
        }
    }

    /// <summary>
    /// Sway is scaled by the vertex height, so a blade's root stays put while its tip moves by up
    /// to the sway value. The world z in the sine sets neighbouring rows out of step. The uniform
    /// names must match those set on the material in the grass test.
    /// </summary>
    private const string GrassVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float time;
        uniform float sway;
        out float height;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            world.x += sin(time * 2.0 + world.z * 0.7) * sway * vertexPosition.y;
            height = vertexTexCoord.y;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The height is interpolated across the triangle, so a blade runs from baseColor at the root
    /// to tipColor at the tip, without lighting.
    /// </summary>
    private const string GrassFragment = """
        #version 330
        in float height;
        uniform vec4 baseColor;
        uniform vec4 tipColor;
        out vec4 finalColor;
        void main() { finalColor = mix(baseColor, tipColor, height); }
        """;

    /// <summary>A thin two-sided blade, 1 high.</summary>
    private static Mesh Blade()
    {
        // The same three vertices are listed in both winding orders, so one of the two triangles
        // faces the camera from either side. Texture y is 0 at the root and 1 at the tip, which
        // the shader passes on as height.
        var m = new Mesh
        {
            Vertices = [new(-0.03f, 0, 0), new(0.03f, 0, 0), new(0, 1, 0)],
            UV = [new(0, 0), new(1, 0), new(0.5f, 1)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Triangles = [0, 2, 1, 0, 1, 2],
        };
        m.RecalculateBounds();
        return m;
    }

    [NeedsTheory(Need.Display)]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_translucent_pane_blends_over_the_sky_and_what_stands_behind_it(bool withCube)
    {
        var shot = await Shoot(withCube ? "pane-cube" : "pane", _ =>
        {
            var cam = MainCamera(new Vector3(0, 0, -6), Vector3.Zero);
            // Replaces the solid backdrop that MainCamera sets, so that there is a sky to blend
            // with.
            cam.ClearFlags = CameraClearFlags.Skybox;
            // Opaque draws come first; without the cube the pane is the pass's first draw.
            if (withCube) Shape(PrimitiveType.Cube, new Vector3(-1.5f, 0, 2), new Color(0.1f, 0.8f, 0.1f)).Transform.LocalScale = new Vector3(2, 2, 2);
            // Alpha 0.5 makes the pane translucent. It is 5 wide and reaches past the cube, which
            // leaves bare sky behind its right part.
            Shape(PrimitiveType.Cube, Vector3.Zero, new Color(1, 0, 0, 0.5f)).Transform.LocalScale = new Vector3(5, 2, 0.1f);
        });
        var pic = Picture.Load(shot);
        int cx = pic.Width / 2, cy = pic.Height / 2;
        // Picture rows count upward from the bottom, so Height - 5 is close to the top edge, clear
        // of the pane.
        var sky = pic.At(cx, pic.Height - 5);
        Assert.True(sky.b > sky.r, $"sky above the pane: {sky}");
        // An eighth of the width to the right of the centre misses the cube, so only sky lies
        // behind. Red must lead, but some blue has to remain.
        var paneOverSky = pic.At(cx + pic.Width / 8, cy);
        Assert.True(paneOverSky.r > paneOverSky.b + 20 && paneOverSky.b > 40, $"the pane tints the sky red and lets it through: {paneOverSky}");
        if (withCube)
        {
            // Before lighting, an even mix of red (255, 0, 0) and the cube's (26, 204, 26) is
            // about (140, 102, 13): both red and green are strong and blue is weak.
            var paneOverCube = pic.At(cx - pic.Width / 10, cy);
            Assert.True(paneOverCube.r > 60 && paneOverCube.g > 60 && paneOverCube.b < 60, $"the pane tints the green cube: {paneOverCube}");
        }
        // No golden picture exists for this test; the sampled pixels decide alone.
        File.Delete(shot);
    }

    [NeedsFact(Need.Display)]
    public async Task An_instanced_field_of_a_hundred_thousand_blades()
    {
        var shot = await Shoot("grass", ctx =>
        {
            MainCamera(new Vector3(0, 3, -12), new Vector3(0, 0, 6));
            var mat = new Material("Grass") { Program = new ShaderProgram("grass", GrassVertex, GrassFragment, instanced: true) };
            mat.SetColor("baseColor", new Color(0.1f, 0.3f, 0.05f));
            mat.SetColor("tipColor", new Color(0.6f, 0.9f, 0.3f));
            mat.SetFloat("sway", 0.15f);
            // The fixed seed places the blades the same way in each run, which the golden
            // comparison depends on.
            var rnd = new Random(3);
            var matrices = new Matrix4x4[100_000];
            for (int i = 0; i < matrices.Length; i++)
            {
                // The field covers x from -15 to 15 and z from -8 to 22, so it starts in front of
                // the camera at z = -12.
                var pos = new Vector3((float)(rnd.NextDouble() * 30 - 15), 0, (float)(rnd.NextDouble() * 30 - 8));
                var h = 0.3f + (float)rnd.NextDouble() * 0.5f;
                // In System.Numerics the leftmost matrix applies first: the blade is scaled and
                // turned about its own root and then moved. Half a turn is enough because the
                // blade has two sides.
                matrices[i] = Matrix4x4.CreateScale(1, h, 1) * Matrix4x4.CreateRotationY((float)(rnd.NextDouble() * Math.PI)) * Matrix4x4.CreateTranslation(pos);
            }
            // The mesh is built once and captured by the draw action, so no new mesh is made per
            // frame.
            var blade = Blade();
            var drawer = new GameObject("Grass").AddComponent<InstancedDrawer>();
            drawer.Draw = () => Graphics.DrawMeshInstanced(blade, 0, mat, matrices);
        });
        var pic = Picture.Load(shot);
        int grass = 0;
        // Rows below Height / 2 are the lower half of the picture. The limit of a quarter of all
        // pixels means that half of that area must be grass.
        for (int y = 0; y < pic.Height / 2; y++) for (int x = 0; x < pic.Width; x++) { var p = pic.At(x, y); if (p.g > p.r + 20 && p.g > p.b + 20) grass++; }
        Assert.True(grass > pic.Width * pic.Height / 4, $"the lower half is grass ({grass})");
        await Check("grass", shot);
    }
}

/// <summary>Queues immediate draws each frame.</summary>
public sealed class InstancedDrawer : MonoBehaviour
{
    /// <summary>
    /// It is null between AddComponent and the assignment, and Update then draws nothing.
    /// </summary>
    public Action? Draw;
    protected override void Update() => Draw?.Invoke();
}
