using System.Numerics;
using Tarn.Engine;

/// <summary>
/// The editor's free camera rig: W/A/S/D/Q/E fly, the wheel zooms along the view, the right button looks around,
/// LeftAlt with the left button orbits, the middle button pans, LeftShift doubles the speed; five fixed views and a
/// projection switch; and the editor's keys: Ctrl+Z undoes, Space flies to the selection, the arrows clone it.
/// </summary>
public sealed class Tourcamera : Vosk.Singleton<Tourcamera>
{
    public GameObject? topGround;
    public Transform? tourCamera;
    public float moveSpeed = 5f;
    public float rotateSpeed = 250f;
    public float scrollWheelSpeed = 6f;
    public float shiftRate = 2f;
    public bool altOrbit;
    public Vector3 upViewOffset = new(0, 12, 0);
    public Vector3 forwardViewOffset = new(0, 0, 12);
    public Vector3 rearViewOffset = new(0, 0, -12);
    public Vector3 leftViewOffset = new(-12, 0, 0);
    public Vector3 rightViewOffset = new(12, 0, 0);
    public Vector3 moveDirection;
    public Vector3 forwardMove, backMove, leftMove, rightMove, upMove, downMove;

    private static readonly Vector3 s_lookPoint = new(0, 0.5f, 0);
    private Tween? _flyTween;

    private Transform Rig => tourCamera ??= Transform;

    protected override void Update()
    {
        var rig = Rig;
        GetDirection();
        var step = moveDirection * moveSpeed * Time.DeltaTime;
        rig.Position += step;
        if (topGround is { IsAlive: true } g) g.Transform.Position += step;
    }

    /// <summary>
    /// True while a text field has the keyboard: the fly, undo, fly-to and clone keys then belong to the typing.
    /// Mouse gestures and the Shift speed pair stay live.
    /// </summary>
    public static bool TypingInField()
    {
        var selected = EventSystem.Current?.CurrentSelectedGameObject;
        return selected is { IsAlive: true } && selected.GetComponent<InputField>() is { IsFocused: true };
    }

    public void GetDirection()
    {
        var rig = Rig;
        var dt = Time.DeltaTime;
        var typing = TypingInField();
        if (Input.GetKeyDown(KeyCode.LeftShift)) moveSpeed *= shiftRate;
        if (Input.GetKeyUp(KeyCode.LeftShift)) moveSpeed /= shiftRate;

        forwardMove = backMove = leftMove = rightMove = upMove = downMove = Vector3.Zero;
        if (!typing)
        {
            if (Input.GetKey(KeyCode.W)) forwardMove = rig.Forward;
            if (Input.GetKey(KeyCode.S)) backMove = -rig.Forward;
            if (Input.GetKey(KeyCode.A)) leftMove = -rig.Right;
            if (Input.GetKey(KeyCode.D)) rightMove = rig.Right;
            if (Input.GetKey(KeyCode.E)) upMove = Vector3.UnitY;
            if (Input.GetKey(KeyCode.Q)) downMove = -Vector3.UnitY;
        }
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel < 0) backMove = -rig.Forward * scrollWheelSpeed;
        else if (wheel > 0) forwardMove = rig.Forward * scrollWheelSpeed;
        moveDirection = forwardMove + backMove + leftMove + rightMove + upMove + downMove;

        if (Input.GetMouseButton(1))
        {
            var yaw = Input.GetAxis("Mouse X") * rotateSpeed * dt;
            rig.RotateAround(rig.Position, Vector3.UnitY, yaw);
            var pitch = -(Input.GetAxis("Mouse Y") * rotateSpeed * dt);
            var right = rig.Right;
            rig.RotateAround(rig.Position, right, pitch);
            moveDirection = V3RotateAround(V3RotateAround(moveDirection, Vector3.UnitY, yaw), right, pitch);
        }

        if (Input.GetKey(KeyCode.LeftAlt))
        {
            altOrbit = true;
            if (Input.GetMouseButton(0) && Camera.Main is { } cam)
            {
                var centre = new Vector3(ScreenSize.Width / 2, ScreenSize.Height / 2, 0);
                if (Physics.Raycast(cam.ScreenPointToRay(centre), out var hit))
                {
                    var pivot = FSMSystem.Instance.pitchObject is { IsAlive: true } p ? p.Transform.Position : hit.Point;
                    rig.RotateAround(pivot, Vector3.UnitY, Input.GetAxis("Mouse X") * rotateSpeed * dt);
                }
            }
        }
        else altOrbit = false;

        if (Input.GetMouseButton(2) && !altOrbit)
        {
            var mx = Input.GetAxis("Mouse X");
            var my = Input.GetAxis("Mouse Y");
            if (mx > 0) leftMove = -rig.Right;
            else if (mx < 0) rightMove = rig.Right;
            if (my > 0) upMove = -rig.Up;
            else if (my < 0) downMove = rig.Up;
            moveDirection = forwardMove + backMove + leftMove + rightMove + upMove + downMove;
        }

        if (typing) return;
        var manager = OstSceneEditorManager.Instance;
        if (Input.GetKey(KeyCode.LeftControl) && Input.GetKeyDown(KeyCode.Z)) manager?.RecoverOperatingSteps();

        var selected = FSMSystem.Instance.PitchItem;
        if (selected is null) return;
        if (Input.GetKeyDown(KeyCode.Space))
        {
            _flyTween?.Kill();
            var to = selected.Transform.Position - rig.Forward * 10f;
            _flyTween = Transform.DOMove(to, 0.5f);
        }
        if (manager is null) return;
        if (Input.GetKeyDown(KeyCode.UpArrow)) manager.CloneItem(0, selected);
        if (Input.GetKeyDown(KeyCode.DownArrow)) manager.CloneItem(1, selected);
        if (Input.GetKeyDown(KeyCode.LeftArrow)) manager.CloneItem(2, selected);
        if (Input.GetKeyDown(KeyCode.RightArrow)) manager.CloneItem(3, selected);
    }

    /// <summary>Puts the camera for one of the five views, around the plot centre or around the selected piece.</summary>
    public void cameraLook(string? name)
    {
        var rig = Rig;
        Vector3? offset = name switch
        {
            "upViewButton" => upViewOffset,
            "forwardViewButton" => forwardViewOffset,
            "rearViewButton" => rearViewOffset,
            "leftViewButton" => leftViewOffset,
            "rightViewButton" => rightViewOffset,
            _ => null,
        };
        if (FSMSystem.Instance.pitchObject is { IsAlive: true } piece)
        {
            if (offset is not { } o) return;
            rig.Position = piece.Transform.Position + o;
            LookAt(rig, piece.Transform.Position);
            return;
        }
        if (offset is { } off) rig.Position = off + s_lookPoint;
        LookAt(rig, s_lookPoint);
    }

    // Straight down has no usable world up; the plot's forward then serves as the picture's up.
    private static void LookAt(Transform t, Vector3 point)
    {
        var dir = point - t.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        var up = MathF.Abs(Vector3.Normalize(dir).Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        t.LookAt(point, up);
    }

    /// <summary>Switches between perspective and orthographic projection.</summary>
    public void Camera2dTo3D()
    {
        var main = Camera.Main;
        if (main is not null) main.Orthographic = !main.Orthographic;
        // The rig's own camera is flipped too, unless it is the main camera itself (which would undo the switch).
        if (Rig.ChildCount > 0 && Rig.GetChild(0).GetComponent<Camera>() is { } child && child != main) child.Orthographic = !child.Orthographic;
    }

    public static Vector3 V3RotateAround(Vector3 v, Vector3 axis, float angle) =>
        Vector3.Transform(v, VectorMath.AngleAxis(angle, axis));
}
