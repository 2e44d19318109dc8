/*
 * Runs a small physics scene in the shared test window and checks its outcome twice, by a counter
 * and by pixels. BuildScene lays out the ball, crates and trigger zone and hands back the
 * PaintOnEnter on the zone, which counts entries and turns the marker red. The test steps the
 * scene on the window's thread, takes the count out of the delegate, then looks for red in the
 * screenshot of the last frame.
 */
using System.Numerics;
using Tarn.Engine.Raylib;
using Tarn.Testing;

namespace Tarn.Engine.Raylib.Tests;

/// <summary>Paints a box red when anything solid enters its trigger volume.</summary>
public sealed class PaintOnEnter : MonoBehaviour
{
    public MeshRenderer? Target;
    public int Entered;

    protected override void OnTriggerEnter(Collider other)
    {
        // With no Target an entry is not counted either, so Entered rises only together with the
        // repaint.
        if (other.IsTrigger || Target is null) return;
        Entered++;
        Target.Material.Color = new Color(0.9f, 0.1f, 0.1f);
    }
}

[Collection("window")]
public sealed class PhysicsWindowTests(WindowFixture window)
{
    /// <summary>A ball on a slope, two crates at its foot, a trigger past them and the white box it paints.</summary>
    private static PaintOnEnter BuildScene()
    {
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = new Color(0.2f, 0.3f, 0.5f);
        cam.Transform.Position = new Vector3(1, 5, -14);
        cam.Transform.LookAt(new Vector3(1, 0.5f, 0));
        new GameObject("Light").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);

        Shape(PrimitiveType.Cube, new Vector3(2, -0.25f, 0), new Vector3(24, 0.5f, 6), new Color(0.35f, 0.6f, 0.3f)).Name = "Ground";
        var slope = Shape(PrimitiveType.Cube, new Vector3(-6, 1.2f, 0), new Vector3(7, 0.4f, 3), new Color(0.6f, 0.5f, 0.35f));
        // A negative turn about Z lifts the left end: it lies near x -9.2, y 2.7, and the right
        // end dips to about y -0.3, just under the ground's top at y 0. The ball at x -8.5
        // therefore lands near the high end and rolls right.
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -25f * MathF.PI / 180f);

        var ball = Shape(PrimitiveType.Sphere, new Vector3(-8.5f, 4.2f, 0), new Vector3(1f), new Color(0.95f, 0.8f, 0.2f));
        ball.AddComponent<Rigidbody>().Mass = 4f;
        // The crates are 0.8 high with centres at y 0.4 and 1.2, so they start stacked on the
        // ground. Each has an eighth of the ball's mass, which lets the ball push them along.
        for (int i = 0; i < 2; i++)
            Shape(PrimitiveType.Cube, new Vector3(1.5f, 0.4f + i * 0.8f, 0), new Vector3(0.8f), new Color(0.3f, 0.45f, 0.9f)).AddComponent<Rigidbody>().Mass = 0.5f;

        var marker = Shape(PrimitiveType.Cube, new Vector3(9, 0.75f, 0), new Vector3(1.5f), new Color(0.95f, 0.95f, 0.95f));
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(5, 1, 0);
        var box = zone.AddComponent<BoxCollider>();
        // Centred on (5, 1, 0), the volume covers x 4 to 6 and the ground's full depth of 6. The
        // crates start at x 1.1 to 1.9, short of it.
        box.Size = new Vector3(2, 2, 6);
        box.IsTrigger = true;
        var paint = zone.AddComponent<PaintOnEnter>();
        paint.Target = marker.GetComponent<MeshRenderer>();
        return paint;
    }

    private static GameObject Shape(PrimitiveType type, Vector3 position, Vector3 scale, Color color)
    {
        var go = GameObject.CreatePrimitive(type);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshRenderer>()!.Material.Color = color;
        return go;
    }

    [NeedsFact(Need.Display)]
    public async Task A_ball_rolls_down_a_slope_knocks_crates_into_a_trigger_and_the_trigger_paints_a_box_red()
    {
        var shot = Path.Combine(Path.GetTempPath(), "tarn-physics-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        var keep = Environment.GetEnvironmentVariable("TARN_KEEP_SHOTS") is { Length: > 0 } dir ? Path.Combine(dir, "physics-scene.png") : null;
        try
        {
            var entered = await window.Run(host =>
            {
                var clock = new ManualClock();
                using var ctx = new EngineContext(host.Options(new EngineOptions { Clock = clock }));
                PaintOnEnter? paint = null;
                ctx.Scenes.Register("Physics", _ => paint = BuildScene());
                ctx.Scenes.LoadScene("Physics");
                // 300 steps of 1/60 s give five seconds of scene time, however fast the machine
                // draws. The capture waits for the last frame so that the ball has had time to
                // arrive.
                host.Run(ctx, 300, clock, 1f / 60f, f => { if (f == 299) RenderSystem.Of(ctx).RequestCapture(shot); });
                // The count is read here because the context is disposed when the delegate ends.
                return paint!.Entered;
            });
            Assert.True(entered > 0, "something entered the trigger");
            // Copied before the pixel checks, so a picture that fails them is still kept.
            if (keep is not null) File.Copy(shot, keep, true);
            var pic = Picture.Load(shot);
            int red = 0;
            for (int y = 0; y < pic.Height; y++)
                for (int x = pic.Width / 2; x < pic.Width; x++)
                {
                    var p = pic.At(x, y);
                    // Red must be more than twice green and blue. The unpainted marker has equal
                    // channels and the yellow ball has too much green, so neither counts.
                    if (p.r > 100 && p.r > 2 * p.g && p.r > 2 * p.b) red++;
                }
            Assert.True(red > 100, $"the painted box shows red on the right ({red} pixels)");
        }
        finally { File.Delete(shot); }
    }
}
