using System.Numerics;

namespace Tarn.Engine;

/// <summary>One vertex of a UI mesh in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;

    public static UIVertex SimpleVert => new() { Color = new Color32(255, 255, 255, 255) };
}

/// <summary>Collects the vertices and triangles a graphic generates.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _verts.Count;
    public int CurrentIndexCount => _indices.Count;
    public IReadOnlyList<UIVertex> Vertices => _verts;
    public IReadOnlyList<int> Indices => _indices;

    public void Clear() { _verts.Clear(); _indices.Clear(); }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) =>
        _verts.Add(new UIVertex { Position = position, Color = color, Uv0 = uv0 });

    public void AddVert(UIVertex v) => _verts.Add(v);

    public void AddTriangle(int a, int b, int c) { _indices.Add(a); _indices.Add(b); _indices.Add(c); }

    /// <summary>Adds four vertices (bottom-left, top-left, top-right, bottom-right) and their two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        var start = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex v, int i) => v = _verts[i];
    public void SetUIVertex(UIVertex v, int i) => _verts[i] = v;

    internal void AddQuad(Vector2 min, Vector2 max, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        var s = _verts.Count;
        AddVert(new Vector3(min.X, min.Y, 0), c, new Vector2(uvMin.X, uvMin.Y));
        AddVert(new Vector3(min.X, max.Y, 0), c, new Vector2(uvMin.X, uvMax.Y));
        AddVert(new Vector3(max.X, max.Y, 0), c, new Vector2(uvMax.X, uvMax.Y));
        AddVert(new Vector3(max.X, min.Y, 0), c, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }
}

/// <summary>
/// Base of everything a canvas draws: a colour, a mesh built in local space by <see cref="OnPopulateMesh"/>
/// (override it to generate custom geometry) and a rectangle hit test that <see cref="ICanvasRaycastFilter"/>
/// components on the object and its parents can refine.
/// </summary>
[RequireComponent(typeof(RectTransform), typeof(CanvasRenderer))]
[DisallowMultipleComponent]
public abstract class Graphic : UIBehaviour
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;
    [SerializeField] private Vector4 _raycastPadding;
    [SerializeField] private Material? _material;

    static Graphic() => UiAssets.RegisterReaders();

    private readonly VertexHelper _mesh = new();
    private bool _verticesDirty = true;
    private CanvasRenderer? _renderer;

    public virtual Color Color { get => _color; set { if (_color == value) return; _color = value; SetVerticesDirty(); } }
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }
    /// <summary>Insets of the hit area: left, bottom, right, top (negative grows it).</summary>
    public Vector4 RaycastPadding { get => _raycastPadding; set => _raycastPadding = value; }
    public virtual Material? Material { get => _material; set { _material = value; SetVerticesDirty(); } }
    public virtual Texture? MainTexture => _material?.MainTexture;

    public CanvasRenderer CanvasRenderer => _renderer ??= GetComponent<CanvasRenderer>() ?? GameObject.AddComponent<CanvasRenderer>();
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Position in its canvas's draw order, set when the canvas last walked its tree (-1 when not drawn).</summary>
    public int Depth { get; internal set; } = -1;

    public void SetVerticesDirty() => _verticesDirty = true;
    public void SetLayoutDirty() { if (IsAlive && !GameObject.IsPrototype) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
    public void SetAllDirty() { SetVerticesDirty(); SetLayoutDirty(); }
    public void SetMaterialDirty() => _verticesDirty = true;

    /// <summary>Rebuilds the mesh now if anything changed.</summary>
    public void Rebuild()
    {
        if (!_verticesDirty) return;
        _verticesDirty = false;
        _mesh.Clear();
        try { OnPopulateMesh(_mesh); }
        catch (Exception e) { _mesh.Clear(); Debug.LogException(e, this); }
    }

    /// <summary>The mesh in local space, rebuilt if dirty.</summary>
    public VertexHelper GetMesh() { Rebuild(); return _mesh; }

    /// <summary>Fills <paramref name="vh"/> with this graphic's geometry; the default is its rectangle in its colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        vh.AddQuad(new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), _color.ToColor32(), Vector2.Zero, Vector2.One);
    }

    /// <summary>Whether a screen point hits this graphic: inside the padded rectangle and accepted by every raycast filter above.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        var rt = RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var p)) return false;
        var r = rt.Rect;
        var pad = _raycastPadding;
        if (p.X < r.XMin + pad.X || p.X > r.XMax - pad.Z || p.Y < r.YMin + pad.Y || p.Y > r.YMax - pad.W) return false;
        for (var t = (Transform)rt; t is not null; t = t.Parent)
        {
            var stop = false;
            foreach (var c in t.GameObject.ComponentList)
            {
                if (c is not ICanvasRaycastFilter f || !c.IsAlive) continue;
                if (c is Behaviour b && !b.Enabled) continue;
                if (c is CanvasGroup g)
                {
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) stop = true;
                    continue;
                }
                if (!f.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (stop) break;
            if (t.GameObject.GetComponent<Canvas>() is { } cv && (cv.IsRootCanvas || cv.OverrideSorting)) break;
        }
        return true;
    }

    /// <summary>Tints the object's renderer towards a colour over time (alpha too when <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var cr = CanvasRenderer;
        if (!useAlpha) target = target.WithAlpha(cr.Color.A);
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            // Prototypes are built without a world (templates read by tools): they just take the colour.
            if (EngineContext.HasCurrent) UiSystem.Of(EngineContext.Current).StopFade(cr);
            cr.Color = target;
            return;
        }
        UiSystem.Of(EngineContext.Current).StartFade(cr, target, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(CanvasRenderer.Color.WithAlpha(alpha), duration, ignoreTimeScale, true);

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable() => SetLayoutDirty();

    protected internal override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _verticesDirty = true;
        _renderer = null;
    }

    /// <summary>Adds this graphic's draw to a canvas's list. <paramref name="toList"/> maps local points to the list's space.</summary>
    internal virtual void Emit(UiDrawBuilder builder, in Matrix4x4 toList, Color tint, Rect? clip)
    {
        var mesh = GetMesh();
        if (mesh.CurrentIndexCount == 0) return;
        if (HasEffects())
            foreach (var (offset, color) in Effects(tint))
                builder.AddMesh(MainTexture, clip, mesh, Matrix4x4.CreateTranslation(offset.X, offset.Y, 0) * toList, color, true);
        builder.AddMesh(MainTexture, clip, mesh, toList, tint);
    }

    /// <summary>Whether a shadow or outline is on: most graphics have none, and then no effect list is made.</summary>
    internal bool HasEffects()
    {
        var comps = GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Shadow { IsAlive: true, Enabled: true }) return true;
        return false;
    }

    /// <summary>Shadow and outline copies to draw first: local offset and the colour that replaces the vertex colours' RGB.</summary>
    internal IEnumerable<(Vector2 offset, Color color)> Effects(Color tint)
    {
        var comps = GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow s || !s.IsAlive || !s.Enabled) continue;
            var c = s.EffectColor;
            c.A *= tint.A;
            foreach (var o in s.Offsets()) yield return (o, s.UseGraphicAlpha ? c : c.WithAlpha(s.EffectColor.A));
        }
    }
}
