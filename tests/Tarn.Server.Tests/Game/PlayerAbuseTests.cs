/*
 * Sends hostile but well-formed player input (names, mails, stream joins) through a bound link and
 * checks the typed reply or the state left in the backend. Each test starts its own backend, so
 * accounts, mail quotas and stream entries don't carry over. Where a request can't produce the
 * needed data, the test writes to the store directly; where a limit depends on time, it moves a
 * manual clock.
 */
using Microsoft.Extensions.DependencyInjection;
using Tarn.Protocol;
using Tarn.Protocol.Messages;
using Tarn.Server.Game;
using Tarn.Testing;

namespace Tarn.Server.Tests.Game;

/// <summary>Names, mail and live streams against oversized, hidden-character and flooding input.</summary>
public sealed class PlayerAbuseTests
{
    /// <summary>
    /// Each row holds a label for the failure message, the name and whether the rename should
    /// succeed. The row with 2,000 marks is a single visible character but 1 + 2,000 × 2 = 4,001
    /// bytes in UTF-8, so a limit on characters alone would let it through; the row with three
    /// marks takes 7 bytes and must pass.
    /// </summary>
    public static TheoryData<string, string, bool> Names => new()
    {
        { "Chinese", "新名字", true },
        { "twelve characters", new string('名', 12), true },
        { "thirteen characters", new string('名', 13), false },
        { "an emoji counts as one", "玩家👍", true },
        { "letter and 2000 combining marks", "a" + new string('\u0301', 2000), false },
        { "three combining marks", "e\u0301\u0301\u0301", true },
        { "right-to-left override", "\u202Eabc", false },
        { "isolate", "ab\u2066c", false },
        { "zero-width joiner", "a\u200Db", false },
        { "NUL inside", "a\u0000b", false },
        { "blank", "   ", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task NamesAreLimitedByCharactersAndBytesAndRefuseHiddenCharacters(string why, string name, bool accepted)
    {
        await using var f = await BackendFixture.StartAsync();
        var (link, _, _) = await f.ConnectBoundAsync();
        await using var _link = link;
        await link.SendAsync(Wire.Body(new RenameRequest(0, name)));
        var reply = Wire.ReadReply<RenameReply>(await link.ReceiveAsync(RenameReply.Id));
        Assert.True(accepted == reply.Ok, $"{why}: {reply}");
    }

    /// <summary>A mail whose entry cannot fit the list (its sender's name came from before the name limits)
    /// is left out; the mails after it still show.</summary>
    [Fact]
    public async Task AMailThatDoesNotFitTheListDoesNotHideTheOthers()
    {
        await using var f = await BackendFixture.StartAsync();
        var store = f.Backend.Store();
        store.SendMail(10002, 10001, "旧信");
        // Creating the account in the store bypasses the rename request and its limits. The name
        // takes 1 + 31,000 × 2 = 62,001 bytes in UTF-8, which is what makes this mail's entry too
        // large for the list.
        var old = store.CreateAccount("13800000009", "x", "a" + new string('\u0301', 31_000));
        store.SendMail(old, 10001, "新信");
        var (link, _, _) = await f.ConnectBoundAsync();
        await using var _link = link;
        await link.SendAsync(Wire.Body(new MailListRequest(0)));
        var list = Wire.ReadReply<MailListReply>(await link.ReceiveAsync(MailListReply.Id));
        Assert.True(list.Ok);
        Assert.Contains(list.Value!.Mails, m => m.Text == "旧信");
    }

    [Fact]
    public async Task MailPerSenderIsCappedInRateAndSize()
    {
        // The manual clock moves by whole minutes with no traffic in between, so the idle time-out
        // is raised to a day to keep the link open.
        var clock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        await using var f = await BackendFixture.StartAsync(s => new BackendSettings
        {
            DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, Time = clock,
            MailPerMinute = 5, MailBytesPerDay = 3000, TcpIdleTimeout = TimeSpan.FromDays(1),
        });
        var (link, _, _) = await f.ConnectBoundAsync();
        await using var _link = link;
        // Waits for the reply before returning, so mails are judged strictly one after another and
        // each reply belongs to the mail just sent.
        async Task<ReplyOf<SendMailReply>> Send(string text)
        {
            await link.SendAsync(Wire.Body(new SendMailRequest(0, 10002, text)));
            return Wire.ReadReply<SendMailReply>(await link.ReceiveAsync(SendMailReply.Id));
        }
        // Uses up the rate of 5 per minute without moving the clock, so the sixth mail is refused
        // for rate. These mails are 4 UTF-8 bytes each, 20 in all, and barely touch the day's
        // 3,000.
        for (var i = 0; i < 5; i++) Assert.True((await Send("信" + i)).Ok);
        var fast = await Send("太快");
        Assert.Equal((Codes.Refused, "发信太频繁，请稍后再试"), (fast.Code, fast.Message));

        // A minute later the rate allows more, until the day's bytes run out.
        var big = new string('长', 400);
        ReplyOf<SendMailReply> last;
        var sent = 0;
        // A big mail is 400 × 3 = 1,200 bytes. After the first 20 bytes, two bring the day to
        // 2,420 and a third would reach 3,620, hence two accepted. Advancing a minute before each
        // send rules out the rate limit, and the stop at 10 ends the loop if the daily cap never
        // applies.
        do
        {
            clock.Advance(TimeSpan.FromMinutes(1));
            last = await Send(big);
            if (last.Ok) sent++;
        }
        while (last.Ok && sent < 10);
        Assert.Equal(2, sent);
        // Both refusals carry the same code, so only the message tells the daily cap from the rate
        // limit.
        Assert.Equal((Codes.Refused, "今日发信已达上限"), (last.Code, last.Message));
    }

    [Fact]
    public async Task LeftLiveStreamsLeaveNoEntryBehind()
    {
        await using var f = await BackendFixture.StartAsync();
        var (link, _, _) = await f.ConnectBoundAsync();
        await using var _link = link;
        // Each pass joins a stream, leaves it, then leaves one that was never joined; neither kind
        // of leave may keep an entry.
        for (var i = 0; i < 200; i++)
        {
            var name = "直播" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await link.SendAsync(Wire.Body(new StreamingRequest(0, 1, name)));
            await link.SendAsync(Wire.Body(new StreamingRequest(0, 0, name)));
            await link.SendAsync(Wire.Body(new StreamingRequest(0, 0, "从未加入" + name)));
        }
        // 200 passes of 3 requests give 600 replies. Reading them all first means the server has
        // handled every request before the count is taken under the world's lock.
        for (var i = 0; i < 600; i++) await link.ReceiveAsync(StreamingReply.Id);
        Assert.Equal(0, f.Backend.Services.GetRequiredService<WorldState>().Locked(w => w.StreamCount));
    }
}
