using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// The orbit camera that follows what the player controls: the main camera on a sphere round the role's pivot
/// "Point", angles and distance eased, pulled in front of scenery that stands between the pivot and the camera.
/// </summary>
public sealed class CCameraFollow : MonoBehaviour
{
    public float Vec3Length = 2f;
    public Vector3 Vec3Dir;
    public float xAxisAngle = -1.5707964f;
    public float nextXAxisAngle = -1.5707964f;
    public float yAxisAngle = 0.17453294f;
    public float nextYAxisAngle = 0.17453294f;
    public float yAxisMin;
    public float yAxisMax;
    public int layerMask = LayerMask.Everything;
    public Collider[] ignoreList = [];
    public int[] ignoreListLayers = [];
    public float minimumDistanceFromObstacles = 0.1f;
    public float smoothingFactor = 25f;

    public ControlManage? controlManage;
    public int ignoreLayer;
    public float currentDistance;
    public Transform? followPivot;

    /// <summary>Height of the pivot above the role's origin when the role has no "Point".</summary>
    private const float DefaultPivotHeight = 1.5f;

    protected override void Awake()
    {
        yAxisMin = -0.5235988f;
        yAxisMax = 1.2217306f;
        controlManage = GetComponent<ControlManage>();
        ignoreLayer = LayerMask.NameToLayer("Ignore Raycast");
    }

    protected override void Start()
    {
        Vec3Length = 2f;
        currentDistance = 2f;
        PlayerInitSetting();
    }

    private static MovementSystemController? Ctr => ControlManage.instance?.movementSystemCtr;

    private static bool Ready(out GameObject role)
    {
        role = null!;
        var m = Ctr?.currentMovement;
        if (m?.playerCamere is not { IsAlive: true } || m.playerPrafeb is not { IsAlive: true } r) return false;
        role = r;
        return true;
    }

    /// <summary>Prepares for the current role: its rotation frozen, its collider kept out of the obstacle test.</summary>
    public void PlayerInitSetting()
    {
        if (!Ready(out var role)) return;
        if (role.GetComponent<Rigidbody>() is { } rig) rig.FreezeRotation = true;
        ignoreList = role.GetComponent<Collider>() is { } c ? [c] : [];
        ignoreListLayers = new int[ignoreList.Length];
        ignoreLayer = LayerMask.NameToLayer("Ignore Raycast");
        if ((layerMask & (1 << ignoreLayer)) != 0) layerMask &= ~(1 << ignoreLayer);
        followPivot = null;
        CameraFollow();
    }

    public void Yaw(float amount)
    {
        if (!Ready(out _)) return;
        nextXAxisAngle = xAxisAngle + amount * -12f * Player.CameraSpeedValue;
    }

    public void Pitch(float amount)
    {
        if (!Ready(out _)) return;
        nextYAxisAngle = Math.Clamp(yAxisAngle + amount * -12f * Player.CameraSpeedValue, yAxisMin, yAxisMax);
    }

    private Vector3 PivotPosition(GameObject role) =>
        followPivot is { IsAlive: true } p ? p.Position : role.Transform.Position + role.Transform.Up * DefaultPivotHeight;

    /// <summary>
    /// The distance the camera may keep: the wanted distance, or less when scenery blocks the line from the pivot to
    /// where the camera will stand.
    /// </summary>
    public float GetCameraDistance()
    {
        var role = Ctr?.currentMovement?.playerPrafeb;
        var origin = role is { IsAlive: true } r ? PivotPosition(r) : Vector3.Zero;
        return DistanceFrom(origin);
    }

    private float DistanceFrom(Vector3 origin)
    {
        float x = xAxisAngle, y = yAxisAngle;
        // The ray goes where the placement puts the camera, so a wall that hides the pivot is the one it finds.
        Vec3Dir = Vec3Length * Offset(x, y);
        float length = Vec3Dir.Length();
        if (!Physics.Raycast(origin, Vec3Dir, out var hit, length + minimumDistanceFromObstacles, layerMask, QueryTriggerInteraction.Ignore))
            return length;
        float h = hit.Distance;
        return h - 5 * minimumDistanceFromObstacles < 0 ? h + 0.3f : h - minimumDistanceFromObstacles;
    }

    private static Vector3 Offset(float x, float y) =>
        new(MathF.Cos(y) * MathF.Cos(x), MathF.Sin(y), MathF.Cos(y) * MathF.Sin(x));

    public void GetDirVec3() => Vec3Dir = currentDistance * Offset(xAxisAngle, yAxisAngle);

    /// <summary>Places the camera after the frame.</summary>
    public void CameraFollow()
    {
        var m = Ctr?.currentMovement;
        if (m is null) return;
        m.playerCamere = Camera.Main?.GameObject;
        var camera = m.playerCamere;
        var role = m.playerPrafeb;
        if (camera is not { IsAlive: true } || role is not { IsAlive: true }) return;

        if (ignoreListLayers.Length != ignoreList.Length) ignoreListLayers = new int[ignoreList.Length];
        for (int i = 0; i < ignoreList.Length; i++)
        {
            if (ignoreList[i] is not { IsAlive: true } c) continue;
            ignoreListLayers[i] = c.GameObject.Layer;
            c.GameObject.Layer = ignoreLayer;
        }
        if (followPivot is not { IsAlive: true }) followPivot = FindDeep(role.Transform, "Point");
        var pivot = PivotPosition(role);
        float dt = Time.DeltaTime;
        // The angles ease first, so the obstacle ray runs along the line the camera is then placed on.
        yAxisAngle = Mathf.Lerp(yAxisAngle, nextYAxisAngle, dt * 15f);
        xAxisAngle = Mathf.Lerp(xAxisAngle, nextXAxisAngle, dt * 15f);
        float distance;
        try { distance = DistanceFrom(pivot); }
        finally
        {
            for (int i = 0; i < ignoreList.Length; i++)
                if (ignoreList[i] is { IsAlive: true } c) c.GameObject.Layer = ignoreListLayers[i];
        }

        currentDistance = Mathf.Lerp(currentDistance, distance, dt * smoothingFactor);

        var t = camera.Transform;
        t.Position = pivot + Offset(xAxisAngle, yAxisAngle) * currentDistance;
        t.LookAt(pivot);
    }

    private static Transform? FindDeep(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.GameObject.Name == name) return child;
            if (FindDeep(child, name) is { } found) return found;
        }
        return null;
    }
}
