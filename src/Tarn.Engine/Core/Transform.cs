/*
 * Keeps an object's local pose and its place in a parent/child tree, and derives the world pose
 * from the two on demand. Pose setters store the local value and mark the whole subtree stale;
 * reading a matrix rebuilds it, climbing through stale ancestors first. Hierarchy edits keep the
 * parent link, the parent's child list and the scene's list of roots in step, then notify derived
 * classes and the lifecycle. Searches walk the same links, down for children and up for parents.
 */
using System.Collections;
using System.Numerics;

namespace Tarn.Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of an object and its place in the hierarchy.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    [SerializeField] private Vector3 _localPosition;
    [SerializeField] private Quaternion _localRotation = Quaternion.Identity;
    [SerializeField] private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    /// <summary>
    /// True while _localToWorld no longer matches the pose. The inverse has its own flag, so it is
    /// computed only when somebody asks for WorldToLocalMatrix.
    /// </summary>
    private bool _worldDirty = true;
    private bool _inverseDirty = true;

    /// <summary>Bumped on any change of this transform or an ancestor; cheap change detection for caches.</summary>
    public int Version { get; private set; }

    /// <summary>Set on change; cleared by whoever reads it, as the game code expects.</summary>
    public bool HasChanged { get; set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    /// <summary>
    /// Enumerates a snapshot, so a loop body may reparent or reorder the children. The Children
    /// property exposes the live list instead.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- local pose ----

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }
    public Vector3 LocalEulerAngles { get => VectorMath.ToEuler(_localRotation); set => LocalRotation = VectorMath.Euler(value); }

    // ---- world pose ----

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // System.Numerics multiplies row vectors from the left, so the factors apply in
                // reading order: scale, rotate, then translate. With scale 2 and position (1,0,0),
                // the local point (1,0,0) lands at (3,0,0).
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _worldDirty = false;
                _inverseDirty = true;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Goes through the property first, because a rebuild there sets _inverseDirty, which
            // is tested next.
            var m = LocalToWorldMatrix;
            if (_inverseDirty)
            {
                // A scale of zero on an axis has no inverse. Identity replaces the unusable
                // result, so points then pass through unconverted.
                if (!Matrix4x4.Invert(m, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // Converts the world point into the parent's space, since only local values are stored.
        // Under an unrotated, unscaled parent at (5,0,0), setting (7,0,0) stores (2,0,0).
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // The right-hand factor applies first: the local rotation, then the parent's. It is built
        // from the quaternions rather than the matrix, so scale cannot distort it.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => VectorMath.ToEuler(Rotation); set => Rotation = VectorMath.Euler(value); }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotation between levels. Under a parent scaled
    /// (2,1,1), a child turned 90 degrees about Z still reports (2,1,1), although it is its Y axis
    /// that gets stretched.
    /// </summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = VectorMath.LookRotation(value); }
    /// <summary>
    /// Setting Right or Up replaces the whole rotation with the shortest turn from the world axis,
    /// so any earlier roll about that direction is lost.
    /// </summary>
    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); set => Rotation = FromToRotation(Vector3.UnitX, value); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); set => Rotation = FromToRotation(Vector3.UnitY, value); }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    /// <summary>
    /// Writes the position field directly and lets the LocalRotation setter mark the subtree, so
    /// one walk covers both changes.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) { _localPosition = position; LocalRotation = rotation; }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Directions take rotation only and keep their length. TransformVector also applies scale, and
    /// TransformPoint applies scale and translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>
    /// A self-relative delta is rotated but not scaled, so (0,0,1) moves one world unit forward
    /// even on an object scaled by 10.
    /// </summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    public void Translate(Vector3 delta, Transform relativeTo) => Position += relativeTo.TransformDirection(delta);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = VectorMath.Euler(eulers);
        // Multiplying on the right turns about the object's own axes; the world branch multiplies
        // on the left to turn about world axes.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = VectorMath.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = VectorMath.AngleAxis(angle, axis);
        // Swings the offset from the pivot and then turns the object by the same rotation, so it
        // keeps the same side towards the pivot. A half turn about Y around (1,0,0) takes (3,0,0)
        // to (-1,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        var dir = worldPosition - Position;
        // Within about 1e-6 units of the target there is no usable direction, so the rotation
        // stays as it is.
        if (dir.LengthSquared() > 1e-12f) Rotation = VectorMath.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// Shortest rotation between two directions, built without trigonometry from their cross
    /// product and 1 + dot. From X to Y the cross is (0,0,1) and the dot 0, so (0,0,1,1) normalizes
    /// to 90 degrees about Z.
    /// </summary>
    private static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from); to = VectorMath.NormalizedOrZero(to);
        if (to == Vector3.Zero) return Quaternion.Identity;
        var d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        // For opposite directions both the cross product and 1 + d approach zero and cannot be
        // normalized. A half turn about any perpendicular axis does the job; the second cross
        // product covers a from that lies along X.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    private void Changed()
    {
        MarkWorldDirty();
    }

    /// <summary>
    /// Walks all descendants even when they are already stale, because Version and HasChanged must
    /// record each change. The cost of a pose write therefore grows with the subtree. The hook runs
    /// after the children have been marked.
    /// </summary>
    private void MarkWorldDirty()
    {
        _worldDirty = true;
        _inverseDirty = true;
        HasChanged = true;
        Version++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkWorldDirty();
        OnTransformChanged();
    }

    /// <summary>Hook for derived transforms (rect layout) to react to changes.</summary>
    protected virtual void OnTransformChanged() { }

    // ---- hierarchy ----

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // A cycle would make the upward walks, such as Root and IsChildOf, run forever.
        if (parent is not null && (parent == this || parent.IsChildOf(this)))
            throw new InvalidOperationException("A transform cannot become a child of itself or of its descendants");
        var go = GameObject;
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read before the links change: these values derive from the current parent and could not
        // be recovered afterwards.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var oldScene = go.Scene;
        // A child is listed by its parent and a root by its scene, so leaving means removal from
        // whichever list holds it.
        if (_parent is not null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(go);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            var newScene = parent.GameObject.Scene;
            // Descendants carry their own scene reference, so the whole subtree has to follow.
            if (newScene != oldScene) SetSceneRecursive(newScene);
        }
        else
        {
            // A root lives in the scene it was in, or the active scene when it comes from a prototype tree.
            var scene = oldScene;
            scene?.AddRoot(go);
            if (scene is null && EngineContext.HasCurrent && !go.IsPrototype) EngineContext.Current.Scenes.ActiveSceneOrDefault?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides the old world scale by the new parent's: world scale 6 under a parent of 3
            // gives local 2. The field is written directly because the setters below mark the
            // subtree stale.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            Rotation = wr;
            Position = wp;
        }
        // Needed when the local pose is kept: no setter has run then, yet the new parent changes
        // the world pose.
        MarkWorldDirty();
        OnParentChanged();
        // Active state depends on the ancestors, so it is re-evaluated last, once links and scene
        // are final. Prototype objects stay out of the lifecycle.
        if (!go.IsPrototype) EngineContext.Current.Lifecycle.RefreshActive(go);
    }

    protected virtual void OnParentChanged() { }

    /// <summary>
    /// Returns the dividend when the parent's scale is practically zero, so Div(6, 0) is 6 and no
    /// infinity enters the local scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void SetSceneRecursive(Scene? scene)
    {
        GameObject.Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>Detaches from the parent or scene without touching lifecycle; used by destroy.</summary>
    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        _parent = null;
    }

    /// <summary>
    /// Links only: no cycle check, scene change, parent hook or lifecycle refresh. The caller must
    /// pass a child that no other parent or root list still holds.
    /// </summary>
    internal void AddChildRaw(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.MarkWorldDirty();
    }

    /// <summary>Copies pose and hierarchy from the transform this one replaces (a rect transform taking over).</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition; _localRotation = old._localRotation; _localScale = old._localScale;
        _parent = old._parent;
        // Replaces the old transform in its slot, which keeps the sibling order. A root needs no
        // such step, because scenes list game objects rather than transforms.
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        foreach (var c in old._children) { c._parent = this; _children.Add(c); }
        // Emptied so that no child is listed under two transforms. The old one keeps its own
        // parent link and must not be used in the tree again.
        old._children.Clear();
        MarkWorldDirty();
    }

    public void DetachChildren()
    {
        // Iterates over a copy, since each SetParent call removes an entry from _children.
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>
    /// Counts a transform as a child of itself; a null argument gives false.
    /// </summary>
    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t._parent) if (t == parent) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent is not null ? _parent._children.IndexOf(this) : GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { GameObject.Scene?.SetRootIndex(GameObject, index); OnSiblingOrderChanged(); return; }
        var list = _parent._children;
        list.Remove(this);
        // The clamp uses the count after removal, so the highest index means the end. Moving A to
        // index 2 in A, B, C gives B, C, A.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>Finds a descendant by path "A/B/C" relative to this transform; inactive children included.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/A//B" equals "A/B", and "/" alone returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first living match in sibling order wins and there is no backtracking. If two
            // children are named A and only the second contains B, "A/B" finds nothing.
            foreach (var c in t._children) if (c.IsAlive && c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public Transform? FindChild(string path) => Find(path);

    /// <summary>Path of this transform from its root, names joined by "/".</summary>
    public string GetPath()
    {
        var parts = new List<string>();
        for (var t = this; t is not null; t = t._parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    // ---- component searches ----

    internal T? FindInChildren<T>(bool includeInactive) where T : class
    {
        // Nothing below an inactive object is active in the hierarchy, so the whole branch can be
        // skipped. The search is depth first, with an object's own component ahead of its
        // children's.
        if (!includeInactive && !GameObject.ActiveInHierarchy) return null;
        var own = GameObject.GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            var r = c.FindInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    internal T[] FindAllInChildren<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Fills one shared list in the same order as FindInChildren, which avoids an array per level.
    /// The type test also matches base classes and interfaces.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !GameObject.ActiveInHierarchy) return;
        foreach (var comp in GameObject.ComponentList) if (comp is T t && comp.IsAlive) list.Add(t);
        foreach (var c in _children) c.CollectInChildren(list, includeInactive);
    }

    internal T? FindInParent<T>(bool includeInactive) where T : class
    {
        for (var t = this; t is not null; t = t._parent)
        {
            // Moves on rather than stopping, because an inactive object may still have active
            // ancestors.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal T[] FindAllInParent<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        // Results run from this object up to the root, nearest first.
        for (var t = this; t is not null; t = t._parent)
            if (includeInactive || t.GameObject.ActiveInHierarchy) list.AddRange(t.GameObject.GetComponents<T>());
        return list.ToArray();
    }
}
