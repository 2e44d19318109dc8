using System.Numerics;
using Tarn.Engine;

public enum axisPostion { x_dir = 0, y_dir = 1, z_dir = 2 }

/// <summary>
/// The three axis arrows on the selected piece: dragging an arrow moves the piece along that world axis by the mouse's
/// motion since the previous step; the set stays on the piece and keeps its size on screen.
/// </summary>
public sealed class PositionHandles : MonoBehaviour
{
    public const float SnapHoldPixels = 40f;

    public axisPostion myDirection;
    public float scaleFactor = 0.15f;
    public Transform? target;
    public ArchitecturePrefabItem? targetItem;
    public bool dragging;
    public Vector3 lastMouse;
    public Vector3 targetScreen;
    public Vector3 currentMouse;
    public Vector3 grabOffset;
    public Vector3 dragWorld;
    public Vector3 newPosition;
    public Vector3 handleScale;

    /// <summary>The position handles of the live editor scene, if any.</summary>
    public static PositionHandles? Current =>
        OstSceneEditorManager.Instance?.positionHandles is { IsAlive: true } h ? h.GetComponent<PositionHandles>() : null;

    public void SetTarget(Transform? t)
    {
        var manager = OstSceneEditorManager.Instance;
        if (t is null)
        {
            target = null;
            targetItem = null;
            GameObject.SetActive(false);
            if (manager?.rotationHandles is { IsAlive: true } r) r.SetActive(false);
            return;
        }
        target = t;
        targetItem = t.GetComponent<ArchitecturePrefabItem>();
        GameObject.SetActive(true);
        Transform.Position = t.Position;
        if (manager?.rotationHandles is { IsAlive: true } ring)
        {
            ring.SetActive(true);
            ring.Transform.Position = t.Position;
            ring.Transform.LocalEulerAngles = t.LocalEulerAngles;
        }
    }

    /// <summary>An arrow was pressed: the drag starts and one undo step is recorded, even if the piece then stays.</summary>
    public void MouseDown()
    {
        SetDragState(true);
        if (target is not null && targetItem is not null)
            OstSceneEditorManager.Instance?.AddOperatingSteps(new OperatingSteps(OperatType.Trans, targetItem, target.Position, target.Rotation));
    }

    public void MouseDrag() => dragging = true;
    public void MouseUp() => dragging = false;

    public void SetDragState(bool state)
    {
        dragging = state;
        if (state) lastMouse = Input.MousePosition;
    }

    protected override void Update()
    {
        DragTarget();
        ChangScale();
    }

    public void DragTarget()
    {
        if (target is not { IsAlive: true }) return;
        if (dragging && targetItem is not null && Camera.Main is { } cam)
        {
            var mouse = Input.MousePosition;
            var manager = OstSceneEditorManager.Instance;
            if (targetItem.isAdsorbing && manager is not null &&
                Vector2.Distance(new Vector2(mouse.X, mouse.Y), manager.AdsorbBeginVec) <= SnapHoldPixels)
            {
                Transform.Position = target.Position;
                return;
            }
            targetScreen = cam.WorldToScreenPoint(target.Position);
            currentMouse = new Vector3(mouse.X, mouse.Y, targetScreen.Z);
            grabOffset = target.Position - cam.ScreenToWorldPoint(new Vector3(lastMouse.X, lastMouse.Y, targetScreen.Z));
            dragWorld = cam.ScreenToWorldPoint(currentMouse) + grabOffset;
            newPosition = target.Position;
            switch (myDirection)
            {
                case axisPostion.x_dir: newPosition.X = dragWorld.X; break;
                case axisPostion.y_dir: newPosition.Y = dragWorld.Y; break;
                case axisPostion.z_dir: newPosition.Z = dragWorld.Z; break;
            }
            targetItem.ChangePosition(newPosition);
            targetItem.ChangeOutlineColor();
            ArchitectureUIManage.Instance.RefRightUI();
            lastMouse = mouse;
        }
        Transform.Position = target.Position;
    }

    public void ChangScale()
    {
        if (Camera.Main is not { } cam) return;
        var d = Vector3.Distance(cam.Transform.Position, Transform.Position) * scaleFactor;
        handleScale = new Vector3(d);
        Transform.LocalScale = handleScale;
    }
}

/// <summary>One arrow of the position handles; a press, drag and release over its collider drive the handle set.</summary>
public sealed class XYZHandles : MonoBehaviour
{
    public axisPostion myDirection;

    private PositionHandles? Handles => GetComponentInParent<PositionHandles>() ?? PositionHandles.Current;

    protected override void OnMouseDown()
    {
        if (Handles is not { } h) return;
        h.MouseDown();
        h.myDirection = myDirection;
    }

    protected override void OnMouseDrag() => Handles?.MouseDrag();
    protected override void OnMouseUp() => Handles?.MouseUp();
}

/// <summary>The ring that turns the selected piece (the turn itself is the rotation state's); it follows the piece.</summary>
public sealed class RotationHandles : MonoBehaviour
{
    public float handleScaleFactor = 0.15f;
    public Vector3 handleScale;

    protected override void Update()
    {
        if (FSMSystem.Instance.pitchObject is not { IsAlive: true } piece || Transform.Parent is not { } parent) return;
        parent.Position = piece.Transform.Position;
        if (Camera.Main is not { } cam) return;
        var d = Vector3.Distance(cam.Transform.Position, parent.Position) * handleScaleFactor;
        handleScale = new Vector3(d);
        parent.LocalScale = handleScale;
    }
}
