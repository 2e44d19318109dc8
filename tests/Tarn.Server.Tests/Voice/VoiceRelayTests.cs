/*
 * Drives real voice links against a backend's relay and checks who hears whom, which entry buffers
 * are refused and what the buffer path grants. A member logs in, fetches a signed buffer over
 * HTTP, enters a room with it and then sends frames. Links make progress here through Poll, so the
 * helpers poll the members they are given while they wait. Each test starts its own backend
 * through Start, which fixes the signing key and can put a manual clock in place.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Tarn.Realtime.Voice;
using Tarn.Server.Voice;
using Tarn.Testing;

namespace Tarn.Server.Tests.Voice;

/// <summary>The voice relay with the backend that issues its buffers, and voice links on loopback.</summary>
public sealed class VoiceRelayTests
{
    private const string Key = "Abcdefgh12345678";
    private const string Path = "/app/voice/authBuffer";

    /// <summary>
    /// Records what one link reports, so that tests can assert on lists afterwards. It owns the
    /// link and disposes it.
    /// </summary>
    private sealed class Member : IDisposable
    {
        public readonly VoiceLink Link;
        public readonly List<(string From, byte[] Opus)> Heard = new();
        public readonly List<(int Code, string Text)> Answers = new();

        public Member(LocalBackend backend)
        {
            Link = new VoiceLink(backend.Host, backend.VoicePort);
            // The frame is copied with ToArray because the list keeps it after the handler has
            // returned.
            Link.FrameReceived += (from, _, opus) => Heard.Add((from, opus.ToArray()));
            Link.EnterDone += (code, text) => Answers.Add((code, text));
        }

        public void Dispose() => Link.Dispose();
    }

    /// <summary>
    /// Fetches an entry buffer for the token's user over HTTP. The reply carries it as Base64 text,
    /// and any code but 200 fails the test at once.
    /// </summary>
    private static async Task<byte[]> BufferAsync(BackendFixture f, string token, string room)
    {
        var reply = await f.PostAsync(Path, new JsonObject { ["roomId"] = room }, token);
        Assert.Equal("200", reply["code"]!.ToString());
        return Convert.FromBase64String(reply["data"]!["buffer"]!.ToString());
    }

    /// <summary>
    /// Polls first and tests the condition afterwards, up to 1500 times with 2 ms between rounds,
    /// which allows at least about three seconds before it throws.
    /// </summary>
    private static async Task PumpUntil(Func<bool> condition, params Member[] members)
    {
        for (var i = 0; i < 1500; i++)
        {
            foreach (var m in members) m.Link.Poll();
            if (condition()) return;
            await Task.Delay(2);
        }
        throw new TimeoutException("voice state not reached within the bound");
    }

    /// <summary>
    /// Returns only after the relay has accepted the entry, so callers can send at once. Pass
    /// members already connected as others to keep their links polled during the wait.
    /// </summary>
    private static async Task<Member> EnterAsync(BackendFixture f, string token, string room, params Member[] others)
    {
        var m = new Member(f.Backend);
        m.Link.Enter(await BufferAsync(f, token, room));
        await PumpUntil(() => m.Answers.Count > 0, [m, .. others]);
        Assert.Equal((VoiceCode.Ok, room), m.Answers[^1]);
        return m;
    }

    /// <summary>Sends numbered frames until <paramref name="witness"/> has heard one of them.</summary>
    private static async Task SpeakUntilHeard(Member speaker, Member witness, byte mark, Member[] all)
    {
        // Only frames heard from here on count, so an earlier frame with the same mark cannot
        // satisfy the wait.
        var before = witness.Heard.Count;
        // Sends again, up to 100 times with ten polling rounds after each, so a single frame that
        // does not arrive does not fail the test. The witness may therefore hear the mark more
        // than once.
        for (var i = 0; i < 100 && witness.Heard.Skip(before).All(h => h.Opus[0] != mark); i++)
        {
            speaker.Link.SendFrame([mark, 1, 2, 3]);
            for (var k = 0; k < 10; k++) { foreach (var m in all) m.Link.Poll(); await Task.Delay(2); }
        }
        Assert.Contains(witness.Heard.Skip(before), h => h.Opus[0] == mark);
    }

    /// <summary>
    /// Builds new settings and carries over the fixture's folder, hashing and log values. The idle
    /// timeout of one day lies far beyond the five minutes by which a test moves the manual clock.
    /// </summary>
    private static Task<BackendFixture> Start(ManualTimeProvider? time = null) => BackendFixture.StartAsync(s => new BackendSettings
    {
        DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, Time = time ?? TimeProvider.System,
        TcpIdleTimeout = TimeSpan.FromDays(1), VoiceAuthKey = Key,
    });

    /// <summary>Lets anything in flight arrive.</summary>
    private static async Task Settle(Member[] all)
    {
        for (var k = 0; k < 40; k++) { foreach (var m in all) m.Link.Poll(); await Task.Delay(2); }
    }

    [Fact]
    public async Task MembersHearEachOtherInOneRoomOnlyStampedWithTheSendersOpenId()
    {
        await using var f = await Start();
        var (uidA, tokA) = await f.LoginAsync();
        var (uidB, tokB) = await f.LoginAsync(BackendFixture.PartnerPhone);
        using var a = await EnterAsync(f, tokA, "频道1");
        using var b = await EnterAsync(f, tokB, "频道1", a);
        using var c = await EnterAsync(f, tokB, "频道2", a, b); // the partner's second link, in another room
        Member[] all = [a, b, c];

        await SpeakUntilHeard(a, b, 10, all);
        await SpeakUntilHeard(b, a, 20, all);
        await Settle(all);
        // The sender's open id is the user id followed by "0000", so user 10001 appears as
        // 100010000.
        Assert.All(b.Heard, h => Assert.Equal(uidA + "0000", h.From));
        Assert.All(a.Heard, h => Assert.Equal(uidB + "0000", h.From));
        Assert.Empty(c.Heard);
        Assert.Equal([10, 1, 2, 3], b.Heard[0].Opus);

        // Whoever left the room hears nothing more.
        a.Link.Exit();
        await Settle(all);
        // Counted after settling, so frames sent before the exit are already included.
        var heard = a.Heard.Count;
        // The new member uses the same account as the one that left. Hearing the speaker shows
        // that the room still relays, which gives the unchanged count below its meaning.
        using var d = await EnterAsync(f, tokA, "频道1", a, b, c);
        all = [a, b, c, d];
        await SpeakUntilHeard(b, d, 30, all);
        await Settle(all);
        Assert.Equal(heard, a.Heard.Count);
    }

    [Fact]
    public async Task TheRelayHonoursEachListenersBlackList()
    {
        await using var f = await Start();
        var (_, tokA) = await f.LoginAsync();
        var (uidB, tokB) = await f.LoginAsync(BackendFixture.PartnerPhone);
        using var listener = await EnterAsync(f, tokA, "频道1");
        using var speaker = await EnterAsync(f, tokB, "频道1", listener);
        Member[] all = [listener, speaker];
        var relay = f.Backend.Services.GetRequiredService<VoiceRelay>();

        listener.Link.Block(uidB + "0000", true);
        await Settle(all);
        // Taken after the block has had time to reach the relay, so the frames below are measured
        // against it alone.
        var (inBefore, outBefore) = (relay.FramesIn, relay.FramesOut);
        for (var i = 0; i < 10; i++) { speaker.Link.SendFrame([40, 1]); await Settle(all); }
        // The incoming count must rise while the outgoing one stays. That shows the relay itself
        // held the frames back; an empty list at the listener could also come from filtering in
        // its link.
        await PumpUntil(() => relay.FramesIn > inBefore, all);
        Assert.Equal(outBefore, relay.FramesOut);
        Assert.Empty(listener.Heard);

        listener.Link.Block(uidB + "0000", false);
        await Settle(all);
        await SpeakUntilHeard(speaker, listener, 41, all);
        // Mark 40 was used only during the block and 41 only after it, so a blocked frame
        // delivered late would show up here.
        Assert.DoesNotContain(listener.Heard, h => h.Opus[0] == 40);
    }

    /// <summary>
    /// The texts select the branch of the switch in the test below. A text without a branch there
    /// would leave the buffer valid.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "forged signature", VoiceCode.InvalidBuffer },
        { "room changed", VoiceCode.InvalidBuffer },
        { "another key", VoiceCode.InvalidBuffer },
        { "another application", VoiceCode.WrongApp },
        { "expired", VoiceCode.Expired },
        { "garbage", VoiceCode.InvalidBuffer },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ForgedOrExpiredBuffersAreRefused(string kind, int code)
    {
        // One clock serves both the backend and the buffers issued by hand below, so both sides
        // judge expiry by the same time.
        var time = new ManualTimeProvider(DateTimeOffset.UtcNow);
        await using var f = await Start(time);
        var (uid, token) = await f.LoginAsync();
        var buffer = await BufferAsync(f, token, "频道1");
        var openId = uid + "0000";
        switch (kind)
        {
            case "forged signature": buffer[^1] ^= 1; break;
            // Counts back from the end past 32 signature bytes, the open id and one more byte.
            // With the nine characters of 100010000 the changed byte is at Length - 43, while the
            // signature stays as issued.
            case "room changed": buffer[buffer.Length - 32 - openId.Length - 2] ^= 1; break;
            // The application id matches the backend's, so the key is the only thing wrong.
            case "another key": buffer = new VoiceAuth("1400000001", "Zzzzzzzz12345678", TimeSpan.FromMinutes(5), time).Issue("频道1", openId); break;
            // Signed with the backend's own key, so only the application id differs and the answer
            // is WrongApp instead of InvalidBuffer.
            case "another application": buffer = new VoiceAuth("1400000002", Key, TimeSpan.FromMinutes(5), time).Issue("频道1", openId); break;
            // Goes one second past the five minutes after issuing; the buffer itself is unchanged.
            case "expired": time.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1)); break;
            case "garbage": buffer = [1, 2, 3]; break;
        }
        var m = new Member(f.Backend);
        using var _ = m;
        m.Link.Enter(buffer);
        await PumpUntil(() => m.Answers.Count > 0, m);
        Assert.Equal(code, m.Answers[0].Code);
        Assert.Null(m.Link.Room);
        m.Link.SendFrame([1, 2, 3]);
        Assert.Equal(0, f.Backend.Services.GetRequiredService<VoiceRelay>().FramesIn);
    }

    [Fact]
    public async Task TheBufferPathNeedsALoginAndARoomIdAndGrantsOnlyTheCallersOwnOpenId()
    {
        await using var f = await Start();
        var (uid, token) = await f.LoginAsync();
        var (status, _) = await f.PostTextAsync(Path, """{"roomId":"频道1"}""", "");
        Assert.Equal(401, status);
        // An empty id, thirty characters that take 90 bytes in UTF-8, and an id with a line break
        // are each refused with code 500.
        foreach (var room in new[] { "", new string('房', 30), "a\nb" })
            Assert.Equal("500", (await f.PostAsync(Path, new JsonObject { ["roomId"] = room, ["openId"] = "1" }, token))["code"]!.ToString());
        // The request asks for a foreign open id, and the reply must still carry the one derived
        // from the token's user.
        var reply = await f.PostAsync(Path, new JsonObject { ["roomId"] = "频道1", ["openId"] = "10000" }, token);
        Assert.Equal(uid + "0000", reply["data"]!["openId"]!.ToString());
        Assert.Equal(f.Backend.VoicePort.ToString(System.Globalization.CultureInfo.InvariantCulture), reply["data"]!["port"]!.ToString());
        Assert.Equal("1400000001", reply["data"]!["appId"]!.ToString());
    }

    /// <summary>
    /// In order: nine digits instead of ten, 2^32 and so one more than an unsigned 32-bit number
    /// holds, a letter among the digits, a key of five characters, and a key of 16 characters with
    /// a punctuation mark.
    /// </summary>
    [Theory]
    [InlineData("140000000", Key)]
    [InlineData("4294967296", Key)]
    [InlineData("14000000x1", Key)]
    [InlineData("1400000001", "short")]
    [InlineData("1400000001", "Abcdefgh1234567!")]
    public void SettingsOfTheWrongFormAreRefused(string appId, string key) =>
        Assert.Throws<ArgumentException>(() => new VoiceAuth(appId, key, TimeSpan.FromMinutes(1), TimeProvider.System));
}
