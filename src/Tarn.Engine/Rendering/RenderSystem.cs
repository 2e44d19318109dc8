using System.Numerics;

namespace Tarn.Engine;

public readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 World, int SubMesh, Renderer Renderer);

public readonly record struct TextItem(string Text, Vector3 Position, Quaternion Rotation, int FontSize, float WorldScale, Color Color, TextAnchor Anchor);

/// <summary>What one camera draws in a frame, in order.</summary>
public sealed class CameraPass
{
    public required Camera Camera { get; init; }
    public Matrix4x4 View { get; init; }
    public Matrix4x4 Projection { get; init; }
    public Quaternion CameraRotation { get; init; }
    public Vector3 CameraPosition { get; init; }
    public CameraClearFlags ClearFlags { get; init; }
    public Color Background { get; init; }
    public Rect PixelRect { get; init; }
    public RenderTexture? Target { get; init; }
    public bool IsOverlay { get; init; }
    public List<DrawItem> Items { get; } = new();
    public List<TextItem> Texts { get; } = new();
    public List<LineItem> Lines { get; } = new();
    public List<ParticleItem> Particles { get; } = new();
    public List<OutlineItem> Outlines { get; } = new();
    public List<InstancedItem> Instanced { get; } = new();
    public List<ModelItem> Models { get; } = new();
}

/// <summary>A frame's drawing: camera passes in order, lights, and screen-space layers added by other systems.</summary>
public sealed class RenderFrame
{
    public int Width { get; init; }
    public int Height { get; init; }
    public List<CameraPass> Passes { get; } = new();
    public Color Ambient { get; init; }
    /// <summary>Game time of the frame, for animated shaders.</summary>
    public float Time { get; init; }
    /// <summary>Effects applied to what the screen cameras drew, before the screen overlays.</summary>
    public PostProcessSettings PostProcess { get; init; } = PostProcessSettings.None;
    public List<(Vector3 direction, Color color, float intensity)> DirectionalLights { get; } = new();
    /// <summary>Screen-space layers (canvases) drawn after every camera, in order.</summary>
    public List<object> Overlays { get; } = new();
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

    public RenderFrame BuildFrame()
    {
        var frame = new RenderFrame { Width = ScreenSize.Width, Height = ScreenSize.Height, Ambient = Ambient, Time = (float)_ctx.Clock.Time,
            PostProcess = RenderPipeline.Of(_ctx).Current() };
        foreach (var l in Lights)
            if (l.Type == LightType.Directional) frame.DirectionalLights.Add((l.Transform.Forward, l.Color, l.Intensity));

        // Cameras that target textures draw first, so the screen cameras can show their pictures.
        foreach (var cam in _cameras.Where(c => c.RenderType == CameraRenderType.Base)
                     .OrderBy(c => c.TargetTexture is null ? 1 : 0).ThenBy(c => c.Depth))
        {
            frame.Passes.Add(BuildPass(cam, false));
            foreach (var overlay in cam.CameraStack)
                if (overlay.IsActiveAndEnabled && overlay.RenderType == CameraRenderType.Overlay)
                    frame.Passes.Add(BuildPass(overlay, true, cam));
        }
        _instanced.Clear();
        UpdateVisibility();
        FrameBuilt?.Invoke(frame);
        return frame;
    }

    private CameraPass BuildPass(Camera cam, bool overlay, Camera? baseCam = null)
    {
        // An overlay draws into its base camera's target and viewport.
        var viewport = overlay ? baseCam! : cam;
        var pass = new CameraPass
        {
            Camera = cam, View = cam.WorldToCameraMatrix, Projection = cam.ProjectionFor(viewport.Aspect), CameraRotation = cam.Transform.Rotation,
            CameraPosition = cam.Transform.Position, ClearFlags = overlay ? CameraClearFlags.Depth : cam.ClearFlags,
            Background = cam.BackgroundColor, PixelRect = viewport.PixelRect, Target = viewport.TargetTexture, IsOverlay = overlay,
        };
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
        var eye = cam.Transform.Position;
        pass.Particles.Sort((a, b) => Far(b).CompareTo(Far(a)));
        float Far(ParticleItem p) => p.Count == 0 ? 0 : Vector3.DistanceSquared(p.Positions[0], eye);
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

    private void UpdateVisibility()
    {
        foreach (var r in _renderers.ToArray())
        {
            var v = _seen.Contains(r);
            if (v != r.IsVisible) SetVisible(r, v);
        }
        _seen.Clear();
    }

    private static void SetVisible(Renderer r, bool visible)
    {
        r.IsVisible = visible;
        if (!r.IsAlive) return;
        foreach (var h in r.GameObject.GetComponents<IVisibilityHandler>())
        {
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
