/*
 * Decides what a scene tree query reaches, either by a camera's view or by a box around an object.
 * A tree calls GetDetectedCode while it descends and IsDetected on the bounds of the objects in
 * the leaves it reaches. UseCameraCulling tells the tree how to read the code: as the outcode of
 * one point for the camera detectors, as a bit mask of child nodes for the box detectors. The Ex
 * variants compare the position with the one stored by the previous UpdateExtension and keep the
 * resulting widening until the next call.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>Base of the detector components: a volume at the component's position.</summary>
public abstract class SceneDetectorBase : MonoBehaviour, IDetector
{
    public virtual Vector3 Position => Transform.Position;
    public abstract bool UseCameraCulling { get; }
    public abstract bool IsDetected(Bounds bounds);
    public abstract int GetDetectedCode(float x, float y, float z, bool ignoreY);
}

/// <summary>Detects what the camera on the same object can see.</summary>
public class SceneCameraDetector : SceneDetectorBase
{
    protected Camera? detectorCamera;

    private Matrix4x4 _cullingMatrix;
    private (int version, float fov, float near, float far, float aspect, bool ortho, float size) _matrixKey = (-1, 0, 0, 0, 0, false, 0);

    public Camera? DetectorCamera { get => detectorCamera; set => detectorCamera = value; }

    public override bool UseCameraCulling => true;

    protected override void Start() => detectorCamera ??= GetComponent<Camera>();

    public override bool IsDetected(Bounds bounds) =>
        detectorCamera is { IsAlive: true } && BoundsEx.IsBoundsInMatrix(bounds, CullingMatrix());

    /// <summary>
    /// The height is used whatever ignoreY says. Without a live camera the result is 0, which
    /// CameraLattice reads as a point inside the view, so it is IsDetected that turns the objects
    /// away.
    /// </summary>
    public override int GetDetectedCode(float x, float y, float z, bool ignoreY) =>
        detectorCamera is { IsAlive: true } ? CalculateCullCode(new Vector4(x, y, z, 1f), CullingMatrix()) : 0;

    public virtual int CalculateCullCode(Vector4 point, Matrix4x4 matrix) => MatrixEx.ComputeOutCode(point, matrix);

    /// <summary>The camera's world-to-clip matrix, rebuilt only when its pose or projection changed (a query asks thousands of times).</summary>
    protected Matrix4x4 CullingMatrix()
    {
        var cam = detectorCamera!;
        // A further camera property that the matrix comes to depend on has to join this key, or a
        // change to it would leave the old matrix in use.
        var key = (cam.Transform.Version, cam.FieldOfView, cam.NearClipPlane, cam.FarClipPlane, cam.Aspect, cam.Orthographic, cam.OrthographicSize);
        if (key != _matrixKey)
        {
            _cullingMatrix = BoundsEx.CullingMatrix(cam);
            _matrixKey = key;
        }
        return _cullingMatrix;
    }
}

/// <summary>A camera detector that widens its view towards the side it moves to.</summary>
public sealed class SceneCameraExDetector : SceneCameraDetector
{
    [SerializeField] private float _horizontalExtDis;
    [SerializeField] private float _topExtDis;
    [SerializeField] private float _bottomExtDis;
    private Vector3 _lastPosition;
    private float _leftExt, _rightExt, _bottomExt, _topExt;

    public float HorizontalExtDis { get => _horizontalExtDis; set => _horizontalExtDis = value; }
    public float TopExtDis { get => _topExtDis; set => _topExtDis = value; }
    public float BottomExtDis { get => _bottomExtDis; set => _bottomExtDis = value; }
    public (float left, float right, float bottom, float top) Extension => (_leftExt, _rightExt, _bottomExt, _topExt);

    protected override void Start()
    {
        base.Start();
        _lastPosition = Transform.Position;
    }

    protected override void Update() => UpdateExtension();

    /// <summary>Sets the widening from the movement since the last call, seen from the current pose.</summary>
    public void UpdateExtension()
    {
        // The old position, seen in the present local space, lies opposite to the movement: after
        // an unscaled camera steps 2 to the right, v.X is about -2, so _rightExt becomes
        // _horizontalExtDis and _leftExt 0. A step straight ahead shows up in v.Z, which is not
        // read.
        var v = Vector3.Transform(_lastPosition, Transform.WorldToLocalMatrix);
        _lastPosition = Transform.Position;
        const float eps = float.Epsilon;
        _leftExt = v.X > eps ? -_horizontalExtDis : 0f;
        _rightExt = -v.X > eps ? _horizontalExtDis : 0f;
        _topExt = -v.Y > eps ? _topExtDis : 0f;
        _bottomExt = v.Y > eps ? -_bottomExtDis : 0f;
    }

    /// <summary>
    /// The widening is passed beside the matrix and not built into it, so the cached matrix stays
    /// valid while the extension changes.
    /// </summary>
    public override bool IsDetected(Bounds bounds) =>
        detectorCamera is { IsAlive: true } && BoundsEx.IsBoundsInMatrixEx(bounds, CullingMatrix(), _leftExt, _rightExt, _bottomExt, _topExt);

    public override int CalculateCullCode(Vector4 point, Matrix4x4 matrix) =>
        MatrixEx.ComputeOutCodeEx(point, matrix, _leftExt, _rightExt, _bottomExt, _topExt);
}

/// <summary>Detects what lies in a box around the object, such as the player's role.</summary>
public class SceneTransformDetector : SceneDetectorBase
{
    [SerializeField] protected Vector3 detectorSize = new(200, 5, 200);
    protected Bounds bounds;

    public Vector3 DetectorSize { get => detectorSize; set => detectorSize = value; }
    public Bounds DetectorBounds { get { RefreshBounds(); return bounds; } }

    public override bool UseCameraCulling => false;

    public virtual void RefreshBounds() => bounds = new Bounds(Position, detectorSize);

    public override bool IsDetected(Bounds b)
    {
        RefreshBounds();
        return b.Intersects(bounds);
    }

    /// <summary>
    /// Compares the box with the planes through the node centre (x, y, z) and sets bit i when the
    /// box reaches child i. The comparisons include equality, so a box that touches a plane selects
    /// both sides of it.
    /// </summary>
    public override int GetDetectedCode(float x, float y, float z, bool ignoreY)
    {
        RefreshBounds();
        var min = bounds.Min; var max = bounds.Max;
        if (ignoreY)
        {
            int code = 0;
            // The bits follow the quadtree's child index, 2 for high x plus 1 for high z. A box
            // from -100 to 100 on both axes and the centre (150, 0) give 3, which is children 0
            // and 1, the low-x half.
            if (x >= min.X && z >= min.Z) code |= 1;
            if (x >= min.X && z <= max.Z) code |= 2;
            if (x <= max.X && z >= min.Z) code |= 4;
            if (x <= max.X && z <= max.Z) code |= 8;
            return code;
        }
        int c8 = 0;
        for (int i = 0; i < 8; i++)
        {
            // The index is 4 for high x, 2 for high y and 1 for high z, as in the octree. A box of
            // 0..10 on each axis and the point (5, 20, 5) fail for high y, which leaves children
            // 0, 1, 4 and 5 and the code 51.
            bool xh = (i & 4) != 0, yh = (i & 2) != 0, zh = (i & 1) != 0;
            if (!(xh ? max.X >= x : min.X <= x)) continue;
            if (!(yh ? max.Y >= y : min.Y <= y)) continue;
            if (!(zh ? max.Z >= z : min.Z <= z)) continue;
            c8 |= 1 << i;
        }
        return c8;
    }
}

/// <summary>A box detector that reaches further on the side towards which its object moves.</summary>
public sealed class SceneTransformExDetector : SceneTransformDetector
{
    [SerializeField] private float _leftExtDis;
    [SerializeField] private float _rightExtDis;
    [SerializeField] private float _topExtDis;
    [SerializeField] private float _bottomExtDis;
    private Vector3 _lastPosition, _boundsOffset, _boundsGrowth;

    public float LeftExtDis { get => _leftExtDis; set => _leftExtDis = value; }
    public float RightExtDis { get => _rightExtDis; set => _rightExtDis = value; }
    public float TopExtDis { get => _topExtDis; set => _topExtDis = value; }
    public float BottomExtDis { get => _bottomExtDis; set => _bottomExtDis = value; }

    protected override void Start() => _lastPosition = Transform.Position;

    protected override void Update() => UpdateExtension();

    public void UpdateExtension()
    {
        var p = Transform.Position;
        float dx = p.X - _lastPosition.X, dz = p.Z - _lastPosition.Z;
        // The stored position moves on with each call, so a second call before the object moves
        // again finds no difference and sets the extension back to zero.
        _lastPosition = p;
        const float eps = float.Epsilon;
        float ex = dx < -eps ? -_leftExtDis : dx > eps ? _rightExtDis : 0f;
        float ez = dz < -eps ? -_bottomExtDis : dz > eps ? _topExtDis : 0f;
        // Half the reach as offset and all of it as growth keep the trailing face in place: a
        // width of 200 at x = 0 with ex = 40 gets centre 20 and width 240, so it spans -100 to
        // 140.
        _boundsOffset = new Vector3(ex / 2f, 0, ez / 2f);
        _boundsGrowth = new Vector3(MathF.Abs(ex), 0, MathF.Abs(ez));
    }

    public override void RefreshBounds() => bounds = new Bounds(Position + _boundsOffset, detectorSize + _boundsGrowth);
}
