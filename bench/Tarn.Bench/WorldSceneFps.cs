using System.Diagnostics;
using System.Numerics;
using Tarn.Client.World;
using Tarn.Engine;
using Tarn.Engine.Raylib;
using Tarn.Testing;
using Tarn.Content;

namespace Tarn.Bench;

/// <summary>
/// Frames per second of the streamed open world in a real window (under Xvfb in CI): the player walks east across
/// tiles with streaming, the scene-object loader and the grass on, against the small demo scene in the same run.
/// </summary>
public static class WorldSceneFps
{
    public static void Run(int frames = 300)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("world scene: skipped, no display (run under xvfb-run)");
            return;
        }
        var scenes = Path.Combine(Path.GetTempPath(), "tarn-bench-scenes-" + Environment.ProcessId);
        var data = Path.Combine(Path.GetTempPath(), "tarn-bench-data-" + Environment.ProcessId);
        try { Run(frames, scenes, data); }
        finally
        {
            foreach (var d in new[] { scenes, data })
                try { if (Directory.Exists(d)) Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    private static void Run(int frames, string scenes, string data)
    {
        var root = Repo.Root;
        Directory.CreateDirectory(scenes);
        WorldScenes.WriteAll(scenes);
        File.Copy(Path.Combine(root, "content", "scenes", "Demo.scene.json"), Path.Combine(scenes, "Demo.scene.json"), true);
        File.WriteAllText(Path.Combine(scenes, "build.json"), "[\"Main\", \"Demo\"]");
        ComponentRegistry.RegisterAssembly(typeof(WorldScenes).Assembly);

        using var host = new RaylibHost(new RaylibHostSettings
        {
            Window = new WindowSettings { Width = 1280, Height = 720, Title = "Tarn bench", VSync = false },
            DefaultFont = Path.Combine(root, "content", "fonts", "DroidSansFallbackFull.ttf"),
            Audio = false,
        });
        var clock = new ManualClock();
        using var ctx = new EngineContext(host.Options(new EngineOptions
        {
            Clock = clock, Paths = new EnginePaths(data, data, data), ResourceRoots = [Path.Combine(root, "content")], ScenesFolder = scenes,
        }));
        ctx.MakeCurrent();
        // The bench lists every tile of the grid as having terrain.
        WorldServices.Current.IsTerrainListed = _ => true;

        ctx.Scenes.LoadScene("Main");
        host.Run(ctx, 260, clock); // the first load settles for 3 s
        var player = GameObject.FindWithTag("Player")!;
        var cam = Camera.Main!;
        var offset = cam.Transform.Position - player.Transform.Position;
        int drawsBefore = WorldDraw.Current.Draws.Count;
        var (main, mainWorst) = Measure(host, ctx, clock, frames, () =>
        {
            player.Transform.Position += new Vector3(2f, 0, 0.3f);
            cam.Transform.Position = player.Transform.Position + offset;
        });
        var walked = player.Transform.Position;

        ctx.Scenes.LoadScene("Demo");
        host.Run(ctx, 30, clock);
        var (demo, demoWorst) = Measure(host, ctx, clock, frames, () => { });
        Console.WriteLine($"world scene: Main {main:F1} frames/s (slowest frame {mainWorst:F1} ms) walking {frames} frames to x {walked.X:F0} " +
                          $"with streaming and {drawsBefore} instanced draws; Demo {demo:F1} frames/s (slowest {demoWorst:F1} ms); ratio {main / demo:F2}");
    }

    /// <summary>Frames per second over the run and the slowest frame in milliseconds (a streaming hitch shows there).</summary>
    private static (double fps, double worstMs) Measure(RaylibHost host, EngineContext ctx, ManualClock clock, int frames, Action step)
    {
        var sw = Stopwatch.StartNew();
        double last = 0, worst = 0;
        host.Run(ctx, frames, clock, 1f / 60f, _ =>
        {
            var now = sw.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, now - last);
            last = now;
            step();
        });
        return (frames / sw.Elapsed.TotalSeconds, worst);
    }

}
