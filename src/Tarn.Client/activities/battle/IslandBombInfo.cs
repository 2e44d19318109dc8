using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// What the battle bomb and the open-world bomb share: the thrower's published identity, the fuse, the explosion
/// with its blast effect and the hit test with line of sight. The bomb is owned by its thrower, and only the
/// thrower's client runs the fuse, the contact explosion and the hit test, so one hit is reported once; the other
/// clients see the bomb and the blast through the room.
/// </summary>
public abstract class BombInfoBase : MonoBehaviour
{
    public const string BlastAddress = "BombItem_prefab_baozha";
    public const string KillText = "你击杀了玩家:";

    public string boomEff = BlastAddress;
    public Dictionary<string, object?> propertyTable = new(StringComparer.Ordinal);

    private RoomObjectInfo? _view;
    private bool _exploded;

    /// <summary>Players this client has seen hit, by user id, with the game time until which they are passed over
    /// while their own client has not yet published "isDied".</summary>
    private static readonly Dictionary<string, float> s_markedDown = new(StringComparer.Ordinal);

    /// <summary>How long a hit player is passed over on the hitting client without its own client's word.</summary>
    public const float MarkSeconds = IslandBaseInfo.InvincibleTime + IslandBaseInfo.PlayerDiedTime;

    internal static void ResetMarks() => s_markedDown.Clear();

    protected abstract float FuseSeconds { get; }
    protected abstract float BombHeight { get; }

    public bool IsMine => View is { IsMine: true };

    private RoomObjectInfo? View => _view ??= ClientSeams.Rooms.Describe(GameObject);

    /// <summary>The bomb's view id in the room, 0 when it has none.</summary>
    public int ViewId => View?.ViewId ?? 0;

    /// <summary>The thrower's properties (this bomb's table while the room has not mirrored them yet).</summary>
    protected IReadOnlyDictionary<string, object?> OwnerProperties
    {
        get
        {
            var owner = View?.Owner?.CustomProperties;
            if (owner is null || owner.Count == 0) return propertyTable;
            return owner;
        }
    }

    protected string OwnerValue(string key)
    {
        var text = BattleProps.Text(OwnerProperties, key);
        return text.Length > 0 ? text : BattleProps.Text(propertyTable, key);
    }

    protected void Publish()
    {
        if (IsMine) ClientSeams.Rooms.SetLocalPlayerProperties(new Dictionary<string, object?>(propertyTable, StringComparer.Ordinal));
    }

    /// <summary>Starts the fuse (on the thrower's client).</summary>
    public void OnStart()
    {
        if (IsMine) StartCoroutine(Fuse());
    }

    private IEnumerator Fuse()
    {
        yield return new WaitForSeconds(FuseSeconds);
        BombBoom(GameObject, RadiusOf);
    }

    protected abstract float RadiusOf { get; }

    /// <summary>The explosion: once, on the thrower's client.</summary>
    public void BombBoom(GameObject centre, float radius)
    {
        if (_exploded || !IsAlive || !GameObject.IsAlive || !IsMine) return;
        _exploded = true;
        SphereCheck(centre, radius);
    }

    public void SphereCheck(GameObject centre, float radius)
    {
        var p = centre.Transform.Position;
        var candidates = new List<BombPlayerBase>();
        var beasts = new List<GameObject>();
        foreach (var c in Physics.OverlapSphere(p, radius))
        {
            var go = c.GameObject;
            if (IsCandidate(go, out var player) && player is not null && !candidates.Contains(player)) candidates.Add(player);
            else if (go.CompareTag(BeastTag) && HitsBeasts && !beasts.Contains(go)) beasts.Add(go);
        }
        PhotonConnect.DestoryPhotonPrefab(GameObject);
        if (MirelEventTool.Instance.CreatePhotonPrefab(boomEff, p, null) is { } blast)
            MirelEventTool.Instance.DelayCall(1f, () => { if (blast.IsAlive) PhotonConnect.DestoryPhotonPrefab(blast); });
        foreach (var beast in beasts)
        {
            MirelEventTool.Instance.ShowInfo(BeastKillText + beast.Name, "");
            beast.SetActive(false);
        }
        var h = Player.castingRole < 10 ? 0.5f : 1.0f;
        foreach (var player in candidates)
        {
            if (!player.IsAlive) continue;
            RayCheck(p + new Vector3(0, BombHeight / 2, 0), player.Transform.Position + new Vector3(0, h, 0), player);
        }
    }

    public const string BeastTag = "Monter_xiaoNian";
    public const string BeastKillText = "你击杀了小年兽:";

    protected virtual bool HitsBeasts => false;

    /// <summary>Whether the object is an avatar this bomb can hit.</summary>
    protected abstract bool IsCandidate(GameObject go, out BombPlayerBase? player);

    /// <summary>The test of one candidate: covered, protected or already down means no hit.</summary>
    public bool RayCheck(Vector3 from, Vector3 to, BombPlayerBase candidate)
    {
        var d = to - from;
        var length = d.Length();
        if (length > 1e-5f)
            foreach (var hit in Physics.RaycastAll(from, d / length, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
                if (!Within(hit.Collider.Transform, candidate.Transform) && !Within(hit.Collider.Transform, Transform)) return false;
        var props = candidate.OwnerProperties;
        if (BattleProps.True(props, RoomProperties.IsInvincible) || BattleProps.True(props, RoomProperties.IsDied)) return false;
        var id = candidate.myId;
        if (s_markedDown.TryGetValue(id, out var until) && until > Time.GameTime) return false;
        s_markedDown[id] = Time.GameTime + MarkSeconds;
        Hit(candidate);
        return true;
    }

    private static bool Within(Transform t, Transform root) => t == root || t.IsChildOf(root);

    /// <summary>What a hit does on the thrower's client.</summary>
    protected abstract void Hit(BombPlayerBase candidate);

    protected static int? Decimal(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
}

/// <summary>The island battle's bomb: four-second fuse, explodes on touching an avatar of the other camp, counts
/// and reports each hit.</summary>
public sealed class IslandBombInfo : BombInfoBase
{
    public const int KillMessage = 2211;

    public static void ResetState() => ResetMarks();

    protected override float FuseSeconds => IslandBaseInfo.BoomCdTime;
    protected override float RadiusOf => IslandBaseInfo.BoomRadius;
    protected override float BombHeight => IslandBaseInfo.BombHeight;

    public void init(string id, string name, int camp)
    {
        propertyTable[RoomProperties.Id] = id;
        propertyTable[RoomProperties.BoomCamp] = camp;
        propertyTable[RoomProperties.Name] = name;
        Publish();
    }

    private int? BoomCamp => OwnerProperties.TryGetValue(RoomProperties.BoomCamp, out var v) ? BattleProps.Int(v) : BattleProps.Int(propertyTable.GetValueOrDefault(RoomProperties.BoomCamp));

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!IsMine) return;
        var other = collision.GameObject;
        if (IslandBaseInfo.BombIsThrow && other.CompareTag(PlayerPhotonManager.OtherPlayerTag)
            && other.GetComponent<IslandBigBattlePlayer>() is { } target && CampOf(target) != BoomCamp)
        {
            BombBoom(GameObject, IslandBaseInfo.BoomRadius);
            return;
        }
        if (other.CompareTag("Ground"))
            MirelEventTool.Instance.DelayCall(1.5f, () =>
            {
                if (IsAlive && GetComponent<Rigidbody>() is { } body) body.Sleep();
            });
    }

    private static int? CampOf(BombPlayerBase p) =>
        p.OwnerProperties.TryGetValue(RoomProperties.Camp, out var v) ? BattleProps.Int(v) : null;

    protected override bool IsCandidate(GameObject go, out BombPlayerBase? player)
    {
        player = null;
        if (!go.CompareTag(PlayerPhotonManager.OtherPlayerTag) && !go.CompareTag("Player")) return false;
        if (go.GetComponent<IslandBigBattlePlayer>() is not { } p) return false;
        var camp = CampOf(p);
        if (camp is null || camp == BoomCamp) return false;
        player = p;
        return true;
    }

    protected override void Hit(BombPlayerBase candidate)
    {
        if (candidate.CompareTag("Player") && IslandBigBattlePlayer.Instance?.bombPrefab is { IsAlive: true } held)
            PhotonConnect.DestoryPhotonPrefab(held);
        MirelEventTool.Instance.ShowInfo(KillText + candidate.myName, "");
        IslandControlPanel.Instance?.PlayerDied();
        IslandBigBattlePlayer.Instance?.Synchronization(candidate.myId);
        if (Decimal(OwnerValue(RoomProperties.Id)) is not { } thrower) { Log.Warning("击杀上报失败：投掷者编号无效"); return; }
        var roomText = OwnerValue(RoomProperties.RoomId);
        var room = Decimal(roomText) ?? IslandBigBattlePlayer.Instance?.roomId;
        if (room is null || Decimal(candidate.myId) is not { } victim) { Log.Warning("击杀上报失败：房间或玩家编号无效"); return; }
        SendMsg(thrower, room.Value, victim, ViewId);
    }

    /// <summary>The kill report 2211: thrower, battle room, 1, then the victim and the bomb by which the server counts
    /// each hit once.</summary>
    public static void SendMsg(int thrower, int room, int victim, int bomb) =>
        NetManage.Instance.pack.PushPack(PacketBuild.Net(new Tarn.Protocol.Messages.KillReportRequest(thrower, room, 1, victim, bomb)));
}
