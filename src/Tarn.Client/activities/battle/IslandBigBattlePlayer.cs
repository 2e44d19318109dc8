using Tarn.Engine;
using TarnSDK;

/// <summary>
/// The island battle's component of every avatar in a battle room: the camp and the battle room number, the
/// match start in the camp's area, the bombs of the throw stick, and on the local avatar the hit by another
/// camp's bomb (down, respawn, died panel, protection).
/// </summary>
public sealed class IslandBigBattlePlayer : BombPlayerBase
{
    public const string BombAddress = "BombItem_prefab_bomb";

    /// <summary>The local player's component.</summary>
    public static IslandBigBattlePlayer? Instance;
    /// <summary>The local player's last <see cref="CreatBomb"/> made a bomb; a throw does not clear it.</summary>
    public static bool isHaveBomb;

    public int roomId;
    public int camp;

    public IslandBigBattlePlayer() => bombAddress = BombAddress;

    public Dictionary<string, object?> propertyTable => _table;

    public static void ResetState()
    {
        Instance = null;
        isHaveBomb = false;
    }

    protected override void StoreBombHeight(float h) => IslandBaseInfo.BombHeight = h;

    protected override void BecomeLocal() => Instance = this;

    protected override void StartLocal()
    {
        Instance = this;
        _table[RoomProperties.IsDied] = false;
        Publish();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    /// <summary>The camp (0 or 1): published by the local player's component, kept by every one.</summary>
    public void SetCamp(int value)
    {
        if (IsMine)
        {
            _table[RoomProperties.Camp] = value;
            Publish();
        }
        camp = value;
    }

    /// <summary>Starts the local player's match in battle room <paramref name="room"/>.</summary>
    public void PlayersBornPos(int room)
    {
        Close();
        _table[RoomProperties.RoomId] = room;
        roomId = room;
        Publish();
        if (IslandBaseInfo.CampPoint(camp, IslandBaseInfo.Random) is { } p) PlaceAt(p);
        StartCoroutine(playerInvincibleTime());
    }

    /// <summary>Follow camera and battle panel into match mode.</summary>
    public void Close()
    {
        if (IslandControlPanel.FollowCamera() is { } follow)
        {
            IslandBaseInfo.CameraToPlayerDis = follow.Vec3Length;
            follow.Vec3Length = IslandBaseInfo.CameraToPlayerDistance;
        }
        if (UIManage.coreDate.generalFull is not { } full) return;
        foreach (var child in full.Children.ToArray())
        {
            if (child.Name != IslandControlPanel.PanelName) continue;
            child.Find(IslandControlPanel.ThrowBombPath)?.GameObject.SetActive(true);
            child.Find(IslandControlPanel.JoinPath)?.GameObject.SetActive(false);
            child.Find(IslandControlPanel.ExitPath)?.GameObject.SetActive(false);
            child.GetComponent<IslandControlPanel>()?.OnStart();
        }
    }

    public void CreatBomb()
    {
        IslandBaseInfo.BombIsThrow = false;
        isHaveBomb = MakeBomb();
    }

    public void throwBoomOnClick(float power)
    {
        IslandBaseInfo.BombIsThrow = true;
        if (!ReleaseBomb(power) || bombPrefab is not { } bomb) return;
        var info = bomb.GetComponent<IslandBombInfo>();
        if (bomb.ActiveInHierarchy) info?.OnStart();
        info?.init(myId, myName, camp);
    }

    /// <summary>Only a player of the other camp may hit this one.</summary>
    protected override bool FromHitter(RoomEventData e)
    {
        if (!base.FromHitter(e) || SenderMember(e) is not { } sender) return false;
        var theirs = sender.CustomProperties.TryGetValue(RoomProperties.Camp, out var v) ? BattleProps.Int(v) : null;
        return theirs is { } c && c != camp;
    }

    protected override void TakeHit()
    {
        _table[RoomProperties.IsDied] = true;
        Publish();
        if (Instance?.bombPrefab is { IsAlive: true } held) PhotonConnect.DestoryPhotonPrefab(held);
        var text = camp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (text is "0" or "1" && IslandBaseInfo.CampPoint(camp, IslandBaseInfo.Random) is { } p) PlaceAt(p);
        Vosk.VoskKestTool.Instance.ShowUIPanel(DiedPanel);
        StartCoroutine(playerInvincibleTime());
    }
}
