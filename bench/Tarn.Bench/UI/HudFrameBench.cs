using System.Diagnostics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Bench.UI;

/// <summary>
/// A steady frame of a headless client world with the heads-up panels open (the menu column, the instant bar and the
/// interaction panel), where nothing changes: its time against the same frame with the canvas off, and the bytes it
/// allocates (goal 0). `hud [--frames N] [--alloc]` (`--alloc` names what the frames allocate).
/// </summary>
public static class HudFrameBench
{
    private static readonly string[] Panels = [GAV_UIBehaviour.MenuKey, InstantUI_Panel.PanelKey, "InteractiveUI_Prefab_UI"];

    public static int Run(string[] args)
    {
        int frames = args.SkipWhile(a => a != "--frames").Skip(1).Select(int.Parse).FirstOrDefault(300);
        using var world = new ClientWorld();
        var host = world.Host;
        foreach (var p in Panels) UIManage.form.LoadUI(p);
        host.Step(30);
        int open = Panels.Count(p => UIManage.form.GetUIForms(p) is { ActiveInHierarchy: true });
        var frame = RenderSystem.Of(host.Context).LastFrame;
        int lists = frame?.Overlays.Count ?? 0;
        long commands = frame?.Overlays.OfType<UiDrawList>().Sum(l => l.Commands.Count) ?? 0;

        AllocationSampler? sampler = args.Contains("--alloc") ? new AllocationSampler() : null;
        var (drawn, bytes) = Measure(host, frames);
        if (sampler is not null)
        {
            sampler.Dispose();
            Console.WriteLine("allocation samples (about one per 100 KB) by type: " + sampler.Report());
        }
        var canvases = EngineObject.FindObjectsOfType<Canvas>().Where(c => c.Enabled).ToList();
        foreach (var c in canvases) c.Enabled = false;
        var (off, offBytes) = Measure(host, frames);
        foreach (var c in canvases) c.Enabled = true;
        Console.WriteLine($"hud: {open} heads-up panels open ({lists} draw lists, {commands} commands): a steady frame {drawn:F1} us, {bytes} bytes allocated (goal 0); " +
                          $"with the canvases off {off:F1} us, {offBytes} bytes; the interface's share {drawn - off:F1} us");
        return 0;
    }

    /// <summary>Median microseconds of a frame and the bytes one frame allocates, after a warm-up.</summary>
    private static (double us, long bytes) Measure(Tarn.Testing.HeadlessHost host, int frames)
    {
        host.Step(20);
        var samples = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        Array.Sort(samples);
        return (samples[frames / 2], bytes);
    }
}
