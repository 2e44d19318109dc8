using System.Numerics;
using Tarn.Engine;

public enum StateID { NullState = 0, PitchState = 1, Drag = 2, Rotation = 3, Position = 4 }

public enum Transition { NullTransition = 0, PitchNotNull = 1, MouseOnclick = 2, KeycodeE = 3, MouseOnclick2 = 4, MouseOnclick3 = 5 }

/// <summary>
/// The editor's mouse interaction: the selection state picks pieces and decides whether a held button drags, turns or
/// moves along an axis; each gesture state ends when the button is released. Also holds the selected piece.
/// </summary>
public sealed class FSMSystem : Vosk.Singleton<FSMSystem>
{
    public const int HandleLayer = 11;
    public const int HandleMask = 1 << HandleLayer;
    /// <summary>Every layer but the selected piece, the placed pieces and the handles: the ground and scenery.</summary>
    public const int GroundMask = ~((1 << 9) | (1 << 10) | (1 << 11));

    public Dictionary<StateID, FSMState> states = new();
    public StateID currentStateID;
    public FSMState? currentState;
    public GameObject? pitchObject;

    public ArchitecturePrefabItem? PitchItem => pitchObject is { IsAlive: true } p ? p.GetComponent<ArchitecturePrefabItem>() : null;

    protected override void Start() => SetUp();

    /// <summary>The four states with their transitions; the selection state first, so it becomes current.</summary>
    public void SetUp()
    {
        if (states.Count > 0) return;
        var pitch = new FSMPitchState(this);
        pitch.AddTransition(Transition.MouseOnclick, StateID.Drag);
        pitch.AddTransition(Transition.MouseOnclick3, StateID.Rotation);
        pitch.AddTransition(Transition.MouseOnclick2, StateID.Position);
        var drag = new FSMDragState(this);
        drag.AddTransition(Transition.PitchNotNull, StateID.PitchState);
        var rotation = new FSMRotationState(this);
        rotation.AddTransition(Transition.PitchNotNull, StateID.PitchState);
        var position = new FSMPositionState(this);
        position.AddTransition(Transition.PitchNotNull, StateID.PitchState);
        AddState(pitch);
        AddState(drag);
        AddState(rotation);
        AddState(position);
    }

    protected override void Update()
    {
        if (currentState is null) return;
        currentState.Reason();
        currentState?.Act();
    }

    public void AddState(FSMState? state)
    {
        if (state is null) { Debug.LogError("FSMState不能为空"); return; }
        if (states.ContainsKey(state.StateID)) { Debug.LogError("状态" + state.StateID + "已经存在，无法重复添加"); return; }
        if (currentState is null)
        {
            currentState = state;
            currentStateID = state.StateID;
        }
        states.Add(state.StateID, state);
    }

    public void DeleteState(StateID id)
    {
        if (id == StateID.NullState) { Debug.LogError("无法删除空状态"); return; }
        if (!states.Remove(id)) Debug.LogError("无法删除不存在的状态");
    }

    public void PerformTransition(Transition t)
    {
        if (t == Transition.NullTransition) { Debug.LogError("无法执行空的转换条件"); return; }
        if (currentState is null) return;
        var id = currentState.GetOutputState(t);
        if (id == StateID.NullState) { Debug.LogWarning("当前状态" + currentStateID + "无法根据转换条件" + t + "发生转换"); return; }
        if (!states.TryGetValue(id, out var next)) { Debug.LogError("在状态机里面不存在状态" + id + ",无法进行状态转换"); return; }
        currentState.DoAfterLeave();
        currentState = next;
        currentStateID = id;
        next.DoBeforeEnter();
    }

    /// <summary>The ray from the main camera through the mouse.</summary>
    internal static bool MouseRay(out Ray ray)
    {
        ray = default;
        if (Camera.Main is not { } cam) return false;
        ray = cam.ScreenPointToRay(Input.MousePosition);
        return true;
    }

    internal static bool OverInterface => Input.IsPointerOverUi;

    internal static bool AltHeld => Input.GetKey(KeyCode.LeftAlt);

    /// <summary>Selects a piece (the previous one is placed), shows the right-hand panel and points the handles at it.</summary>
    public void Select(ArchitecturePrefabItem item)
    {
        if (PitchItem is { } old && old != item) old.ChangeState(ItemState.HasPlaced);
        pitchObject = item.GameObject;
        item.ChangeState(ItemState.IsDraging);
        ArchitectureUIManage.Instance.ShowRightUI();
        PositionHandles.Current?.SetTarget(item.Transform);
    }

    /// <summary>Places the selected piece and clears the selection, the right-hand panel and the handles.</summary>
    public void Deselect()
    {
        PitchItem?.ChangeState(ItemState.HasPlaced);
        pitchObject = null;
        ArchitectureUIManage.Instance.HideRightUI();
        PositionHandles.Current?.SetTarget(null);
    }
}

/// <summary>One state of the editor's machine: its transitions, and what it decides (Reason) and does (Act) each frame.</summary>
public abstract class FSMState
{
    protected FSMState(FSMSystem fsm, StateID id)
    {
        this.fsm = fsm;
        StateID = id;
    }

    public StateID StateID { get; }
    public Dictionary<Transition, StateID> transitionStateDic = new();
    public FSMSystem fsm;

    public void AddTransition(Transition t, StateID id)
    {
        if (t == Transition.NullTransition) { Debug.LogError("不允许NullTransition"); return; }
        if (id == StateID.NullState) { Debug.LogError("不允许NullStateID"); return; }
        if (transitionStateDic.ContainsKey(t)) { Debug.LogError("添加转换条件的时候" + t + "已经存在于transitionStateDic中"); return; }
        transitionStateDic.Add(t, id);
    }

    public void DeleteTransition(Transition t)
    {
        if (t == Transition.NullTransition) { Debug.LogError("不允许NullTransition"); return; }
        if (!transitionStateDic.Remove(t)) Debug.LogError("删除转换条件的时候" + t + "不存在于transitionStateDic中");
    }

    public StateID GetOutputState(Transition t) => transitionStateDic.GetValueOrDefault(t, StateID.NullState);

    public virtual void DoBeforeEnter() { }
    public virtual void DoAfterLeave() { }
    public abstract void Act();
    public abstract void Reason();
}

/// <summary>Selection: a press picks or drops a piece; a held press on the selection or a handle starts a gesture.</summary>
public sealed class FSMPitchState : FSMState
{
    public Vector3 mousePosition;
    public Ray ray;
    public RaycastHit hit;

    public FSMPitchState(FSMSystem fsm) : base(fsm, StateID.PitchState) { }

    public override void Reason()
    {
        if (FSMSystem.AltHeld || fsm.pitchObject is null || !Input.GetMouseButton(0) || FSMSystem.OverInterface) return;
        if (!FSMSystem.MouseRay(out ray)) return;
        if (Physics.Raycast(ray, out hit, 1000f, FSMSystem.HandleMask))
        {
            if (hit.Collider.GetComponentInParent<XYZHandles>() is not null) { fsm.PerformTransition(Transition.MouseOnclick2); return; }
            if (hit.Collider.GetComponentInParent<RotationHandles>() is not null) { fsm.PerformTransition(Transition.MouseOnclick3); return; }
        }
        if (Physics.Raycast(ray, out hit) && hit.Collider.GetComponentInParent<ArchitecturePrefabItem>() is { itemState: ItemState.IsDraging })
            fsm.PerformTransition(Transition.MouseOnclick);
    }

    public override void Act()
    {
        if (FSMSystem.AltHeld || !Input.GetMouseButtonDown(0) || FSMSystem.OverInterface) return;
        mousePosition = Input.MousePosition;
        if (FSMSystem.MouseRay(out ray) && Physics.Raycast(ray, out hit) &&
            hit.Collider.GetComponentInParent<ArchitecturePrefabItem>() is { } item && item.itemState != ItemState.Ground)
            fsm.Select(item);
        else
            fsm.Deselect();
    }
}

/// <summary>Drag on the ground: the piece follows the mouse's ground point at its own height; one undo step per drag.</summary>
public sealed class FSMDragState : FSMState
{
    public const float SnapHoldPixels = 10f;

    public Vector3 mousePosition;
    public Ray ray;
    public RaycastHit hit;
    public Vector3 grabPoint, startPosition, targetPosition;
    public bool grabbing, undoRecorded;

    public FSMDragState(FSMSystem fsm) : base(fsm, StateID.Drag) { }

    public override void DoBeforeEnter() => undoRecorded = false;

    public override void Reason()
    {
        if (!Input.GetMouseButtonUp(0)) return;
        grabPoint = startPosition = Vector3.Zero;
        grabbing = false;
        fsm.PerformTransition(Transition.PitchNotNull);
    }

    public override void Act()
    {
        if (fsm.PitchItem is not { } item || !Input.GetMouseButton(0)) return;
        var manager = OstSceneEditorManager.Instance;
        mousePosition = Input.MousePosition;
        var onGround = FSMSystem.MouseRay(out ray) && Physics.Raycast(ray, out hit, 1000f, FSMSystem.GroundMask);
        if (onGround)
        {
            if (!grabbing)
            {
                grabPoint = hit.Point;
                startPosition = item.Transform.Position;
                grabbing = true;
            }
            targetPosition = startPosition + (hit.Point - grabPoint);
            targetPosition.Y = item.Transform.Position.Y;
            var fromSnap = manager is null ? float.MaxValue : Vector2.Distance(new Vector2(mousePosition.X, mousePosition.Y), manager.AdsorbBeginVec);
            if (!item.isAdsorbing || fromSnap > SnapHoldPixels) item.ChangePosition(targetPosition);
            item.ChangeOutlineColor();
            ArchitectureUIManage.Instance.RefRightUI();
        }
        if (grabbing && !undoRecorded && (item.Transform.Position - startPosition).LengthSquared() >= 1e-10f)
        {
            manager?.AddOperatingSteps(new OperatingSteps(OperatType.Trans, item, startPosition, item.Transform.Rotation));
            undoRecorded = true;
        }
    }
}

/// <summary>Turn with the ring: half a degree per pixel of horizontal mouse motion, about the vertical axis only.</summary>
public sealed class FSMRotationState : FSMState
{
    public const float DegreesPerPixel = 0.5f;

    public bool firstFrame = true;
    public Vector2 startMouse;
    public float mouseDeltaX;
    public Vector3 eulerTarget;
    public float startYaw;
    public bool undoRecorded;
    public Quaternion startRotation;

    public FSMRotationState(FSMSystem fsm) : base(fsm, StateID.Rotation) { }

    public override void DoBeforeEnter() => undoRecorded = false;

    public override void Reason()
    {
        if (!Input.GetMouseButtonUp(0)) return;
        firstFrame = true;
        fsm.PerformTransition(Transition.PitchNotNull);
    }

    public override void Act()
    {
        if (!Input.GetMouseButton(0) || fsm.PitchItem is not { } item) return;
        var mouse = Input.MousePosition;
        if (firstFrame)
        {
            startMouse = new Vector2(mouse.X, mouse.Y);
            firstFrame = false;
            startYaw = item.Transform.LocalEulerAngles.Y;
            startRotation = item.Transform.Rotation;
        }
        mouseDeltaX = startMouse.X - mouse.X;
        eulerTarget = new Vector3(0, startYaw + mouseDeltaX * DegreesPerPixel, 0);
        item.Transform.LocalEulerAngles = eulerTarget;
        var manager = OstSceneEditorManager.Instance;
        if (manager?.rotationHandles is { IsAlive: true } ring) ring.Transform.LocalEulerAngles = eulerTarget;
        ArchitectureUIManage.Instance.RefRightUI();
        if (manager is not null) manager.HaveChange = true;
        // The yaw just set is compared, not the one read back through a quaternion, so a turn of 0 pixels stays 0.
        if (!undoRecorded && startYaw != eulerTarget.Y)
        {
            manager?.AddOperatingSteps(new OperatingSteps(OperatType.Trans, item, item.Transform.Position, startRotation));
            undoRecorded = true;
        }
    }
}

/// <summary>Move along one axis: the position handles move the piece; this state only waits for the release.</summary>
public sealed class FSMPositionState : FSMState
{
    public FSMPositionState(FSMSystem fsm) : base(fsm, StateID.Position) { }

    public override void Reason()
    {
        if (Input.GetMouseButtonUp(0)) fsm.PerformTransition(Transition.PitchNotNull);
    }

    public override void Act() { }
}
