/*
 * Runs once per frame in the PreUpdate phase, taking either the touch path or the mouse path and
 * then serving the selected object. For each pointer it raycasts, updates that pointer's stored
 * data, sends enter and exit, and then goes through Press, Drag and Release. Those three share
 * state in PointerEventData: Press records the targets, Drag may cancel the click, and Release
 * sends the closing events and clears the targets. The selection is changed through
 * SetSelectedGameObject, which refuses nested calls.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Routes pointers and keys to the UI: each frame (before behaviours' updates) it hit-tests every pointer against
/// the canvases in draw order and sends enter/exit, down/up/click, drag and scroll events, and keeps the selection.
/// The mouse's buttons are pointers -1 (left), -2 (right) and -3 (middle); touches use their finger ids.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineContext _ctx;
    /// <summary>
    /// Keyed by pointer id. Mouse entries stay, while a touch's entry is removed when its finger
    /// lifts or vanishes.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Scratch list overwritten by each raycast of the frame pass; the top hit is copied out before
    /// events are sent.
    /// </summary>
    private readonly List<RaycastResult> _hits = new();
    private readonly HashSet<int> _seenTouches = new();
    /// <summary>
    /// May still point at a destroyed object, so read it through CurrentSelectedGameObject, which
    /// turns that into null.
    /// </summary>
    private GameObject? _selected;
    private bool _selecting;

    private EventSystem(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.AddSystem(FramePhase.PreUpdate, 0, Process);
    }

    public static EventSystem Of(EngineContext ctx) => ctx.Service(c => new EventSystem(c));

    /// <summary>The event system of the current context.</summary>
    public static EventSystem Current => Of(EngineContext.Current);

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    public bool SendNavigationEvents { get; set; } = true;
    public bool Enabled { get; set; } = true;
    public GameObject? CurrentSelectedGameObject => _selected is { IsAlive: true } ? _selected : null;
    public GameObject? FirstSelectedGameObject { get; set; }
    public bool AlreadySelecting => _selecting;

    /// <summary>Whether the pointer (mouse -1 by default, or a finger id) is over a UI graphic.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        if (pointerId == -1)
        {
            // The mouse's three buttons are separate pointers, so -1 asks about all negative ids
            // and not just the left button.
            foreach (var (id, p) in _pointers)
                if (id < 0 && p.PointerEnter is not null) return true;
            return false;
        }
        return _pointers.TryGetValue(pointerId, out var d) && d.PointerEnter is not null;
    }

    public bool IsPointerOverGameObject(PointerEventData data) => data.PointerEnter is not null;

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? data = null)
    {
        // Select and deselect handlers run inside this method; one that changed the selection
        // again would interleave the two sequences, so it is refused.
        if (_selecting) { Debug.LogError("Attempting to select while already selecting an object"); return; }
        if (ReferenceEquals(selected, CurrentSelectedGameObject)) return;
        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            var old = CurrentSelectedGameObject;
            // The old object is told while it is still the current selection; select handlers
            // below already see the new one.
            ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>All graphics under a screen point, topmost first: layers from the highest sort order down, later draws first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results) => RaycastAll(data.Position, results);

    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var ui = _ctx.TryService<UiSystem>();
        if (ui is null) return;
        var layers = ui.LayersInDrawOrder();
        // Layers and elements come in draw order, so both loops run backwards to put what was
        // drawn last first.
        for (int li = layers.Count - 1; li >= 0; li--)
        {
            var layer = layers[li];
            var root = layer.RootCanvas;
            var raycaster = root.GetComponent<GraphicRaycaster>();
            // The raycaster is looked up on the root, so a disabled one there silences the nested
            // layers too. A root without any raycaster is still hit-tested.
            if (raycaster is not null && !raycaster.Enabled) continue;
            var cam = layer.EventCamera;
            var elements = ui.Elements(layer);
            var toList = UiSystem.ToListSpace(layer);
            for (int i = elements.Count - 1; i >= 0; i--)
            {
                var e = elements[i];
                var g = e.Graphic;
                if (!g.RaycastTarget || g.CanvasRenderer.Cull) continue;
                // A graphic cut off by its clip rectangle cannot be hit in the hidden part.
                if (e.Clip is { } clip && !ClipContains(clip, screenPoint, g, cam, toList)) continue;
                if (!g.Raycast(screenPoint, cam)) continue;
                if (raycaster is { IgnoreReversedGraphics: true } && IsReversed(g, cam)) continue;
                RectTransformUtility.ScreenPointToWorldPointInRectangle(g.RectTransform, screenPoint, cam, out var world);
                results.Add(new RaycastResult
                {
                    GameObject = g.GameObject, Graphic = g, Canvas = layer, ScreenPosition = screenPoint, WorldPosition = world,
                    Index = results.Count, SortingOrder = layer.EffectiveSortingOrder, Depth = g.Depth,
                });
            }
        }
    }

    /// <summary>
    /// Outside world space the clip is compared with the screen point directly. In world space the
    /// point is first projected onto the graphic's plane and then carried into the layer's list
    /// space, where the clip is defined.
    /// </summary>
    private static bool ClipContains(Rect clip, Vector2 screen, Graphic g, Camera? cam, in Matrix4x4 toList)
    {
        if (cam is null || g.Canvas?.RootCanvas.RenderMode != RenderMode.WorldSpace) return clip.Contains(screen) || OnMaxEdge(clip, screen);
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(g.RectTransform, screen, cam, out var world)) return false;
        var p = Vector3.Transform(world, toList);
        return clip.Contains(new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// Counts all four edges as inside: for a clip from 0 to 100, a point at exactly 100 passes.
    /// </summary>
    private static bool OnMaxEdge(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    /// <summary>
    /// Compares the graphic's forward axis with the viewing direction, +Z for overlays. Turned 180
    /// degrees about Y the dot product is -1, so it is reversed; at 60 degrees it is 0.5, and
    /// edge-on it is 0, neither of which counts.
    /// </summary>
    private static bool IsReversed(Graphic g, Camera? cam)
    {
        var fwd = Vector3.TransformNormal(Vector3.UnitZ, g.Transform.LocalToWorldMatrix);
        var look = cam is null ? Vector3.UnitZ : cam.Transform.Forward;
        return Vector3.Dot(fwd, look) < 0f;
    }

    // ---- the per-frame pass ----

    private void Process()
    {
        if (!Enabled) return;
        var input = _ctx.Input;
        // One path per frame: while real touches exist, the mouse pointers are not updated.
        if (IsRealTouch(input)) ProcessTouches(input);
        else ProcessMouse(input);
        SendUpdateSelected();
    }

    /// <summary>The desktop reports the mouse as touch 0 too; that touch is handled through the mouse path.</summary>
    private static bool IsRealTouch(InputState input)
    {
        var t = input.Touches;
        if (t.Count == 0) return false;
        // A lone touch 0 at the mouse's position, with the left button held or just released, is
        // taken as the mouse's own echo. Handling it as a touch would bypass pointer -1.
        if (t.Count == 1 && t[0].FingerId == 0 && input.SimulateTouchWithMouse && t[0].Position == input.MousePosition &&
            (input.GetMouseButton(0) || input.GetMouseButtonUp(0))) return false;
        return true;
    }

    private void ProcessMouse(InputState input)
    {
        var pos = input.MousePosition;
        RaycastAll(pos, _hits);
        // With no hit the default result has a null GameObject, which the steps below read as
        // empty space.
        var hit = _hits.Count > 0 ? _hits[0] : default;
        var left = Pointer(-1);
        UpdatePointer(left, pos, hit);
        left.ScrollDelta = input.MouseScrollDelta;
        HandleEnterExit(left, hit.GameObject);
        if (left.ScrollDelta != Vector2.Zero && hit.GameObject is not null)
            ExecuteEvents.ExecuteHierarchy(hit.GameObject, left, ExecuteEvents.ScrollHandler);

        for (int b = 0; b < 3; b++)
        {
            // Button 1 maps to pointer -2 and button 2 to -3. The left pointer was updated above;
            // updating it again would make its Delta zero.
            var data = b == 0 ? left : Pointer(-1 - b);
            if (b > 0)
            {
                UpdatePointer(data, pos, hit);
                // The right and middle buttons share the left one's hover.
                data.PointerEnter = left.PointerEnter;
            }
            data.Button = (PointerButton)b;
            var down = input.GetMouseButtonDown(b);
            var up = input.GetMouseButtonUp(b);
            if (down) Press(data, hit);
            // Also runs in the frame of release, so the last movement reaches the drag before
            // Release ends it. A press and release within one frame pass through all three steps
            // in order.
            if (input.GetMouseButton(b) || up) Drag(data);
            if (up) Release(data, hit);
        }
    }

    private void ProcessTouches(InputState input)
    {
        _seenTouches.Clear();
        foreach (var t in input.Touches)
        {
            _seenTouches.Add(t.FingerId);
            RaycastAll(t.Position, _hits);
            var hit = _hits.Count > 0 ? _hits[0] : default;
            var data = Pointer(t.FingerId);
            data.Button = PointerButton.Left;
            // A new entry starts at the mouse position, so taking a delta from it would report a
            // jump; the first frame sets the position and a zero delta instead.
            if (t.Phase == TouchPhase.Began) { data.Position = t.Position; data.Delta = Vector2.Zero; data.PointerCurrentRaycast = hit; }
            else UpdatePointer(data, t.Position, hit);
            var ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (t.Phase == TouchPhase.Began)
            {
                HandleEnterExit(data, hit.GameObject);
                Press(data, hit);
            }
            else HandleEnterExit(data, hit.GameObject);
            Drag(data);
            if (ended)
            {
                Release(data, hit);
                // Exit is sent after release, and the entry is then dropped so that a reused
                // finger id starts afresh.
                HandleEnterExit(data, null);
                _pointers.Remove(t.FingerId);
            }
        }
        // Fingers that vanished without an end phase are released where they were.
        foreach (var id in _pointers.Keys.Where(k => k >= 0 && !_seenTouches.Contains(k)).ToList())
        {
            var data = _pointers[id];
            Release(data, data.PointerCurrentRaycast);
            HandleEnterExit(data, null);
            _pointers.Remove(id);
        }
    }

    /// <summary>
    /// Fetches or creates the pointer's data and clears its Used flag, so a mark from an earlier
    /// frame does not carry over.
    /// </summary>
    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new PointerEventData(this) { PointerId = id, Position = _ctx.Input.MousePosition };
        p.Reset();
        return p;
    }

    private static void UpdatePointer(PointerEventData data, Vector2 pos, RaycastResult hit)
    {
        // Must come before Position is overwritten, since the delta is measured from the previous
        // position.
        data.Delta = pos - data.Position;
        data.Position = pos;
        data.PointerCurrentRaycast = hit;
    }

    private void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        // With no target, or no living object to leave, everything still hovered is sent exit and
        // the state starts empty. The copy lets the list change while handlers run.
        if (target is null || data.PointerEnter is null || !data.PointerEnter.IsAlive)
        {
            foreach (var h in data.Hovered.ToArray())
                ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (target is null) return;
        }
        if (ReferenceEquals(data.PointerEnter, target)) return;

        // Exit up to the common ancestor, then enter down from it.
        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null && !ReferenceEquals(t.GameObject, common); t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = target;
        var entered = new List<GameObject>();
        for (var t = target.Transform; t is not null && !ReferenceEquals(t.GameObject, common); t = t.Parent) entered.Add(t.GameObject);
        // Collected from the target upwards, so reversing makes ancestors hear enter before their
        // children.
        entered.Reverse();
        foreach (var go in entered)
        {
            ExecuteEvents.Execute(go, data, ExecuteEvents.PointerEnterHandler);
            if (!data.Hovered.Contains(go)) data.Hovered.Add(go);
        }
    }

    /// <summary>
    /// Finds the nearest shared ancestor, which may be one of the two objects: moving from a button
    /// to its child label gives the button, so the button gets no exit. Null when the trees are
    /// separate.
    /// </summary>
    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t1 = a.Transform; t1 is not null; t1 = t1.Parent)
            for (var t2 = b.Transform; t2 is not null; t2 = t2.Parent)
                if (ReferenceEquals(t1, t2)) return t1.GameObject;
        return null;
    }

    private void Press(PointerEventData data, RaycastResult hit)
    {
        var go = hit.GameObject;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;

        // Pressing elsewhere than the selection deselects it.
        if (CurrentSelectedGameObject is { } sel && go is not null && ExecuteEvents.GetEventHandler<ISelectHandler>(go) != sel)
            SetSelectedGameObject(null, data);
        else if (go is null && CurrentSelectedGameObject is not null)
            SetSelectedGameObject(null, data);

        // When nothing takes pointer-down, the click handler counts as pressed, so objects that
        // only handle clicks still get pointer-up and click counting.
        var pressed = ExecuteEvents.ExecuteHierarchy(go, data, ExecuteEvents.PointerDownHandler) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        var now = (float)_ctx.Clock.UnscaledTime;
        // Timed from press to press on the same object: presses at 1.0 and 1.2 seconds count as 2,
        // while a gap of 0.3 or more starts again at 1.
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = go;
        // Remembered so that Release can demand the same click handler under the pointer.
        data.PointerClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
        // Sent before any drag test, so a handler can switch off UseDragThreshold, which was set
        // back to true above.
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.PointerDrag.IsAlive) return;
        if (!data.Dragging)
        {
            // Compares squares to avoid a root: with a threshold of 10, a move of 6 by 8 gives 100
            // and just qualifies.
            var moved = (data.PressPosition - data.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold;
            // The pointer must also move in this frame; distance from an earlier frame alone does
            // not start a drag.
            if (data.IsPointerMoving() && (!data.UseDragThreshold || moved))
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
                data.Dragging = true;
            }
        }
        if (data.Dragging && data.IsPointerMoving())
        {
            // A drag taken by another object than the press cancels the press and its click.
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // Sent before PointerPress is cleared; Release then has no press target left, so
                // the object does not get a second pointer-up.
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.PointerClick = null;
                data.RawPointerPress = null;
            }
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }

    /// <summary>
    /// Sends pointer-up, click, drop and end-drag in that order, so a drop target acts before the
    /// dragged object is told the drag is over.
    /// </summary>
    private void Release(PointerEventData data, RaycastResult hit)
    {
        var go = hit.GameObject;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        // The handlers are compared, not the objects hit, so pressing a button's label and
        // releasing on its background is still a click.
        if (data.PointerClick is not null && ReferenceEquals(data.PointerClick, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);
        if (go is not null && data.Dragging) ExecuteEvents.ExecuteHierarchy(go, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        // Taken before PointerPress is cleared, because the next Press compares against it to
        // count repeated clicks.
        data.LastPress = data.PointerPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void SendUpdateSelected()
    {
        // Read after the pointers were handled, so a selection made by this frame's press already
        // receives the keys.
        var sel = CurrentSelectedGameObject;
        if (sel is null) return;
        var data = new BaseEventData(this);
        ExecuteEvents.Execute(sel, data, ExecuteEvents.UpdateSelectedHandler);
        // A selected object that uses the update event keeps Return and Escape to itself. The data
        // is new each frame, so Used starts false.
        if (data.Used || !SendNavigationEvents) return;
        var input = _ctx.Input;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(sel, data, ExecuteEvents.SubmitHandler);
        else if (input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(sel, data, ExecuteEvents.CancelHandler);
    }
}
