/*
 * Runs command lines through AppOptions.TryParse and checks either the options that come out or
 * the reason for refusal. The accepted lines also pin down the values worked out from the flags,
 * FrameLimit and StartsBackend. The refused lines are matched on a fragment of the message, so its
 * wording may change around that fragment. Nothing is started here and the tests share no state.
 */
using Tarn.App;

namespace Tarn.App.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void Every_flag_is_read()
    {
        // The parser's own error text is the assertion message, so a refused line shows its reason
        // in the test output.
        Assert.True(AppOptions.TryParse(["--headless", "--frames", "60", "--screenshot", "shot.png", "--data", "d", "--scene", "Demo",
            "--width", "800", "--height", "600", "--content-root", "/x"], out var o, out var error), error);
        // The whole object is compared, so a flag that also altered an unrelated option would fail
        // here.
        Assert.Equal(new AppOptions { Headless = true, Frames = 60, Screenshot = "shot.png", DataFolder = "d", Scene = "Demo", Width = 800, Height = 600, ContentRoot = "/x" }, o);
        Assert.Equal(60, o.FrameLimit);
    }

    /// <summary>
    /// An explicit frame count wins over the screenshot default, and with neither flag the limit is
    /// null, meaning none was set. The ".JPEG" row shows that the file ending is matched without
    /// regard to case.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--screenshot", "a.jpg" }, AppOptions.DefaultScreenshotFrames)]
    [InlineData(new[] { "--frames", "5", "--screenshot", "a.JPEG" }, 5)]
    public void The_frame_limit_follows_frames_or_the_screenshot(string[] args, int? limit)
    {
        Assert.True(AppOptions.TryParse(args, out var o, out _));
        Assert.Equal(limit, o.FrameLimit);
    }

    /// <summary>
    /// A following flag is not swallowed as a value: "--frames --headless" counts as a missing
    /// value, while "-3" is taken as the value and refused by range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "from 1")]
    [InlineData(new[] { "--frames", "-3" }, "from 1")]
    [InlineData(new[] { "--frames", "1e3" }, "from 1")]
    [InlineData(new[] { "--width", "99999" }, "to 16384")]
    [InlineData(new[] { "--screenshot", "shot.bmp" }, ".png or .jpg")]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "stray" }, "unknown option 'stray'")]
    [InlineData(new[] { "--http-port", "9000" }, "go with --server")]
    [InlineData(new[] { "--server", "bad host!" }, "host name or address")]
    [InlineData(new[] { "--server", "h", "--tcp-port", "70000" }, "to 65535")]
    public void Bad_command_lines_are_refused_with_a_reason(string[] args, string reason)
    {
        Assert.False(AppOptions.TryParse(args, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData(new[] { "tarn://open?Loading" }, "tarn://open?Loading")]
    [InlineData(new[] { "--url", "tarn://open?Check", "--headless" }, "tarn://open?Check")]
    [InlineData(new[] { "--headless" }, null)]
    public void The_launch_url_is_a_bare_argument_or_given_with_its_flag(string[] args, string? url)
    {
        Assert.True(AppOptions.TryParse(args, out var o, out var e), e);
        Assert.Equal(url, o.Url);
    }

    [Theory]
    [InlineData(new[] { "--no-backend" }, false, null, null, null)]
    [InlineData(new[] { "--server", "192.168.1.20" }, false, "192.168.1.20", null, null)]
    [InlineData(new[] { "--server", "game.lan", "--http-port", "9000", "--tcp-port", "9001" }, false, "game.lan", 9000, 9001)]
    [InlineData(new string[0], true, null, null, null)]
    public void A_backend_elsewhere_is_named_with_its_ports(string[] args, bool embedded, string? server, int? http, int? tcp)
    {
        Assert.True(AppOptions.TryParse(args, out var o, out var e), e);
        // Either "--no-backend" or "--server" turns StartsBackend off. Ports that were not given
        // stay null here; no default is filled in at parsing.
        Assert.Equal((embedded, server, http, tcp), (o.StartsBackend, o.Server, o.HttpPort, o.TcpPort));
    }
}
