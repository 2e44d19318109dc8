using Tarn.Protocol;
using Tarn.Testing;

namespace Tarn.Server.Tests.Game;

public sealed class FuzzTests
{
    [Fact]
    public async Task RandomAndMutatedBlocksNeverTakeTheServerDown()
    {
        await using var f = await BackendFixture.StartAsync();
        var (_, token) = await f.LoginAsync();
        var random = new Random(1234);
        var ids = HandlerTests.ClientIds.Append(1000).ToArray();

        for (var round = 0; round < 60; round++)
        {
            await using var link = await f.ConnectAsync();
            await link.SendAsync(new PacketWriter(1015).WriteInt(10001).WriteInt(0).WriteString(token));
            await link.ReceiveAsync(1016);
            byte[] wire;
            var headIntact = false;
            switch (round % 4)
            {
                case 0: // random bytes of random length
                    wire = new byte[random.Next(1, 3000)];
                    random.NextBytes(wire);
                    break;
                case 1: // a valid id with a random body
                    wire = new byte[1024];
                    random.NextBytes(wire);
                    Block.WriteHead(wire, ids[random.Next(ids.Length)], 1018);
                    headIntact = true;
                    break;
                case 2: // a valid block with a few flipped bytes anywhere, head included
                    wire = new PacketWriter(ids[random.Next(ids.Length)]).WriteInt(10001).WriteInt(1).WriteString("文本").ToBlocks();
                    var head = wire[..6];
                    for (var i = 0; i < 4; i++) wire[random.Next(0, 16)] ^= (byte)random.Next(1, 256);
                    headIntact = head.AsSpan().SequenceEqual(wire.AsSpan(0, 6));
                    break;
                default: // a valid block cut short
                    wire = new PacketWriter(ids[random.Next(ids.Length)]).WriteInt(10001).ToBlocks()[..random.Next(1, 1024)];
                    break;
            }
            await link.SendRawAsync(wire);
            // A broken head may leave the server waiting for a body that never comes: drop such links at once
            // (the server's idle limit ends them); a whole block must be answered or end in a close.
            if (!headIntact) continue;
            await link.SendAsync(new PacketWriter(1000));
            // Either the link answers or the server closed it; both are fine, a crash is not.
            _ = await ReceiveOrClosed(link);
        }

        await using var after = await f.ConnectAsync();
        await after.SendAsync(new PacketWriter(1000));
        Assert.Equal(1000, (await after.ReceiveAnyAsync())!.Value.Id);
        Assert.Equal("200", (await f.PostAsync("/app/Version/APP_VER", null))["code"]!.ToString());
    }

    private static async Task<bool> ReceiveOrClosed(BlockClient link)
    {
        try
        {
            while (await link.ReceiveAnyAsync() is { } m)
                if (m.Id == 1000) return true;
            return false;
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or Tarn.Protocol.ProtocolException)
        {
            return false;
        }
    }
}
