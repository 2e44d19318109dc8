/*
 * Checks that engine state hangs on the current context and does not leak between hosts or
 * threads. The tests switch worlds with MakeCurrent and then use the static Application and Debug
 * members, which must act on the world chosen last. The last test drives the hosting variant of
 * HeadlessHost through RunAsync. Both namespaces define a HeadlessHost, so the type is written out
 * in full.
 */
using Tarn.Engine;
using Tarn.Engine.Hosting;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Core;

/// <summary>Two worlds in one process, as parallel tests are: neither sees the other's values, log or objects.</summary>
public sealed class ContextIsolationTests
{
    [Fact]
    public void A_new_context_is_current_only_on_its_own_thread_until_made_default()
    {
        using var host = new Tarn.Testing.HeadlessHost();
        // Creating the host made it current on this thread alone, so a fresh thread finds no
        // context until MakeDefault supplies one.
        Assert.False(OnNewThread(() => EngineContext.HasCurrent));
        host.Context.MakeDefault();
        try { Assert.Same(host.Context, OnNewThread(() => EngineContext.TryCurrent)); }
        finally { host.Dispose(); }
        Assert.False(OnNewThread(() => EngineContext.HasCurrent));
    }

    /// <summary>A thread of its own: a pool thread may still hold the context another test made current on it.</summary>
    private static T OnNewThread<T>(Func<T> read)
    {
        T result = default!;
        var thread = new Thread(() => result = read());
        thread.Start();
        thread.Join();
        return result;
    }

    [Fact]
    public void Application_values_and_the_launch_link_belong_to_their_context()
    {
        using var a = new Tarn.Testing.HeadlessHost();
        using var b = new Tarn.Testing.HeadlessHost();
        var links = new List<string>();
        a.Context.MakeCurrent();
        Application.TargetFrameRate = 30;
        Application.Version = "2.0.0";
        // Subscribed while a is current, so the handler belongs to a, and the link set under b
        // below must not reach it.
        Application.DeepLinkActivated += links.Add;

        b.Context.MakeCurrent();
        Assert.Equal((-1, "1.0.0", ""), (Application.TargetFrameRate, Application.Version, Application.AbsoluteUrl));
        Application.SetDeepLink("tarn://open?Check", true);
        Assert.Empty(links);

        a.Context.MakeCurrent();
        // Besides a's own values surviving, the address must still be empty, although b has
        // received a link in between.
        Assert.Equal((30, "2.0.0", ""), (Application.TargetFrameRate, Application.Version, Application.AbsoluteUrl));
        Application.SetDeepLink("tarn://open?Loading", true);
        Assert.Equal(["tarn://open?Loading"], links);
    }

    [Fact]
    public void A_world_reads_only_its_own_log_lines_and_the_process_sink_reads_all()
    {
        using var a = new Tarn.Testing.HeadlessHost();
        // Each capture is opened straight after its host, while that host's context is current,
        // and so listens to that world. Creating both hosts first would tie both captures to b.
        using var logA = new LogCapture();
        using var b = new Tarn.Testing.HeadlessHost();
        using var logB = new LogCapture();
        var all = new List<string>();
        // The event covers the whole process, so tests on other threads may raise it at the same
        // time; hence the lock, and the random tag that filters out their lines.
        void Any(string m, string _, LogType __) { lock (all) all.Add(m); }
        Debug.AnyMessageLogged += Any;
        try
        {
            var tag = Guid.NewGuid().ToString("N");
            a.Context.MakeCurrent();
            Debug.Log("a " + tag);
            b.Context.MakeCurrent();
            Debug.LogWarning("b " + tag);
            Assert.Equal(["a " + tag], logA.Lines.Select(l => l.Text).Where(t => t.EndsWith(tag, StringComparison.Ordinal)));
            Assert.Equal(["b " + tag], logB.Lines.Select(l => l.Text).Where(t => t.EndsWith(tag, StringComparison.Ordinal)));
            lock (all) Assert.Equal(["a " + tag, "b " + tag], all.Where(t => t.EndsWith(tag, StringComparison.Ordinal)));
        }
        finally { Debug.AnyMessageLogged -= Any; }
    }

    [Fact]
    public async Task A_run_stops_at_the_frame_the_game_quits_and_keeps_the_options_it_was_given()
    {
        var data = Path.Combine(Path.GetTempPath(), "tarn-host-" + Guid.NewGuid().ToString("N")[..8]);
        var options = new EngineOptions { Paths = new EnginePaths(data, data, data), SynchronousReads = true };
        using var host = new Tarn.Engine.Hosting.HeadlessHost(options, frameTime: 0.1f);
        var seen = new List<int>();
        // Quitting during frame 2 must still let that frame finish: three frames are counted and
        // the clock reads 3 × 0.1 = 0.3, far short of the 50 allowed.
        host.BeforeFrame = f => { seen.Add(f); if (f == 2) Application.Quit(); };
        Assert.Equal(3, await host.RunAsync(maxFrames: 50));
        Assert.Equal([0, 1, 2], seen);
        Assert.Equal(0.3, host.Clock!.Now, 6);
        Assert.True(host.Context.Options.SynchronousReads);
        // The caller's options named no input backend, so the host has to put its own in while
        // keeping the settings that were given.
        Assert.Same(host.Input, host.Context.InputBackend);
        // The host is still open at this point, so a missing folder or a file in use is tolerated;
        // both arrive as IOException.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
