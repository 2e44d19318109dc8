using Tarn.Protocol;
using Tarn.Server.Storage;
using Tarn.Testing;

namespace Tarn.Server.Tests.Game;

/// <summary>Bubble catches (1031) that name their bubble: each bubble once per player and game day.</summary>
public sealed class BubbleCatchTests
{
    // 00:00 UTC is 08:00 on the game clock (UTC+8).
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 0, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task A_named_bubble_is_granted_once_a_day_and_a_refused_catch_costs_nothing()
    {
        var time = new ManualTimeProvider(Start);
        await using var f = await BackendFixture.StartAsync(s => new BackendSettings
        {
            DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, Time = time,
            TokenLifetime = TimeSpan.FromDays(30), TcpIdleTimeout = TimeSpan.FromDays(3),
        });
        var (link, user, _) = await f.ConnectBoundAsync();
        await using var _link = link;

        async Task<(int Code, string Said)> Catch(int bubble)
        {
            await link.SendAsync(new PacketWriter(1031).WriteInt(user).WriteInt(user).WriteInt(3).WriteInt(bubble));
            var r = await link.ReceiveAsync(1032);
            var code = r.ReadInt();
            return (code, code == 0 ? r.ReadInt().ToString(System.Globalization.CultureInfo.InvariantCulture) : r.ReadString());
        }

        (int Bubble, int Code, string Said)[] day1 =
        [
            (3, 0, "9"), (3, 1, "已经拾取过了"), (4, 0, "8"),
            (0, 0, "7"), (0, 0, "6"),          // a catch naming no bubble only counts
            (26, 400, "无效的泡泡"), (-1, 400, "无效的泡泡"),
        ];
        foreach (var (bubble, code, said) in day1) Assert.Equal((code, said), await Catch(bubble));

        // The next game day the same bubble is granted again.
        time.Advance(TimeSpan.FromDays(1));
        Assert.Equal((0, "5"), await Catch(3));

        // Out of catches: the bubble is refused for that and stays catchable.
        for (var left = 4; left >= 0; left--) Assert.Equal((0, left.ToString(System.Globalization.CultureInfo.InvariantCulture)), await Catch(0));
        Assert.Equal((1, "今日次数已用完"), await Catch(5));
        f.Backend.Store().AddCounter(user, Counters.CatchTimes, 1);
        Assert.Equal((0, "0"), await Catch(5));
    }
}
