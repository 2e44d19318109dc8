/*
 * Checks which packets are queued when a connection is first set up and when it is restored. A
 * RecordingPack takes the place of the connection, and its pushed packets are read back by packet
 * head and content.
 */
using Tarn.Client.Tests.Net;
using TarnSDK;

namespace Tarn.Client.Tests.Frame.Startup;

public sealed class AnnounceTests : IDisposable
{
    private readonly ClientFixture _client = new();
    private readonly RecordingPack _pack = new();

    [Theory]
    [InlineData(null, 0)]
    [InlineData("42", 42)]
    public void The_first_bind_is_followed_by_the_three_counters(string? user, int id)
    {
        NetSession.VoiceUserId = () => user;
        Player.platformType = 1;
        StartInitializeCallOnce.Init(_pack);

        Assert.Equal([1015, 2625, 2233, 2247], _pack.Pushed.Select(p => p.packHead));
        // The first six bytes are cut off and the rest is wrapped as a received packet, so the
        // fields can be read in order: the user id, where null counts as 0, and then the platform
        // type set above.
        var bind = Packed.Received(1015, 1018, _pack.Pushed[0].SendByte()[6..]);
        Assert.Equal((id, 1), (bind.ReadInt(), bind.ReadInt()));
        Assert.Equal(id, Packed.Received(2625, 1018, _pack.Pushed[1].SendByte()[6..]).ReadInt());
        Assert.Equal(id, Packed.Received(2247, 1018, _pack.Pushed[3].SendByte()[6..]).ReadInt());
    }

    [Fact]
    public void A_reconnect_sends_the_bind_alone()
    {
        StartInitializeCallOnce.ReConnectInit(_pack);
        Assert.Equal([1015], _pack.Pushed.Select(p => p.packHead));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    public void A_user_id_that_is_not_a_number_fails_before_anything_is_sent(string user)
    {
        // An empty id is not treated like a missing one: null is sent as 0, but "" fails to parse.
        NetSession.VoiceUserId = () => user;
        Assert.ThrowsAny<FormatException>(() => StartInitializeCallOnce.Init(_pack));
        Assert.Empty(_pack.Pushed);
    }

    public void Dispose() => _client.Dispose();
}
