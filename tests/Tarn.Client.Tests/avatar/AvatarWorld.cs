using System.Buffers.Binary;
using System.Numerics;
using Tarn.Client.Avatar;
using Tarn.Client.Tests.Net;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Avatar;

/// <summary>
/// A client world for avatar editing: the shipped outfit table, the message scripts, a local room, the player's
/// avatar made as the room session makes it, and the packets that would go to the game server kept instead.
/// Replies reach the client as received messages, which the scripts decode; local messages go to the scripts as the
/// packet service sends them.
/// </summary>
public sealed class AvatarWorld : IDisposable
{
    public const string Uid = "10001";

    private readonly ClientWorld _world;

    public AvatarWorld(int role)
    {
        _world = new ClientWorld(() =>
        {
            LuaSetting.ScriptSource = name =>
                Directory.EnumerateFiles(Path.Combine(Repo.Content, "scripts"), name + ".lua", SearchOption.AllDirectories).Select(File.ReadAllBytes).FirstOrDefault();
            NetManage.Instance.IntiNet(true);
            ClientSeams.Rooms = Room;
        }, typeof(LuaSetting), typeof(NetSetting));
        typeof(NetManage).GetProperty(nameof(NetManage.pack))!.SetValue(NetManage.Instance, Pack);
        // The icon atlases, addressed as the content build ships them.
        var atlases = new AddressableCatalog { Version = "atlases" };
        var folder = Path.Combine(Repo.Content, "atlases");
        foreach (var file in Directory.EnumerateFiles(folder, "*.spriteatlas.json").Order(StringComparer.Ordinal))
            atlases.Entries.Add(new CatalogEntry { Key = Path.GetFileName(file)[..^".json".Length], Type = "atlas", File = Path.GetFileName(file), Labels = ["All", "Atlases"] });
        AddressableSystem.Of(Host.Context).AddCatalog(atlases, folder);
        foreach (var row in AvatarIcons.Rows(Repo.Content)) OutfitTable.dict[row.ID] = row;
        Player.castingRole = role;
        Player.userID = GMEVoice.UserId = Uid;
        Room.UserId = Uid;
        Room.JoinOrCreateRoom("频道1", new Tarn.Realtime.RoomOptions());
        PymTool.ComposeRoomHooks();
    }

    public HeadlessHost Host => _world.Host;
    public AvatarPack Pack { get; } = new();
    public LocalRoomService Room { get; } = new();

    public void Dispose() => _world.Dispose();

    /// <summary>The player's avatar, made and named as the room session makes it, then the dress asked for.</summary>
    public GameObject Spawn()
    {
        var name = "Role_Prefab_" + Player.castingRole.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var avatar = Room.Instantiate(name + ".prefab", new Vector3(0, 0, 0), Quaternion.Identity, 0)!;
        avatar.Name = name;
        PhotonConnect.GetDressInfo?.Invoke();
        return avatar;
    }

    /// <summary>Another player's copy, owned by user 10002 with these dress properties.</summary>
    public GameObject Copy(string template, Dictionary<string, object?> properties)
    {
        var owner = new RoomMember(2, "10002", "演示伙伴", false, properties);
        var proto = AssetsManage.Instance.LoadAsset<GameObject>(template + ".prefab")!;
        return RoomView.Spawn(proto, Vector3.Zero, Quaternion.Identity, v => { v.ViewId = 90; v.Owner = owner; v.IsMine = false; });
    }

    /// <summary>Bodies (as ints) of the pushed game-server packets of <paramref name="id"/>, in order.</summary>
    public List<int[]> Sent(int id) =>
        Pack.Pushed.Where(p => p.packedType == PackedType.Net && p.packHead == id).Select(Ints).ToList();

    private static int[] Ints(Packed p)
    {
        var wire = p.SendByte();
        var got = Packed.Received(p.packHead, PacketWire.BlockBody, wire[6..]);
        var n = (wire.Length - 6) / 4;
        var all = Enumerable.Range(0, n).Select(_ => got.ReadInt()).ToArray();
        var last = Array.FindLastIndex(all, v => v != 0);
        return all[..(last + 1)];
    }

    /// <summary>The body of the only packet of <paramref name="id"/> sent since the last clear, zero-padded to <paramref name="length"/>.</summary>
    public int[] Only(int id, int length)
    {
        var body = Assert.Single(Sent(id));
        return [.. body, .. new int[Math.Max(0, length - body.Length)]];
    }

    /// <summary>A message from the game server: a code and the fields, big-endian.</summary>
    public void Receive(int id, params int[] fields)
    {
        var body = new List<byte>();
        foreach (var f in fields)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(b, f);
            body.AddRange(b);
        }
        var block = new byte[PacketWire.BlockBody];
        body.CopyTo(block);
        NetManage.Instance.message.AllotMessage(Packed.Received(id, PacketWire.BlockBody, block));
    }

    /// <summary>The owned-items reply: 1704 (human) or 1708 (water), code 0.</summary>
    public void Owned(params int[] items)
    {
        if (Player.castingRole >= PymTool.WomanRole) Receive(1704, [0, 10001, items.Length, .. items]);
        else Receive(1708, [0, items.Length, .. items]);
    }

    /// <summary>The dress reply 1702 (code 0): ask, plan, worn plan, kind and the items in model order.</summary>
    public void Dress(int ask, int plan, int worn, params int[] items) =>
        Receive(1702, [0, ask, plan, worn, Player.castingRole >= PymTool.WomanRole ? 1 : 0, items.Length, .. items]);

    /// <summary>The name of the part shown in each slot of <paramref name="model"/>, slot by slot (hair to medal).</summary>
    public static string[] Shown(GameObject model) =>
        new[] { "HairSlot", "TopSlot", "PantsSlot", "ShoesSlot", "MedalSlot" }
            .Select(s => model.Transform.Find(s) is { } slot ? string.Join("+", slot.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name)) : "-")
            .ToArray();
}

/// <summary>Keeps every packet; local ones also join the dispatch queue, as the real packet service sends them.</summary>
public sealed class AvatarPack : IMethodPack
{
    public List<Packed> Pushed { get; } = new();

    public override void PushPack(Packed packet)
    {
        Pushed.Add(packet);
        if (packet.packedType == PackedType.Local) NetManage.Instance.queue.AddMessageQueue(packet);
    }

    public override void PushHeatPack() => PushPack(CreatPack(PackedType.Net, NetIds.Heartbeat));
    public override void PushNullPack(PackedType type, int id) => PushPack(CreatPack(type, id));
    public override Packed CreatPack(PackedType type, int id) => new(type, id);
}
