using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarn.Engine;

/// <summary>One physics shape of a collider, posed in the collider's own frame with its scale already applied.</summary>
internal readonly record struct ShapePart(RigidBodyShape Shape, Vector3 Offset, Quaternion Rotation);

/// <summary>Base of the shapes physics collides and queries. The physics world owns the simulation.</summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;

    /// <summary>The physics world's record of this collider while it takes part in the simulation.</summary>
    internal ColliderEntry? Entry;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAlive || GameObject is not { IsPrototype: false, ActiveInHierarchy: true }) return;
            // Kept in step with the lifecycle's flag so a later deactivate or destroy sees the real state.
            if (value && !EnabledCalled) { EnabledCalled = true; OnComponentEnable(); }
            else if (!value && EnabledCalled) { EnabledCalled = false; OnComponentDisable(); }
        }
    }

    internal override bool LifecycleEnabled => _enabled;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; OnShapeChanged(); } }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Entry?.Rigidbody ?? (IsAlive ? GetComponentInParent<Rigidbody>() : null);

    /// <summary>World-space box around the collider; empty at the object's position while it is not simulated.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Entry is null && EnabledCalled) EngineContext.Current.TryService<PhysicsWorld>()?.SyncPending();
            if (Entry is null || Entry.Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = Entry.Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Entry.Shapes.Count; i++)
            {
                var other = Entry.Shapes[i].WorldBoundingBox;
                box = JBoundingBox.CreateMerged(box, other);
            }
            return box.ToBounds();
        }
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var world = EngineContext.Current.TryService<PhysicsWorld>();
        if (world is null || Entry is null) return false;
        world.SyncPending();
        return world.RaycastCollider(this, ray, maxDistance, out hit);
    }

    /// <summary>The shapes of this collider at the given world scale.</summary>
    internal abstract IEnumerable<ShapePart> BuildShapes(Vector3 scale);

    /// <summary>Mesh-like colliders keep a static body of their own even under a rigid body.</summary>
    internal virtual bool AlwaysStatic => false;

    protected internal override void OnComponentEnable() => PhysicsWorld.Of(EngineContext.Current).AddCollider(this);

    protected internal override void OnComponentDisable() => EngineContext.Current.TryService<PhysicsWorld>()?.RemoveCollider(this);

    /// <summary>Called when a shape setting changes so the physics world can rebuild the body.</summary>
    protected virtual void OnShapeChanged()
    {
        if (Entry is not null) EngineContext.Current.TryService<PhysicsWorld>()?.MarkDirty(this);
    }

    private protected static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; OnShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; OnShapeChanged(); } }

    internal override IEnumerable<ShapePart> BuildShapes(Vector3 scale)
    {
        var s = _size * scale;
        yield return new ShapePart(new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z)), _center * scale, Quaternion.Identity);
    }
}

public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; OnShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; OnShapeChanged(); } }

    internal override IEnumerable<ShapePart> BuildShapes(Vector3 scale)
    {
        var a = JitterMath.Abs(scale);
        yield return new ShapePart(new SphereShape(Positive(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)))), _center * scale, Quaternion.Identity);
    }
}

/// <summary>A capsule along local X (0), Y (1) or Z (2); height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; OnShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; OnShapeChanged(); } }
    public float Height { get => _height; set { _height = value; OnShapeChanged(); } }
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); OnShapeChanged(); } }

    internal override IEnumerable<ShapePart> BuildShapes(Vector3 scale)
    {
        var a = JitterMath.Abs(scale);
        var (axis, r1, r2) = _direction switch { 0 => (a.X, a.Y, a.Z), 2 => (a.Z, a.X, a.Y), _ => (a.Y, a.X, a.Z) };
        var radius = Positive(_radius * MathF.Max(r1, r2));
        var length = MathF.Max(0f, _height * axis - 2f * radius);
        // The library's capsule runs along Y; turn it onto the chosen axis.
        var rot = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        yield return new ShapePart(new CapsuleShape(radius, length), _center * scale, rot);
    }
}

/// <summary>Triangles of a mesh; the mesh of a mesh filter on the same object when none is set.</summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private bool _convex;

    public Mesh? SharedMesh { get => _sharedMesh; set { _sharedMesh = value; OnShapeChanged(); } }
    /// <summary>Kept for templates; the triangles are always used as they are.</summary>
    public bool Convex { get => _convex; set => _convex = value; }

    internal override bool AlwaysStatic => true;

    protected internal override void OnComponentEnable()
    {
        _sharedMesh ??= GetComponent<MeshFilter>()?.SharedMesh;
        base.OnComponentEnable();
    }

    internal override IEnumerable<ShapePart> BuildShapes(Vector3 scale)
    {
        var mesh = _sharedMesh;
        if (mesh is null || mesh.VertexCount == 0) return [];
        var verts = mesh.Vertices.Select(v => (v * scale).ToJ()).ToArray();
        var indices = mesh.AllIndices().ToArray();
        // Engine meshes wind clockwise seen from the front; the physics library expects the opposite.
        var flip = (scale.X * scale.Y * scale.Z) >= 0;
        if (flip) for (int i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        return TriangleShapes(verts, indices);
    }

    internal static IEnumerable<ShapePart> TriangleShapes(JVector[] verts, int[] indices)
    {
        if (indices.Length < 3) return [];
        var tm = new TriangleMesh(verts, indices.AsSpan(0, indices.Length - indices.Length % 3), true);
        return TriangleShape.CreateAllShapes(tm).Select(s => new ShapePart(s, Vector3.Zero, Quaternion.Identity)).ToList();
    }
}

/// <summary>
/// A grid of heights over Width × Depth from the object's origin: Heights[z * SamplesX + x] in local units,
/// sample x at x / (SamplesX − 1) × Width.
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    [SerializeField] private int _samplesX = 2;
    [SerializeField] private int _samplesZ = 2;
    [SerializeField] private float _width = 10f;
    [SerializeField] private float _depth = 10f;
    [SerializeField] private float[] _heights = new float[4];

    public int SamplesX => _samplesX;
    public int SamplesZ => _samplesZ;
    public float Width => _width;
    public float Depth => _depth;
    public IReadOnlyList<float> Heights => _heights;

    internal override bool AlwaysStatic => true;

    /// <summary>Replaces the grid: <paramref name="heights"/>[z, x].</summary>
    public void SetHeights(float[,] heights, float width, float depth)
    {
        int rz = heights.GetLength(0), rx = heights.GetLength(1);
        if (rx < 2 || rz < 2) throw new ArgumentException("A height field needs at least 2 × 2 samples");
        var flat = new float[rx * rz];
        for (int z = 0; z < rz; z++) for (int x = 0; x < rx; x++) flat[z * rx + x] = heights[z, x];
        _samplesX = rx; _samplesZ = rz; _width = width; _depth = depth; _heights = flat;
        OnShapeChanged();
    }

    /// <summary>Height of the surface in local units under a local (x, z), bilinear between samples; 0 outside.</summary>
    public float SampleHeight(float x, float z)
    {
        if (!Valid || x < 0 || z < 0 || x > _width || z > _depth) return 0f;
        float fx = x / _width * (_samplesX - 1), fz = z / _depth * (_samplesZ - 1);
        int ix = Math.Min((int)fx, _samplesX - 2), iz = Math.Min((int)fz, _samplesZ - 2);
        float tx = fx - ix, tz = fz - iz;
        float h00 = H(ix, iz), h10 = H(ix + 1, iz), h01 = H(ix, iz + 1), h11 = H(ix + 1, iz + 1);
        // The cell is split along its (0,0)-(1,1) diagonal, as the triangles are.
        return tx >= tz
            ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
            : h00 + (h11 - h01) * tx + (h01 - h00) * tz;
    }

    private bool Valid => _samplesX >= 2 && _samplesZ >= 2 && _heights.Length >= _samplesX * _samplesZ;
    private float H(int x, int z) => _heights[z * _samplesX + x];

    internal override IEnumerable<ShapePart> BuildShapes(Vector3 scale)
    {
        if (!Valid) return [];
        var verts = new JVector[_samplesX * _samplesZ];
        for (int z = 0; z < _samplesZ; z++)
            for (int x = 0; x < _samplesX; x++)
                verts[z * _samplesX + x] = (new Vector3(x / (float)(_samplesX - 1) * _width, H(x, z), z / (float)(_samplesZ - 1) * _depth) * scale).ToJ();
        var idx = new List<int>((_samplesX - 1) * (_samplesZ - 1) * 6);
        for (int z = 0; z < _samplesZ - 1; z++)
            for (int x = 0; x < _samplesX - 1; x++)
            {
                int a = z * _samplesX + x, b = a + 1, c = a + _samplesX, d = c + 1;
                // Counter-clockwise seen from above, the library's front face.
                idx.AddRange([a, c, d, a, d, b]);
            }
        return MeshCollider.TriangleShapes(verts, idx.ToArray());
    }
}

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a collision callback receives: the other collider, contact points, relative velocity.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.Entry?.Rigidbody;
    /// <summary>Velocity of the other body relative to this one, taken before the step resolved the contact.</summary>
    public Vector3 RelativeVelocity { get; init; }
    public IReadOnlyList<ContactPoint> Contacts { get; init; } = [];
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int i) => Contacts[i];
    public Vector3 Impulse { get; init; }
}
