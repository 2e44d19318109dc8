using System.Numerics;

namespace Tarn.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. Screen-space canvases take the screen's size (divided by the scale factor) and their
/// world space is screen pixels, origin bottom-left. World-space canvases are placed in the world and drawn by a camera.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class Canvas : UIBehaviour
{
    [SerializeField] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private Camera? _worldCamera;
    [SerializeField] private float _planeDistance = 100f;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private bool _pixelPerfect;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private float _referencePixelsPerUnit = 100f;

    internal int RegistrationIndex;

    public RenderMode RenderMode { get => _renderMode; set => _renderMode = value; }
    public Camera? WorldCamera { get => _worldCamera; set => _worldCamera = value; }
    public float PlaneDistance { get => _planeDistance; set => _planeDistance = value; }
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    /// <summary>A nested canvas with its own sort order draws as a layer of its own.</summary>
    public bool OverrideSorting { get => _overrideSorting; set => _overrideSorting = value; }
    public bool PixelPerfect { get => _pixelPerfect; set => _pixelPerfect = value; }
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = MathF.Max(0.0001f, value); }
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }

    public bool IsRootCanvas => ParentCanvas is null;
    public Canvas RootCanvas { get { var c = this; while (c.ParentCanvas is { } p) c = p; return c; } }
    public Canvas? ParentCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>();

    /// <summary>The sort order used to place this canvas's layer; nested canvases without an override take their root's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || _overrideSorting ? _sortingOrder : RootCanvas.EffectiveSortingOrder;

    /// <summary>Whether this canvas draws as its own layer (a root, or a nested canvas that overrides sorting).</summary>
    internal bool DrawsOwnLayer => IsRootCanvas || _overrideSorting;

    /// <summary>The camera that events on this canvas are seen through; none for overlays.</summary>
    public Camera? EventCamera => RootCanvas._renderMode == RenderMode.ScreenSpaceOverlay ? null : RootCanvas._worldCamera ?? (RootCanvas._renderMode == RenderMode.WorldSpace ? Camera.Main : null);

    /// <summary>The canvas that holds <paramref name="t"/>, at the top of its tree.</summary>
    public static Canvas? RootOf(Transform t) => t.GameObject.GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>Runs pending layout now, so rectangles are current.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Of(EngineContext.Current).UpdateNow();

    protected internal override void OnEnable() => UiSystem.Of(EngineContext.Current).Register(this);
    protected internal override void OnDisable() => UiSystem.Of(EngineContext.Current).Unregister(this);

    /// <summary>Makes a screen-space root canvas cover the screen.</summary>
    internal void FitScreen(int width, int height)
    {
        if (!IsRootCanvas || _renderMode == RenderMode.WorldSpace) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.IsActiveAndEnabled) _scaleFactor = scaler.ComputeScale(width, height);
        var rt = RectTransform;
        var s = _scaleFactor;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(width / s, height / s);
        if (rt.LocalScale != new Vector3(s)) rt.LocalScale = new Vector3(s);
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        rt.AnchoredPosition3D = new Vector3(width / 2f, height / 2f, 0);
    }
}

/// <summary>Sets a canvas's scale factor from the screen size.</summary>
[RequireComponent(typeof(Canvas))]
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    [SerializeField] private ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private Vector2 _referenceResolution = new(800, 600);
    [SerializeField] private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float _matchWidthOrHeight;
    [SerializeField] private float _referencePixelsPerUnit = 100f;

    public ScaleMode UiScaleMode { get => _uiScaleMode; set => _uiScaleMode = value; }
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = MathF.Max(0.01f, value); }
    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }
    public ScreenMatchMode MatchMode { get => _screenMatchMode; set => _screenMatchMode = value; }
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Mathf.Clamp01(value); }
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }

    public float ComputeScale(int width, int height)
    {
        switch (_uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                var rw = MathF.Max(1f, _referenceResolution.X); var rh = MathF.Max(1f, _referenceResolution.Y);
                var sx = width / rw; var sy = height / rh;
                return _screenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(sx, sy),
                    ScreenMatchMode.Shrink => MathF.Max(sx, sy),
                    _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), _matchWidthOrHeight)),
                };
            }
            case ScaleMode.ConstantPhysicalSize:
                return 1f; // desktop screens are taken at their nominal 96 dpi
            default:
                return _scaleFactor;
        }
    }
}

/// <summary>Marks a canvas as receiving pointer events; a disabled raycaster makes its canvas ignore them.</summary>
[RequireComponent(typeof(Canvas))]
public sealed class GraphicRaycaster : UIBehaviour
{
    [SerializeField] private bool _ignoreReversedGraphics = true;
    public bool IgnoreReversedGraphics { get => _ignoreReversedGraphics; set => _ignoreReversedGraphics = value; }
}

/// <summary>Fades and gates a subtree: alpha multiplies its graphics; interactable and raycast blocking apply below it.</summary>
public sealed class CanvasGroup : UIBehaviour, ICanvasRaycastFilter
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool Interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; Notify(); } }
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { _ignoreParentGroups = value; Notify(); } }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => _blocksRaycasts;

    protected internal override void OnEnable() => Notify();
    protected internal override void OnDisable() => Notify();

    private void Notify()
    {
        if (!IsAlive || GameObject.IsPrototype) return;
        foreach (var b in GameObject.GetComponentsInChildren<UIBehaviour>(true))
            try { b.OnCanvasGroupChanged(); } catch (Exception e) { Debug.LogException(e, b); }
    }

    /// <summary>Whether groups above (and on) <paramref name="t"/> allow interaction.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            foreach (var c in p.GameObject.ComponentList)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g._interactable) return false;
                    if (g._ignoreParentGroups) return true;
                }
        }
        return true;
    }
}

/// <summary>Per-object tint and alpha applied on top of a graphic's own colour (used by colour transitions).</summary>
public sealed class CanvasRenderer : Component
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }
    public void SetColor(Color c) => _color = c;
    public Color GetColor() => _color;
    public void SetAlpha(float a) => _color = _color.WithAlpha(a);
    public float GetAlpha() => _color.A;
    public bool Cull { get; set; }
    /// <summary>Set by a mask whose own graphic is hidden: not drawn, yet still hit by the pointer.</summary>
    internal bool HiddenByMask { get; set; }
    /// <summary>Set by the canvas when the object was drawn last frame (not clipped away).</summary>
    public bool WasDrawn { get; internal set; }
}

/// <summary>Lets a component refuse pointer hits at some points of its rectangle.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
