/*
 * Covers the life of a session on a TCP link: log in to get a token, announce it with 1015, then
 * act as the bound user until the link falls silent. Login and link are separate steps, so a test
 * can pair a token with the wrong user or with none. `ConnectBoundAsync` is used where binding is
 * only the starting point. Packets are written and read field by field, so the order of the calls
 * must match the body's layout.
 */
using Tarn.Protocol;
using Tarn.Testing;

namespace Tarn.Server.Tests.Game;

public sealed class SessionTests
{
    /// <summary>
    /// Rows hold functions rather than finished packets because user ids and tokens exist only once
    /// the test's backend has started and the logins are done. The last two rows carry a token that
    /// is valid for `user`, so they are refused for the user id beside it.
    /// </summary>
    public static TheoryData<string, Func<int, int, string, string, PacketWriter>> Announcements => new()
    {
        { "no token (older peer)", (user, _, _, _) => new PacketWriter(1015).WriteInt(user).WriteInt(0) },
        { "unknown token", (user, _, _, _) => new PacketWriter(1015).WriteInt(user).WriteInt(0).WriteString("feedbeef") },
        { "another user's token", (_, other, token, _) => new PacketWriter(1015).WriteInt(other).WriteInt(0).WriteString(token) },
        { "no user id at all", (_, _, token, _) => new PacketWriter(1015).WriteInt(0).WriteInt(0).WriteString(token) },
    };

    [Theory]
    [MemberData(nameof(Announcements))]
    public async Task AnnouncementWithoutAProvedLoginIsRefused(string why, Func<int, int, string, string, PacketWriter> build)
    {
        // The label only names the row in the test output.
        _ = why;
        await using var f = await BackendFixture.StartAsync();
        var (user, token) = await f.LoginAsync();
        // The second account must exist, so that the row with another user's token names a real
        // user and not merely an unknown id.
        var (other, _) = await f.LoginAsync(BackendFixture.PartnerPhone);
        await using var link = await f.ConnectAsync();
        await link.SendAsync(build(user, other, token, ""));
        var reply = await link.ReceiveAsync(1016);
        Assert.Equal(401, reply.ReadInt());
        Assert.False(string.IsNullOrEmpty(reply.ReadString()));

        // Still unbound: user messages are refused, the link stays open.
        await link.SendAsync(new PacketWriter(2625).WriteInt(user));
        Assert.Equal(401, (await link.ReceiveAsync(2626)).ReadInt());
    }

    [Fact]
    public async Task AnnouncementWithTheLoginTokenBindsTheLink()
    {
        await using var f = await BackendFixture.StartAsync();
        var (user, token) = await f.LoginAsync();
        await using var link = await f.ConnectAsync();
        // The token must come from a login for the same user id; this is the accepted counterpart
        // of the refused announcements above.
        await link.SendAsync(new PacketWriter(1015).WriteInt(user).WriteInt(1).WriteString(token));
        var reply = await link.ReceiveAsync(1016);
        Assert.Equal(0, reply.ReadInt());
        Assert.Equal(user, reply.ReadInt());
        Assert.Equal("演示玩家", reply.ReadString());
        Assert.Equal(1, reply.ReadInt());
    }

    [Fact]
    public async Task LaterMessagesUseTheSessionsUserNotTheBodys()
    {
        await using var f = await BackendFixture.StartAsync();
        var (link, user, _) = await f.ConnectBoundAsync();
        await using var _link = link;
        // The partner only needs an account here and never opens a link.
        var partner = await f.LoginAsync(BackendFixture.PartnerPhone);
        // Rename naming the partner's id renames the link's own user.
        await link.SendAsync(new PacketWriter(1011).WriteInt(partner.UserId).WriteString("新名字"));
        Assert.Equal(0, (await link.ReceiveAsync(1012)).ReadInt());
        // The rename's reply has been received by now, so the store can be read directly. Checking
        // both accounts matters: the partner's unchanged name proves that the id in the body was
        // ignored.
        Assert.Equal("新名字", f.Backend.Store().FindAccount(user)!.Name);
        Assert.Equal("演示伙伴", f.Backend.Store().FindAccount(partner.UserId)!.Name);
    }

    [Fact]
    public async Task HeartbeatsKeepAnIdleLinkOpenAndSilenceClosesIt()
    {
        var time = new ManualTimeProvider();
        await using var f = await BackendFixture.StartAsync(s => new BackendSettings
        {
            DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, Time = time, TcpIdleTimeout = TimeSpan.FromSeconds(20),
        });
        var (link, _, _) = await f.ConnectBoundAsync();
        await using var _link = link;
        // The client's heartbeat every 5 s is answered at once, so the client hears from the server well inside
        // its 6 s receive time-out, and the server's own 20 s idle limit never runs out.
        for (var second = 0; second < 60; second += 5)
        {
            await link.SendAsync(new PacketWriter(1000));
            var m = await link.ReceiveAnyAsync();
            Assert.Equal(1000, m!.Value.Id);
            time.Advance(TimeSpan.FromSeconds(5));
        }
        // The last heartbeat was sent at 55 s and the clock stands at 60 s, so this makes 26 s of
        // silence against a limit of 20 s.
        time.Advance(TimeSpan.FromSeconds(21));
        Assert.True(await link.IsClosedByServerAsync());
        // The log line ties the closing to the idle limit, since a closed link alone could have
        // other causes.
        Assert.True(await f.WaitForLogAsync(l => l.Contains("idle time-out", StringComparison.Ordinal)));
    }
}
