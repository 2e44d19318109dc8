using System.Collections;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// What the battle's and the open world's avatar components share: the owner's identity, the held bomb in its
/// holder in front of the avatar, the room test before a bomb is made, the throw, the protection routine and the
/// registration for room events while the local player's component is enabled.
/// </summary>
public abstract class BombPlayerBase : MonoBehaviour, IRoomCallbacks
{
    public const string ShieldAddress = "BombItem_prefab_wudi";
    public const string HolderName = "boomRoot";
    /// <summary>Mass of a thrown bomb: the throw's power sets its speed, never its mass.</summary>
    public const float BombMass = 0.2f;

    public GameObject? bombRoot;
    public GameObject? bombPrefab;
    public float height;
    public string myId = "";
    public string myName = "";
    public Vector3 vector3;
    public string bombAddress = "";
    public string shieldEffectAddress = ShieldAddress;
    public Rigidbody? bombBody;

    protected readonly Dictionary<string, object?> _table = new(StringComparer.Ordinal);
    private RoomObjectInfo? _view;
    private bool _registered;
    /// <summary>The local player is down: a second hit while down is not taken again.</summary>
    protected bool _down;

    public bool IsMine => _view is { IsMine: true };

    /// <summary>The owner's current property table (the own table for a component the service did not make).</summary>
    public IReadOnlyDictionary<string, object?> OwnerProperties => _view?.Owner?.CustomProperties ?? _table;

    /// <summary>Where the bomb templates' heights are kept.</summary>
    protected abstract void StoreBombHeight(float h);

    protected override void Awake()
    {
        _view = ClientSeams.Rooms.Describe(GameObject);
        if (IsMine) BecomeLocal();
    }

    /// <summary>The local player's component takes the static instance.</summary>
    protected abstract void BecomeLocal();

    protected override void Start()
    {
        _view ??= ClientSeams.Rooms.Describe(GameObject);
        if (IsMine) StartLocal();
        myId = _view?.Owner?.UserId ?? "";
        myName = _view?.Owner?.NickName ?? "";
        var address = bombAddress + ".prefab";
        if (AssetsManage.Instance.LoadAsset<GameObject>(address) is { } template)
        {
            height = template.Transform.LossyScale.Y;
            vector3 = new Vector3(0, height, 0);
            StoreBombHeight(height);
            AssetsManage.Instance.ReleaseAssets(address);
        }
    }

    /// <summary>First-update steps of the local player's component.</summary>
    protected abstract void StartLocal();

    protected override void OnEnable()
    {
        if (!IsMine || _registered) return;
        ClientSeams.Rooms.AddCallbackTarget(this);
        _registered = true;
    }

    protected override void OnDisable()
    {
        if (!_registered) return;
        ClientSeams.Rooms.RemoveCallbackTarget(this);
        _registered = false;
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>Hands the whole table to the owner's custom properties (only the owner may).</summary>
    protected void Publish()
    {
        if (IsMine) ClientSeams.Rooms.SetLocalPlayerProperties(new Dictionary<string, object?>(_table, StringComparer.Ordinal));
    }

    // ---- bombs ----

    /// <summary>True when a ray from <paramref name="from"/> towards <paramref name="to"/>, as long as their distance,
    /// hits nothing but this avatar, its held bomb or a trigger.</summary>
    public bool CreatBombFactor(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var length = d.Length();
        if (length <= 1e-5f) return true;
        foreach (var hit in Physics.RaycastAll(from, d / length, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            if (!IsOwnPart(hit.Collider)) return false;
        return true;
    }

    private bool IsOwnPart(Collider c) =>
        c.Transform == Transform || c.Transform.IsChildOf(Transform);

    /// <summary>Makes the holder when needed and, when there is room in front of the avatar, the networked bomb in it.
    /// True when a bomb was made.</summary>
    protected bool MakeBomb()
    {
        var t = Transform;
        if (bombRoot is not { IsAlive: true })
        {
            var human = Player.castingRole >= 10;
            float a = human ? 0.8f : 0.6f, b = human ? 0.5f : 0.4f;
            bombRoot = new GameObject(HolderName);
            bombRoot.Transform.Position = t.Position + Vector3.Normalize(t.Forward) * a + Vector3.Normalize(t.Up) * b;
            bombRoot.Transform.SetParent(t, true);
            bombRoot.Transform.LocalRotation = Quaternion.Identity;
        }
        var p = t.Position;
        var target = bombRoot.Transform.Position + Vector3.Transform(new Vector3(0, height, height / 2), t.Rotation);
        var up = new Vector3(0, height, 0);
        if (!CreatBombFactor(p + up, target) || !CreatBombFactor(p, target - up)) return false;
        if (MirelEventTool.Instance.CreatePhotonPrefab(bombAddress, bombRoot.Transform.Position, bombRoot.Transform) is not { } bomb) return false;
        bomb.Transform.SetParent(bombRoot.Transform, false);
        bomb.Transform.LocalPosition = Vector3.Zero;
        if (bomb.GetComponent<Rigidbody>() is { } held) held.IsKinematic = true;
        bombPrefab = bomb;
        return true;
    }

    /// <summary>Speed of a thrown bomb: a tap drops it about three units ahead, a drag to the stick's rim (power 100) throws it about
    /// twenty; the power is bounded below 200.</summary>
    public static float ThrowSpeed(float power) => 5f + 0.1f * Math.Clamp(power, 0f, 199f);

    /// <summary>Lets the held bomb go along the avatar's forward and up directions; false without a bomb.</summary>
    protected bool ReleaseBomb(float power)
    {
        if (bombPrefab is not { IsAlive: true } bomb) return false;
        if (bombRoot is { IsAlive: true } root)
            foreach (var child in root.Transform.Children.ToArray()) child.SetParent(Transform.Parent, true);
        bombBody = bomb.GetComponent<Rigidbody>() ?? bomb.AddComponent<Rigidbody>();
        bombBody.IsKinematic = false;
        bombBody.UseGravity = true;
        bombBody.Mass = BombMass;
        bombBody.Velocity = Vector3.Zero;
        var dir = Vector3.Normalize(Vector3.Normalize(Transform.Forward) + Vector3.UnitY);
        bombBody.AddForce(dir * (BombMass * ThrowSpeed(power)), ForceMode.Impulse);
        return true;
    }

    /// <summary>Raises <see cref="PhotonConnect.BoomPlayer"/> with the hit player's id.</summary>
    public void Synchronization(string payload) => ClientSeams.Rooms.RaiseEvent(PhotonConnect.BoomPlayer, payload);

    // ---- being hit ----

    public void OnEvent(RoomEventData e)
    {
        if (e.Code != PhotonConnect.BoomPlayer || e.Payload is not string id || id != myId || myId.Length == 0) return;
        if (!IsMine || _down || !FromHitter(e)) return;
        _down = true;
        TakeHit();
    }

    /// <summary>The event's sender, as the room server stamped it, is another player of the room who may hit this
    /// one; a payload alone never downs a player.</summary>
    protected virtual bool FromHitter(RoomEventData e)
    {
        if (e.SenderUserId.Length == 0 || e.SenderUserId == myId) return false;
        return SenderMember(e) is not null;
    }

    protected static RoomMember? SenderMember(RoomEventData e)
    {
        foreach (var p in ClientSeams.Rooms.Players)
            if (p.ActorNumber == e.SenderActor && p.UserId == e.SenderUserId && !p.IsLocal) return p;
        return null;
    }

    /// <summary>The steps of a hit on the local player.</summary>
    protected abstract void TakeHit();

    public const string DiedPanel = "Island_prefab_haidaoPlayerDied";

    /// <summary>Protection after a spawn or a hit: invincible with the shield shown for six seconds, then in play.</summary>
    public IEnumerator playerInvincibleTime()
    {
        _table[RoomProperties.IsInvincible] = true;
        Publish();
        var effect = MirelEventTool.Instance.CreatePhotonPrefab(shieldEffectAddress, Transform.Position, Transform);
        if (effect is not null)
        {
            effect.Transform.SetParent(Transform, false);
            effect.Transform.LocalPosition = new Vector3(0, 1, 0);
        }
        yield return new WaitForSeconds(IslandBaseInfo.InvincibleTime);
        if (effect is { IsAlive: true }) PhotonConnect.DestoryPhotonPrefab(effect);
        _table[RoomProperties.IsDied] = false;
        _table[RoomProperties.IsInvincible] = false;
        _down = false;
        Publish();
    }

    /// <summary>Puts the avatar at <paramref name="point"/> at rest.</summary>
    protected void PlaceAt(Vector3 point)
    {
        Transform.Position = point;
        if (GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
    }
}
