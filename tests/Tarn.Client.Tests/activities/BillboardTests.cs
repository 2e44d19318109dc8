/*
 * Exercises a billboard and its schedule against a hand-set wall clock and downloads answered in
 * memory. The constructor installs both in the static `ClientSeams`, after the field initialisers
 * have built the world. The display tests build a board, add entries to the shared
 * `ToviEventTool`, step the host so that the board looks at the clock, and then read its state.
 * The address and time stamp tests call static helpers and need no board.
 */
using System.Net;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Activities;

/// <summary>Billboards: the daily schedule on a manual clock, pictures against videos, the start request.</summary>
[Collection(FrameCollection.Name)]
public sealed class BillboardTests : IDisposable
{
    private readonly ActivityWorld _w = new();
    private DateTime _clock = new(2026, 5, 3, 7, 59, 59);
    private int _downloads;

    public BillboardTests()
    {
        // The lambda reads the field at each call, so a test moves time just by assigning
        // `_clock`.
        ClientSeams.WallClock = () => _clock;
        // Whichever PNG comes first will do, since the tests check that a texture arrives and not
        // what it shows. With no PNG under the folder the index throws.
        var png = File.ReadAllBytes(Directory.GetFiles(Path.Combine(Repo.Content, "icons"), "*.png", SearchOption.AllDirectories)[0]);
        // The callback runs once per request, so `_downloads` counts requests, while the file
        // itself is read a single time.
        ClientSeams.Downloads = new HttpClient(new Answer(() => { _downloads++; return png; }));
    }

    public void Dispose() => _w.Dispose();

    private sealed class Answer(Func<byte[]> body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body()) });
    }

    /// <summary>
    /// Both children stand under their expected names before `BillboardShow` is added. The step
    /// then gives it a frame to start, and by the return its schedule request has been pushed.
    /// </summary>
    private BillboardShow Billboard()
    {
        var board = new GameObject("Billboard");
        var video = new GameObject(BillboardShow.VideoChild);
        video.Transform.SetParent(board.Transform, false);
        video.AddComponent<VideoPlayer>();
        video.AddComponent<RawImage>();
        var image = new GameObject(BillboardShow.ImageChild);
        image.Transform.SetParent(board.Transform, false);
        image.AddComponent<RawImage>();
        var show = board.AddComponent<BillboardShow>();
        _w.Host.Step();
        return show;
    }

    private static (bool Video, bool Picture) Shown(BillboardShow b) =>
        (b.Transform.Find(BillboardShow.VideoChild)!.GameObject.ActiveSelf, b.Transform.Find(BillboardShow.ImageChild)!.GameObject.ActiveSelf);

    [Fact]
    public void A_picture_shows_in_its_window_only_and_downloads_once()
    {
        var board = Billboard();
        Assert.Single(_w.Pack.Pushed, p => p.packHead == BillboardShow.ScheduleRequest);
        Assert.Equal((false, false), Shown(board));

        ToviEventTool.Instance.AddVideo("http://127.0.0.1/pic/ad.png", "8:00:00", "9:00:00");
        _w.Host.Step(2);
        Assert.Equal((false, false), Shown(board));

        // One second takes the clock from 7:59:59 to 8:00:00, so the start belongs to the window.
        // At 9:00:00 below the picture is already gone, so the end does not.
        _clock = _clock.AddSeconds(1);
        _w.Host.Step();
        Assert.Equal((false, true), Shown(board));
        var picture = board.Transform.Find(BillboardShow.ImageChild)!.GetComponent<RawImage>()!;
        _w.Host.StepUntil(() => picture.Texture is not null, 300);
        // Ten more frames inside the window give a repeated download the chance to show in the
        // count.
        _w.Host.Step(10);
        Assert.Equal(1, _downloads);

        _clock = new DateTime(2026, 5, 3, 9, 0, 0);
        _w.Host.Step();
        Assert.Equal((false, false), Shown(board));
        Assert.Null(board.currentVideo);
    }

    [Fact]
    public void A_later_matching_entry_wins_and_a_bad_clock_text_is_skipped()
    {
        _clock = new DateTime(2026, 5, 3, 8, 30, 0);
        var board = Billboard();
        var tool = ToviEventTool.Instance;
        tool.AddVideo("http://127.0.0.1/a.png", "8:00:00", "9:00:00");
        tool.AddVideo("http://127.0.0.1/b.png", "8:15:00", "8:45:00");
        // Added last, this entry would beat b if its unreadable start did not rule it out.
        tool.AddVideo("http://127.0.0.1/c.png", "eight", "9:00:00");
        _w.Host.Step();
        Assert.Equal("http://127.0.0.1/b.png", board.currentVideo?.Url);
    }

    [Theory]
    [InlineData("http://127.0.0.1/v/ad.mp4", true)]
    [InlineData("http://127.0.0.1/v/AD.MP4", true)]
    [InlineData("http://127.0.0.1/v/ad.mp4?t=3", true)]
    [InlineData("http://127.0.0.1/v/ad.png", false)]
    [InlineData("http://127.0.0.1/v/ad.mp4.png", false)]
    [InlineData("ad.mp4", true)]
    public void Videos_are_told_by_the_path_of_their_address(string url, bool video) => Assert.Equal(video, BillboardShow.IsVideo(url));

    /// <summary>
    /// The first row is 20576 days and 30 minutes past eight: 20576 * 86400 + 1800 = 1777768200.
    /// Midnight of the first day lies eight hours before the origin, hence -28800.
    /// </summary>
    [Theory]
    [InlineData("8:30:00", 2026, 5, 3, 1777768200)]
    [InlineData("0:00:00", 1970, 1, 1, -28800)]
    [InlineData("08:05:09", 1970, 1, 2, 86709)]
    [InlineData("23:59", 1970, 1, 1, 57540)]
    public void Time_stamps_count_from_eight_in_the_morning_of_1970(string clock, int y, int m, int d, int stamp)
    {
        // Noon matches none of the rows, which shows that the stamp takes only the date from the
        // wall clock.
        _clock = new DateTime(y, m, d, 12, 0, 0);
        Assert.Equal(stamp, ToviEventTool.GetTimeStamp(clock));
        // The present second's stamp is the same count.
        _clock = new DateTime(y, m, d).Add(TimeOnly.Parse(clock, System.Globalization.CultureInfo.InvariantCulture).ToTimeSpan());
        Assert.Equal(stamp, ToviEventTool.Now());
    }

    [Theory]
    [InlineData("24:00")]
    [InlineData("8:30 pm")]
    [InlineData("")]
    public void A_text_that_is_no_clock_time_is_refused(string clock) => Assert.Throws<FormatException>(() => ToviEventTool.GetTimeStamp(clock));
}
