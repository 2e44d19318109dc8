using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A transform laid out as a rectangle inside its parent rectangle: anchors, pivot, anchored position, size delta.
/// The anchored position and size delta are the source of truth; the local position follows from them and the
/// parent's rectangle. Setting the local or world position directly moves the anchored position to match.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100, 100);

    private Vector2 _size = new(100, 100);
    private Vector3 _syncedLocal;
    private Transform? _knownParent;
    private bool _syncing;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; LayoutChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; LayoutChanged(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; LayoutChanged(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition == value) return; _anchoredPosition = value; LayoutChanged(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; LayoutChanged(); } }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            if (value == AnchoredPosition3D) return;
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            if (lp.Z != value.Z) SetLocalSynced(new Vector3(lp.X, lp.Y, value.Z));
            LayoutChanged();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            LayoutChanged();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            LayoutChanged();
        }
    }

    /// <summary>The rectangle in local space: position is the lower-left corner relative to the pivot.</summary>
    public Rect Rect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    public Vector2 Size => _size;

    /// <summary>Bumped when any layout input of this rectangle changes.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Bumped when the size of the rectangle changes.</summary>
    public int SizeVersion { get; private set; }

    public RectTransform? ParentRect => Parent as RectTransform;

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        var sd = _sizeDelta;
        var i = (int)axis;
        var v = size - Get(parentSize, i) * (Get(_anchorMax, i) - Get(_anchorMin, i));
        var next = i == 0 ? new Vector2(v, sd.Y) : new Vector2(sd.X, v);
        if (next == sd) return;
        _sizeDelta = next;
        LayoutChanged();
    }

    /// <summary>Anchors to one edge of the parent, placing the rectangle <paramref name="inset"/> from it with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var p = Get(_pivot, axis);
        var aMin = Set(_anchorMin, axis, anchor);
        var aMax = Set(_anchorMax, axis, anchor);
        var sd = Set(_sizeDelta, axis, size);
        var pos = Set(_anchoredPosition, axis, end ? -inset - size * (1 - p) : inset + size * p);
        if (aMin == _anchorMin && aMax == _anchorMax && sd == _sizeDelta && pos == _anchoredPosition) return;
        _anchorMin = aMin; _anchorMax = aMax; _sizeDelta = sd; _anchoredPosition = pos;
        LayoutChanged();
    }

    /// <summary>Fills <paramref name="corners"/> with the local corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Fills <paramref name="corners"/> with the world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Recomputes this rectangle and its children now (layout normally keeps them current).</summary>
    public void ForceUpdateRectTransforms() => Refresh(true);

    protected virtual void LayoutChanged()
    {
        LayoutVersion++;
        Refresh(false);
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _size = ComputeSize();
        _syncedLocal = LocalPosition;
        _knownParent = Parent;
    }

    protected override void OnTransformChanged()
    {
        if (_syncing) return;
        var lp = LocalPosition;
        var old = _knownParent;
        var parentChanged = !ReferenceEquals(Parent, old);
        if (lp != _syncedLocal)
        {
            // Moved directly: the anchored position follows, under the current parent.
            _knownParent = Parent;
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
            _syncedLocal = lp;
            LayoutVersion++;
            if (parentChanged) { Refresh(false); UiSystem.NotifyParentChanged(this, old); }
        }
        else if (parentChanged)
        {
            _knownParent = Parent;
            LayoutVersion++;
            Refresh(false);
            UiSystem.NotifyParentChanged(this, old);
        }
    }

    protected override void OnSiblingOrderChanged() => UiSystem.NotifyHierarchyChanged(this);

    private Vector2 ParentSize() => Parent is RectTransform p ? p._size : Vector2.Zero;

    private Vector2 ComputeSize() => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The point in the parent's local space that the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var lerp = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.X + pr.Width * lerp.X, pr.Y + pr.Height * lerp.Y);
    }

    private void Refresh(bool force)
    {
        var before = Rect;
        _size = ComputeSize();
        var lp = LocalPosition;
        var want = new Vector3(AnchorReference() + _anchoredPosition, lp.Z);
        if (want != lp) SetLocalSynced(want);
        else _syncedLocal = lp;
        var changed = Rect != before;
        if (changed || force)
        {
            SizeVersion++;
            foreach (var c in Children)
                if (c is RectTransform rc) rc.Refresh(force);
            if (changed) UiSystem.NotifyDimensionsChanged(this);
        }
    }

    private void SetLocalSynced(Vector3 lp)
    {
        _syncing = true;
        try { LocalPosition = lp; }
        finally { _syncing = false; }
        _syncedLocal = lp;
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    internal static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}

/// <summary>Conversions between screen points and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point on the rectangle's plane under a screen point. For overlay and screen-space canvases the
    /// canvas world is screen pixels and the camera is ignored; for world-space canvases the camera casts the ray.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        var ray = ScreenRay(rect, screenPoint, cam);
        var m = rect.LocalToWorldMatrix;
        var origin = m.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        var denom = Vector3.Dot(ray.Direction, normal);
        worldPoint = default;
        if (MathF.Abs(denom) < 1e-8f) return false;
        var t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p)) return false;
        var r = rect.Rect;
        return p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
    }

    /// <summary>Screen pixels of a world point: the identity for screen canvases (camera null), else the camera's projection.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    private static Ray ScreenRay(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        // Screen canvases live in screen pixels; only world-space canvases need the camera's ray.
        if (cam is not null && Canvas.RootOf(rect) is { RenderMode: RenderMode.WorldSpace })
            return cam.ScreenPointToRay(screenPoint);
        return new Ray(new Vector3(screenPoint, -100000f), Vector3.UnitZ);
    }
}
