using Tarn.Client.Tests.Hud;
using Tarn.Client.Tests.Net;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Activities;

/// <summary>
/// The bomb tests' world: member "10001" named "小明" in role 10, over a <see cref="BattleRoom"/> with room for other
/// players, the camp draw seeded, and the packets kept.
/// </summary>
public sealed class BombWorld : IDisposable
{
    public BombWorld(int seed)
    {
        ClientSeams.Rooms = Room;
        World.Member();
        Player.castingRole = 10;
        PhotonConnect.PlayerName = "小明";
        Room.NickName = "小明";
        IslandBaseInfo.Random = new Random(seed);
    }

    public HudWorld World { get; } = new();
    public BattleRoom Room { get; } = new();
    public HeadlessHost Host => World.Host;
    public RecordingPack Pack => World.Pack;

    /// <summary>Connected to the room service in the first channel, the landing panel gone: the local avatar.</summary>
    public GameObject Enter()
    {
        new GameObject("PhotonConnect").AddComponent<PhotonConnect>();
        Host.Step(3);
        var avatar = PlayerPhotonManager.LocalPlayerInstance ?? throw new InvalidOperationException("no avatar");
        // The world's landing panel closes by itself.
        Host.StepSeconds(1.6f);
        return avatar;
    }

    /// <summary>The packets of message <paramref name="id"/> pushed so far, in order.</summary>
    public List<Packed> Sent(int id) => Pack.Pushed.Where(p => p.packHead == id).ToList();

    public void Dispose() => World.Dispose();
}
