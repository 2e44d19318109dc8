/*
 * Keeps the canvases of one context laid out and turns their graphics into draw lists for the
 * frame's overlays. UpdateNow fits canvases to the screen and then rebuilds queued layout roots;
 * it runs at two points of the frame, with the colour fades as a system of their own. When the
 * render system has built a frame, Draw sorts the layers, walks each one into a flat list of
 * elements with alpha and clip, and lets the visible graphics emit through UiDrawBuilder, which
 * merges neighbouring draws. The working lists are members reused from call to call, so a returned
 * list holds only until the next call that fills it. Static notifiers pass rect transform changes
 * on to UI components.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>A graphic as a canvas walk met it: its tint from canvas groups and the clip of masks above it.</summary>
internal readonly record struct UiElement(Graphic Graphic, float Alpha, Rect? Clip);

/// <summary>
/// The UI of one context: the canvases, pending layout, colour fades, and the drawing of every canvas into
/// the frame's overlays after the cameras.
/// </summary>
public sealed class UiSystem
{
    private readonly EngineContext _ctx;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _fitting = new();
    private readonly List<Canvas> _sorted = new();
    /// <summary>
    /// A set, so a root queued several times before a round is rebuilt once in it.
    /// </summary>
    private readonly HashSet<RectTransform> _layoutQueue = new(ReferenceEqualityComparer.Instance);
    private readonly List<RectTransform> _layoutBatch = new();
    private readonly Dictionary<CanvasRenderer, Fade> _fades = new(ReferenceEqualityComparer.Instance);
    private readonly List<CanvasRenderer> _fadeDone = new();
    private readonly Dictionary<Canvas, List<UiElement>> _elements = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Only grows, so a canvas that is removed and registered again gets a higher index than
    /// before.
    /// </summary>
    private int _registrations;
    private bool _inLayout;
    /// <summary>
    /// No screen is -1 wide, so the first UpdateNow counts as a resize and fits nested canvases
    /// too.
    /// </summary>
    private int _lastW = -1, _lastH = -1;

    /// <summary>
    /// From is the renderer's colour when the fade starts. Starting another fade on the same
    /// renderer replaces this entry and goes on from the colour reached so far, without a jump.
    /// </summary>
    private sealed class Fade { public Color From, To; public float Duration, Elapsed; public bool Unscaled; }

    private UiSystem(EngineContext ctx)
    {
        _ctx = ctx;
        // UpdateNow is hooked in twice, so that layout queued after the first run is done by the
        // second, before drawing.
        ctx.AddSystem(FramePhase.PreUpdate, -100, UpdateNow);
        ctx.AddSystem(FramePhase.Animation, 50, RunFades);
        ctx.AddSystem(FramePhase.PreRender, 100, UpdateNow);
        RenderSystem.Of(ctx).FrameBuilt += Draw;
        UiAssets.EnsureLoaders(ctx);
        EventSystem.Of(ctx);
    }

    public static UiSystem Of(EngineContext ctx) => ctx.Service(c => new UiSystem(c));

    internal List<Selectable> Selectables { get; } = new();

    /// <summary>Enabled canvases in registration order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationIndex = _registrations++;
        _canvases.Add(c);
        var (w, h) = (ScreenSize.Width, ScreenSize.Height);
        // Fitted at once, so the canvas has its size before the next UpdateNow.
        c.FitScreen(w, h);
    }

    /// <summary>
    /// The element list goes too, or the dictionary would keep the removed canvas and its graphics
    /// reachable.
    /// </summary>
    internal void Unregister(Canvas c) { _canvases.Remove(c); _elements.Remove(c); }

    /// <summary>Fits screen canvases to the screen and runs pending layout.</summary>
    public void UpdateNow()
    {
        var w = ScreenSize.Width; var h = ScreenSize.Height;
        var resized = w != _lastW || h != _lastH;
        _lastW = w; _lastH = h;
        // A copy: fitting may add or remove canvases.
        _fitting.Clear();
        _fitting.AddRange(_canvases);
        // Root canvases and those with a scaler are fitted on each call; a nested canvas without a
        // scaler only when the screen size has changed.
        foreach (var c in _fitting)
            if (c.IsAlive && (resized || c.GetComponent<CanvasScaler>() is not null || c.IsRootCanvas)) c.FitScreen(w, h);
        _fitting.Clear();
        // Layout comes after fitting, so it works from the canvas sizes just set.
        RunLayout();
    }

    // ---- layout ----

    internal void QueueLayout(RectTransform root)
    {
        // Requests made while a rebuild is running are dropped, not kept for a later round.
        if (_inLayout) return;
        _layoutQueue.Add(root);
    }

    internal bool InLayout => _inLayout;

    /// <summary>
    /// Runs at most four rounds, so layouts that keep queueing one another cannot hang the frame;
    /// what is left waits for the next UpdateNow.
    /// </summary>
    private void RunLayout()
    {
        // A pass can queue more (a fitter resizing its parent's child); run a few rounds until quiet.
        for (int round = 0; round < 4 && _layoutQueue.Count > 0; round++)
        {
            // The queue is moved to a batch and emptied first, so it can take new roots while the
            // batch is worked through.
            _layoutBatch.Clear();
            _layoutBatch.AddRange(_layoutQueue);
            _layoutQueue.Clear();
            // Outer roots first, so inner ones see final sizes.
            _layoutBatch.Sort((a, b) => Depth(a).CompareTo(Depth(b)));
            // A dead or inactive root is skipped and is no longer in the queue, so it has to be
            // queued again once active.
            foreach (var rt in _layoutBatch)
                if (rt.IsAlive && rt.GameObject.ActiveInHierarchy) Rebuild(rt);
        }
    }

    /// <summary>
    /// Counts ancestors: 0 for a root, 2 for a grandchild.
    /// </summary>
    private static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p is not null; p = p.Parent) d++; return d; }

    internal void Rebuild(RectTransform rt)
    {
        // The earlier value is put back instead of false, so a rebuild called inside another does
        // not end the outer one's layout state. Exceptions are logged, and the remaining roots
        // still get their turn.
        var was = _inLayout;
        _inLayout = true;
        try { LayoutRebuilder.Rebuild(rt); }
        catch (Exception e) { Debug.LogException(e); }
        finally { _inLayout = was; }
    }

    // ---- fades ----

    internal void StartFade(CanvasRenderer cr, Color to, float duration, bool unscaled) =>
        _fades[cr] = new Fade { From = cr.Color, To = to, Duration = duration, Unscaled = unscaled };

    /// <summary>
    /// The renderer keeps the colour the fade had reached.
    /// </summary>
    internal void StopFade(CanvasRenderer cr) => _fades.Remove(cr);

    private void RunFades()
    {
        if (_fades.Count == 0) return;
        _fadeDone.Clear();
        foreach (var (cr, f) in _fades)
        {
            // A renderer destroyed during its fade is only marked for removal; its colour is not
            // touched.
            if (!cr.IsAlive) { _fadeDone.Add(cr); continue; }
            f.Elapsed += f.Unscaled ? _ctx.Clock.UnscaledDeltaTime : _ctx.Clock.DeltaTime;
            // A duration of zero or less jumps to the end colour on the first run and avoids
            // dividing by zero. With a duration of 0.2 and 0.05 elapsed, t is 0.25.
            var t = f.Duration <= 0 ? 1f : Mathf.Clamp01(f.Elapsed / f.Duration);
            cr.Color = Color.Lerp(f.From, f.To, t);
            if (t >= 1f) _fadeDone.Add(cr);
        }
        foreach (var cr in _fadeDone) _fades.Remove(cr);
    }

    // ---- walking canvases ----

    /// <summary>Layers in draw order: world-space canvases, then screen-space camera, then overlays; each by sort order.</summary>
    internal List<Canvas> LayersInDrawOrder()
    {
        // The result is the shared _sorted list. Calling this again while looping over it would
        // change the list under the loop.
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsAlive && c.IsActiveAndEnabled && c.DrawsOwnLayer) _sorted.Add(c);
        // Compares mode, then sorting order, then depth, so a camera canvas of order 50 still
        // comes before an overlay of order 0. List.Sort is not stable; the distinct registration
        // indexes settle the remaining ties the same way each frame.
        _sorted.Sort((a, b) =>
        {
            var ma = ModeRank(a.RootCanvas.RenderMode); var mb = ModeRank(b.RootCanvas.RenderMode);
            if (ma != mb) return ma - mb;
            var sa = a.EffectiveSortingOrder; var sb = b.EffectiveSortingOrder;
            if (sa != sb) return sa - sb;
            // A nested layer sits above its parent's layer at the same order.
            var da = Depth(a.Transform); var db = Depth(b.Transform);
            if (da != db) return da - db;
            return a.RegistrationIndex - b.RegistrationIndex;
        });
        return _sorted;
    }

    /// <summary>
    /// Callers pass the root canvas's mode, so a nested layer stays in the same group as its root.
    /// </summary>
    private static int ModeRank(RenderMode m) => m switch { RenderMode.WorldSpace => 0, RenderMode.ScreenSpaceCamera => 1, _ => 2 };

    /// <summary>The graphics of one layer in draw order (children after parents, siblings in order).</summary>
    internal List<UiElement> Elements(Canvas layer)
    {
        // One list is kept per layer and refilled, so a result is valid until the next call for
        // that layer.
        if (!_elements.TryGetValue(layer, out var list)) _elements[layer] = list = new List<UiElement>();
        list.Clear();
        var toList = ToListSpace(layer);
        // A layer starts with alpha 1 and no clip, so groups and masks above a nested layer do not
        // reach it. The final true keeps the layer's own canvas from being taken for a nested one,
        // which would end the walk at once.
        Walk(layer.Transform, layer, 1f, null, toList, list, true);
        return list;
    }

    /// <summary>Maps world points to the layer's list space: screen pixels for screen canvases, canvas-local for world canvases.</summary>
    internal static Matrix4x4 ToListSpace(Canvas layer) =>
        layer.RootCanvas.RenderMode == RenderMode.WorldSpace ? layer.RootCanvas.Transform.WorldToLocalMatrix : Matrix4x4.Identity;

    /// <summary>
    /// Scratch space for ListRect, overwritten by each call and shared by all contexts, so two
    /// threads must not use it at once.
    /// </summary>
    private static readonly Vector3[] s_corners = new Vector3[4];

    /// <summary>
    /// Visits the tree depth first, parent before children. An inactive object ends its whole
    /// branch. Alpha and clip are passed by value, so what one branch changes does not leak into
    /// its siblings.
    /// </summary>
    private void Walk(Transform t, Canvas layer, float alpha, Rect? clip, in Matrix4x4 toList, List<UiElement> into, bool isLayerRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        Graphic? graphic = null;
        Rect? childClip = clip;
        var comps = go.ComponentList;
        // The graphic is only noted in this loop and added after it. A canvas group listed later
        // on the same object therefore still tints it, and a nested layer canvas listed later
        // still returns before anything is added.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            switch (c)
            {
                case Canvas cv when !isLayerRoot && cv.IsActiveAndEnabled && cv.OverrideSorting:
                    return; // drawn as its own layer
                case CanvasGroup g when g.IsActiveAndEnabled:
                    // Two nested groups of 0.5 give 0.25; if the inner one ignores its parents,
                    // the result is 0.5.
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                // The first enabled graphic of an object is taken and further ones are passed
                // over.
                case Graphic gr when graphic is null && gr.Enabled:
                    graphic = gr;
                    break;
                case IClipper m when ((Behaviour)c).Enabled:
                    if (t is RectTransform rt && m.Clips)
                    {
                        // Narrows childClip only, so a clipper limits its children but not the
                        // graphic on its own object.
                        var r = ListRect(rt, toList);
                        childClip = childClip is { } cc ? Intersect(cc, r) : r;
                    }
                    break;
            }
        }
        if (graphic is not null)
        {
            // The depth is the graphic's place in this layer's list; a higher number is drawn
            // later. Each walk writes it anew.
            graphic.Depth = into.Count;
            into.Add(new UiElement(graphic, alpha, clip));
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], layer, alpha, childClip, toList, into, false);
    }

    /// <summary>The axis-aligned box around a rectangle in list space.</summary>
    internal static Rect ListRect(RectTransform rt, in Matrix4x4 toList)
    {
        // For a rotated rectangle the box is larger than the rectangle: a 100 by 100 square turned
        // by 45 degrees gives a box about 141 wide, and clipping follows that box.
        rt.GetWorldCorners(s_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(s_corners[i], toList);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// Rectangles that do not meet give an empty one, not a negative size: x ranges 0 to 10 and 20
    /// to 30 give 20 to 20. Draw skips elements with such a clip.
    /// </summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin); var y0 = MathF.Max(a.YMin, b.YMin);
        var x1 = MathF.Min(a.XMax, b.XMax); var y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    // ---- drawing ----

    // The lists of the frame before last, filled again: a render frame stays as built until the frame after next.
    private readonly List<UiDrawList>[] _lists = [new(), new()];
    /// <summary>
    /// Index of the list set filled last, 0 or 1.
    /// </summary>
    private int _listSet;
    private readonly UiDrawBuilder _builder = new();

    private void Draw(RenderFrame frame)
    {
        // Switches sets before filling, so the lists handed to the previous frame stay untouched.
        _listSet ^= 1;
        var lists = _lists[_listSet];
        int used = 0;
        foreach (var layer in LayersInDrawOrder())
        {
            var root = layer.RootCanvas;
            UiDrawList list;
            if (used < lists.Count) { list = lists[used]; list.Reset(); }
            else lists.Add(list = new UiDrawList());
            used++;
            list.SortOrder = layer.EffectiveSortingOrder;
            list.WorldCamera = root.RenderMode == RenderMode.WorldSpace ? root.WorldCamera ?? Camera.Main : null;
            list.CanvasToWorld = root.RenderMode == RenderMode.WorldSpace ? root.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            list.Target = root.RenderMode == RenderMode.ScreenSpaceCamera ? root.WorldCamera?.TargetTexture : null;
            // Set only for an overlay camera without a target texture. With a texture, Target is
            // set instead, so a list never has both.
            list.UnderCamera = root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera is { TargetTexture: null, RenderType: CameraRenderType.Overlay } under ? under : null;
            var builder = _builder;
            builder.Begin(list);
            var toList = ToListSpace(layer);
            foreach (var e in Elements(layer))
            {
                var g = e.Graphic;
                var cr = g.CanvasRenderer;
                var tint = cr.Color;
                tint.A *= e.Alpha;
                // An element without a clip is not limited by one; an empty clip hides it.
                var visible = tint.A > 0f && !cr.Cull && !cr.HiddenByMask && (e.Clip is not { } c || (c.Width > 0 && c.Height > 0));
                // Written before Emit, so it tells that the graphic was let through, even if Emit
                // then throws or adds nothing.
                cr.WasDrawn = visible;
                if (!visible) continue;
                // System.Numerics applies the left matrix first: local to world, then world to
                // list space.
                var m = g.Transform.LocalToWorldMatrix * toList;
                try { g.Emit(builder, m, tint, e.Clip); }
                catch (Exception ex) { Debug.LogException(ex, g); }
            }
            // An empty list is not handed to the frame, but it still holds its place in the set
            // for reuse.
            if (list.Commands.Count > 0) frame.Overlays.Add(list);
        }
        // Fewer layers than before: the spare lists let go of what they pointed at.
        for (int i = used; i < lists.Count; i++) { lists[i].Reset(); lists[i].WorldCamera = lists[i].UnderCamera = null; lists[i].Target = null; }
        // Lets go of the list, so a graphic that tries to add a draw outside Draw gets an
        // exception from List.
        _builder.Begin(null);
    }

    // ---- notifications from rect transforms ----

    internal static void NotifyDimensionsChanged(RectTransform rt)
    {
        var go = rt.GameObject;
        if (go.IsPrototype) return;
        // Loops by index over the live component list and reads Count each time, so no copy is
        // made; the parent and children notices below loop over a copy instead.
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIBehaviour b && b.IsAlive)
            {
                try { b.OnRectTransformDimensionsChange(); } catch (Exception e) { Debug.LogException(e, b); }
            }
    }

    internal static void NotifyParentChanged(RectTransform rt, Transform? oldParent)
    {
        var go = rt.GameObject;
        if (go.IsPrototype) return;
        foreach (var c in go.ComponentList.ToArray())
            if (c is UIBehaviour b && b.IsAlive) { try { b.OnTransformParentChanged(); } catch (Exception e) { Debug.LogException(e, b); } }
        // The object's own components were told first; then the old parent, unless it was
        // destroyed, and last the new one.
        if (oldParent is not null && oldParent.IsAlive) NotifyChildrenChanged(oldParent);
        if (rt.Parent is not null) NotifyChildrenChanged(rt.Parent);
    }

    internal static void NotifyHierarchyChanged(RectTransform rt)
    {
        if (rt.GameObject.IsPrototype || rt.Parent is null) return;
        NotifyChildrenChanged(rt.Parent);
    }

    private static void NotifyChildrenChanged(Transform parent)
    {
        if (parent.GameObject.IsPrototype) return;
        foreach (var c in parent.GameObject.ComponentList.ToArray())
            if (c is UIBehaviour b && b.IsAlive) { try { b.OnTransformChildrenChanged(); } catch (Exception e) { Debug.LogException(e, b); } }
    }
}

/// <summary>A component that clips the drawing and hits of the objects below it to its rectangle.</summary>
public interface IClipper
{
    /// <summary>
    /// Read on each walk; while false, the children keep the clip inherited from above.
    /// </summary>
    bool Clips { get; }
}

/// <summary>Appends draws to a canvas's list, merging neighbours that share a texture, font and clip.</summary>
internal sealed class UiDrawBuilder
{
    private UiDrawList? _list;
    /// <summary>
    /// The command still open for merging, or null when the next draw must start a new one.
    /// </summary>
    private UiDrawCommand? _last;

    public UiDrawList List => _list ?? throw new InvalidOperationException("No list is being filled");

    /// <summary>Starts filling a list (null: none).</summary>
    public void Begin(UiDrawList? list)
    {
        _list = list;
        // Must be forgotten with the list, or the first draw of the next canvas could be merged
        // into a command of the previous one.
        _last = null;
    }

    public void AddMesh(Texture? texture, Rect? clip, VertexHelper mesh, in Matrix4x4 toList, Color tint, bool replaceColor = false)
    {
        var cmd = _last;
        // Only the last command may grow, since joining an earlier one would change the draw
        // order. Textures A, A, B, A under one clip give three commands.
        if (cmd is null || cmd.Kind != UiDrawKind.Triangles || cmd.Texture != texture || cmd.Clip != clip)
        {
            cmd = _last = List.AddCommand(UiDrawKind.Triangles, texture, null, clip);
        }
        // Taken before the vertices are added, because mesh indices count from the mesh's own
        // first vertex. With 4 vertices already in the command, index 2 becomes 6.
        var start = cmd.Vertices.Count;
        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var p = Vector3.Transform(v.Position, toList);
            Color c = v.Color;
            // Effect copies take the effect colour, keeping the vertex's own alpha.
            var color = replaceColor ? tint.WithAlpha(tint.A * c.A) : c * tint;
            cmd.Vertices.Add(new UiVertex(new Vector2(p.X, p.Y), v.Uv0, color));
        }
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Count; i++) cmd.Indices.Add(start + idx[i]);
    }

    public void AddGlyphs(Rect? clip, List<PlacedGlyph> glyphs, in Matrix4x4 toList, Color tint, bool replaceColor = false)
    {
        // Glyph size follows the vertical scale of the transform into list space.
        var scale = new Vector3(toList.M21, toList.M22, toList.M23).Length();
        // The font is checked per glyph, as one run may mix fonts; a change of font starts a new
        // command.
        foreach (var g in glyphs)
        {
            var cmd = _last;
            var fontPath = g.Font.Path;
            if (cmd is null || cmd.Kind != UiDrawKind.Glyphs || cmd.FontPath != fontPath || cmd.Clip != clip)
            {
                cmd = _last = List.AddCommand(UiDrawKind.Glyphs, null, fontPath, clip);
            }
            var p = Vector3.Transform(new Vector3(g.Position, 0), toList);
            // A transform that doubles the height turns size 16 into 32. The bold copy below moves
            // by at least 1: size 48 shifts it by 2, size 16 by 1.
            var size = g.Size * scale;
            var color = replaceColor ? tint.WithAlpha(tint.A * g.Color.A) : g.Color * tint;
            cmd.Glyphs.Add(new UiGlyph(g.Codepoint, new Vector2(p.X, p.Y), size, color));
            // Bold is drawn as a second pass shifted by a fraction of the size.
            if (g.Bold) cmd.Glyphs.Add(new UiGlyph(g.Codepoint, new Vector2(p.X + MathF.Max(1f, size / 24f), p.Y), size, color));
        }
    }
}
