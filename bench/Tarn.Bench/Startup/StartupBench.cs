/*
 * Measures two start-up costs: unpacking a zip with the client's unpacker against the runtime's
 * zip reader, and the wall time until the login panel shows. Each unpack class makes its own temp
 * folder in Setup, which must run before the unpack methods, and deletes it in Cleanup;
 * StartupBenchSmoke calls these steps by hand. LoginPanelMs starts a backend and an engine in this
 * process and runs frames until the panel exists. It changes static client state, so its runs go
 * one after another and each resets that state at its end.
 */
using System.Diagnostics;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;
using Tarn.Server;
using TarnSDK;
using Tarn.Testing;

namespace Tarn.Bench.Startup;

/// <summary>First-run unpack of a 50 MB pack of 2,000 files: the client's unpacker against the runtime's zip reader.</summary>
[MemoryDiagnoser]
public class UnpackBench
{
    public const int FileCount = 2000;
    public const int FileSize = 25 * 1024;

    private string _root = "";

    public string Pack => Path.Combine(_root, "element.zip");
    public string Output => Path.Combine(_root, "out");

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tarn-unpack-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_root);
        // Bundles are compressed already: random bytes with a short repeated tail, so the pack stays near 50 MB.
        var rng = new Random(7);
        // The archive is closed when Setup returns, and only then is the zip's central directory
        // written; without it neither reader could open the pack.
        using var zip = new ZipArchive(File.Create(Pack), ZipArchiveMode.Create);
        var data = new byte[FileSize];
        for (var i = 0; i < FileCount; i++)
        {
            // 25,600 - 512 = 25,088 bytes come fresh from the generator, whose fixed seed makes
            // the content the same on each run; the last 512 repeat one byte.
            rng.NextBytes(data.AsSpan(0, FileSize - 512));
            data.AsSpan(FileSize - 512).Fill((byte)(i % 251));
            // File 1234 becomes bundles/12/asset_1234.unity3d: 20 folders of 100 files, so an
            // unpacker has to create directories as well as files.
            var entry = zip.CreateEntry($"bundles/{i / 100:D2}/asset_{i:D4}.unity3d", CompressionLevel.Fastest);
            using var s = entry.Open();
            s.Write(data);
        }
    }

    [Benchmark(Baseline = true)]
    public void RuntimeZipReader()
    {
        // Deleting the last output is part of the measured call, here and in ClientUnpack alike,
        // so both unpack into a missing folder.
        Clear();
        ZipFile.ExtractToDirectory(Pack, Output, overwriteFiles: true);
    }

    [Benchmark]
    public void ClientUnpack()
    {
        Clear();
        if (!UnZipPack.UnzipFile(Pack, Output)) throw new InvalidOperationException("unpack failed");
    }

    /// <summary>The system's unzip tool on the same file: the limit; none when it is not installed.</summary>
    public double? UnzipToolMs()
    {
        // Cleared before the stopwatch starts, so this time leaves the deletion out, but it
        // includes starting the process.
        Clear();
        var info = new ProcessStartInfo("unzip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -o overwrites without asking, as nobody is there to answer a prompt; arguments added one
        // by one need no quoting when the temp path has spaces.
        foreach (var a in new[] { "-q", "-o", Pack, "-d", Output }) info.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        try
        {
            using var p = Process.Start(info)!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // A non-zero exit gives null, like a tool that can't be started, so callers see only
            // the times of completed unpacks.
            return p.ExitCode == 0 ? sw.Elapsed.TotalMilliseconds : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    private void Clear()
    {
        if (Directory.Exists(Output)) Directory.Delete(Output, true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, true); } catch (DirectoryNotFoundException) { }
    }
}

/// <summary>The first-run unpack of the pack the content ships (build/StreamingAssets/Date/element.zip), against the runtime's zip reader.</summary>
[MemoryDiagnoser]
public class ShippedUnpackBench
{
    private string _root = "";
    public string? Pack { get; private set; }
    public string Output => Path.Combine(_root, "out");

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tarn-shipped-unpack-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_root);
        var built = Repo.TryRoot is { } r ? Path.Combine(r, "build", "StreamingAssets", "Date", "element.zip") : null;
        // Null when no repository root is found or the pack has not been built; the benchmarks
        // then return at once and the smoke report skips this part.
        Pack = built is not null && File.Exists(built) ? built : null;
    }

    [Benchmark(Baseline = true)]
    public void RuntimeZipReader()
    {
        if (Pack is null) return;
        if (Directory.Exists(Output)) Directory.Delete(Output, true);
        ZipFile.ExtractToDirectory(Pack, Output, overwriteFiles: true);
    }

    [Benchmark]
    public void ClientUnpack()
    {
        if (Pack is null) return;
        if (Directory.Exists(Output)) Directory.Delete(Output, true);
        if (!UnZipPack.UnzipFile(Pack, Output)) throw new InvalidOperationException("unpack failed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, true); } catch (DirectoryNotFoundException) { }
    }
}

/// <summary>The smoke line of the start-up road: the unpack against unzip, and the time from a cold start to the login panel.</summary>
public static class StartupBenchSmoke
{
    public static void Run()
    {
        var bench = new UnpackBench();
        bench.Setup();
        try
        {
            // One call each with no warm-up, so JIT compilation counts in the time.
            double Time(Action a) { var sw = Stopwatch.StartNew(); a(); return sw.Elapsed.TotalMilliseconds; }
            var ours = Time(bench.ClientUnpack);
            var runtime = Time(bench.RuntimeZipReader);
            var unzip = bench.UnzipToolMs();
            var mb = new FileInfo(bench.Pack).Length / (1024.0 * 1024.0);
            Console.WriteLine($"startup: unpack of {UnpackBench.FileCount} files ({mb:F0} MB packed) {ours:F0} ms, runtime zip reader {runtime:F0} ms (ratio {ours / runtime:F2})" +
                              (unzip is { } u ? $", unzip {u:F0} ms (ratio {ours / u:F2})" : ", unzip not installed"));
        }
        finally { bench.Cleanup(); }
        var shipped = new ShippedUnpackBench();
        shipped.Setup();
        try
        {
            if (shipped.Pack is { } pack)
            {
                double Time(Action a) { var sw = Stopwatch.StartNew(); a(); return sw.Elapsed.TotalMilliseconds; }
                // An untimed first call warms the code up and leaves output behind, so both timed
                // calls below start by deleting a full output folder.
                shipped.ClientUnpack();
                var ours = Time(shipped.ClientUnpack);
                var runtime = Time(shipped.RuntimeZipReader);
                Console.WriteLine($"startup: unpack of the shipped pack ({new FileInfo(pack).Length / 1024.0:F0} KB, {Directory.GetFiles(shipped.Output, "*", SearchOption.AllDirectories).Length} files) " +
                                  $"{ours:F1} ms, runtime zip reader {runtime:F1} ms (ratio {ours / runtime:F2})");
            }
        }
        finally { shipped.Cleanup(); }
        var login = LoginPanelMs();
        Console.WriteLine(login is { } ms ? $"startup: cold start to the login panel, headless (backend, engine, check and loading scenes, first-run unpack, two update packs): {ms:F0} ms" : "startup: login panel not reached (build/ missing?)");
    }

    /// <summary>
    /// `startup [--runs N]`: the cold start to the login panel as a player waits through it, on real time at 60 frames
    /// a second (fades, pauses and tweens take their seconds), each run from a fresh data folder.
    /// </summary>
    public static int RunFull(string[] args)
    {
        // `--runs 5` gives 5; a missing or unreadable value gives 3, and zero or less makes no
        // runs and returns 0.
        var i = Array.IndexOf(args, "--runs");
        int runs = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) ? n : 3;
        for (int r = 0; r < runs; r++)
        {
            var ms = LoginPanelMs(realTime: true);
            Console.WriteLine(ms is { } v ? $"startup: cold start to the login panel on real time, run {r + 1}: {v:F0} ms" : "startup: login panel not reached (build/ missing?)");
            if (ms is null) return 1;
        }
        return 0;
    }

    /// <summary>Backend, engine, the check and loading scenes, the first-run unpack and the offered update, until the login panel shows.</summary>
    private static double? LoginPanelMs(bool realTime = false)
    {
        var root = Repo.TryRoot;
        // Checked before any state is touched, so this early return needs no clean-up.
        if (root is null || !Directory.Exists(Path.Combine(root, "build", "StreamingAssets"))) return null;
        ClientState.ResetAll();
        var data = Path.Combine(Path.GetTempPath(), "tarn-startup-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var content = Path.Combine(root, "content");
        var errors = new List<string>();
        var watch = Stopwatch.StartNew();
        var trace = Environment.GetEnvironmentVariable("TARN_BENCH_TRACE") == "1";
        // Errors and exceptions are kept even without tracing, as the failure line prints the
        // first three; the lock covers messages logged from other threads.
        void OnLog(string m, string _, Tarn.Engine.LogType t) { if (trace) Console.WriteLine($"  {watch.Elapsed.TotalMilliseconds,7:F0} ms {m}"); if (t is Tarn.Engine.LogType.Error or Tarn.Engine.LogType.Exception) lock (errors) errors.Add(m); }
        Tarn.Engine.Debug.MessageLogged += OnLog;
        // The stopwatch had to exist earlier for OnLog to capture it; the measured time begins
        // here and includes the backend's start.
        watch.Restart();
        LocalBackend? backend = null;
        EngineContext? ctx = null;
        try
        {
            backend = LocalBackend.StartAsync(new BackendSettings
            {
                DataFolder = Path.Combine(data, "server"), DownloadFolder = Path.Combine(root, "build", "Hosted"), PasswordIterations = 1000,
            }).GetAwaiter().GetResult();
            StartupSettings.UseLocalBackend(backend.BaseAddress, backend.DownloadAddress, backend.Host, backend.TcpPort);
            var clock = new ManualClock();
            ComponentRegistry.RegisterAssembly(typeof(Player).Assembly);
            ctx = new EngineContext(new EngineOptions
            {
                Clock = clock,
                Paths = new EnginePaths(data, Path.Combine(root, "build", "StreamingAssets"), AppContext.BaseDirectory),
                ResourceRoots = [content],
                ScenesFolder = Path.Combine(content, "scenes"),
            });
            ctx.MakeCurrent();
            if (trace)
            {
                Console.WriteLine($"  {watch.Elapsed.TotalMilliseconds,7:F0} ms backend and engine up");
                SceneManager.ActiveSceneChanged += (_, s) => Console.WriteLine($"  {watch.Elapsed.TotalMilliseconds,7:F0} ms scene {s.Name}");
            }
            StartupTemplates.AddRoots(content);
            FrameStartup.BeforeFirstScene(content);
            SceneManager.LoadScene(0);
            // The cap is about 333 s of game time at 1/60 s a frame; it ends a start that hangs
            // before the login panel.
            for (var frame = 0; frame < 20_000; frame++)
            {
                // Called when frame 0 has run and frame 1 has not, so the first scene has had one
                // frame by then.
                if (frame == 1) FrameStartup.AfterFirstScene();
                float dt = 1f / 60f;
                if (realTime)
                {
                    // Frames paced at 60 a second; the clock moves by the real time that passed.
                    var due = frame * (1000.0 / 60);
                    // The schedule counts from the stopwatch's restart: frame 60 is due at 1,000
                    // ms. If the backend and engine took 800 ms to come up, frames up to about 48
                    // are already due and run without sleeping.
                    var wait = due - watch.Elapsed.TotalMilliseconds;
                    if (wait > 1) Thread.Sleep((int)wait);
                    // The step closes the gap between stopwatch and game clock, by at most 0.25 s
                    // a frame: a gap of 0.6 s is made up as 0.25, 0.25 and the rest. The lower
                    // bound keeps time from running backwards.
                    dt = (float)Math.Clamp(watch.Elapsed.TotalSeconds - clock.Now, 0, 0.25);
                }
                // Otherwise the loading panel's fade before the check takes game time only: it is skipped.
                clock.Advance(dt);
                ctx.RunFrame(dt);
                // The player agrees to the update as soon as it is offered.
                if (UIManage.form.GetUIForms(GameUpdateDate.LODING_POPUP) is { ActiveSelf: true } popup)
                    popup.Transform.Find("TopUp/Button/Consent")?.GetComponent<Button>()?.OnClick.Invoke();
                // The result is wall time in both modes, not game time.
                if (UIManage.form.GetUIForms(ConnectLogin.LoginPanel) is not null)
                    return watch.Elapsed.TotalMilliseconds;
                // With a fixed step a frame may take almost no wall time; the short sleep lets the
                // backend and the network answer before the frame cap is reached.
                if (!realTime) Thread.Sleep(1);
            }
            lock (errors) Console.WriteLine($"startup: stopped in {SceneManager.GetActiveScene().Name} with {string.Join(",", UIManage.form.GetShowUIS().Select(g => g.Name))}; {StartupDialog.LastText} {string.Join(" | ", errors.Take(3))}");
            return null;
        }
        finally
        {
            // Runs on success, failure and exception alike, hence the null checks for a backend or
            // engine that never came up. The client's connection and the engine close before the
            // backend they talk to.
            Tarn.Engine.Debug.MessageLogged -= OnLog;
            NetManage.Instance.tcp.UnConnect();
            ctx?.DoQuit();
            ctx?.Dispose();
            backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            StartupSettings.Reset();
            NetSession.Reset();
            // Files still held open must not turn a finished measurement into a failure, so an
            // IOException leaves the folder behind.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

}
