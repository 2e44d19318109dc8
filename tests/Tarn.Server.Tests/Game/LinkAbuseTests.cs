/*
 * Runs a real backend per test and plays badly behaved clients against it over TCP links, then
 * checks that a well-behaved player is still served. The tests share no state: a test starts its
 * own fixture, usually with limits shrunk through `Tuned` so that a few links, seconds or
 * kilobytes are enough to reach them. Whether a link is bound is judged from outside, by request
 * 2625, whose answer 2626 opens with 0 on a bound link and 401 on an unbound one.
 */
using System.Net.Sockets;
using Tarn.Protocol;
using Tarn.Testing;

namespace Tarn.Server.Tests.Game;

/// <summary>Links that never bind, never read or bind badly must not lock out or freeze anyone else.</summary>
public sealed class LinkAbuseTests
{
    /// <summary>
    /// Builds a new settings object instead of changing the fixture's, so only the data folder,
    /// password iterations, log and clock carry over; a setting not named here falls back to its
    /// default. A null `time` keeps the fixture's clock.
    /// </summary>
    private static Func<BackendSettings, BackendSettings> Tuned(int maxConnections = 2000, int perAddress = 32, TimeProvider? time = null, int queue = 1024 * 1024) =>
        s => new BackendSettings
        {
            DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, Time = time ?? s.Time,
            MaxConnections = maxConnections, MaxUnboundPerAddress = perAddress, BindTimeout = TimeSpan.FromSeconds(10), SendQueueBytes = queue,
        };

    [Fact]
    public async Task LinksThatNeverBindDoNotLockOutANewPlayer()
    {
        // Twelve idle links equal the total limit of 12, so the player gets in only if unbound
        // links are held to their own limit of 4.
        await using var f = await BackendFixture.StartAsync(Tuned(maxConnections: 12, perAddress: 4));
        var idle = new List<BlockClient>();
        try
        {
            for (var i = 0; i < 12; i++)
            {
                var link = await f.ConnectAsync();
                idle.Add(link);
                // A heartbeat is traffic but not a bind, so these links stay unbound however
                // lively they look.
                await link.SendAsync(new PacketWriter(Block.Heartbeat));
            }
            var (player, user, _) = await f.ConnectBoundAsync();
            // A deconstructed variable can't be declared with `await using`, so a second name
            // takes over disposal.
            await using var _player = player;
            await player.SendAsync(new PacketWriter(2625).WriteInt(user));
            Assert.Equal(0, (await player.ReceiveAsync(2626)).ReadInt());
            // Five is the 4 unbound links allowed per address plus the one bound player.
            Assert.True(f.Backend.GameConnections <= 5, $"{f.Backend.GameConnections} links open");
        }
        finally
        {
            foreach (var l in idle) await l.DisposeAsync();
        }
    }

    [Fact]
    public async Task ALinkThatDoesNotBindInTimeIsClosedThoughItSendsHeartbeats()
    {
        var clock = new ManualTimeProvider();
        await using var f = await BackendFixture.StartAsync(Tuned(time: clock));
        await using var link = await f.ConnectAsync();
        var (bound, _, _) = await f.ConnectBoundAsync();
        await using var _bound = bound;
        // Three steps of 4 s make 12 s, past the 10 s bind limit, while heartbeats go out at 0, 4
        // and 8 s. Awaiting each answer before moving the clock ensures the server has handled the
        // heartbeat at the intended time.
        for (var i = 0; i < 3; i++)
        {
            await link.SendAsync(new PacketWriter(Block.Heartbeat));
            await link.ReceiveAsync(Block.Heartbeat);
            await bound.SendAsync(new PacketWriter(Block.Heartbeat));
            await bound.ReceiveAsync(Block.Heartbeat);
            clock.Advance(TimeSpan.FromSeconds(4));
        }
        Assert.True(await link.IsClosedByServerAsync());
        // The bound link lived through the same 12 s on the same clock, so an answer here shows
        // that the limit applies to unbound links only.
        await bound.SendAsync(new PacketWriter(2527));
        Assert.Equal(0, (await bound.ReceiveAsync(2528)).ReadInt());
    }

    /// <summary>A bound player who never reads gets pushes until its queue is full and is then dropped; the
    /// player whose requests caused the pushes is answered throughout.</summary>
    [Fact]
    public async Task ALinkThatNeverReadsIsDroppedAndDoesNotFreezeTheSender()
    {
        await using var f = await BackendFixture.StartAsync(Tuned(queue: 256 * 1024));
        var (host, _, _) = await f.ConnectBoundAsync();
        await using var _host = host;
        // The small receive buffer limits what the operating system absorbs for the client that
        // never reads, so the pushes back up into the server's 256 KiB queue sooner.
        var (stalled, _, _) = await f.ConnectBoundAsync(BackendFixture.PartnerPhone, receiveBuffer: 4096);
        await using var _stalled = stalled;
        await host.SendAsync(new PacketWriter(2101).WriteInt(0).WriteString("会议室"));
        Assert.Equal(0, (await host.ReceiveAsync(2102)).ReadInt());
        await stalled.SendAsync(new PacketWriter(2103).WriteInt(0).WriteInt(1).WriteString("会议室"));

        // Every mute toggle pushes 2120 to both participants; the stalled one reads nothing. The host sends in
        // bursts of 100 and reads every answer.
        var burst = Enumerable.Range(0, 100).SelectMany(i => new PacketWriter(2111).WriteInt(0).WriteInt(i % 2).ToBlocks()).ToArray();
        // 30 rounds of 100 make 3,000 toggles. Only 2112 counts as an answer; the 2120 pushes
        // arriving in between are read and skipped, which keeps the host's own queue drained. A
        // null message means the host was cut off, and that fails the test.
        for (var round = 0; round < 30; round++)
        {
            await host.SendRawAsync(burst);
            for (var answered = 0; answered < 100;)
            {
                var m = await host.ReceiveAnyAsync() ?? throw new InvalidOperationException("host link closed");
                if (m.Id == 2112) answered++;
            }
        }
        Assert.True(await f.WaitForLogAsync(l => l.Contains("slow link dropped", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task AFailedRebindLeavesTheLinkUnbound()
    {
        await using var f = await BackendFixture.StartAsync();
        var (link, user, _) = await f.ConnectBoundAsync();
        await using var _link = link;
        // The link is already bound and names its own user; only the token is wrong. The 401 on
        // 2625 afterwards shows that the failed attempt also cancelled the earlier binding.
        await link.SendAsync(new PacketWriter(1015).WriteInt(user).WriteInt(0).WriteString("not-a-token"));
        Assert.Equal(401, (await link.ReceiveAsync(1016)).ReadInt());
        await link.SendAsync(new PacketWriter(2625).WriteInt(user));
        Assert.Equal(401, (await link.ReceiveAsync(2626)).ReadInt());
    }
}
