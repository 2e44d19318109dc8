/*
 * Draws small scenes through the real window backend and checks the pixels that come back. Each
 * test passes a delegate to WindowFixture.Run, which executes it on the thread owning the GL
 * context; there it builds an EngineContext on a manual clock, loads a scene and runs three or
 * four frames. Most tests request a capture on the last frame and, after the await, examine the
 * file through Picture, whose y counts from the bottom. The render texture test reads its pixels
 * straight from the renderer instead.
 */
using System.Numerics;
using Tarn.Engine.Raylib;
using Tarn.Testing;

namespace Tarn.Engine.Raylib.Tests;

[Collection("window")]
public sealed class WindowRenderTests(WindowFixture window)
{
    /// <summary>
    /// The background colour BuildScene sets, in bytes: 0.2, 0.3 and 0.5 times 255 give 51, 76.5
    /// and 127.5, the last two rounded up. Change both together.
    /// </summary>
    private static readonly (byte, byte, byte) Sky = (51, 77, 128);

    /// <summary>A camera, a light, a red cube left of centre, a label, and a screen overlay with a clipped rectangle and glyphs.</summary>
    private static void BuildScene(EngineContext ctx)
    {
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = new Color(0.2f, 0.3f, 0.5f);
        cam.Transform.Position = new Vector3(0, 1.5f, -6);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 0));

        var light = new GameObject("Light").AddComponent<Light>();
        light.Transform.EulerAngles = new Vector3(50, -30, 0);

        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(-1.5f, 0.5f, 0);
        cube.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.9f, 0.1f, 0.1f);

        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(0, 2.2f, 0);
        var text = label.AddComponent<TextMesh>();
        text.Text = "你好 Tarn";
        text.FontSize = 64;
        text.CharacterSize = 0.012f;

        // The overlay is not part of the scene, so it is added to the frame by hand, with a new
        // list for every frame built. This is why BuildScene needs the context.
        RenderSystem.Of(ctx).FrameBuilt += frame =>
        {
            var list = new UiDrawList();
            // The clip covers 10 to 40 on both axes while the quad below runs to x 60 and y 40, so
            // only its right-hand 20 pixels are cut away.
            var rect = new UiDrawCommand { Kind = UiDrawKind.Triangles, Clip = new Rect(10, 10, 30, 30) };
            var green = new Color(0.1f, 0.9f, 0.1f);
            rect.Vertices.AddRange([new(new(10, 10), default, green), new(new(60, 10), default, green), new(new(60, 40), default, green), new(new(10, 40), default, green)]);
            // Two triangles sharing the diagonal from corner 0 to corner 2 make up the quad.
            rect.Indices.AddRange([0, 1, 2, 0, 2, 3]);
            list.Commands.Add(rect);
            var glyphs = new UiDrawCommand { Kind = UiDrawKind.Glyphs };
            var yellow = new Color(1f, 0.9f, 0.1f);
            // The second glyph starts 28 pixels after the first, equal to the glyph size, so the
            // two stand side by side.
            glyphs.Glyphs.Add(new UiGlyph('中', new Vector2(100, 20), 28, yellow));
            glyphs.Glyphs.Add(new UiGlyph('文', new Vector2(128, 20), 28, yellow));
            list.Commands.Add(glyphs);
            frame.Overlays.Add(list);
        };
    }

    [NeedsFact(Need.Display)]
    public async Task A_few_frames_of_a_scene_make_a_screenshot_with_the_scene_the_label_and_the_overlay()
    {
        var shot = Path.Combine(Path.GetTempPath(), "tarn-render-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        var jpg = Path.ChangeExtension(shot, ".jpg");
        try
        {
            await window.Run(host =>
            {
                var clock = new ManualClock();
                using var ctx = new EngineContext(host.Options(new EngineOptions { Clock = clock }));
                ctx.Scenes.Register("Test", _ => BuildScene(ctx));
                ctx.Scenes.LoadScene("Test");
                return host.Run(ctx, 4, clock, 1f / 60f, f =>
                {
                    // Frames count from 0, so 3 is the last of the four. Both requests are made in
                    // the same callback, so the PNG and the JPG show the same frame and can be
                    // held to the same rectangle.
                    if (f != 3) return;
                    RenderSystem.Of(ctx).RequestCapture(shot);
                    RenderSystem.Of(ctx).RequestCapture(jpg);
                });
            });
            Assert.True(File.Exists(shot), "screenshot written");
            var pic = Picture.Load(shot);
            // The later checks use fixed pixel positions, which hold only if the picture has the
            // window's size.
            Assert.Equal((WindowFixture.Width, WindowFixture.Height), (pic.Width, pic.Height));
            // A bare clear would give a single colour; shading and smoothed glyph edges bring many
            // more.
            Assert.True(pic.DistinctColours() > 50, "not blank");
            Assert.True(pic.CountNear(0, pic.Height - 10, 10, 10, Sky, 6) > 90, "sky in the top-left corner");

            // The cube sits left of the camera: red is on the left half only (a mirrored space would swap it).
            int RedIn(int x0) { int n = 0; for (int y = 0; y < pic.Height; y++) for (int x = x0; x < x0 + pic.Width / 2; x++) { var p = pic.At(x, y); if (p.r > 100 && p.r > 2 * p.g && p.r > 2 * p.b) n++; } return n; }
            Assert.True(RedIn(0) > 300, $"red cube on the left ({RedIn(0)})");
            // Zero can be demanded here because the yellow glyphs and the white label fail the red
            // test: their green is too close to their red.
            Assert.Equal(0, RedIn(pic.Width / 2));

            // Overlay origin is bottom-left, and the scissor clip cuts the rectangle at x = 40.
            Assert.True(pic.CountNear(12, 12, 26, 26, (25, 230, 25)) > 26 * 26 - 5, "overlay rectangle at the bottom-left");
            // These pixels lie inside the quad's corners but outside its clip, so green here would
            // mean the clip was ignored.
            Assert.Equal(0, pic.CountNear(42, 12, 16, 26, (25, 230, 25)));
            Assert.True(pic.CountNear(98, 14, 60, 40, (255, 230, 25), 60) > 40, "screen glyphs drawn");

            // The label: white pixels in the upper half, left and right of centre (Chinese and Latin from two fonts).
            Assert.True(pic.CountNear(60, 150, 100, 60, (255, 255, 255), 60) > 20, "Chinese part of the label");
            Assert.True(pic.CountNear(160, 150, 100, 60, (255, 255, 255), 60) > 20, "Latin part of the label");

            // The JPG of the same frame shows the same overlay rectangle, within its compression.
            var j = Picture.Load(jpg);
            // JPG compression shifts colours, most of all near edges, so the tolerance is 60
            // instead of 40 and 30 of the 676 pixels may miss instead of 5.
            Assert.True(j.CountNear(12, 12, 26, 26, (25, 230, 25), 60) > 26 * 26 - 30, "overlay rectangle in the JPG");
        }
        finally { File.Delete(shot); File.Delete(jpg); }
    }

    [NeedsFact(Need.Display)]
    public async Task A_skybox_camera_shows_sky_above_the_horizon_and_ground_below()
    {
        var shot = Path.Combine(Path.GetTempPath(), "tarn-sky-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        try
        {
            await window.Run(host =>
            {
                var clock = new ManualClock();
                using var ctx = new EngineContext(host.Options(new EngineOptions { Clock = clock }));
                // ClearFlags is left unset, so the test also relies on a new camera clearing to
                // the skybox.
                ctx.Scenes.Register("Sky", _ => new GameObject("Camera").AddComponent<Camera>().Transform.EulerAngles = new Vector3(-10, 0, 0));
                ctx.Scenes.LoadScene("Sky");
                return host.Run(ctx, 3, clock, 1f / 60f, f => { if (f == 2) RenderSystem.Of(ctx).RequestCapture(shot); });
            });
            var pic = Picture.Load(shot);
            var top = pic.At(160, pic.Height - 2); var bottom = pic.At(160, 2);
            // Tilted up by 10 degrees, the horizon sits below the middle: blue sky at the top, brown ground at the bottom.
            Assert.True(top.b > top.r + 60, $"sky {top}");
            Assert.True(bottom.r > bottom.b, $"ground {bottom}");
            // The middle row is still sky, since the horizon lies below it, but it is nearer the
            // horizon than the top sample.
            var mid = pic.At(160, pic.Height / 2);
            Assert.True(mid.r > top.r && mid.g > top.g, $"lighter towards the horizon {mid}");
        }
        finally { File.Delete(shot); }
    }

    [NeedsFact(Need.Display)]
    public async Task A_world_space_canvas_draws_in_its_cameras_view_behind_nearer_objects()
    {
        var shot = Path.Combine(Path.GetTempPath(), "tarn-worldui-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        try
        {
            await window.Run(host =>
            {
                var clock = new ManualClock();
                using var ctx = new EngineContext(host.Options(new EngineOptions { Clock = clock }));
                // Set by the scene's factory and read by the handler below each time a frame is
                // built, not when it subscribes. Subscribing before LoadScene therefore works.
                Camera cam = null!;
                ctx.Scenes.Register("W", _ =>
                {
                    cam = new GameObject("Camera").AddComponent<Camera>();
                    cam.ClearFlags = CameraClearFlags.SolidColor;
                    cam.BackgroundColor = Color.Black;
                    cam.Transform.Position = new Vector3(0, 0, -3);
                    // A cube in front of the canvas's left half hides it there.
                    var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
                    cube.Transform.Position = new Vector3(-0.5f, 0.5f, -1);
                    cube.Transform.LocalScale = new Vector3(0.5f);
                    // An unlit material keeps the blue exact without a light in the scene, which
                    // the narrow tolerance of 10 below needs.
                    cube.GetComponent<MeshRenderer>()!.Material = new Material("Unlit/Color") { Color = new Color(0, 0, 1) };
                });
                RenderSystem.Of(ctx).FrameBuilt += frame =>
                {
                    // 200 x 100 canvas units, a hundredth of a unit each, centred on the origin.
                    var list = new UiDrawList { WorldCamera = cam, CanvasToWorld = Matrix4x4.CreateTranslation(-100, 0, 0) * Matrix4x4.CreateScale(0.01f) };
                    var quad = new UiDrawCommand { Kind = UiDrawKind.Triangles };
                    var m = new Color(1, 0, 1);
                    // Corners are in canvas units. CanvasToWorld moves first and scales second, so
                    // (0, 0) becomes (-1, 0) and (200, 100) becomes (1, 1). In the other order the
                    // shift would be 100 world units and the quad would leave the view.
                    quad.Vertices.AddRange([new(new(0, 0), default, m), new(new(200, 0), default, m), new(new(200, 100), default, m), new(new(0, 100), default, m)]);
                    quad.Indices.AddRange([0, 1, 2, 0, 2, 3]);
                    list.Commands.Add(quad);
                    frame.Overlays.Add(list);
                };
                ctx.Scenes.LoadScene("W");
                return host.Run(ctx, 3, clock, 1f / 60f, f => { if (f == 2) RenderSystem.Of(ctx).RequestCapture(shot); });
            });
            var pic = Picture.Load(shot);
            // The canvas spans x -1..1, y 0..1 at z 0, seen from z -3: above the middle of the screen.
            Assert.True(pic.CountNear(200, 130, 30, 20, (255, 0, 255), 10) > 550, "canvas right of centre");
            // The camera is level with the canvas's lower edge, which thus falls on the middle
            // row, 120. An upside-down canvas would show in this area.
            Assert.True(pic.CountNear(200, 90, 30, 20, (0, 0, 0), 10) > 550, "nothing below the canvas");
            // The cube's front face is at z -1.25, nearer the camera than the canvas at z 0.
            // Magenta here would mean the canvas was drawn without regard to depth.
            Assert.True(pic.CountNear(102, 166, 10, 10, (0, 0, 255), 10) > 90, "the nearer cube covers it");
        }
        finally { File.Delete(shot); }
    }

    /// <summary>
    /// A quarter's centre has u and v of 0.25 or 0.75; the texture coordinate is that times scale
    /// plus offset, wrapped to 0..1. With an offset of 0.5 in x, the bottom-left quarter reads
    /// 0.75, which is blue, and the bottom-right reads 1.25, wrapped to 0.25, which is red: hence
    /// "BR".
    /// </summary>
    public static TheoryData<float, float, float, float, string> TextureCases => new()
    {
        // scale, offset; then the colours seen at the quad's four quarters: bottom-left, bottom-right, top-left, top-right
        { 1, 1, 0, 0, "RBGW" },
        { 1, 1, 0.5f, 0, "BRWG" },
        { 1, 1, 0, 0.5f, "GWRB" },
        { 2, 2, 0, 0, "RRRR" },   // four repeats: each quarter's centre falls on a corner of four cells; see below
    };

    [NeedsTheory(Need.Display)]
    [MemberData(nameof(TextureCases))]
    public async Task Main_textures_keep_their_rows_and_follow_offset_and_scale(float sx, float sy, float ox, float oy, string expected)
    {
        var shot = Path.Combine(Path.GetTempPath(), "tarn-tex-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        try
        {
            await window.Run(host =>
            {
                var clock = new ManualClock();
                using var ctx = new EngineContext(host.Options(new EngineOptions { Clock = clock }));
                ctx.Scenes.Register("Tex", _ =>
                {
                    var cam = new GameObject("Camera").AddComponent<Camera>();
                    cam.ClearFlags = CameraClearFlags.SolidColor;
                    cam.Orthographic = true;
                    // Half the view's height is 1 unit, so 240 pixels show 2 units, 120 pixels
                    // each. The quad, scaled to 2 by 2, covers x 40 to 280 and the full height.
                    cam.OrthographicSize = 1;
                    cam.Transform.Position = new Vector3(0, 0, -5);
                    // Rows from the bottom: red, blue along the bottom; green, white along the top.
                    var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
                    tex.SetPixel(0, 0, new Color(1, 0, 0)); tex.SetPixel(1, 0, new Color(0, 0, 1));
                    tex.SetPixel(0, 1, new Color(0, 1, 0)); tex.SetPixel(1, 1, Color.White);
                    tex.Apply();
                    var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
                    quad.Transform.LocalScale = new Vector3(2, 2, 1);
                    var m = new Material("Unlit/Texture") { MainTexture = tex, MainTextureScale = new Vector2(sx, sy), MainTextureOffset = new Vector2(ox, oy) };
                    quad.GetComponent<MeshRenderer>()!.SharedMaterial = m;
                });
                ctx.Scenes.LoadScene("Tex");
                return host.Run(ctx, 3, clock, 1f / 60f, f => { if (f == 2) RenderSystem.Of(ctx).RequestCapture(shot); });
            });
            var pic = Picture.Load(shot);
            // The quad spans the screen's height (240 px) around the centre: quarters at x 100/220, y 60/180.
            char Sample(int x, int y)
            {
                var (r, g, b) = pic.At(x, y);
                // A blend of cells or the bare background gives '?', which matches no expected
                // letter, so a sample on a wrong spot fails instead of passing by chance.
                return (r > 200, g > 200, b > 200) switch
                {
                    (true, false, false) => 'R', (false, true, false) => 'G', (false, false, true) => 'B', (true, true, true) => 'W', _ => '?',
                };
            }
            // At scale 2 a texture cell is 60 pixels wide, and the usual sample at x 100 would sit
            // exactly on a cell edge, (100 - 40) / 60 = 1. This branch samples cell centres
            // instead: 70, 130, 190 on x and 30, 90, 150 on y.
            if (sx == 2)
            {
                // Repeated twice: the bottom-left cell of each quarter is red again.
                Assert.Equal("RRRR", new string([Sample(70, 30), Sample(130 + 60, 30), Sample(70, 150), Sample(190, 150)]));
                // Here u = (130 - 40) / 240 * 2 = 0.75 and v = 90 / 240 * 2 = 0.75, the white
                // top-right cell. It shows that the other colours repeat too and the quad is not
                // plain red.
                Assert.Equal('W', Sample(130, 90));
            }
            else Assert.Equal(expected, new string([Sample(100, 60), Sample(220, 60), Sample(100, 180), Sample(220, 180)]));
        }
        finally { File.Delete(shot); }
    }

    [NeedsFact(Need.Display)]
    public async Task A_camera_with_a_render_texture_draws_into_it_and_not_onto_the_screen()
    {
        var pixels = await window.Run(host =>
        {
            var clock = new ManualClock();
            using var ctx = new EngineContext(host.Options(new EngineOptions { Clock = clock }));
            var rt = new RenderTexture(64, 32);
            ctx.Scenes.Register("RT", _ =>
            {
                var cam = new GameObject("RT Camera").AddComponent<Camera>();
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = new Color(1f, 0f, 1f);
                cam.TargetTexture = rt;
            });
            ctx.Scenes.LoadScene("RT");
            host.Run(ctx, 3, clock);
            // Read on the window's thread while the context still lives; only the byte array
            // leaves the delegate.
            return host.Renderer.ReadPixels(rt);
        });
        // Four bytes per pixel, 8192 in all, which confirms that the read used the texture's size
        // and not the window's.
        Assert.Equal(64 * 32 * 4, pixels.Length);
        // The scene holds nothing but the camera, so the first pixel must be its magenta
        // background.
        Assert.Equal((255, 0, 255), (pixels[0], pixels[1], pixels[2]));
    }
}
