using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// The open-world bomb component every avatar carries: bombs cost one of the player's bombs (the game server counts
/// them), there are no camps, and a hit player respawns in the scene's respawn range, after getting off a vehicle.
/// </summary>
public sealed class IslandBigBattlePlayer101 : BombPlayerBase
{
    public const string BombAddress = "BombItem_prefab_bomb101";
    public const int CutBombMessage = 2627;

    public static IslandBigBattlePlayer101? Instance;
    public static bool isHaveBomb;

    public IslandBigBattlePlayer101() => bombAddress = BombAddress;

    public Dictionary<string, object?> hashtable => _table;

    public static void ResetState()
    {
        Instance = null;
        isHaveBomb = false;
    }

    /// <summary>A scene's respawn range; whole-number axes draw whole numbers with both ends included.</summary>
    public readonly record struct Range(float MinX, float MaxX, float Y, float MinZ, float MaxZ, bool Whole = false);

    public static readonly IReadOnlyDictionary<string, Range> Respawns = new Dictionary<string, Range>(StringComparer.Ordinal)
    {
        ["Y_island"] = new(3880, 3884, 121, 6338, 6344, Whole: true),
        ["Main"] = new(500, 520, 36, 4590, 4620),
        ["SY_island"] = new(62, 66, 1, 80, 84),
        ["XZ_island"] = new(650, 654, -2, 2170, 2174),
        ["Y_HongMeng"] = new(1600, 1605, 98, 6690, 6699),
        ["PingGuoDao"] = new(5405, 5412, 115, 4455, 4459),
    };

    protected override void StoreBombHeight(float h)
    {
        IslandBaseInfo101.BombHeight = h;
        ReadRevivePointCSV.ReadFromCSV("_RevivePoint");
    }

    protected override void BecomeLocal() => Instance = this;

    protected override void StartLocal()
    {
        Instance = this;
        _table[RoomProperties.IsDied] = false;
        _table[RoomProperties.IsInvincible] = false;
        Publish();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    public void CreatBomb()
    {
        _table[RoomProperties.IsThrowBomb] = false;
        Publish();
        if (!MakeBomb())
        {
            isHaveBomb = false;
            return;
        }
        bombPrefab!.GetComponent<IslandBombInfo101>()?.init(myId, myName, false);
        isHaveBomb = true;
        // One bomb fewer at once, so the last bomb cannot be made twice before the server's count (2628) arrives.
        if (Player.BombCount > 0) Player.BombCount--;
        CutBombNum(Player.userID);
    }

    public void throwBoomOnClick(float power)
    {
        _table[RoomProperties.IsThrowBomb] = true;
        if (bombPrefab is not { IsAlive: true }) return;
        Publish();
        if (!ReleaseBomb(power) || bombPrefab is not { } bomb) return;
        if (bomb.GetComponent<IslandBombInfo101>() is { } info)
        {
            info.init(myId, myName, true);
            info.OnStart();
        }
    }

    /// <summary>One bomb made: message 2627 with the user id.</summary>
    public static void CutBombNum(string? userId)
    {
        if (!int.TryParse(userId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
        NetManage.Instance.pack.PushPack(PacketBuild.Net(CutBombMessage, id));
    }

    /// <summary>In a battle room the battle's own component takes the hit; this one leaves it alone.</summary>
    protected override bool FromHitter(RoomEventData e) => GetComponent<IslandBigBattlePlayer>() is null && base.FromHitter(e);

    protected override void TakeHit()
    {
        _table[RoomProperties.IsDied] = true;
        Publish();
        if (bombPrefab is { IsAlive: true } held) PhotonConnect.DestoryPhotonPrefab(held);
        if (VehiclePhotonManager.LocalVehicleInstance is { IsAlive: true })
        {
            MirelEventTool.Instance.UnRideVehicle(Revive);
            return;
        }
        if (EventManager.isInVehicle) ControlManage.instance?.movementSystemCtr?.currentMovement?.CurrentStateToRoleMovement(null);
        Revive();
    }

    private void Revive()
    {
        if (!IsAlive) return;
        SceneBorn(SceneManager.GetActiveScene().Name);
        Vosk.VoskKestTool.Instance.ShowUIPanel(DiedPanel);
        StartCoroutine(playerInvincibleTime());
    }

    /// <summary>A random point of the scene's respawn range; other scenes: nothing.</summary>
    public void SceneBorn(string scene)
    {
        if (!Respawns.TryGetValue(scene, out var r)) return;
        var random = IslandBaseInfo.Random;
        var point = r.Whole
            ? new Vector3(IslandBaseInfo.Whole(random, (int)r.MinX, (int)r.MaxX), r.Y, IslandBaseInfo.Whole(random, (int)r.MinZ, (int)r.MaxZ))
            : new Vector3(IslandBaseInfo.Uniform(random, r.MinX, r.MaxX), r.Y, IslandBaseInfo.Uniform(random, r.MinZ, r.MaxZ));
        ToScenen(point);
    }

    public void ToScenen(Vector3 point)
    {
        if (VehiclePhotonManager.LocalVehicleInstance is { IsAlive: true } vehicle && VehiclePhotonManager.instance is { isRide: true })
        {
            var local = vehicle.Transform.LocalPosition;
            vehicle.Transform.LocalPosition = new Vector3(point.X, local.Y, point.Z);
            return;
        }
        var body = GetComponent<Rigidbody>();
        if (body is not null) body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        Transform.LocalPosition = point;
        ControlManage.instance?.InitializeRoleMoveSpeed();
        MirelEventTool.Instance.DelayCall(0.5f, () =>
        {
            ControlManage.instance?.ResetRoleMoveSpeed();
            if (body is { IsAlive: true }) body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        });
    }
}
