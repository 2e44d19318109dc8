using System.Numerics;

namespace Tarn.Engine;

/// <summary>Holds the mesh a mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _mesh;
    public Mesh? Mesh { get => _mesh; set => _mesh = value; }
    public Mesh? SharedMesh { get => _mesh; set => _mesh = value; }
}

/// <summary>Base of components that draw something in the world.</summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material[] _materials = [];
    private bool _ownsInstance;

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set { if (_materials.Length == 0) _materials = new Material[1]; if (value is not null) _materials[0] = value; _ownsInstance = false; }
    }

    public Material[] SharedMaterials { get => _materials; set => _materials = value ?? []; }

    /// <summary>The first material, copied for this renderer on first access so changes stay local.</summary>
    public Material Material
    {
        get
        {
            if (_materials.Length == 0) { _materials = [new Material()]; _ownsInstance = true; }
            else if (!_ownsInstance) { _materials[0] = new Material(_materials[0]) { Name = _materials[0].Name + " (Instance)" }; _ownsInstance = true; }
            return _materials[0];
        }
        set => SharedMaterial = value;
    }

    public Material[] Materials
    {
        get
        {
            if (!_ownsInstance) { _materials = _materials.Select(m => new Material(m) { Name = m.Name + " (Instance)" }).ToArray(); _ownsInstance = true; }
            return _materials;
        }
        set => _materials = value ?? [];
    }

    public bool ShadowCasting { get; set; } = true;
    public int SortingOrder { get; set; }
    /// <summary>Seen by a camera in the last frame (its bounds in a camera's view and its layer in the mask).</summary>
    public bool IsVisible { get; internal set; }

    public abstract Bounds Bounds { get; }

    /// <summary>World bounds for leaving the renderer out of views that cannot see it; false when unknown.</summary>
    internal virtual bool CullingBounds(out Bounds bounds) { bounds = default; return false; }

    protected internal override void OnComponentEnable() => RenderSystem.Of(EngineContext.Current).Add(this);
    protected internal override void OnComponentDisable() => RenderSystem.Of(EngineContext.Current).Remove(this);

    protected internal override void OnCloned(Component source) => _ownsInstance = false;

    /// <summary>Adds this renderer's draws for one camera.</summary>
    internal abstract void Collect(CameraPass pass);
}

public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    private Mesh? CurrentMesh => (_filter is { IsAlive: true } ? _filter : _filter = GetComponent<MeshFilter>())?.Mesh;

    public override Bounds Bounds => CurrentMesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);

    // A mesh whose bounds were never computed (all zero) is never left out.
    internal override bool CullingBounds(out Bounds bounds)
    {
        var m = CurrentMesh;
        if (m is null || m.VertexCount == 0 || m.Bounds.Extents == Vector3.Zero) { bounds = default; return false; }
        bounds = m.Bounds.Transformed(Transform.LocalToWorldMatrix);
        return true;
    }

    internal override void Collect(CameraPass pass)
    {
        var mesh = CurrentMesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        var world = Transform.LocalToWorldMatrix;
        var mats = SharedMaterials;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var mat = mats.Length == 0 ? Material.Default : mats[Math.Min(s, mats.Length - 1)];
            pass.Items.Add(new DrawItem(mesh, mat, world, s, this));
        }
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text drawn in the world at the object's position; a label can turn to face the camera.</summary>
public sealed class TextMesh : Renderer
{
    [SerializeField] private string _text = "";
    [SerializeField] private int _fontSize = 32;
    [SerializeField] private float _characterSize = 0.05f;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private TextAnchor _anchor = TextAnchor.MiddleCenter;
    [SerializeField] private bool _faceCamera = true;

    public string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>Glyph size in pixels of the font atlas.</summary>
    public int FontSize { get => _fontSize; set => _fontSize = Math.Max(1, value); }
    /// <summary>World units per font pixel.</summary>
    public float CharacterSize { get => _characterSize; set => _characterSize = value; }
    public Color Color { get => _color; set => _color = value; }
    public TextAnchor Anchor { get => _anchor; set => _anchor = value; }
    public bool FaceCamera { get => _faceCamera; set => _faceCamera = value; }

    public override Bounds Bounds => new(Transform.Position, Vector3.One);

    internal override void Collect(CameraPass pass)
    {
        if (_text.Length == 0) return;
        var rot = _faceCamera ? pass.CameraRotation : Transform.Rotation;
        pass.Texts.Add(new TextItem(_text, Transform.Position, rot, _fontSize, _characterSize * Transform.LossyScale.Y, _color, _anchor));
    }
}
