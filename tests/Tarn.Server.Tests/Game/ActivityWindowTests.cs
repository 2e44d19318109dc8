/*
 * Drives the backend with a manual clock to check daily activity windows, given as times of day on
 * the game clock. One test holds a link open while time passes a window's start and end, expecting
 * a push at both and catches (1031) only in between. The other asks the web API for the seconds
 * remaining.
 */
using System.Text.Json.Nodes;
using Tarn.Protocol;
using Tarn.Testing;

namespace Tarn.Server.Tests.Game;

public sealed class ActivityWindowTests
{
    // 00:00 UTC is 08:00 on the game clock (UTC+8).
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Keeps the fixture's folder, hashing and log settings and swaps in the manual clock. The
    /// token and idle limits are far longer than the minutes the tests advance.
    /// </summary>
    private static Task<BackendFixture> StartAt(ManualTimeProvider time) => BackendFixture.StartAsync(s => new BackendSettings
    {
        DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, Time = time,
        TokenLifetime = TimeSpan.FromDays(30), TcpIdleTimeout = TimeSpan.FromDays(1),
    });

    [Fact]
    public async Task OpeningAndClosingArePushedAndGateTheCatches()
    {
        var time = new ManualTimeProvider(Start);
        await using var f = await StartAt(time);
        f.Backend.Store().SetActivityWindow("treasure", "08:10:00", "08:20:00");
        await f.Backend.Pushes().CheckActivitiesAsync(); // the server notices the closed window without anyone asking
        var (link, user, _) = await f.ConnectBoundAsync();
        await using var _link = link;

        await link.SendAsync(new PacketWriter(1031).WriteInt(user).WriteInt(0).WriteInt(0));
        Assert.Equal(1, (await link.ReceiveAsync(1032)).ReadInt());

        // The clock goes from 08:00 to 08:11, inside the window from 08:10 to 08:20.
        time.Advance(TimeSpan.FromMinutes(11));
        var opened = await link.ReceiveAsync(2240);
        Assert.Equal("treasure", opened.ReadString());
        Assert.Equal(1, opened.ReadInt());
        await link.SendAsync(new PacketWriter(1031).WriteInt(user).WriteInt(0).WriteInt(0));
        var caught = await link.ReceiveAsync(1032);
        Assert.Equal(0, caught.ReadInt());
        // Nine catches are left after the first success, so the one refused at 08:00 used none up.
        Assert.Equal(9, caught.ReadInt());

        // Now 08:21, one minute past the end.
        time.Advance(TimeSpan.FromMinutes(10));
        var closed = await link.ReceiveAsync(2240);
        Assert.Equal("treasure", closed.ReadString());
        Assert.Equal(0, closed.ReadInt());
    }

    /// <summary>
    /// Remaining time is in seconds: at 08:30 a window ending at 09:00 has 30 * 60 = 1800 left,
    /// even if it began at 23:00 the evening before. Outside the window it is 0.
    /// </summary>
    [Theory]
    [InlineData("08:00:00", "09:00:00", 30, "1800")]
    [InlineData("09:00:00", "10:00:00", 30, "0")]
    [InlineData("23:00:00", "09:00:00", 30, "1800")]   // runs past midnight
    [InlineData("23:00:00", "01:00:00", 30, "0")]
    public async Task RemainingTimeFollowsTheGameClock(string start, string end, int minutesAfterEight, string remain)
    {
        var time = new ManualTimeProvider(Start + TimeSpan.FromMinutes(minutesAfterEight));
        await using var f = await StartAt(time);
        f.Backend.Store().SetActivityWindow("butterfly", start, end);
        var (_, token) = await f.LoginAsync();
        var reply = await f.PostAsync("/app/EventConfig/StartAndEndTime", new JsonObject { ["eventName"] = "butterfly" }, token);
        Assert.Equal(remain, reply["remainTimes"]!.ToString());
        Assert.Equal(start, reply["startTime"]!.ToString());
    }
}
