/*
 * Follows a client from the web API to the room server. The first test logs in over the web, asks
 * for the room server's address, and connects three clients there with different tokens. The
 * second runs RealtimeAddress.TryParse alone over a table of replies, where its second argument is
 * the host used when the reply names none that a client could reach.
 */
namespace Tarn.Realtime.Tests;

/// <summary>The room server inside the local backend: its address from the web API and user ids from web logins.</summary>
public sealed class BackendRoomsTests
{
    [Fact]
    public async Task Clients_find_the_room_server_through_the_web_api_and_present_their_login()
    {
        await using var backend = await BackendFixture.StartAsync();
        var (userId, token) = await backend.LoginAsync();
        // Asked without a token: the address needs no login, which is presented later, on the link
        // itself.
        var (_, reply) = await backend.PostTextAsync(RealtimeAddress.WebPath, "{}", token: null);
        Assert.True(RealtimeAddress.TryParse(reply, "127.0.0.1", out var host, out var port), reply);
        Assert.Equal((backend.Backend.Host, backend.Backend.RoomPort), (host, port));
        Assert.NotEqual(0, port);

        var clients = new List<(RealtimeClient Client, Recorder Calls)>();
        try
        {
            // The login's token, no token and one that was never issued. The asserts below pick
            // clients by this order.
            foreach (var t in new[] { token, "", "0123456789abcdef" })
            {
                var c = new RealtimeClient();
                var calls = new Recorder();
                c.AddCallbackTarget(calls);
                // Listed before Connect is tried, so that the finally block disposes this client
                // even if the assert fails.
                clients.Add((c, calls));
                Assert.True(c.Connect(new RealtimeSettings { Host = host, Port = port, Token = t, GameVersion = "1.0", NickName = "n" }));
            }
            // Runs until each client has had a first callback, for at most 1500 rounds of 2 ms or
            // more. Running out does not throw; the asserts below then fail.
            for (var i = 0; i < 1500 && clients.Any(c => c.Calls.Calls.Count == 0); i++)
            {
                foreach (var c in clients) c.Client.Service();
                await Task.Delay(2);
            }
            Assert.Equal(userId.ToString(System.Globalization.CultureInfo.InvariantCulture), clients[0].Client.UserId);
            Assert.Equal((ClientState.ConnectedToMaster, ""), (clients[1].Client.State, clients[1].Client.UserId));
            Assert.Equal((DisconnectCause.Refused, RoomErrorCode.InvalidToken), (clients[2].Calls.Disconnected, clients[2].Client.LastErrorCode));
        }
        finally
        {
            foreach (var c in clients) c.Client.Dispose();
        }
    }

    public static TheoryData<string, string?> Replies => new()
    {
        { """{"code":"200","data":{"host":"10.0.0.5","port":"8890"}}""", "10.0.0.5:8890" },
        { """{"code":"200","data":{"host":"","port":"8890"}}""", "web:8890" },
        { """{"code":"200","data":{"host":"0.0.0.0","port":8890}}""", "web:8890" },
        { """{"code":"500","data":{"host":"","port":"8890"}}""", null },
        { """{"code":"200","data":{"host":"","port":"70000"}}""", null },
        { """{"code":"200","data":{"host":"a b","port":"1"}}""", null },
        { """not json""", null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_address_reply_is_read_strictly(string reply, string? expected)
    {
        var ok = RealtimeAddress.TryParse(reply, "web", out var host, out var port);
        Assert.Equal(expected, ok ? $"{host}:{port}" : null);
    }
}
