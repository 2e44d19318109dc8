using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Walks its object to a destination around static obstacles, on the ground of the navigation grid baked from
/// the scene's static colliders. The grid is rebaked when static colliders change.
/// </summary>
public sealed class NavMeshAgent : MonoBehaviour
{
    [SerializeField] private float _speed = 3.5f;
    [SerializeField] private float _angularSpeed = 120f;
    [SerializeField] private float _stoppingDistance;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private float _baseOffset;
    [SerializeField] private bool _updateRotation = true;
    private List<Vector3>? _corners;
    private int _next;
    private Vector3 _destination;

    public float Speed { get => _speed; set => _speed = MathF.Max(0f, value); }
    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = MathF.Max(0f, value); }
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = MathF.Max(0f, value); }
    public float Radius { get => _radius; set => _radius = MathF.Max(0.01f, value); }
    public float Height { get => _height; set => _height = MathF.Max(0.01f, value); }
    /// <summary>Height of the object's origin above the ground it walks on.</summary>
    public float BaseOffset { get => _baseOffset; set => _baseOffset = value; }
    public bool UpdateRotation { get => _updateRotation; set => _updateRotation = value; }
    public bool IsStopped { get; set; }
    public bool HasPath => _corners is not null;
    public bool PathPending => false;
    public Vector3 Velocity { get; private set; }
    /// <summary>The corners still ahead, ending at the destination.</summary>
    public IReadOnlyList<Vector3> Corners => _corners is null ? [] : _corners.Skip(_next).ToList();

    public Vector3 Destination
    {
        get => _corners is null ? Transform.Position : _destination;
        set => SetDestination(value);
    }

    /// <summary>Length over the ground of the path still ahead; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_corners is null) return 0f;
            var d = 0f;
            var p = Flat(Feet);
            for (int i = _next; i < _corners.Count; i++) { var c = Flat(_corners[i]); d += Vector2.Distance(p, c); p = c; }
            return d;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private Vector3 Feet => Transform.Position - new Vector3(0, _baseOffset, 0);

    /// <summary>Plans a path to the walkable point nearest <paramref name="target"/>; false when none is reachable.</summary>
    public bool SetDestination(Vector3 target)
    {
        var grid = Navigation.GridFor(EngineContext.Current, _radius, _height, Feet, target);
        var path = grid?.FindPath(Feet, target);
        if (path is null) { ResetPath(); return false; }
        _corners = path;
        _next = 0;
        _destination = path[^1];
        return true;
    }

    public void ResetPath() { _corners = null; _next = 0; Velocity = Vector3.Zero; }

    /// <summary>Puts the agent at a point at once, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        Transform.Position = position;
        return true;
    }

    protected internal override void Update()
    {
        if (_corners is null || IsStopped) { Velocity = Vector3.Zero; return; }
        var dt = Time.DeltaTime;
        var remaining = RemainingDistance;
        if (remaining <= MathF.Max(_stoppingDistance, 1e-3f)) { Arrive(); return; }
        // Never walk past the point the stopping distance leaves short of the end.
        var step = MathF.Min(_speed * dt, remaining - _stoppingDistance);
        var start = Feet;
        var pos = Flat(start);
        // Walk over the ground plane; the height comes from the ground under each new point.
        while (step > 0f && _next < _corners.Count)
        {
            var to = Flat(_corners[_next]) - pos;
            var dist = to.Length();
            if (dist <= step) { pos = Flat(_corners[_next]); step -= dist; _next++; continue; }
            pos += to / dist * step;
            step = 0f;
        }
        var pathY = _next < _corners.Count ? _corners[_next].Y : _corners[^1].Y;
        var at = new Vector3(pos.X, pathY, pos.Y);
        at.Y = GroundUnder(at, pathY);
        Velocity = dt > 0f ? (at - start) / dt : Vector3.Zero;
        Transform.Position = at + new Vector3(0, _baseOffset, 0);
        Face(Velocity, dt);
        if (_next >= _corners.Count || RemainingDistance <= _stoppingDistance + 1e-4f) Arrive();
    }

    /// <summary>
    /// Height of the highest static ground below head height at a point (the path only knows heights at its corners).
    /// </summary>
    private float GroundUnder(Vector3 p, float fallback)
    {
        var world = PhysicsWorld.Of(EngineContext.Current);
        var top = MathF.Max(p.Y, Transform.Position.Y - _baseOffset) + _height;
        return world.RaycastStatic(new Vector3(p.X, top, p.Z), -Vector3.UnitY, _height * 2f + NavigationGrid.StepHeight, LayerMask.DefaultRaycastLayers, out var hit)
            ? hit.Point.Y : fallback;
    }

    private void Arrive() { _corners = null; _next = 0; Velocity = Vector3.Zero; }

    private void Face(Vector3 velocity, float dt)
    {
        var flat = new Vector3(velocity.X, 0, velocity.Z);
        if (!_updateRotation || flat.LengthSquared() < 1e-8f) return;
        var want = VectorMath.LookRotation(flat);
        var angle = VectorMath.Angle(Transform.Rotation, want);
        var max = _angularSpeed * dt;
        Transform.Rotation = angle <= max ? want : Quaternion.Slerp(Transform.Rotation, want, max / angle);
    }
}

/// <summary>
/// The baked grids of a context, one per agent size, rebaked when static colliders change. A grid covers the
/// ground around the walk asked for (with room for detours), so a large world costs only the part in use.
/// </summary>
public static class Navigation
{
    /// <summary>Room around the start and goal for detours: at least this, or half the distance between them.</summary>
    public const float Margin = 12f;

    private sealed class Cache { public readonly Dictionary<(float, float), NavigationGrid?> Grids = new(); public int Version = -1; }

    public static NavigationGrid? GridFor(EngineContext ctx, float radius, float height, Vector3 from, Vector3 to)
    {
        var world = PhysicsWorld.Of(ctx);
        world.SyncPending();
        world.SyncTransforms();
        var cache = ctx.Service(_ => new Cache());
        if (cache.Version != world.StaticVersion) { cache.Grids.Clear(); cache.Version = world.StaticVersion; }
        if (cache.Grids.TryGetValue((radius, height), out var grid) && grid is not null && grid.Covers(from) && grid.Covers(to)) return grid;
        var pad = MathF.Max(Margin, 0.5f * Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)));
        var region = new Bounds();
        region.SetMinMax(Vector3.Min(from, to) - new Vector3(pad), Vector3.Max(from, to) + new Vector3(pad));
        cache.Grids[(radius, height)] = grid = NavigationGrid.Bake(radius, height, region: region);
        return grid;
    }
}
