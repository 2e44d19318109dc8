using System.Numerics;

namespace Tarn.Engine;

public readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 World, int SubMesh, Renderer Renderer);

public readonly record struct TextItem(string Text, Vector3 Position, Quaternion Rotation, int FontSize, float WorldScale, Color Color, TextAnchor Anchor);

/// <summary>What one camera draws in a frame, in order.</summary>
public sealed class CameraPass
{
    public Camera Camera { get; internal set; } = null!;
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public Quaternion CameraRotation { get; internal set; }
    public Vector3 CameraPosition { get; internal set; }
    public CameraClearFlags ClearFlags { get; internal set; }
    public Color Background { get; internal set; }
    public Rect PixelRect { get; internal set; }
    public RenderTexture? Target { get; internal set; }
    public bool IsOverlay { get; internal set; }
    public List<DrawItem> Items { get; } = new();
    public List<TextItem> Texts { get; } = new();
    public List<LineItem> Lines { get; } = new();
    public List<ParticleItem> Particles { get; } = new();
    public List<OutlineItem> Outlines { get; } = new();
    public List<InstancedItem> Instanced { get; } = new();
    public List<ModelItem> Models { get; } = new();

    internal void Clear()
    {
        Items.Clear(); Texts.Clear(); Lines.Clear(); Particles.Clear(); Outlines.Clear(); Instanced.Clear(); Models.Clear();
        Camera = null!;
        Target = null;
    }
}

/// <summary>
/// A frame's drawing: camera passes in order, lights, and screen-space layers added by other systems. The render
/// system keeps two and fills them in turn, so steady frames allocate nothing; a frame stays as built until the one
/// after next is built.
/// </summary>
public sealed class RenderFrame
{
    private readonly List<CameraPass> _spare = new();

    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public List<CameraPass> Passes { get; } = new();
    public Color Ambient { get; internal set; }
    /// <summary>Game time of the frame, for animated shaders.</summary>
    public float Time { get; internal set; }
    /// <summary>Effects applied to what the screen cameras drew, before the screen overlays.</summary>
    public PostProcessSettings PostProcess { get; internal set; } = PostProcessSettings.None;
    public List<(Vector3 direction, Color color, float intensity)> DirectionalLights { get; } = new();
    /// <summary>Screen-space layers (canvases) drawn after every camera, in order.</summary>
    public List<object> Overlays { get; } = new();

    /// <summary>Empties the frame for building again; its passes go back to be reused.</summary>
    internal void Clear()
    {
        foreach (var p in Passes) { p.Clear(); _spare.Add(p); }
        Passes.Clear();
        DirectionalLights.Clear();
        Overlays.Clear();
    }

    internal CameraPass NewPass()
    {
        if (_spare.Count == 0) return new CameraPass();
        var p = _spare[^1];
        _spare.RemoveAt(_spare.Count - 1);
        return p;
    }
}

/// <summary>Collects renderers and cameras and turns them into a <see cref="RenderFrame"/> each frame.</summary>
public sealed class RenderSystem
{
    private readonly EngineContext _ctx;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<string> _captures = new();
    private readonly List<(InstancedItem item, int layer, Camera? camera)> _instanced = new();
    private readonly HashSet<Renderer> _renderersSet = new();
    private readonly HashSet<Renderer> _seen = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private (int, float, int)[] _sortKeys = [];
    private DrawItem[] _sortItems = [];

    private RenderSystem(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.AddSystem(FramePhase.Render, 0, Render);
        ctx.AddSystem(FramePhase.EndOfFrame, 0, Capture);
    }

    public static RenderSystem Of(EngineContext ctx) => ctx.Service(c => new RenderSystem(c));

    public List<Light> Lights { get; } = new();
    public List<Outline> Outlines { get; } = new();
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The frame built last; headless tests read it.</summary>
    public RenderFrame? LastFrame { get; private set; }

    /// <summary>Raised after the camera passes were built, so canvases can add their overlays.</summary>
    public event Action<RenderFrame>? FrameBuilt;

    public Camera? MainCamera => _cameras.FirstOrDefault(c => c.GameObject.CompareTag("MainCamera"));

    internal void Add(Renderer r) { if (_renderersSet.Add(r)) _renderers.Add(r); }
    internal void Remove(Renderer r)
    {
        if (!_renderersSet.Remove(r)) return;
        _renderers.Remove(r);
        if (r.IsVisible) SetVisible(r, false);
    }
    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void QueueInstanced(InstancedItem item, int layer, Camera? camera) => _instanced.Add((item, layer, camera));

    /// <summary>Asks for the next rendered frame to be written to a PNG or JPG file.</summary>
    public void RequestCapture(string path) => _captures.Add(path);

    private readonly RenderFrame[] _frames = [new(), new()];
    private int _frameIndex;
    private readonly List<Camera> _order = new();

    public RenderFrame BuildFrame()
    {
        _frameIndex ^= 1;
        var frame = _frames[_frameIndex];
        frame.Clear();
        frame.Width = ScreenSize.Width;
        frame.Height = ScreenSize.Height;
        frame.Ambient = Ambient;
        frame.Time = (float)_ctx.Clock.Time;
        frame.PostProcess = RenderPipeline.Of(_ctx).Current();
        foreach (var l in Lights)
            if (l.Type == LightType.Directional) frame.DirectionalLights.Add((l.Transform.Forward, l.Color, l.Intensity));

        // Cameras that target textures draw first, so the screen cameras can show their pictures; then by depth,
        // in the order they came for equal depths.
        _order.Clear();
        foreach (var c in _cameras)
        {
            if (c.RenderType != CameraRenderType.Base) continue;
            int i = _order.Count;
            while (i > 0 && CameraRank(_order[i - 1], c) > 0) i--;
            _order.Insert(i, c);
        }
        foreach (var cam in _order)
        {
            frame.Passes.Add(BuildPass(frame, cam, false));
            foreach (var overlay in cam.CameraStack)
                if (overlay.IsActiveAndEnabled && overlay.RenderType == CameraRenderType.Overlay)
                    frame.Passes.Add(BuildPass(frame, overlay, true, cam));
        }
        _instanced.Clear();
        UpdateVisibility();
        FrameBuilt?.Invoke(frame);
        return frame;
    }

    private static int CameraRank(Camera a, Camera b)
    {
        int ta = a.TargetTexture is null ? 1 : 0, tb = b.TargetTexture is null ? 1 : 0;
        return ta != tb ? ta - tb : a.Depth.CompareTo(b.Depth);
    }

    private CameraPass BuildPass(RenderFrame frame, Camera cam, bool overlay, Camera? baseCam = null)
    {
        // An overlay draws into its base camera's target and viewport.
        var viewport = overlay ? baseCam! : cam;
        var pass = frame.NewPass();
        pass.Camera = cam;
        pass.View = cam.WorldToCameraMatrix;
        pass.Projection = cam.ProjectionFor(viewport.Aspect);
        pass.CameraRotation = cam.Transform.Rotation;
        pass.CameraPosition = cam.Transform.Position;
        pass.ClearFlags = overlay ? CameraClearFlags.Depth : cam.ClearFlags;
        pass.Background = cam.BackgroundColor;
        pass.PixelRect = viewport.PixelRect;
        pass.Target = viewport.TargetTexture;
        pass.IsOverlay = overlay;
        var mask = cam.CullingMask;
        Frustum.Planes(pass.View * pass.Projection, _planes);
        foreach (var r in _renderers)
        {
            if (!r.IsAlive || (mask & (1 << r.GameObject.Layer)) == 0) continue;
            // Renderers with known bounds outside the view are left out; the rest are always drawn.
            if (r.CullingBounds(out var b) && !Frustum.Intersects(_planes, b)) continue;
            r.Collect(pass);
            _seen.Add(r);
        }
        foreach (var o in Outlines)
            if (o.IsActiveAndEnabled) o.Collect(pass, mask);
        foreach (var (item, layer, only) in _instanced)
            if ((only is null || only == cam) && (mask & (1 << layer)) != 0) pass.Instanced.Add(item);
        // Particles and lines blend over what is behind them: far to near.
        if (pass.Particles.Count > 1)
        {
            var eye = cam.Transform.Position;
            pass.Particles.Sort((a, b) => Far(b, eye).CompareTo(Far(a, eye)));
        }
        // Opaque draws keep their order (the depth buffer sorts them) after the render queue; transparent ones go
        // last, far to near. Keys are made once per draw: reading a material's colour is a dictionary lookup.
        var pos = pass.CameraPosition;
        var items = pass.Items;
        if (items.Count > 1)
        {
            if (_sortKeys.Length < items.Count) { _sortKeys = new (int, float, int)[items.Count * 2]; _sortItems = new DrawItem[items.Count * 2]; }
            bool ordered = true;
            for (int i = 0; i < items.Count; i++)
            {
                var m = items[i].Material;
                bool transparent = m.IsTransparent;
                var group = (transparent ? 1 << 20 : 0) + m.RenderQueue;
                _sortKeys[i] = (group, transparent ? -Vector3.DistanceSquared(items[i].World.Translation, pos) : 0f, i);
                if (i > 0 && _sortKeys[i].CompareTo(_sortKeys[i - 1]) < 0) ordered = false;
            }
            if (!ordered)
            {
                Array.Sort(_sortKeys, 0, items.Count);
                for (int i = 0; i < items.Count; i++) _sortItems[i] = items[_sortKeys[i].Item3];
                for (int i = 0; i < items.Count; i++) items[i] = _sortItems[i];
            }
        }
        return pass;
    }

    private static float Far(ParticleItem p, Vector3 eye) => p.Count == 0 ? 0 : Vector3.DistanceSquared(p.Positions[0], eye);

    private readonly List<Renderer> _changed = new();

    private void UpdateVisibility()
    {
        // Handlers may add or remove renderers: the changes are found first, then told.
        _changed.Clear();
        foreach (var r in _renderers)
            if (_seen.Contains(r) != r.IsVisible) _changed.Add(r);
        foreach (var r in _changed)
        {
            var v = _seen.Contains(r);
            if (v != r.IsVisible && _renderersSet.Contains(r)) SetVisible(r, v);
        }
        _changed.Clear();
        _seen.Clear();
    }

    private static void SetVisible(Renderer r, bool visible)
    {
        r.IsVisible = visible;
        if (!r.IsAlive) return;
        // A plain walk of the component list: views turn often, and each turn tells some renderers.
        var comps = r.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IVisibilityHandler h || !comps[i].IsAlive) continue;
            try { if (visible) h.OnBecameVisible(); else h.OnBecameInvisible(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void Render()
    {
        var frame = BuildFrame();
        LastFrame = frame;
        _ctx.RenderBackend?.Render(frame);
    }

    private void Capture()
    {
        if (_captures.Count == 0) return;
        foreach (var p in _captures)
        {
            if (_ctx.RenderBackend is null) { Debug.LogWarning("Screenshot skipped: nothing is rendered in a headless run"); continue; }
            try { _ctx.RenderBackend.CaptureScreenshot(p); }
            catch (Exception e) { Debug.LogError($"Screenshot failed: {e.Message}"); }
        }
        _captures.Clear();
    }
}

/// <summary>Screenshots of the current context.</summary>
public static class ScreenCapture
{
    public static void CaptureScreenshot(string path) => RenderSystem.Of(EngineContext.Current).RequestCapture(path);
}
