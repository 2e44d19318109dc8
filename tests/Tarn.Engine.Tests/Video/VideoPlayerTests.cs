/*
 * Tests video playback at two levels. VideoPlayerTests swaps in ScriptedFactory, whose decoders
 * deliver numbered frames on demand, so that timing, looping, errors and disposal can be checked
 * step by step; it also tests which sources FfmpegVideoDecoder accepts. FfmpegVideoTests generates
 * a short clip with the ffmpeg program and plays it through the real decoder. In both, the player
 * is set up on an inactive object inside a scene callback and starts to live when that object is
 * activated.
 */
using System.Diagnostics;
using Tarn.Engine.Tests.Audio;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Video;

/// <summary>A decoder whose frames are there at once (or after <see cref="ReadyAfter"/> polls).</summary>
internal sealed class ScriptedDecoder(VideoInfo info, int frames, string? error = null) : IVideoDecoder
{
    /// <summary>
    /// _next is the index of the next frame to hand out, and _polls counts reads of Info.
    /// </summary>
    private int _next, _polls;
    public int ReadyAfter { get; init; }
    public bool Disposed { get; private set; }
    /// <summary>
    /// Reading this property changes it: with ReadyAfter at 1 the first read gives null and the
    /// second gives the info. An extra read makes the decoder ready sooner.
    /// </summary>
    public VideoInfo? Info => ++_polls > ReadyAfter ? info : null;
    public string? Error => error;
    public bool Ended => _next >= frames;
    /// <summary>
    /// Fills all four channels of frame n with n × 10, so a pixel tells which frame is on the
    /// texture; the value fits a byte up to frame 25. On false the frame is null, so callers must
    /// test the result first.
    /// </summary>
    public bool TryRead(out VideoFrame frame)
    {
        if (_next >= frames) { frame = null!; return false; }
        var px = new byte[info.Width * info.Height * 4];
        Array.Fill(px, (byte)(_next * 10));
        frame = new VideoFrame(_next++, px);
        return true;
    }
    public void Dispose() => Disposed = true;
}

internal sealed class ScriptedFactory(Func<ScriptedDecoder> make) : IVideoDecoderFactory
{
    public List<(string source, ScriptedDecoder decoder)> Opened { get; } = new();
    /// <summary>
    /// Each call makes a new decoder and records it, which lets tests count reopenings and check
    /// that earlier decoders were disposed.
    /// </summary>
    public IVideoDecoder Open(string source) { var d = make(); Opened.Add((source, d)); return d; }
}

public sealed class VideoPlayerTests
{
    /// <summary>
    /// A 4×2 picture whose last value is the frame count the player reports. Tests with decoders of
    /// 3 or 0 frames reuse it, so there it does not match what is delivered.
    /// </summary>
    private static readonly VideoInfo Info = new(4, 2, 10, 5);

    /// <summary>
    /// The factory is installed before the scene loads, so the player never reaches another
    /// decoder. The object stays inactive until the settings and the optional setup are applied,
    /// because activation starts its life cycle. The player is assigned inside the scene callback
    /// and is returned after a step has run.
    /// </summary>
    private static (AudioHost host, VideoPlayer player, ScriptedFactory factory) Make(Func<ScriptedDecoder> decoder, Action<VideoPlayer>? setup = null)
    {
        var host = new AudioHost(null);
        var factory = new ScriptedFactory(decoder);
        VideoSystem.Of(host.Context).Decoders = factory;
        VideoPlayer p = null!;
        host.Context.Scenes.Register("T", _ =>
        {
            var go = new GameObject("Screen");
            go.SetActive(false);
            p = go.AddComponent<VideoPlayer>();
            p.PlayOnAwake = false;
            p.Url = "https://example.invalid/ad.mp4";
            setup?.Invoke(p);
            go.SetActive(true);
        });
        host.Context.Scenes.LoadScene("T");
        host.Step();
        return (host, p, factory);
    }

    [Fact]
    public void Frames_follow_the_clock_into_the_texture_and_the_end_is_reported_once()
    {
        var (host, p, factory) = Make(() => new ScriptedDecoder(Info, 5) { ReadyAfter = 1 });
        using var _ = host;
        int prepared = 0, ends = 0;
        p.PrepareCompleted += _ => prepared++;
        p.LoopPointReached += _ => ends++;
        p.Play();
        var frames = new List<long>();
        // The decoder is not ready on the first step, hence -1. Five frames follow, one per step,
        // and the last two steps hold frame 4 without a second end report.
        for (int i = 0; i < 8; i++) { host.Step(); frames.Add(p.Frame); }
        Assert.Equal(["https://example.invalid/ad.mp4"], factory.Opened.Select(o => o.source));
        Assert.Equal([-1, 0, 1, 2, 3, 4, 4, 4], frames);
        Assert.Equal((1, 1), (prepared, ends));
        Assert.False(p.IsPlaying);
        Assert.Equal((4, 2), (p.Texture!.Width, p.Texture.Height));
        // Frame 4 is filled with 4 × 10, which proves that the texture holds the last frame and
        // not an earlier one.
        Assert.Equal(40, ((Texture2D)p.Texture).GetPixels32()[0].R);
        Assert.Equal(5ul, p.FrameCount);
    }

    [Fact]
    public void Pause_holds_the_frame_stop_closes_and_a_loop_reopens_the_source()
    {
        var (host, p, factory) = Make(() => new ScriptedDecoder(Info, 3), v => v.IsLooping = true);
        using var _ = host;
        p.Play();
        host.Step(2);
        p.Pause();
        host.Step(3);
        // Two steps showed frames 0 and 1; the three steps taken while paused must not move on.
        Assert.Equal(1, p.Frame);
        Assert.True(p.IsPaused);
        p.Play();
        host.Step(3);                 // frame 2; past the end the source opens again; its frame 0
        Assert.Equal(2, factory.Opened.Count);
        Assert.True(factory.Opened[0].decoder.Disposed);
        Assert.Equal(0, p.Frame);
        Assert.True(p.IsPlaying);
        p.Stop();
        Assert.Equal(-1, p.Frame);
        // The first decoder was disposed at the loop; Stop must dispose the second and clear the
        // prepared state.
        Assert.True(factory.Opened[1].decoder.Disposed);
        Assert.False(p.IsPrepared);
    }

    [Fact]
    public void Closing_the_context_closes_the_decoders()
    {
        // The host is not held by a using here, because disposing it is the action under test.
        var (host, p, factory) = Make(() => new ScriptedDecoder(Info, 5));
        p.Play();
        host.Step();
        host.Dispose();
        Assert.True(factory.Opened.Single().decoder.Disposed);
    }

    [Fact]
    public void A_decoder_error_is_raised_once_and_stops_playing()
    {
        var (host, p, _) = Make(() => new ScriptedDecoder(Info, 0, "The video could not be opened"));
        using var _h = host;
        var errors = new List<string>();
        p.ErrorReceived += (_, e) => errors.Add(e);
        // Set before playing, so the final check shows that the volume survives a failed open.
        p.SetDirectAudioVolume(0, 0);
        p.Play();
        host.Step(3);
        // The decoder goes on returning its error on each read, yet three steps raise a single
        // event.
        Assert.Equal(["The video could not be opened"], errors);
        Assert.False(p.IsPlaying);
        Assert.Equal(0f, p.GetDirectAudioVolume(0));
    }

    /// <summary>
    /// Exactly one of input and reason is set. An http or https address may carry a query; other
    /// schemes are refused, as are ffmpeg's concat syntax and a path with no file behind it.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/ads/a.mp4", true)]
    [InlineData("http://cdn.example/a.mp4?x=1", true)]
    [InlineData("ftp://cdn.example/a.mp4", false)]
    [InlineData("concat:a.mp4|b.mp4", false)]
    [InlineData("/nowhere/missing.mp4", false)]
    public void Only_files_and_http_addresses_are_opened(string source, bool accepted)
    {
        var input = FfmpegVideoDecoder.CheckedInput(source, out var reason);
        Assert.Equal(accepted, input is not null);
        Assert.Equal(accepted, reason is null);
    }

    [Fact]
    public void A_local_file_goes_to_ffmpeg_as_a_file_input()
    {
        // GetTempFileName also creates the file, which matters because a missing path is refused.
        // The file: prefix makes ffmpeg read the rest as a local path.
        var f = Path.GetTempFileName();
        try { Assert.Equal("file:" + Path.GetFullPath(f), FfmpegVideoDecoder.CheckedInput(f, out _)); }
        finally { File.Delete(f); }
    }
}

public sealed class FfmpegVideoTests
{
    [NeedsFact(Need.Ffmpeg)]
    public async Task A_generated_clip_plays_into_a_texture()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarn-video-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var clip = Path.Combine(dir, "bars.mp4");
        try
        {
            // One second at 10 frames per second and 32×24 pixels gives ten frames, numbered 0 to
            // 9, which the checks below rely on.
            var make = Process.Start(new ProcessStartInfo("ffmpeg", ["-v", "error", "-nostdin", "-f", "lavfi", "-i", "testsrc=size=32x24:rate=10:duration=1", "-c:v", "mpeg4", "-y", clip]) { RedirectStandardError = true })!;
            await make.WaitForExitAsync();
            Assert.Equal(0, make.ExitCode);

            // Declared inside the try, so the host is disposed before the finally block deletes
            // the clip's directory.
            using var host = new AudioHost(null);
            VideoPlayer p = null!;
            host.Context.Scenes.Register("T", _ =>
            {
                var go = new GameObject("Screen");
                go.SetActive(false);
                p = go.AddComponent<VideoPlayer>();
                p.Clip = new VideoClip(clip);
                // Nothing here calls Play or turns PlayOnAwake off; activating the object is what
                // starts playback.
                p.Source = VideoSource.VideoClip;
                go.SetActive(true);
            });
            host.Context.Scenes.LoadScene("T");
            int ends = 0;
            // The decoder is a real process: between frames the test gives it a moment, for at most 1,000 frames.
            for (int i = 0; i < 1000 && ends == 0; i++)
            {
                host.Step();
                // The player does not exist until the scene callback has run, so the handler is
                // attached after the first step.
                if (i == 0) p.LoopPointReached += _ => ends++;
                await Task.Delay(5);
            }
            Assert.Equal(1, ends);
            Assert.Equal((32, 24), (p.Width, p.Height));
            Assert.Equal(10, p.FrameRate, 1);
            Assert.Equal(10ul, p.FrameCount);
            Assert.Equal(9, p.Frame);
            var px = ((Texture2D)p.Texture!).GetPixels32();
            // Alpha is left out of the packed colour. A blank picture would give a single value,
            // so more than four shows that real content was decoded.
            Assert.True(px.Select(c => c.R << 16 | c.G << 8 | c.B).Distinct().Count() > 4, "the test pattern's colours");
        }
        finally { Directory.Delete(dir, true); }
    }
}
