using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Walkable cells over the static colliders of a context: a cell is walkable when a ray down finds gentle ground
/// and a box the size of the agent standing there touches no static collider. Paths are A* over the cells,
/// then shortened to the corners that line of sight needs.
/// </summary>
public sealed class NavigationGrid
{
    /// <summary>Cells at most per side; larger scenes get larger cells.</summary>
    public const int MaxCellsPerSide = 256;

    private readonly bool[] _walkable;
    private readonly float[] _ground;

    private NavigationGrid(Vector3 origin, float cell, int nx, int nz, int staticVersion, float radius, float height)
    {
        Origin = origin; CellSize = cell; CountX = nx; CountZ = nz; StaticVersion = staticVersion;
        AgentRadius = radius; AgentHeight = height;
        _walkable = new bool[nx * nz];
        _ground = new float[nx * nz];
    }

    public Vector3 Origin { get; }
    public float CellSize { get; }
    public int CountX { get; }
    public int CountZ { get; }
    public float AgentRadius { get; }
    public float AgentHeight { get; }
    internal int StaticVersion { get; }

    /// <summary>Steepest ground an agent walks on, in degrees.</summary>
    public const float MaxSlope = 45f;
    /// <summary>Height of ledges and bumps an agent steps over.</summary>
    public const float StepHeight = 0.4f;

    /// <summary>
    /// Bakes a grid over the static colliders of the current context, or over the part of them inside
    /// <paramref name="region"/> (horizontally); null when there are none there.
    /// </summary>
    public static NavigationGrid? Bake(float agentRadius = 0.5f, float agentHeight = 2f, float cellSize = 0.5f,
        int layerMask = LayerMask.DefaultRaycastLayers, Bounds? region = null)
    {
        var world = PhysicsWorld.Of(EngineContext.Current);
        if (!world.StaticBounds(out var b)) return null;
        if (region is { } r)
        {
            var min = Vector3.Max(b.Min, new Vector3(r.Min.X, b.Min.Y, r.Min.Z));
            var max = Vector3.Min(b.Max, new Vector3(r.Max.X, b.Max.Y, r.Max.Z));
            if (min.X >= max.X || min.Z >= max.Z) return null;
            b.SetMinMax(min, max);
        }
        var size = b.Size;
        var cell = MathF.Max(cellSize, MathF.Max(size.X, size.Z) / MaxCellsPerSide);
        int nx = Math.Max(1, (int)MathF.Ceiling(size.X / cell)), nz = Math.Max(1, (int)MathF.Ceiling(size.Z / cell));
        var grid = new NavigationGrid(new Vector3(b.Min.X, b.Min.Y, b.Min.Z), cell, nx, nz, world.StaticVersion, agentRadius, agentHeight);
        var top = b.Max.Y + 1f;
        var minUp = MathF.Cos(MaxSlope * Mathf.Deg2Rad);
        var bodyHalf = new Vector3(cell * 0.5f + agentRadius, (agentHeight - StepHeight) * 0.5f, cell * 0.5f + agentRadius);
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                var c = grid.CellCenter(x, z);
                var i = z * nx + x;
                if (!world.RaycastStatic(new Vector3(c.X, top, c.Z), -Vector3.UnitY, top - b.Min.Y + 1f, layerMask, out var hit) || hit.Normal.Y < minUp)
                    continue;
                grid._ground[i] = hit.Point.Y;
                var body = new Vector3(c.X, hit.Point.Y + StepHeight + bodyHalf.Y, c.Z);
                grid._walkable[i] = !world.CheckBoxStatic(body, bodyHalf, layerMask);
            }
        return grid;
    }

    /// <summary>Whether a world point lies over the grid.</summary>
    public bool Covers(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return InBounds(x, z);
    }

    public bool InBounds(int x, int z) => x >= 0 && z >= 0 && x < CountX && z < CountZ;
    public bool IsWalkable(int x, int z) => InBounds(x, z) && _walkable[z * CountX + x];
    public float GroundHeight(int x, int z) => InBounds(x, z) ? _ground[z * CountX + x] : Origin.Y;

    public Vector3 CellCenter(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, 0f, Origin.Z + (z + 0.5f) * CellSize);

    public (int x, int z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Z - Origin.Z) / CellSize));

    /// <summary>Ground height under a world point, from the cell it lies in.</summary>
    public float HeightAt(Vector3 p) { var (x, z) = CellOf(p); return GroundHeight(x, z); }

    /// <summary>The walkable cell nearest to a point, searching outwards ring by ring.</summary>
    public bool NearestWalkable(Vector3 p, out (int x, int z) cell, int maxRings = 32)
    {
        var (cx, cz) = CellOf(p);
        cx = Math.Clamp(cx, 0, CountX - 1); cz = Math.Clamp(cz, 0, CountZ - 1);
        cell = (cx, cz);
        if (IsWalkable(cx, cz)) return true;
        for (int r = 1; r <= maxRings; r++)
        {
            var best = float.MaxValue;
            var found = false;
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r || !IsWalkable(cx + dx, cz + dz)) continue;
                    var d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), Flat(CellCenter(cx + dx, cz + dz)));
                    if (d < best) { best = d; cell = (cx + dx, cz + dz); found = true; }
                }
            if (found) return true;
        }
        return false;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Corners of a path from <paramref name="from"/> to <paramref name="to"/> with ground heights; null when unreachable.</summary>
    public List<Vector3>? FindPath(Vector3 from, Vector3 to)
    {
        if (!NearestWalkable(from, out var start) || !NearestWalkable(to, out var goal)) return null;
        var cells = AStar(start, goal);
        if (cells is null) return null;
        var corners = new List<Vector3>();
        var anchor = 0;
        for (int i = 1; i < cells.Count; i++)
        {
            // Keep a corner only where the straight line from the last kept one would leave walkable cells.
            if (i + 1 < cells.Count && LineWalkable(cells[anchor], cells[i + 1])) continue;
            corners.Add(Point(cells[i]));
            anchor = i;
        }
        // End on the asked point itself when it lies in the goal cell.
        var end = CellOf(to) == goal ? new Vector3(to.X, GroundHeight(goal.x, goal.z), to.Z) : Point(goal);
        if (corners.Count == 0) corners.Add(end); else corners[^1] = end;
        return corners;
    }

    private Vector3 Point((int x, int z) c) { var p = CellCenter(c.x, c.z); p.Y = GroundHeight(c.x, c.z); return p; }

    /// <summary>Whether every cell the straight segment between two cell centres crosses is walkable.</summary>
    private bool LineWalkable((int x, int z) a, (int x, int z) b)
    {
        int steps = Math.Max(Math.Abs(b.x - a.x), Math.Abs(b.z - a.z)) * 3;
        for (int s = 1; s < steps; s++)
        {
            float t = s / (float)steps;
            float fx = a.x + 0.5f + (b.x - a.x) * t, fz = a.z + 0.5f + (b.z - a.z) * t;
            // Test the cells a body of the cell's width sweeps, not only the centre line.
            for (int k = 0; k < 4; k++)
            {
                int x = (int)MathF.Floor(fx + ((k & 1) == 0 ? -0.45f : 0.45f)), z = (int)MathF.Floor(fz + ((k & 2) == 0 ? -0.45f : 0.45f));
                if (!IsWalkable(x, z)) return false;
            }
        }
        return true;
    }

    private List<(int x, int z)>? AStar((int x, int z) start, (int x, int z) goal)
    {
        int n = CountX * CountZ;
        var g = new float[n];
        Array.Fill(g, float.MaxValue);
        var from = new int[n];
        var closed = new bool[n];
        var open = new PriorityQueue<int, float>();
        int s = start.z * CountX + start.x, e = goal.z * CountX + goal.x;
        g[s] = 0; from[s] = -1;
        open.Enqueue(s, H(start, goal));
        ReadOnlySpan<(int dx, int dz, float cost)> moves =
        [
            (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
            (1, 1, 1.41421356f), (1, -1, 1.41421356f), (-1, 1, 1.41421356f), (-1, -1, 1.41421356f),
        ];
        while (open.TryDequeue(out var cur, out _))
        {
            if (closed[cur]) continue;
            if (cur == e) break;
            closed[cur] = true;
            int cx = cur % CountX, cz = cur / CountX;
            foreach (var (dx, dz, cost) in moves)
            {
                int x = cx + dx, z = cz + dz;
                if (!IsWalkable(x, z)) continue;
                // No cutting across a blocked corner.
                if (dx != 0 && dz != 0 && (!IsWalkable(cx + dx, cz) || !IsWalkable(cx, cz + dz))) continue;
                int i = z * CountX + x;
                var ng = g[cur] + cost;
                if (closed[i] || ng >= g[i]) continue;
                g[i] = ng; from[i] = cur;
                open.Enqueue(i, ng + H((x, z), goal));
            }
        }
        if (g[e] == float.MaxValue) return null;
        var path = new List<(int, int)>();
        for (int c = e; c != -1; c = from[c]) path.Add((c % CountX, c / CountX));
        path.Reverse();
        return path;
    }

    /// <summary>Octile distance: exact for 8-way moves on an empty grid.</summary>
    private static float H((int x, int z) a, (int x, int z) b)
    {
        int dx = Math.Abs(a.x - b.x), dz = Math.Abs(a.z - b.z);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }
}
