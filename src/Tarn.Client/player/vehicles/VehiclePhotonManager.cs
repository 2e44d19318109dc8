/*
 * Seats players on flying vehicles in a shared room and keeps the clients in agreement about who
 * sits where. Start splits the work: the owner's client publishes an empty seat table through
 * Write, while other clients read that table from the owner's properties and seat the passengers
 * it names. A passenger seats itself first and then raises a ride request; OnSeatEvent passes it
 * to the vehicle with the matching owner id, where SitInVehicle records it or answers with a leave
 * event. Getting on swaps the walking controls for a VehicleMovement, and getting off or
 * destroying the vehicle swaps them back. Update holds riders to their seats and measures the
 * height that the fly buttons and the landing use.
 */
using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>
/// With Drive, SetRideFlags also sets the rider's "IsDrive" animator flag; with Ride it sets
/// "IsRide" alone.
/// </summary>
public enum SeatType
{
    Ride = 0,
    Drive = 1,
}

/// <summary>
/// VehicleMovement.RankFactor and FlyUpHandler.CeilingOf both switch on this. A rank added here
/// without a case there moves at factor 1 and keeps whatever climb ceiling was set before.
/// </summary>
public enum Rank
{
    N = 0,
    R = 1,
    SR = 2,
    SSR = 3,
    UR = 4,
    FlyPig = 5,
}

/// <summary>The payload of a seat request as the scripts read it.</summary>
public sealed class OtherPlayerRideData
{
    public string VehicleUserId = "";
    public string userId = "";
}

/// <summary>The payload of an owner-side seat allocation.</summary>
public sealed class OtherPlayerAllocation
{
    public bool isRide;
    public string userId = "";
    /// <summary>
    /// The seat index. AddRidePlayer sends -1 under this key together with a false isRide when the
    /// vehicle is full.
    /// </summary>
    public int posId;
}

/// <summary>
/// The system's component on every flying vehicle of a channel room. The owner gets on and off and keeps the seat
/// table in its player properties; other players take its free seats; on every client but a passenger's own, the
/// passenger is shown by a local copy of its avatar in the seat while the real avatar hides.
/// </summary>
public sealed class VehiclePhotonManager : MonoBehaviour, IRoomCallbacks
{
    public const string VehicleTag = "Vehicle";
    public const string FullText = "当前载具乘坐人数已满";
    public const string LeaveInFlightTitle = "提示";
    public const string LeaveInFlightText = "飞行时离开载具则会回到起始点";
    public const string ThrowBombPanel = "Bomb_prefab_activityThrowBomb";
    /// <summary>Beyond this distance another player's vehicle hides its children.</summary>
    public const float HideDistance = 30f;

    /// <summary>The component of the local player's own vehicle.</summary>
    public static VehiclePhotonManager? instance;
    /// <summary>The vehicle the local player summoned, or none.</summary>
    public static GameObject? LocalVehicleInstance;
    /// <summary>Runs once when the own vehicle has been destroyed.</summary>
    public static Action? DestoryAction;

    /// <summary>Shows the bomb-throw window again where the activity allows it; the activity feature sets it.</summary>
    public static Action? CheckThrowBomb { get; set; }

    /// <summary>
    /// Statics outlive the vehicles, so a stale instance or a pending callback would otherwise
    /// carry over into the next session.
    /// </summary>
    internal static void ResetState()
    {
        instance = null;
        LocalVehicleInstance = null;
        DestoryAction = null;
        CheckThrowBomb = null;
    }

    // ---- set by the template ----
    public Rank rank;
    public SeatType seatType;
    public SphereCollider? SphereCollider;
    /// <summary>Passenger seats; each has "Chair1" (human avatars) and "Chair2" (water avatars).</summary>
    public List<Transform> AllChair = new();
    public int seatNum = 1;
    public Transform? seat1;
    public Transform? seat2;
    public Collider? VehicleCollider;
    /// <summary>
    /// The take-off rises by this less PlayerFlight.flyHieght: with 11 here and 2 there, the
    /// vehicle ends 9 above where it started.
    /// </summary>
    public float FilghtHight = 11f;
    /// <summary>
    /// Handed to the camera follow while mounted; UseCharacterMovementUI sets that value to 3 again
    /// for walking.
    /// </summary>
    public float Vec3Length = 15f;
    public bool isRange;

    // ---- runtime ----
    public string PlayerUserId = "";
    public VehicleMovement? vehicleMovement;
    public readonly List<GameObject> riderCopies = new();
    /// <summary>
    /// Real avatars switched off while a copy stands in for them. Each has to be switched on again
    /// when its player leaves the seat or the vehicle goes, or the player stays unseen on this
    /// client.
    /// </summary>
    public readonly List<GameObject> hiddenRiders = new();
    /// <summary>
    /// Used by the owner-side allocation in AddRidePlayer. Ride requests are judged by the seat
    /// table in the properties, not by this map.
    /// </summary>
    public readonly Dictionary<int, GameObject?> seatOccupants = new();
    public bool isPassenger;
    /// <summary>
    /// The seat this client's player holds as a passenger, -1 when none. It goes out with the seat
    /// events and is compared when the owner turns a request away.
    /// </summary>
    public int mySeatIndex = -1;
    /// <summary>
    /// The owner's own copy of the seat table. Write fills it before sending, so the owner's next
    /// check already sees a seat it has just given away.
    /// </summary>
    public readonly Dictionary<string, object?> vehicleProperties = new(StringComparer.Ordinal);
    public bool isRide;
    /// <summary>
    /// Distance from the ray point down to the nearest ground, renewed by MeasureHeight on the
    /// owner's client. It keeps its last value when the ray finds nothing.
    /// </summary>
    public float VehicleHight;
    public float distanceToLocal;
    /// <summary>
    /// World position of the avatar just before it sat down; a passenger who leaves in flight is
    /// put back here.
    /// </summary>
    public Vector3 boardPosition;
    /// <summary>
    /// Cleared by clickUnRide, so that OnDestroy does not run the getting-off a second time.
    /// </summary>
    public bool unRideOnDestroy = true;
    /// <summary>
    /// The Sit button is shared by the vehicles, so a destroyed vehicle hides it only if this flag
    /// says that it was the one showing it.
    /// </summary>
    public bool sitButtonShown;
    public bool wasInvisible;

    private RoomObjectInfo? _view;
    private bool _own;
    private bool _childrenShown = true;
    /// <summary>
    /// The local avatar's gravity setting from before it was seated, put back when it gets off.
    /// </summary>
    private bool _riderGravity;
    private Transform? _seat;

    /// <summary>The owner's seat: "seat1" for a human role, else "seat2".</summary>
    public Transform? seat => _seat;

    /// <summary>This client made the vehicle.</summary>
    public bool IsOwn => _own;

    protected override void Awake()
    {
        _view = ClientSeams.Rooms.Describe(GameObject);
        // A vehicle the room service did not make is this client's own (offline, or a scene stand-in).
        _own = _view is not { } v || v.IsMine;
        // A non-empty owner id from the room wins; without one, an own vehicle takes the local
        // user id and a foreign one stays empty. OnSeatEvent passes over vehicles with an empty
        // id.
        PlayerUserId = _view?.Owner?.UserId is { Length: > 0 } owner ? owner : _own ? GMEVoice.UserId ?? "" : "";
        // The handler is static and picks the vehicle by owner id, so it makes no difference which
        // vehicle assigned it last.
        PhotonConnect.SeatEvent = OnSeatEvent;
        // Chairs set by the template take precedence; the hierarchy is searched only when the list
        // is empty.
        if (AllChair.Count == 0) AllChair.AddRange(FindChairs(Transform));
        if (seatNum <= 0) seatNum = 1;
        // Keeps the count between 1 and the number of chairs: 4 seats with 2 chairs become 2, and
        // 0 seats become 1.
        seatNum = Math.Min(seatNum, Math.Max(AllChair.Count, 1));
    }

    private static IEnumerable<Transform> FindChairs(Transform root) =>
        root.GetComponentsInChildren<Transform>(true).Where(t => t.Find("Chair1") is not null && t.Find("Chair2") is not null);

    protected override void OnEnable() => ClientSeams.Rooms.AddCallbackTarget(this);

    protected override void OnDisable() => ClientSeams.Rooms.RemoveCallbackTarget(this);

    protected override void Start()
    {
        if (_own)
        {
            for (var i = 0; i < AllChair.Count; i++) seatOccupants[i] = null;
            instance = this;
            LocalVehicleInstance = GameObject;
            InitVehicleAttribute();
            // The player already counts as riding when this vehicle appears, so it is mounted
            // without a button press and the controls are then matched to the flight state.
            if (EventManager.isInVehicle)
            {
                ClickRideButton();
                var walkCapsule = LocalCapsule;
                if (PlayerFlight.isFlight)
                {
                    vehicleMovement?.unRideButton?.SetActive(false);
                    // In the air the vehicle's collider takes over from the walking capsule, and
                    // on the ground it is the other way round. TakeOff and ToGround make the same
                    // exchange, so a change here belongs there too.
                    if (walkCapsule is not null) walkCapsule.Enabled = false;
                    if (VehicleCollider is not null) VehicleCollider.Enabled = true;
                    ChangeAnimator("IsIdle", true);
                    vehicleMovement?.newleftRocker?.SetActive(true);
                    vehicleMovement?.flightbtn?.SetActive(false);
                    vehicleMovement?.ShowFlyButtons(true);
                }
                else
                {
                    vehicleMovement?.unRideButton?.SetActive(true);
                    if (walkCapsule is not null) walkCapsule.Enabled = true;
                    if (VehicleCollider is not null) VehicleCollider.Enabled = false;
                    vehicleMovement?.newleftRocker?.SetActive(false);
                }
            }
        }
        else
        {
            OtherInitVehicleAttribute();
            // Layer 2 is masked out of the ground ray and the step check by ~(1 << 2), so this
            // object is not measured as ground under the local player's vehicle.
            GameObject.Layer = 2;
            // Without a body, local physics does not push or drop a vehicle that belongs to
            // another client.
            if (GetComponent<Rigidbody>() is { } body) DestroyImmediate(body);
        }
        // OnSeatEvent finds vehicles by this tag, so seat events reach the vehicle only from here
        // on.
        GameObject.Tag = VehicleTag;
    }

    // ---- properties ----

    private IReadOnlyDictionary<string, object?> OwnerProperties =>
        _own ? vehicleProperties : _view?.Owner?.CustomProperties ?? vehicleProperties;

    /// <summary>The user id in seat <paramref name="i"/>: "0" free, none when the owner never wrote it.</summary>
    public string? SitPlayerId(int i) =>
        OwnerProperties.TryGetValue(RoomProperties.SitPlayerId(i), out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// Accepts the count as a number or as text; a missing, non-convertible or unparsable value
    /// counts as 0.
    /// </summary>
    public int CurSitNum =>
        OwnerProperties.TryGetValue(RoomProperties.CurSitNum, out var v) && v is IConvertible c
            ? (int.TryParse(Convert.ToString(c, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0)
            : 0;

    public bool OwnerFlying => OwnerProperties.TryGetValue(RoomProperties.IsFlight, out var v) && RoomProperties.IsFlying(v);

    /// <summary>
    /// Stores the values locally first, then sends just the changed keys in one call. The target is
    /// the local player's properties, so this belongs to the owner: on another client it would
    /// write the table under the wrong player.
    /// </summary>
    private void Write(params (string Key, object? Value)[] values)
    {
        var changed = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in values)
        {
            vehicleProperties[k] = v;
            changed[k] = v;
        }
        ClientSeams.Rooms.SetLocalPlayerProperties(changed);
    }

    public void InitVehicleAttribute()
    {
        // Frees the whole table, with "1" for flying and "2" for grounded. Two seats give a count
        // of 0 and two entries of "0"; the "0" has to be written, because SitInOtherVehicle does
        // not take a missing entry for a free seat.
        var values = new List<(string, object?)> { (RoomProperties.CurSitNum, 0), (RoomProperties.IsFlight, PlayerFlight.isFlight ? "1" : "2") };
        for (var i = 0; i < seatNum; i++) values.Add((RoomProperties.SitPlayerId(i), "0"));
        Write(values.ToArray());
    }

    /// <summary>Seats the passengers the owner's properties name (a player who joins late sees them too).</summary>
    public void OtherInitVehicleAttribute()
    {
        // Missing, empty and "0" entries are passed over. A passenger whose avatar is not found on
        // this client is skipped inside SetOtherPlayerInSit.
        for (var i = 0; i < seatNum; i++)
            if (SitPlayerId(i) is { Length: > 0 } id && id != "0") SetOtherPlayerInSit(id, i);
    }

    /// <summary>
    /// PlayerFlight sends "1" when a take-off begins and "2" for a landing; passengers read it
    /// through OwnerFlying to decide how they get off.
    /// </summary>
    public void ChangeFlightState(string state) => Write((RoomProperties.IsFlight, state));

    /// <summary>
    /// Does nothing when the vehicle has no animator or its controller lacks the parameter, so
    /// callers need not check.
    /// </summary>
    public void ChangeAnimator(string name, bool value)
    {
        if (GetComponent<Animator>() is { } a && a.HasParameter(name)) a.SetBool(name, value);
    }

    /// <summary>The owner's seat follows the played role: human roles sit in "seat1".</summary>
    public void ChangePlayerModle() => _seat = (Player.castingRole > 9 ? seat1 : seat2) ?? seat1 ?? seat2 ?? Transform;

    // ---- trigger volume ----

    private static CharacterMovement? Walk => ControlManage.instance is { IsAlive: true } c ? c.characterMovement : null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (_own)
        {
            if (Walk?.RideButton is not { IsAlive: true } ride || isRide) return;
            ride.GameObject.SetActive(true);
            // The button is shared, so earlier listeners must go first; otherwise one press would
            // also act for a vehicle met before.
            ride.OnClick.RemoveAllListeners();
            ride.OnClick.AddListener(ClickRideButton);
            return;
        }
        if (Walk?.SitButton is not { IsAlive: true } sit || isPassenger || CurSitNum >= seatNum) return;
        sitButtonShown = true;
        sit.GameObject.SetActive(true);
        sit.OnClick.RemoveAllListeners();
        sit.OnClick.AddListener(() =>
        {
            // The seat is taken locally before the owner has answered, and mySeatIndex must be set
            // before RaiseRideEvent sends it. A refusal comes back later as a leave event and is
            // undone in SetPlayerLeaveVehicle.
            if (SitInOtherVehicle())
            {
                isPassenger = true;
                RaiseRideEvent(PlayerUserId);
            }
            else PopUpWindowTool.Instance.ShowPopUpWindow(FullText);
        });
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (_own)
        {
            if (Walk?.RideButton is { IsAlive: true } ride) ride.GameObject.SetActive(false);
            return;
        }
        // A seated passenger may cross the trigger's edge without any change; OtherUnRide clears
        // the button and the flag when it gets off.
        if (isPassenger) return;
        sitButtonShown = false;
        if (Walk?.SitButton is { IsAlive: true } sit) sit.GameObject.SetActive(false);
    }

    // ---- the owner ----

    private static GameObject? LocalAvatar => PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } a ? a : null;
    private static CapsuleCollider? LocalCapsule => LocalAvatar?.GetComponent<CapsuleCollider>();

    /// <summary>The owner gets on.</summary>
    public void ClickRideButton()
    {
        isRide = true;
        Player.isMove = false;
        // Must come before SeatRider, since it picks the _seat that the avatar is parented to.
        ChangePlayerModle();
        if (LocalAvatar is { } avatar) SeatRider(avatar, _seat!);
        EventManager.isInVehicle = true;
        UseVehicleMovementUI();
        RideEvent();
    }

    /// <summary>Kept for callers that only mark the ride.</summary>
    public void Ride()
    {
        isRide = true;
        EventManager.isInVehicle = true;
    }

    /// <summary>
    /// Meant for the local avatar, once per ride: it records the gravity setting before switching
    /// it off, so a second call before getting off would record false and the avatar would stay
    /// without gravity.
    /// </summary>
    private void SeatRider(GameObject avatar, Transform chair)
    {
        avatar.Transform.SetParent(chair, false);
        avatar.Transform.LocalPosition = Vector3.Zero;
        avatar.Transform.LocalRotation = Quaternion.Identity;
        if (avatar.GetComponent<Rigidbody>() is { } body)
        {
            _riderGravity = body.UseGravity;
            body.UseGravity = false;
            body.Velocity = Vector3.Zero;
        }
        // Layer 2 keeps the rider out of the height ray, which starts on the vehicle and could
        // otherwise hit the avatar.
        avatar.Layer = 2;
        SetRideFlags(avatar, true);
    }

    private void SetRideFlags(GameObject avatar, bool on)
    {
        // Each flag is set only where the animator has it, so avatars with different controllers
        // can share this code.
        if (avatar.GetComponent<Animator>() is not { } a) return;
        if (a.HasParameter("IsRide")) a.SetBool("IsRide", on);
        if (seatType == SeatType.Drive && a.HasParameter("IsDrive")) a.SetBool("IsDrive", on);
    }

    private static (ControlManage Control, MovementSystemController Ctr)? Control =>
        ControlManage.instance is { IsAlive: true, movementSystemCtr: { } ctr } c ? (c, ctr) : null;

    /// <summary>
    /// Makes a fresh VehicleMovement and registers it with the vehicle, the movement system and the
    /// control root before Init looks up the buttons. Owner and passenger share it; only the owner
    /// gets the flight button. Returns null without live controls.
    /// </summary>
    private VehicleMovement? BindVehicleMovement(bool withFlight)
    {
        if (Control is not var (control, ctr)) return null;
        var root = control.Transform;
        root.Find("RoleMovement")?.GameObject.SetActive(false);
        root.Find("VehicleMovement")?.GameObject.SetActive(true);
        root.Find("VehicleMovement/Flight")?.GameObject.SetActive(withFlight);
        var movement = new VehicleMovement { playerPrafeb = GameObject };
        vehicleMovement = movement;
        ctr.SetMovement(movement);
        control.characterMovement = movement;
        ctr.currenttMoveType = RoleMoveType.MountMove;
        ctr.RoleObj = GameObject;
        ctr.cameraObj = Camera.Main?.GameObject;
        movement.Init(GameObject, ctr.cameraObj, control.GameObject);
        // Has to follow Init, which looks up the stick. The stick stays hidden until the vehicle
        // is in the air.
        movement.newleftRocker?.SetActive(false);
        if (movement.cCameraFollow is { } follow) follow.Vec3Length = Vec3Length;
        return movement;
    }

    public void UseVehicleMovementUI()
    {
        if (BindVehicleMovement(withFlight: true) is not { } movement) return;
        if (movement.unRideButton?.GetComponent<Button>() is { } getOff)
        {
            // Init has just hidden this button, so it is shown again here for the owner.
            movement.unRideButton.SetActive(true);
            getOff.OnClick.RemoveAllListeners();
            getOff.OnClick.AddListener(() =>
            {
                // Getting off comes first because it takes the avatar out of the vehicle's
                // hierarchy; destroying the vehicle first would take the avatar with it.
                clickUnRide();
                if (LocalVehicleInstance is { IsAlive: true } own) PhotonConnect.DestoryPhotonPrefab(own);
                LocalVehicleInstance = null;
            });
        }
        movement.cCameraFollow?.PlayerInitSetting();
    }

    public void UseOtherMovementUI()
    {
        if (BindVehicleMovement(withFlight: false) is not { } movement) return;
        movement.unRideButton?.SetActive(false);
        if (movement.unSitButton?.GetComponent<Button>() is { } sitOff)
        {
            movement.unSitButton.SetActive(true);
            sitOff.OnClick.RemoveAllListeners();
            sitOff.OnClick.AddListener(SitOff);
        }
    }

    /// <summary>
    /// Undoes BindVehicleMovement with a new walking movement. It also clears vehicleMovement, so
    /// buttons reached through that field must be dealt with before this call.
    /// </summary>
    public void UseCharacterMovementUI()
    {
        if (Control is not var (control, ctr)) return;
        var root = control.Transform;
        root.Find("RoleMovement")?.GameObject.SetActive(true);
        root.Find("VehicleMovement")?.GameObject.SetActive(false);
        ctr.currenttMoveType = RoleMoveType.RoleMove;
        var walk = new CharacterMovement { movementSpeed = Player.roleMoveSpeed };
        control.characterMovement = walk;
        ctr.SetMovement(walk);
        vehicleMovement = null;
        if (LocalAvatar is { } avatar) control.setplayerPrafeb(avatar);
        if (walk.cCameraFollow is { } follow)
        {
            follow.Vec3Length = 3;
            follow.PlayerInitSetting();
        }
    }

    public void RideEvent()
    {
        UIManage.form.DestroyUI(ThrowBombPanel);
        new OST.UtilityScript().HideEquipPanel();
        // Remembered before the avatar is made visible below; read afterwards, it would lose the
        // state that UnRideEvent restores.
        wasInvisible = PlayerPhotonManager.InvisibleState;
        PymTool.Instance.HideSkillPanel();
        if (wasInvisible) PlayerPhotonManager.Instance?.SetPlayerInvisible(false);
    }

    public void UnRideEvent()
    {
        new OST.UtilityScript().ShowEquipPanel();
        CheckThrowBomb?.Invoke();
        if (wasInvisible) PlayerPhotonManager.Instance?.SetPlayerInvisible(true);
        PymTool.Instance.ShowSkillPanel();
    }

    /// <summary>The owner gets off: walking again, the avatar beside the vehicle keeping only its yaw.</summary>
    public void clickUnRide()
    {
        isRide = false;
        unRideOnDestroy = false;
        EventManager.isSummonVehicl = false;
        EventManager.isInVehicle = false;
        UnRideEvent();
        // Without a live avatar the flags and panels are reset, but the walking controls are not
        // bound.
        if (LocalAvatar is not { } avatar) return;
        SetRideFlags(avatar, false);
        if (avatar.GetComponent<Rigidbody>() is { } body) body.UseGravity = _riderGravity;
        // Keeps the world pose, so the avatar stays where the seat was; the pitch and roll taken
        // over from the vehicle are dropped below. Angles of (20, 90, 5) become (0, 90, 0).
        avatar.Transform.SetParent(Transform.Parent, true);
        avatar.Layer = 0;
        avatar.Transform.EulerAngles = new Vector3(0, avatar.Transform.EulerAngles.Y, 0);
        UseCharacterMovementUI();
        // Looked up after the switch to walking, because Walk now returns the new walking
        // movement.
        if (Walk?.RideButton is { IsAlive: true } ride) ride.GameObject.SetActive(false);
    }

    // ---- a passenger, on its own client ----

    private static PlayerType LocalType => PlayerPhotonManager.Instance is { IsAlive: true } m ? m.playerType : PlayerType.Man;

    /// <summary>
    /// Null for an index out of range, a destroyed seat or a missing child. Man sits on "Chair1",
    /// any other type on "Chair2".
    /// </summary>
    private Transform? Chair(int seatIndex, PlayerType type) =>
        seatIndex >= 0 && seatIndex < AllChair.Count && AllChair[seatIndex] is { IsAlive: true } s ? s.Find(type == PlayerType.Man ? "Chair1" : "Chair2") : null;

    /// <summary>Takes the first free seat; false when mounted, full or no seat is free.</summary>
    public bool SitInOtherVehicle()
    {
        if (Control is var (_, ctr) && ctr.currenttMoveType == RoleMoveType.MountMove) return false;
        if (CurSitNum >= seatNum) return false;
        for (var i = 0; i < seatNum; i++)
        {
            // Only a literal "0" is free; a seat the owner never wrote reads as null and is
            // skipped. With "a", "0", "0" the passenger gets seat 1.
            if (SitPlayerId(i) != "0") continue;
            mySeatIndex = i;
            SetPlayerInSit(i);
            return true;
        }
        return false;
    }

    public void SetPlayerInSit(int seatIndex)
    {
        if (Chair(seatIndex, LocalType) is { } chair) OtherRide(chair);
    }

    public void OtherRide(Transform chair)
    {
        Player.isMove = false;
        if (LocalAvatar is not { } avatar) return;
        // Must be read before SeatRider moves the avatar onto the chair.
        boardPosition = avatar.Transform.Position;
        SeatRider(avatar, chair);
        RideEvent();
        UseOtherMovementUI();
    }

    /// <summary>
    /// The seat index travels as text under "i" here, but under "chairNum" in the leave events.
    /// </summary>
    public void RaiseRideEvent(string ownerId) =>
        ClientSeams.Rooms.RaiseEvent(PhotonConnect.RequestForRide, new Dictionary<string, string>
        {
            ["VehicleUserId"] = ownerId,
            ["userId"] = GMEVoice.UserId ?? "",
            ["i"] = mySeatIndex.ToString(CultureInfo.InvariantCulture),
        });

    /// <summary>The sit-off button: asked first while the owner flies, since the passenger then goes back to where it boarded.</summary>
    public void SitOff()
    {
        if (!OwnerFlying)
        {
            // Sent before OtherUnRide, which resets mySeatIndex to -1; the other order would
            // report the wrong seat and the owner would not free it.
            LeaveVehicle();
            OtherUnRide(false);
            return;
        }
        var events = MirelEventTool.Instance;
        events.ShowPopUp(LeaveInFlightTitle, LeaveInFlightText,
        [
            new PopCreat("取消", events.HidePopUp),
            new PopCreat("确定", () =>
            {
                LeaveVehicle();
                OtherUnRide(true);
                events.HidePopUp();
            }),
        ]);
    }

    public void LeaveVehicle() =>
        ClientSeams.Rooms.RaiseEvent(PhotonConnect.LeaveTheVehicle, new Dictionary<string, string>
        {
            ["VehicleUserId"] = PlayerUserId,
            ["userId"] = GMEVoice.UserId ?? "",
            ["chairNum"] = mySeatIndex.ToString(CultureInfo.InvariantCulture),
        });

    /// <summary>The passenger is off: back where it boarded, or on the ground below it.</summary>
    public void OtherUnRide(bool back)
    {
        isPassenger = false;
        mySeatIndex = -1;
        // Done while vehicleMovement is still set; UseCharacterMovementUI clears it at the end.
        vehicleMovement?.unSitButton?.SetActive(false);
        UnRideEvent();
        if (LocalAvatar is { } avatar)
        {
            SetRideFlags(avatar, false);
            if (avatar.GetComponent<Rigidbody>() is { } body) body.UseGravity = _riderGravity;
            // In flight the ground below may be far from where the player boarded, so the caller
            // chooses between the stored position and a ray cast from the avatar.
            var at = back ? boardPosition : MirelEventTool.Instance.GetRaycastPosition(avatar.Transform.Position);
            avatar.Transform.SetParent(PhotonConnect.photonConnect is { IsAlive: true } room ? room.Transform : null, true);
            avatar.Transform.Position = at;
            avatar.Transform.EulerAngles = new Vector3(0, avatar.Transform.EulerAngles.Y, 0);
            avatar.Layer = 0;
        }
        if (ControlManage.instance is { IsAlive: true } control)
        {
            control.Transform.Find("RoleMovement/Sit")?.GameObject.SetActive(false);
            control.Transform.Find("VehicleMovement/Sit")?.GameObject.SetActive(false);
        }
        sitButtonShown = false;
        UseCharacterMovementUI();
    }

    // ---- seat events on every other client ----

    /// <summary>Routes a checked seat event to the vehicle of its owner.</summary>
    private static void OnSeatEvent(byte code, string owner, string passenger, int seatIndex)
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(VehicleTag))
        {
            // Owner ids decide which vehicle is meant, and an empty id matches none. Any code
            // other than RequestForRide is handled as a leave.
            if (go.GetComponent<VehiclePhotonManager>() is not { } v || v.PlayerUserId != owner || owner.Length == 0) continue;
            if (code == PhotonConnect.RequestForRide) v.SitInVehicle(passenger, seatIndex);
            else v.SetPlayerLeaveVehicle(passenger, seatIndex);
            return;
        }
    }

    /// <summary>A passenger took a seat. The owner's client keeps the seat table and turns away a request for a seat
    /// that is taken, out of range or beyond the count, or from a player already seated, by putting that player off.</summary>
    public void SitInVehicle(string userId, int seatIndex)
    {
        // "0" marks a free seat, so storing it as a passenger would leave a counted seat that
        // still reads as free.
        if (userId.Length == 0 || userId == "0") return;
        if (_own)
        {
            // With two seats and "a" in seat 0, a request by "b" for seat 0 is refused and one for
            // seat 1 is accepted, raising the count from 1 to 2. After that "a" asking for seat 1
            // fails, being seated already.
            var valid = seatIndex >= 0 && seatIndex < seatNum && SitPlayerId(seatIndex) == "0" && CurSitNum < seatNum && SeatOf(userId) < 0;
            if (!valid)
            {
                // A repeated request for the seat the player already holds gets no leave event, so
                // a duplicate message does not throw a seated passenger off.
                if (SeatOf(userId) != seatIndex)
                    ClientSeams.Rooms.RaiseEvent(PhotonConnect.LeaveTheVehicle, new Dictionary<string, string>
                    {
                        ["VehicleUserId"] = PlayerUserId,
                        ["userId"] = userId,
                        ["chairNum"] = seatIndex.ToString(CultureInfo.InvariantCulture),
                    });
                return;
            }
            // Seat and count go out in one write, so other clients do not see one changed without
            // the other.
            Write((RoomProperties.SitPlayerId(seatIndex), userId), (RoomProperties.CurSitNum, CurSitNum + 1));
        }
        else if (seatIndex < 0 || seatIndex >= seatNum) return;
        SetOtherPlayerInSit(userId, seatIndex);
    }

    private int SeatOf(string userId)
    {
        for (var i = 0; i < seatNum; i++) if (SitPlayerId(i) == userId) return i;
        return -1;
    }

    /// <summary>Shows another player seated here by a local copy of its avatar; the real avatar hides.</summary>
    public void SetOtherPlayerInSit(string userId, int seatIndex)
    {
        if (seatIndex < 0 || seatIndex >= AllChair.Count) return;
        PlayerPhotonManager? real = null;
        foreach (var go in GameObject.FindGameObjectsWithTag(PlayerPhotonManager.OtherPlayerTag))
            if (go.GetComponent<PlayerPhotonManager>() is { } m && m.PlayerUserId == userId) { real = m; break; }
        if (real is null) return;
        // Clears an earlier copy first, so a repeated event or a change of seat does not show the
        // passenger twice.
        RemoveCopies(userId);
        var type = real.playerType;
        if (Chair(seatIndex, type) is not { } chair) return;
        var source = real.GameObject;
        // Switched off before cloning so that the copy starts inactive too, and its networking
        // parts can be removed before it is activated.
        source.SetActive(false);
        var copy = Instantiate(source, chair, false);
        copy.Name = source.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim();
        StripNetworking(copy);
        copy.AddComponent<OtherPlayerRideManager>().SetPlayerNameAndUserId(real.PlayerName, userId, type, seatIndex);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.SetActive(true);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Layer = 2;
        SetRideFlags(copy, true);
        riderCopies.Add(copy);
        // The list can already hold this avatar from an earlier seating, and a second entry would
        // serve no purpose.
        if (!hiddenRiders.Contains(source)) hiddenRiders.Add(source);
    }

    private static readonly string[] s_networkParts = ["PlayerState", "IslandBigBattlePlayer101", "IslandBigBattlePlayer"];

    /// <summary>
    /// Leaves a copy that is only for show: no physics body, no room view, no synchronisers. It
    /// looks at components on the copy's root, works on a snapshot because the list shrinks, and
    /// removes them immediately so that they are gone before the copy is activated.
    /// </summary>
    private static void StripNetworking(GameObject copy)
    {
        foreach (var c in copy.GetComponents<Component>().ToArray())
        {
            var type = c.GetType();
            if (c is CapsuleCollider or Rigidbody or RoomView or PlayerPhotonManager || s_networkParts.Contains(type.Name) || RoomSync.IsSynchroniser(type))
                DestroyImmediate(c);
        }
    }

    /// <summary>A passenger got off (or was put off by the owner): only that player's copies go, never the local avatar.</summary>
    public void SetPlayerLeaveVehicle(string userId, int seatIndex)
    {
        // Both seat and user must match before the seat is freed. If "a" holds seat 0, the leave
        // event for a refused request by "b" for seat 0 leaves the table as it is.
        if (_own && seatIndex >= 0 && seatIndex < seatNum && SitPlayerId(seatIndex) == userId)
            Write((RoomProperties.SitPlayerId(seatIndex), "0"), (RoomProperties.CurSitNum, Math.Max(0, CurSitNum - 1)));
        ShowHidden(userId);
        RemoveCopies(userId);
        // Only the owner's client sends this one about the local player: its request was turned away.
        if (!_own && isPassenger && userId == GMEVoice.UserId && seatIndex == mySeatIndex)
        {
            // While the owner flies, the passenger goes back to where it boarded; otherwise it is
            // set on the ground beneath.
            OtherUnRide(OwnerFlying);
            PopUpWindowTool.Instance.ShowPopUpWindow(FullText);
        }
    }

    private void ShowHidden(string userId)
    {
        // Loops over a copy of the list because entries are removed on the way; destroyed avatars
        // are dropped as well.
        foreach (var real in hiddenRiders.ToArray())
        {
            if (!real.IsAlive) { hiddenRiders.Remove(real); continue; }
            if (real.GetComponent<PlayerPhotonManager>() is { } m && m.PlayerUserId == userId)
            {
                real.SetActive(true);
                hiddenRiders.Remove(real);
            }
        }
    }

    private void RemoveCopies(string userId)
    {
        foreach (var copy in riderCopies.ToArray())
        {
            // Only a live copy that is known to stand for another player is kept. Destroyed copies
            // and those without an OtherPlayerRideManager are cleared along with the user's own.
            if (copy.IsAlive && copy.GetComponent<OtherPlayerRideManager>() is { } r && r.PlayerUserId != userId) continue;
            foreach (var key in seatOccupants.Keys.ToArray()) if (seatOccupants[key] == copy) seatOccupants[key] = null;
            riderCopies.Remove(copy);
            if (copy.IsAlive) DestroyImmediate(copy);
        }
    }

    /// <summary>
    /// Hidden avatars are not children of the vehicle and would stay switched off after it is gone,
    /// so they are shown again here.
    /// </summary>
    public void DestoryAllOtherRide()
    {
        foreach (var copy in riderCopies) if (copy.IsAlive) DestroyImmediate(copy);
        riderCopies.Clear();
        foreach (var real in hiddenRiders) if (real.IsAlive) real.SetActive(true);
        hiddenRiders.Clear();
    }

    // ---- owner-side allocation (no caller in the client) ----

    public bool AddRidePlayer(GameObject avatar, string userId)
    {
        if (riderCopies.Count >= AllChair.Count)
        {
            ClientSeams.Rooms.RaiseEvent(PhotonConnect.AllocationOfSeats, new Dictionary<string, object?> { ["isRide"] = false, ["userId"] = userId, ["posId"] = -1 });
            return false;
        }
        // Offers the lowest index first and treats a destroyed occupant as a free seat. OrderBy
        // works on a buffered copy, so writing to the dictionary inside the loop is allowed.
        foreach (var (index, occupant) in seatOccupants.OrderBy(p => p.Key))
        {
            if (occupant is { IsAlive: true }) continue;
            seatOccupants[index] = avatar;
            ClientSeams.Rooms.RaiseEvent(PhotonConnect.AllocationOfSeats, new Dictionary<string, object?> { ["isRide"] = true, ["userId"] = userId, ["posId"] = index });
            SetOtherPlayerState(avatar, index);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Seats the given avatar itself rather than a copy, and leaves its gravity and the stored
    /// _riderGravity alone, unlike SeatRider.
    /// </summary>
    public void SetOtherPlayerState(GameObject avatar, int seatIndex)
    {
        Player.isMove = false;
        var type = avatar.GetComponent<PlayerPhotonManager>()?.playerType ?? PlayerType.Man;
        if (Chair(seatIndex, type) is not { } chair) return;
        avatar.Transform.SetParent(chair, false);
        avatar.Transform.LocalPosition = Vector3.Zero;
        avatar.Transform.LocalRotation = Quaternion.Identity;
        avatar.Layer = 2;
        SetRideFlags(avatar, true);
    }

    // ---- each frame ----

    protected override void Update()
    {
        if (_own)
        {
            // Parenting alone does not hold the avatar, since it still has its own body; its
            // position is set to the seat each frame.
            if (isRide && LocalAvatar is { } avatar && _seat is { IsAlive: true } s) avatar.Transform.Position = s.Position;
            MeasureHeight();
        }
        else if (LocalAvatar is { } local)
        {
            distanceToLocal = Vector3.Distance(Transform.Position, local.Transform.Position);
            var show = distanceToLocal <= HideDistance;
            // Children are switched only when the limit is crossed: at 30 they show, at 30.1 they
            // hide. The vehicle object itself stays active, so this check keeps running and can
            // show them again.
            if (show != _childrenShown)
            {
                _childrenShown = show;
                foreach (var child in Transform.Children) child.GameObject.SetActive(show);
            }
        }
        // A copy destroyed by other code is dropped; the others still follow their seats.
        for (var i = riderCopies.Count - 1; i >= 0; i--)
        {
            var copy = riderCopies[i];
            if (!copy.IsAlive) { riderCopies.RemoveAt(i); continue; }
            if (copy.GetComponent<OtherPlayerRideManager>() is { } r && Chair(r.sitId, r.playerType) is { } chair) copy.Transform.Position = chair.Position;
        }
        if (isPassenger && LocalAvatar is { } me && Chair(mySeatIndex, LocalType) is { } mine) me.Transform.Position = mine.Position;
    }

    /// <summary>
    /// Takes every hit along the vehicle's own down direction, since the nearest may be part of the
    /// vehicle. With hits at 0.4 on itself, 7.5 and 9, the height is 7.5. The ray tilts with the
    /// vehicle, so the value is not strictly vertical.
    /// </summary>
    private void MeasureHeight()
    {
        if (Transform.ChildCount == 0 || Transform.GetChild(0).Find("RayPos") is not { } ray) return;
        // The vehicle's own colliders and the seated avatar (layer 2) are not the ground.
        var hits = Physics.RaycastAll(ray.Position, -Transform.Up, float.PositiveInfinity, ~(1 << 2), QueryTriggerInteraction.Ignore);
        var best = float.PositiveInfinity;
        foreach (var h in hits)
            if (h.Distance < best && !h.Collider.Transform.IsChildOf(Transform)) best = h.Distance;
        // Over a gap with no hit the previous height stays, which keeps infinity out of the climb,
        // descend and landing checks.
        if (!float.IsPositiveInfinity(best)) VehicleHight = best;
    }

    // ---- room callbacks ----

    public void OnPlayerLeftRoom(RoomMember player)
    {
        if (player.UserId.Length == 0) return;
        // A player who drops out sends no leave event of its own, so the owner frees the seat
        // here; the count is kept from falling below 0.
        if (_own)
            for (var i = 0; i < seatNum; i++)
                if (SitPlayerId(i) == player.UserId)
                    Write((RoomProperties.SitPlayerId(i), "0"), (RoomProperties.CurSitNum, Math.Max(0, CurSitNum - 1)));
        hiddenRiders.RemoveAll(r => !r.IsAlive);
        RemoveCopies(player.UserId);
    }

    protected override void OnDestroy()
    {
        ClientSeams.Rooms.RemoveCallbackTarget(this);
        if (_own)
        {
            // Saved before clickUnRide below, which clears isRide.
            if (isRide) EventManager.VehiclePos = Transform.Position;
            else EventManager.isInVehicle = false;
        }
        DestoryAllOtherRide();
        if (_own)
        {
            // The vehicle went while still ridden, without the get-off button, so the avatar is
            // detached and walking restored here.
            if (unRideOnDestroy && isRide) clickUnRide();
            // A newer vehicle may have taken over the statics in its Start, so they are cleared
            // only while they still point to this one.
            if (instance == this) instance = null;
            if (LocalVehicleInstance == GameObject) LocalVehicleInstance = null;
            // Taken and cleared before the call, so it runs once and a callback may set a new
            // DestoryAction without losing it.
            var after = DestoryAction;
            DestoryAction = null;
            after?.Invoke();
        }
        // The vehicle vanished under a passenger; it is set on the ground below, and its walking
        // controls return.
        if (isPassenger) OtherUnRide(false);
        if (sitButtonShown && Walk?.SitButton is { IsAlive: true } sit) sit.GameObject.SetActive(false);
    }
}

/// <summary>On a local copy of a passenger: who it stands for and where it sits.</summary>
public sealed class OtherPlayerRideManager : MonoBehaviour
{
    public string PlayerUserId = "";
    public PlayerType playerType;
    public int sitId;

    public void SetPlayerNameAndUserId(string name, string userId, PlayerType type, int seatIndex)
    {
        PlayerUserId = userId;
        playerType = type;
        // Update uses this with playerType to find the chair the copy follows, so both must match
        // the seat it was made for.
        sitId = seatIndex;
        // A direct child is tried first, then the whole hierarchy including inactive objects; with
        // no label the texts are skipped.
        var label = Transform.Find("PlayerName") ?? Transform.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.Name == "PlayerName");
        if (label?.GetComponent<TextMesh>() is { } text) text.Text = new DRET.LimitedName().StringToUnicode(name);
        if (label?.Find("PlayerID")?.GetComponent<TextMesh>() is { } id) id.Text = "玩家ID:" + userId;
    }

    /// <summary>
    /// The copy is cloned from an avatar carrying the other-player tag; left on, searches by that
    /// tag would return the copy alongside real players.
    /// </summary>
    protected override void Start() => GameObject.Tag = Tags.Untagged;
}
