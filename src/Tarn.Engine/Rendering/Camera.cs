/*
 * Defines what a view is drawn from and into: render textures, cameras, lights, the screen size
 * and the ambient colour. Enabled cameras and lights register with the render system of the
 * current context and leave it when disabled. The camera turns its transform, lens settings and
 * viewport rectangle into view and projection matrices, and converts points between world,
 * viewport (0..1) and screen pixels. Both directions must agree: WorldToViewportPoint goes through
 * the matrices, while ViewportPointToRay rebuilds the same geometry from the transform, so a
 * change to one needs a matching change to the other.
 */
using System.Numerics;

namespace Tarn.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }
public enum CameraRenderType { Base, Overlay }

/// <summary>A texture that cameras draw into.</summary>
public sealed class RenderTexture : Texture
{
    private readonly int _w, _h;
    /// <summary>
    /// Sizes below 1 are raised to 1, so RenderTexture(0, -5) is 1 by 1 and size ratios never
    /// divide by zero.
    /// </summary>
    public RenderTexture(int width, int height, int depth = 24) { _w = Math.Max(1, width); _h = Math.Max(1, height); Depth = depth; Name = "RenderTexture"; }
    public override int Width => _w;
    public override int Height => _h;
    public int Depth { get; }
    /// <summary>
    /// Raises the inherited Version, whose setter code outside the texture classes can't reach.
    /// </summary>
    internal void Touch() => Version++;
}

/// <summary>Draws the layers in its culling mask from its point of view. Looks along its +Z.</summary>
public sealed class Camera : Behaviour
{
    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _near = 0.3f;
    [SerializeField] private float _far = 1000f;
    [SerializeField] private float _depth;
    [SerializeField] private int _cullingMask = LayerMask.Everything;
    [SerializeField] private CameraClearFlags _clearFlags = CameraClearFlags.Skybox;
    [SerializeField] private Color _background = new(0.19f, 0.30f, 0.47f);
    [SerializeField] private bool _orthographic;
    [SerializeField] private float _orthographicSize = 5f;
    [SerializeField] private Rect _rect = new(0, 0, 1, 1);
    [SerializeField] private RenderTexture? _target;
    [SerializeField] private CameraRenderType _renderType = CameraRenderType.Base;
    [SerializeField] private List<Camera> _stack = new();

    /// <summary>
    /// The full vertical angle in degrees. The limits keep the tangent of its half usable: at 0 the
    /// projection would divide by zero, and at 180 the tangent of 90 degrees has no finite value.
    /// </summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 0.01f, 179f); }
    public float NearClipPlane { get => _near; set => _near = value; }
    public float FarClipPlane { get => _far; set => _far = value; }
    public float Depth { get => _depth; set => _depth = value; }
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }
    public CameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }
    public Color BackgroundColor { get => _background; set => _background = value; }
    public bool Orthographic { get => _orthographic; set => _orthographic = value; }
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }
    /// <summary>Viewport rectangle in 0..1 of the target.</summary>
    public Rect Rect { get => _rect; set => _rect = value; }
    public RenderTexture? TargetTexture { get => _target; set => _target = value; }
    /// <summary>An overlay camera draws only when stacked on a base camera, after it, over a cleared depth.</summary>
    public CameraRenderType RenderType { get => _renderType; set => _renderType = value; }
    /// <summary>
    /// Hands out the list itself, so adding to it changes this camera's stack.
    /// </summary>
    public List<Camera> CameraStack => _stack;

    /// <summary>
    /// The fraction is cut off: half of a target 1281 pixels wide gives 640. PixelRect uses these
    /// whole sizes but leaves its X and Y unrounded.
    /// </summary>
    public int PixelWidth => (int)(TargetWidth * _rect.Width);
    public int PixelHeight => (int)(TargetHeight * _rect.Height);
    public Rect PixelRect => new(_rect.X * TargetWidth, _rect.Y * TargetHeight, PixelWidth, PixelHeight);
    /// <summary>
    /// A viewport less than one pixel high counts as square, which avoids dividing by zero.
    /// </summary>
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    private int TargetWidth => _target?.Width ?? ScreenSize.Width;
    private int TargetHeight => _target?.Height ?? ScreenSize.Height;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main => RenderSystem.Of(EngineContext.Current).MainCamera;
    /// <summary>
    /// A new array on each call, so a caller can enable or disable cameras while looping over it.
    /// </summary>
    public static Camera[] AllCameras => RenderSystem.Of(EngineContext.Current).Cameras.ToArray();

    protected internal override void OnComponentEnable() => RenderSystem.Of(EngineContext.Current).AddCamera(this);
    protected internal override void OnComponentDisable() => RenderSystem.Of(EngineContext.Current).RemoveCamera(this);

    /// <summary>World to camera space, camera looking along -Z (the usual graphics convention).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            // Vectors are rows here, so the left factor applies first: rotate, then move. The
            // transform's scale is left out, so scaling the camera's object doesn't distort the
            // view.
            var camWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(camWorld, out var inv);
            // The object looks along +Z but the projection expects -Z, so the last step flips z. A
            // point 5 units ahead comes out at z = -5.
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>Camera space to clip space (depth -1..1).</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    /// <summary>The projection for a viewport of another aspect (an overlay drawn into its base camera's viewport).</summary>
    public Matrix4x4 ProjectionFor(float aspect)
    {
        if (_orthographic)
        {
            // The orthographic size is half the view's height: size 5 shows 10 units from bottom
            // to top. Here w stays 1, and z = -near maps to -1 and z = -far to 1.
            var h = _orthographicSize; var w = h * aspect;
            return new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, -2 / (_far - _near), 0, 0, 0, -(_far + _near) / (_far - _near), 1);
        }
        // At 90 degrees f is 1, so a point as far up as it is ahead lands on the top edge. The -1
        // in the third row sets clip w to the distance ahead, and dividing by it gives
        // perspective.
        var f = 1f / MathF.Tan(_fieldOfView * Mathf.Deg2Rad / 2);
        return new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, -(_far + _near) / (_far - _near), -1, 0, 0, -2 * _far * _near / (_far - _near), 0);
    }

    /// <summary>Screen pixels (origin bottom-left) and z as distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1) / 2, (clip.Y / w + 1) / 2, -view.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(viewport);
        // An orthographic ray starts on the near plane, so the near distance is already covered
        // and has to come off z.
        if (_orthographic) return ray.Origin + ray.Direction * (viewport.Z - _near);
        // z is the distance along the view axis, not along the ray.
        var fwd = Transform.Forward;
        // The share of the ray's direction that points forward. For a ray 45 degrees off the axis
        // and z = 10, the point lies about 14.14 units along the ray.
        var cos = Vector3.Dot(ray.Direction, fwd);
        return Transform.Position + ray.Direction * (viewport.Z / MathF.Max(cos, 1e-6f));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        // Moves 0..1 to -1..1 around the centre: 0.5 becomes 0 and 1 becomes 1. The z of the input
        // isn't read.
        var x = viewport.X * 2 - 1; var y = viewport.Y * 2 - 1;
        var t = Transform;
        if (_orthographic)
        {
            var h = _orthographicSize; var w = h * Aspect;
            // Orthographic rays are parallel, so the viewport position shifts the origin instead
            // of the direction.
            var origin = t.Position + t.Right * (x * w) + t.Up * (y * h) + t.Forward * _near;
            return new Ray(origin, t.Forward);
        }
        // Half the view's height at one unit ahead. Perspective rays start at the camera's
        // position, not on the near plane, and ViewportToWorldPoint relies on that.
        var tan = MathF.Tan(_fieldOfView * Mathf.Deg2Rad / 2);
        var dir = t.Forward + t.Right * (x * tan * Aspect) + t.Up * (y * tan);
        return new Ray(t.Position + Vector3.Normalize(dir) * 0f, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));
}

/// <summary>The size of the screen the current context draws to.</summary>
public static class ScreenSize
{
    /// <summary>
    /// The render backend's size comes first, then the input's size when there is no backend, then
    /// 1280 by 720 when there is no current context.
    /// </summary>
    public static int Width => EngineContext.HasCurrent ? EngineContext.Current.RenderBackend?.ScreenWidth ?? EngineContext.Current.Input.ScreenWidth : 1280;
    public static int Height => EngineContext.HasCurrent ? EngineContext.Current.RenderBackend?.ScreenHeight ?? EngineContext.Current.Input.ScreenHeight : 720;
}

public enum LightType { Directional, Point, Spot }

public sealed class Light : Behaviour
{
    [SerializeField] private LightType _type = LightType.Directional;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private float _intensity = 1f;
    [SerializeField] private float _range = 10f;

    public LightType Type { get => _type; set => _type = value; }
    public Color Color { get => _color; set => _color = value; }
    public float Intensity { get => _intensity; set => _intensity = value; }
    public float Range { get => _range; set => _range = value; }

    /// <summary>
    /// The render system's list holds the light itself, so changes to its properties need no new
    /// registration.
    /// </summary>
    protected internal override void OnComponentEnable() => RenderSystem.Of(EngineContext.Current).Lights.Add(this);
    protected internal override void OnComponentDisable() => RenderSystem.Of(EngineContext.Current).Lights.Remove(this);
}

/// <summary>Scene-wide lighting values.</summary>
public static class RenderSettings
{
    public static Color AmbientLight
    {
        // The value belongs to the current context's render system, so switching contexts switches
        // the ambient colour.
        get => RenderSystem.Of(EngineContext.Current).Ambient;
        set => RenderSystem.Of(EngineContext.Current).Ambient = value;
    }
}
