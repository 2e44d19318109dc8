/*
 * Runs the whole TarnApp without a window for a few frames and checks its exit code, the frame it
 * collected and the addresses it set up. Options builds the command line on a base of headless
 * mode, a data folder of the test's own and the repository as content root. After RunAsync the
 * tests read the app's context or the static settings in TarnSDK. Those statics outlive an app, so
 * the address test resets them around its run.
 */
using Tarn.App;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.App.Tests;

public sealed class HeadlessAppTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random suffix gives each case its own
    /// folder. Only the path is made here; the app run creates the directory.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tarn-app-" + Guid.NewGuid().ToString("N")[..8]);

    private static string RepoRoot => Repo.Root;

    private AppOptions Options(params string[] extra)
    {
        Assert.True(AppOptions.TryParse(["--headless", "--data", _data, "--content-root", RepoRoot, .. extra], out var o, out var e), e);
        return o;
    }

    [Fact]
    public async Task The_demo_scene_loads_and_collects_its_draws()
    {
        using var app = new TarnApp(Options("--frames", "3", "--scene", "Demo", "--no-backend"));
        Assert.Equal(0, await app.RunAsync());
        Assert.Equal(3, app.FramesRun);
        Assert.Equal("Demo", app.Context.Scenes.ActiveScene.Name);

        // The last frame stays readable after the run has ended, so the draws can be checked
        // without hooking into the loop.
        var frame = RenderSystem.Of(app.Context).LastFrame!;
        var pass = Assert.Single(frame.Passes);
        Assert.Equal("Main Camera", pass.Camera.GameObject.Name);
        // Names are sorted before comparing, so the test does not depend on the draw order.
        Assert.Equal(["Capsule", "Cube", "Cylinder", "Ground", "Sphere"], pass.Items.Select(i => i.Renderer.GameObject.Name).Order());
        Assert.Equal("欢迎来到 Tarn", Assert.Single(pass.Texts).Text);
        Assert.Single(frame.DirectionalLights);
        Assert.True(Directory.Exists(_data));
    }

    [Fact]
    public async Task An_unknown_start_scene_fails_the_run()
    {
        using var app = new TarnApp(Options("--frames", "2", "--scene", "Nowhere"));
        // The failure shows as exit code 1 rather than an exception, and it comes before the first
        // frame.
        Assert.Equal(1, await app.RunAsync());
        Assert.Equal(0, app.FramesRun);
    }

    [Fact]
    public async Task A_headless_screenshot_is_skipped_without_failing()
    {
        var shot = Path.Combine(_data, "shot.png");
        using var app = new TarnApp(Options("--frames", "2", "--screenshot", shot));
        Assert.Equal(0, await app.RunAsync());
        Assert.False(File.Exists(shot));
    }

    [Theory]
    // Without the embedded backend the addresses of the settings stay as they are.
    [InlineData(new[] { "--no-backend" }, "http://127.0.0.1:7001", null, null)]
    [InlineData(new[] { "--server", "192.0.2.7" }, "http://192.0.2.7:8088", "http://192.0.2.7:8088/download", "192.0.2.7:8889")]
    [InlineData(new[] { "--server", "game.lan", "--http-port", "9000", "--tcp-port", "9001" }, "http://game.lan:9000", "http://game.lan:9000/download", "game.lan:9001")]
    public async Task The_road_points_at_the_backend_the_command_line_names(string[] flags, string webApi, string? packs, string? gameServer)
    {
        // The reset comes before the app is built, so addresses left by an earlier case cannot
        // pass for ones this command line set.
        TarnSDK.StartupSettings.Reset();
        TarnSDK.NetSession.Reset();
        using var app = new TarnApp(Options(["--frames", "2", "--scene", "Demo", .. flags]));
        Assert.Equal(0, await app.RunAsync());

        Assert.Equal(webApi, TarnSDK.StartupSettings.DevelopmentWebApi);
        Assert.Equal(packs, TarnSDK.StartupSettings.CdnHost);
        Assert.Equal(packs is null ? null : packs + "/aa/catalog.json", TarnSDK.StartupSettings.RemoteCatalog?.AbsoluteUri);
        if (gameServer is not null)
        {
            var row = TarnSDK.NetSession.AddressRow("Server1")!;
            Assert.Equal(gameServer, row.TCPIp + ":" + row.TCPPort);
            // The named host is taken over plain HTTP like a loopback one; another plain-HTTP host is not.
            Assert.True(TarnSDK.GameUpdateDate.IsAllowedAddress(packs + "/Local/TestServer/"));
            Assert.False(TarnSDK.GameUpdateDate.IsAllowedAddress("http://elsewhere.example/Local/TestServer/"));
        }
        TarnSDK.StartupSettings.Reset();
    }

    public void Dispose()
    {
        // The app is disposed at the end of the test method, before this runs. A folder that was
        // never created is accepted; other delete errors still surface.
        try { Directory.Delete(_data, true); } catch (DirectoryNotFoundException) { }
    }
}
