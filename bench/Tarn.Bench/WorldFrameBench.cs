using System.Diagnostics;
using System.Numerics;
using Tarn.Client.World;
using Tarn.Content;
using Tarn.Engine;
using Tarn.Engine.Raylib;
using Tarn.Testing;

namespace Tarn.Bench;

/// <summary>
/// Frame time of the world scene a player enters ("FreshVillage") in a real window (under Xvfb here), uncapped,
/// against the same scene with its drawing off (cameras and canvases disabled: the engine's own frame) and against
/// an empty scene (one camera: the window's own cost); then the same scene at the 60 fps cap for the worst 1 %, and
/// the bytes allocated per frame in steady state.
/// `worldframe [--frames N] [--msaa 0|4] [--scene NAME] [--shot PNG] [--alloc] [--breakdown]` (`--alloc` names what the world frames allocate; `--breakdown` what each group of objects costs); one window per process, so each MSAA level is its own run.
/// </summary>
public static class WorldFrameBench
{
    public static int Run(string[] args)
    {
        if (!RaylibWindow.DisplayAvailable)
        {
            Console.WriteLine("world frame: skipped, no display (run under xvfb-run)");
            return 0;
        }
        int frames = Arg(args, "--frames", 300);
        int msaa = Arg(args, "--msaa", 0);
        var sceneName = args.SkipWhile(a => a != "--scene").Skip(1).FirstOrDefault() ?? "FreshVillage";
        var root = Repo.Root;
        var scenes = Path.Combine(Path.GetTempPath(), "tarn-bench-frame-scenes-" + Environment.ProcessId);
        var data = Path.Combine(Path.GetTempPath(), "tarn-bench-frame-data-" + Environment.ProcessId);
        Directory.CreateDirectory(scenes);
        try
        {
            WorldScenes.WriteAll(scenes);
            File.WriteAllText(Path.Combine(scenes, "Empty.scene.json"), """{"name":"Empty","objects":[]}""");
            File.WriteAllText(Path.Combine(scenes, "build.json"), $"[\"{sceneName}\", \"Empty\"]");
            ComponentRegistry.RegisterAssembly(typeof(WorldScenes).Assembly);
            using var host = new RaylibHost(new RaylibHostSettings
            {
                Window = new WindowSettings { Width = 1280, Height = 720, Title = "Tarn frame bench", VSync = false, TargetFps = 0, Msaa = msaa },
                DefaultFont = Path.Combine(root, "content", "fonts", "DroidSansFallbackFull.ttf"),
                Audio = false,
            });
            var clock = new ManualClock();
            using var ctx = new EngineContext(host.Options(new EngineOptions
            {
                Clock = clock, Paths = new EnginePaths(data, data, data), ResourceRoots = [Path.Combine(root, "content")], ScenesFolder = scenes,
            }));
            ctx.MakeCurrent();
            WorldServices.Current.IsTerrainListed = _ => true;

            ctx.Scenes.LoadScene(sceneName);
            host.Run(ctx, 1, clock);
            // Grass placed from a fixed seed, so pictures of two builds can be compared pixel by pixel.
            foreach (var grass in SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<TarnSDK.DrawInstanceFromGPU>(true)))
            {
                grass.Random = new Random(1);
                grass.ReleaseCache();
            }
            host.Run(ctx, 119, clock);
            var cam = Camera.Main;
            // The view a player has: behind and above the avatar at the landing point, turning slowly round.
            var landing = GameObject.Find("LandingPoint")?.Transform.Position ?? Vector3.Zero;
            float yaw = 0;
            void Place()
            {
                if (cam is not { IsAlive: true }) return;
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
                cam.Transform.Position = landing + Vector3.Transform(new Vector3(0, 3f, -7f), q);
                cam.Transform.LookAt(landing + Vector3.Transform(new Vector3(0, 1.2f, 6f), q));
            }
            Place();
            host.Run(ctx, 2, clock);
            if (args.SkipWhile(a => a != "--shot").Skip(1).FirstOrDefault() is { } shot)
            {
                RenderSystem.Of(ctx).RequestCapture(Path.GetFullPath(shot));
                host.Run(ctx, 1, clock);
            }
            var frame = RenderSystem.Of(ctx).LastFrame;
            int draws = frame?.Passes.Sum(p => p.Items.Count + p.Instanced.Count + p.Models.Count) ?? 0;
            long triangles = frame?.Passes.Sum(p => p.Items.Sum(i => (long)i.Mesh.GetTriangles(i.SubMesh).Length / 3)) ?? 0;
            Action turn = () => { yaw += 0.6f; Place(); };
            AllocationSampler? sampler = args.Contains("--alloc") ? new AllocationSampler() : null;
            var world = Measure(host, ctx, clock, frames, turn);
            if (sampler is not null)
            {
                sampler.Dispose();
                Console.WriteLine("allocation samples (about one per 100 KB) by type: " + sampler.Report());
            }

            var off = SceneManager.GetActiveScene().GetRootGameObjects()
                .SelectMany(g => g.GetComponentsInChildren<Behaviour>(true)).Where(b => b is Camera or Canvas && b.Enabled).ToList();
            foreach (var b in off) b.Enabled = false;
            var drawingOff = Measure(host, ctx, clock, frames, () => { });
            foreach (var b in off) b.Enabled = true;

            // The 60 fps cap as a player runs it: the worst 1 % of frames shows the hitches.
            Raylib_cs.Raylib.SetTargetFPS(60);
            var capped = Measure(host, ctx, clock, Math.Min(frames, 240), turn);
            Raylib_cs.Raylib.SetTargetFPS(0);

            // `--breakdown`: the frame with each group of root objects (names without their "_N") switched off in turn.
            if (args.Contains("--breakdown"))
            {
                var groups = SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.ActiveSelf)
                    .GroupBy(g => System.Text.RegularExpressions.Regex.Replace(g.Name, @"_\d+$", ""));
                foreach (var group in groups)
                {
                    foreach (var g in group) g.SetActive(false);
                    var without = Measure(host, ctx, clock, frames, turn);
                    foreach (var g in group) g.SetActive(true);
                    Console.WriteLine($"  without {group.Key} (x{group.Count()}): {without.MeanMs:F2} ms, processor {without.CpuMs:F2} ms ({world.CpuMs - without.CpuMs:+0.00;-0.00} ms its share), {without.BytesPerFrame} bytes a frame");
                }
            }

            ctx.Scenes.LoadScene("Empty");
            host.Run(ctx, 5, clock);
            var empty = Measure(host, ctx, clock, frames, () => { });

            Console.WriteLine($"world frame ({sceneName}, MSAA {msaa}, {draws} draws, {triangles / 1000.0:F1}k triangles): " +
                              $"{world.MeanMs:F2} ms a frame uncapped (worst 1 % {world.P99Ms:F1} ms), drawing off {drawingOff.MeanMs:F2} ms, " +
                              $"empty scene {empty.MeanMs:F2} ms; processor time a frame {world.CpuMs:F2} ms, drawing off {drawingOff.CpuMs:F2}, empty {empty.CpuMs:F2}; ratio to empty {world.MeanMs / empty.MeanMs:F2} (goal <= 1.5); " +
                              $"capped at 60: {capped.Fps:F1} fps, worst 1 % {capped.P99Ms:F1} ms (goal < 25); " +
                              $"{world.BytesPerFrame} bytes allocated per frame, {world.Gcs} collections in {frames} frames (goal 0)");
            return 0;
        }
        finally
        {
            foreach (var d in new[] { scenes, data })
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    // CpuMs: the process's processor time a frame (the renderer's threads included), steadier than wall time on a shared machine.
    private readonly record struct Figures(double MeanMs, double P99Ms, double Fps, long BytesPerFrame, int Gcs, double CpuMs);

    private static Figures Measure(RaylibHost host, EngineContext ctx, ManualClock clock, int frames, Action step)
    {
        host.Run(ctx, 20, clock, 1f / 60f, _ => step());
        var times = new double[frames];
        var sw = Stopwatch.StartNew();
        double last = 0;
        int gcs = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        host.Run(ctx, frames, clock, 1f / 60f, i =>
        {
            var now = sw.Elapsed.TotalMilliseconds;
            if (i > 0) times[i - 1] = now - last;
            last = now;
            step();
        });
        var total = sw.Elapsed.TotalMilliseconds;
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
        times[frames - 1] = total - last;
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        gcs = GC.CollectionCount(0) - gcs;
        var sorted = times.Order().ToArray();
        return new Figures(total / frames, sorted[(int)(frames * 0.99)], frames / (total / 1000), bytes, gcs, cpuMs);
    }
}

/// <summary>The runtime's allocation samples (one about every 100 KB) counted by type, to find what a frame allocates.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, int> _byType = new(StringComparer.Ordinal);

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload[i] as string ?? "?";
        lock (_byType) _byType[name] = _byType.GetValueOrDefault(name) + 1;
    }

    public string Report()
    {
        lock (_byType) return string.Join(", ", _byType.OrderByDescending(p => p.Value).Take(12).Select(p => $"{p.Key} {p.Value}"));
    }
}
