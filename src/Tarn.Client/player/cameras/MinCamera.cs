using System.Globalization;
using System.Numerics;
using Tarn.Engine;

/// <summary>
/// The minimap panel: a top-down orthographic camera over the local avatar drawing layer 7 into a texture the
/// panel shows, and the avatar's coordinates under it.
/// </summary>
public sealed class MinCamera : MonoBehaviour
{
    public const string CameraName = "MinMapCamera";
    public const int MapLayerMask = 1 << 7;

    /// <summary>The minimap panel's object.</summary>
    public static GameObject? MinCameraObj;

    public Camera? minCamera;
    public RenderTexture? minMapTexture;
    public Text? PosText;
    public Vector3 minimapOffset = new(0, 50, 0);

    protected override void Start()
    {
        MinCameraObj = GameObject;
        Init();
        PosText = FindLabel();
    }

    private void Init()
    {
        minCamera = null;
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.Name == CameraName && root.GetComponent<Camera>() is { } c) minCamera = c;
        // The camera is kept across scene loads, so a later panel finds it among the persistent objects.
        if (minCamera is null && GameObject.Find(CameraName)?.GetComponent<Camera>() is { IsAlive: true } kept) minCamera = kept;

        if (minCamera is null)
        {
            minMapTexture ??= new RenderTexture(256, 256) { Name = "MinMapTexture" };
            var go = new GameObject(CameraName);
            DontDestroyOnLoad(go);
            go.Transform.Rotation = VectorMath.Euler(90, 0, 0);
            go.Transform.LocalScale = Vector3.One;
            minCamera = go.AddComponent<Camera>();
            minCamera.ClearFlags = CameraClearFlags.SolidColor;
            minCamera.BackgroundColor = new Color(0.16f, 0.22f, 0.28f, 1f);
            minCamera.CullingMask = MapLayerMask;
            minCamera.TargetTexture = minMapTexture;
            minCamera.Orthographic = true;
            minCamera.OrthographicSize = 20;
            minCamera.FarClipPlane = 500;
            Transform.Find("MapMask")?.GetComponent<Button>()?.OnClick.AddListener(DisplayBigMap);
        }
        else minMapTexture ??= minCamera.TargetTexture;
        if (Transform.Find("MapMask/RawImage")?.GetComponent<RawImage>() is { } picture) picture.Texture = minMapTexture;
    }

    private static Text? FindLabel() => MinCameraObj is { IsAlive: true } o ? o.Transform.Find("PosMask/PosText")?.GetComponent<Text>() : null;

    protected override void Update()
    {
        if (PosText is not { IsAlive: true }) PosText = FindLabel();
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return;
        var p = avatar.Transform.Position;
        if (minCamera is { IsAlive: true } cam) cam.Transform.Position = p + minimapOffset;
        if (PosText is not null)
            PosText.Value = "X:" + p.X.ToString("f1", CultureInfo.InvariantCulture) + "   Y:" + p.Z.ToString("f1", CultureInfo.InvariantCulture);
    }

    /// <summary>The big map, in the scene "Main" only: the fixed panels go and the big map panel opens.</summary>
    public void DisplayBigMap()
    {
        if (SceneManager.GetActiveScene().Name != "Main") return;
        GavKeshTool.Instance.SwitchFixationAllUI(false);
        Vosk.VoskKestTool.Instance.ShowUIPanel("MaxMinMap_Prefab_MinMapBG");
    }
}

/// <summary>Keeps its object high above its target, looking straight down.</summary>
public sealed class MyFollow : MonoBehaviour
{
    public float distanceAway = 5f;
    public float distanceUp = 2f;
    public float smooth = 3f;
    public Transform? followTarget;

    protected override void LateUpdate()
    {
        if (followTarget is { IsAlive: true } t)
        {
            Transform.Rotation = VectorMath.Euler(90, 0, 0);
            Transform.Position = new Vector3(t.Position.X, 80, t.Position.Z);
        }
        else if (PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } avatar) followTarget = avatar.Transform;
    }
}

/// <summary>Drags its object under the mouse with the left button and zooms the main camera with the wheel.</summary>
public sealed class MouseControlModel : MonoBehaviour
{
    public float yMinLimit = -90f;
    public float yMaxLimit = 90f;
    public float xSpeed = 100f;
    public float ySpeed = 50f;

    protected override void Update()
    {
        if (Camera.Main is not { } cam) return;
        if (Input.GetMouseButton(0))
        {
            var m = Input.MousePosition;
            Transform.Position = cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, 10));
            return;
        }
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (Input.GetMouseButton(1) || wheel == 0) return;
        if (wheel < 0)
        {
            if (cam.FieldOfView <= 100) cam.FieldOfView += 2;
            if (cam.OrthographicSize <= 20) cam.OrthographicSize += 0.5f;
        }
        else
        {
            if (cam.FieldOfView > 2) cam.FieldOfView -= 2;
            if (cam.OrthographicSize >= 1) cam.OrthographicSize -= 0.5f;
        }
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360) angle += 360;
        if (angle > 360) angle -= 360;
        return Math.Clamp(angle, min, max);
    }
}

/// <summary>Spins a shown model about its vertical axis while it is dragged, easing out after the drag.</summary>
public sealed class PlayerRotate : MonoBehaviour
{
    public float spinDragX;
    public float spinDragY;

    protected override void Update()
    {
        if (Input.GetMouseButton(0))
        {
            spinDragX = Input.GetAxis("Mouse X");
            spinDragY = Input.GetAxis("Mouse Y");
        }
        float dt = Time.DeltaTime;
        spinDragX = spinDragX > 0 ? MathF.Max(spinDragX - dt, 0) : MathF.Min(spinDragX + dt, 0);
        spinDragY = spinDragY > 0 ? MathF.Max(spinDragY - dt, 0) : MathF.Min(spinDragY + dt, 0);
        Transform.Rotate(Vector3.UnitY, -20 * spinDragX, Space.Self);
        Transform.Rotate(Vector3.UnitY, -20 * spinDragY, Space.Self);
    }
}
