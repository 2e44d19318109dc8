/*
 * Runs the built message scripts in a client and checks that an intact set handles a message while
 * a changed script is refused. The constructor copies the build into the client's streaming
 * folder, Start loads the catalog and the scripts from there, and a Bombs packet sent through
 * AllotMessage shows by Player.BombCount whether a script heard it.
 */
using System.Buffers.Binary;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Integration.Tests.Facades;

/// <summary>The message scripts as the content build ships them: encrypted, listed in "Date/verify", loaded through
/// the addressable catalog by the binding's own loader.</summary>
public sealed class BuiltScriptsTests : IDisposable
{
    private readonly ClientFixture _client = new();
    private readonly string _streaming;

    private HeadlessHost Host => _client.Host;

    public BuiltScriptsTests()
    {
        var built = Path.Combine(Repo.Root, "build", "StreamingAssets");
        if (!Directory.Exists(built)) throw new InvalidOperationException("build/ is missing: run the content builder first");
        _streaming = Application.StreamingAssetsPath;
        // Working on copies lets a test change a script without touching the build.
        foreach (var file in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_streaming, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
        NetManage.Instance.IntiNet(true);
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Must run after a test has altered its files, because the catalog and scripts are loaded
    /// here.
    /// </summary>
    private void Start()
    {
        Addressables.AddCatalog(Path.Combine(_streaming, "aa", "catalog.json"));
        new AssetsSetting().OnActive();
        GameDateModules.Declared = [typeof(LuaSetting)];
        GameDateRuntime.OnActive();
        Assert.NotNull(ScriptHost.CreateNetScripts());
    }

    private static Packed Bombs(int n)
    {
        // The count sits big-endian at offset 4, so 9 fills bytes 4 to 7 as 0, 0, 0, 9.
        var body = new byte[PacketWire.BlockBody];
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), n);
        return Packed.Received(2626, PacketWire.BlockBody, body);
    }

    [Fact]
    public void Shipped_scripts_decrypt_pass_their_check_and_hear_messages()
    {
        using var log = new LogCapture();
        Start();
        NetManage.Instance.message.AllotMessage(Bombs(9));
        // The captured log becomes the failure message, since a refused script shows itself there.
        Assert.True(Player.BombCount == 9, string.Join("\n", log.Lines.Select(l => l.Text)));
    }

    [Fact]
    public void A_changed_script_is_refused_with_a_log_line()
    {
        var file = Path.Combine(_streaming, "aa", "scripts", "NetActivity.lua.txt");
        var bytes = File.ReadAllBytes(file);
        // Flipping one bit keeps the file's length, so the content alone gives the change away.
        bytes[^1] ^= 1;
        File.WriteAllBytes(file, bytes);
        using var log = new LogCapture();
        Start();
        NetManage.Instance.message.AllotMessage(Bombs(9));
        Assert.Equal(0, Player.BombCount);
        Assert.True(log.Has("Lua脚本校验失败，拒绝运行：NetActivity.lua.txt"));
    }
}
