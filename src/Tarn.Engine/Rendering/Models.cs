/*
 * Reads the JSON of glTF models, places them in the scene for drawing and keeps their animation
 * clocks. ModelAsset.Load takes the text from either container and Read fills in names and bounds,
 * so a loaded asset needs no further parsing. A ModelRenderer joins the context's ModelAnimations
 * when enabled and leaves it when disabled. In the animation phase its clock moves by the frame
 * time, unless an active animator with a controller is on the same object. Collect then turns the
 * renderer's state into a ModelItem for the camera pass, with the animation name resolved to an
 * index.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tarn.Engine;

/// <summary>
/// A glTF 2.0 model file (.gltf or .glb), read headless for what the engine needs: its bounds (from the position
/// accessors' min/max, through the node tree), mesh and node names and animation names. Backends draw the file.
/// glTF is right-handed with its front along +Z; the engine mirrors X so the front stays along its +Z.
/// </summary>
public sealed class ModelAsset : EngineObject
{
    /// <summary>
    /// Private, so that an instance comes only from Load, which hands it out after Read has
    /// succeeded.
    /// </summary>
    private ModelAsset(string path) { FilePath = path; Name = Path.GetFileNameWithoutExtension(path); }

    public string FilePath { get; }
    /// <summary>Bounds in the engine's space (X mirrored).</summary>
    public Bounds Bounds { get; private set; }
    public IReadOnlyList<string> MeshNames { get; private set; } = [];
    public IReadOnlyList<string> NodeNames { get; private set; } = [];
    public IReadOnlyList<string> AnimationNames { get; private set; } = [];
    public bool Skinned { get; private set; }

    /// <summary>The change from the file's space to the engine's.</summary>
    public static readonly Matrix4x4 FileToEngine = Matrix4x4.CreateScale(-1, 1, 1);

    public static ModelAsset Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        string json;
        // The 20 bytes asked for cover the fields read below: the chunk length at offset 12 and
        // its type at 16, with the text starting at 20. Shorter files, or ones with another first
        // number, are taken as plain JSON text.
        if (bytes.Length >= 20 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == 0x46546C67)
        {
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)) != 0x4E4F534A || 20 + len > bytes.Length) throw new InvalidDataException("glb without a JSON chunk");
            json = Encoding.UTF8.GetString(bytes, 20, (int)len);
        }
        else json = Encoding.UTF8.GetString(bytes);
        var m = new ModelAsset(path);
        // Missing properties, wrong value kinds and bad indices surface as different exceptions
        // while Read walks the JSON. Wrapping them gives callers one type that names the path;
        // errors from reading the file itself pass through unchanged.
        try { m.Read(json); }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            throw new InvalidDataException($"{path}: not a usable glTF file ({e.Message})", e);
        }
        return m;
    }

    private void Read(string json)
    {
        // The elements below are valid only until the document is disposed at the end of Read. The
        // name queries therefore end in ToList, so that nothing is evaluated later.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (!root.TryGetProperty("asset", out var asset) || !(asset.GetProperty("version").GetString() ?? "").StartsWith('2'))
            throw new FormatException("only glTF 2.0 is read");
        // Without accessors this stays a default element, and indexing it throws
        // InvalidOperationException, which Load converts. A file whose primitives have no
        // positions never gets that far.
        var accessors = root.TryGetProperty("accessors", out var a) ? a : default;
        var meshes = root.TryGetProperty("meshes", out var ms) ? ms.EnumerateArray().ToArray() : [];
        var nodes = root.TryGetProperty("nodes", out var ns) ? ns.EnumerateArray().ToArray() : [];
        // List positions match the file's mesh indices, so an unnamed entry gets a name from its
        // index instead of being left out: an unnamed third mesh becomes "mesh2".
        MeshNames = meshes.Select((x, i) => x.TryGetProperty("name", out var n) ? n.GetString() ?? $"mesh{i}" : $"mesh{i}").ToList();
        NodeNames = nodes.Select((x, i) => x.TryGetProperty("name", out var n) ? n.GetString() ?? $"node{i}" : $"node{i}").ToList();
        // The order matters beyond display: ModelRenderer passes a position in this list on as the
        // animation's index.
        AnimationNames = root.TryGetProperty("animations", out var an)
            ? an.EnumerateArray().Select((x, i) => x.TryGetProperty("name", out var n) ? n.GetString() ?? $"animation{i}" : $"animation{i}").ToList() : [];
        Skinned = root.TryGetProperty("skins", out var sk) && sk.GetArrayLength() > 0;

        // Local bounds of each mesh from its position accessors.
        var meshBounds = new (Vector3 min, Vector3 max)?[meshes.Length];
        for (int i = 0; i < meshes.Length; i++)
            foreach (var prim in meshes[i].GetProperty("primitives").EnumerateArray())
            {
                if (!prim.GetProperty("attributes").TryGetProperty("POSITION", out var pos)) continue;
                var acc = accessors[pos.GetInt32()];
                if (!acc.TryGetProperty("min", out var mn) || !acc.TryGetProperty("max", out var mx)) continue;
                var lo = Vec(mn); var hi = Vec(mx);
                // The first primitive with limits sets the box and later ones widen it. A mesh
                // without any stays null and is skipped in the tree walk.
                meshBounds[i] = meshBounds[i] is { } b ? (Vector3.Min(b.min, lo), Vector3.Max(b.max, hi)) : (lo, hi);
            }

        Vector3? min = null, max = null;
        void Visit(int node, Matrix4x4 parent, int depth)
        {
            // Also ends the walk when a node is its own descendant, which would otherwise recurse
            // without end.
            if (depth > 64) throw new FormatException("node tree too deep");
            var n = nodes[node];
            // Vectors are rows here, so the left matrix applies first: the node's own transform,
            // then its parent's.
            var world = LocalMatrix(n) * parent;
            if (n.TryGetProperty("mesh", out var mi) && meshBounds[mi.GetInt32()] is { } b)
                foreach (var corner in Corners(b.min, b.max))
                {
                    // The mirror comes last, after the whole node chain, and before the
                    // comparison, because it swaps the ends: x from 1 to 3 becomes -3 to -1.
                    var p = Vector3.Transform(corner, world * FileToEngine);
                    min = min is { } m0 ? Vector3.Min(m0, p) : p;
                    max = max is { } m1 ? Vector3.Max(m1, p) : p;
                }
            if (n.TryGetProperty("children", out var kids)) foreach (var k in kids.EnumerateArray()) Visit(k.GetInt32(), world, depth + 1);
        }
        var sceneIndex = root.TryGetProperty("scene", out var sc) ? sc.GetInt32() : 0;
        // Only nodes reachable from the chosen scene count, with scene 0 taken when the file names
        // none. If that scene does not exist, the mesh boxes are merged without node transforms.
        if (root.TryGetProperty("scenes", out var scenes) && scenes.GetArrayLength() > sceneIndex)
            foreach (var n in scenes[sceneIndex].GetProperty("nodes").EnumerateArray()) Visit(n.GetInt32(), Matrix4x4.Identity, 0);
        else
            for (int i = 0; i < meshBounds.Length; i++)
                if (meshBounds[i] is { } b)
                    foreach (var corner in Corners(b.min, b.max))
                    {
                        var p = Vector3.Transform(corner, FileToEngine);
                        min = min is { } m0 ? Vector3.Min(m0, p) : p;
                        max = max is { } m1 ? Vector3.Max(m1, p) : p;
                    }
        var bounds = new Bounds();
        if (min is { } lo2 && max is { } hi2) bounds.SetMinMax(lo2, hi2);
        Bounds = bounds;
    }

    private static Vector3 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    private static IEnumerable<Vector3> Corners(Vector3 a, Vector3 b)
    {
        // Each bit of i picks the low or high end of one axis: i 5, binary 101, gives b.X, a.Y and
        // b.Z.
        for (int i = 0; i < 8; i++) yield return new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
    }

    private static Matrix4x4 LocalMatrix(JsonElement n)
    {
        // A matrix takes precedence over separate parts. Without one, missing parts fall back to
        // no movement, no rotation and a scale of one.
        if (n.TryGetProperty("matrix", out var m))
        {
            var f = m.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            // glTF stores column-major column-vector matrices: that memory is a row-vector matrix row by row.
            return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
        }
        var t = n.TryGetProperty("translation", out var tr) ? Vec(tr) : Vector3.Zero;
        var r = n.TryGetProperty("rotation", out var ro) ? new Quaternion(ro[0].GetSingle(), ro[1].GetSingle(), ro[2].GetSingle(), ro[3].GetSingle()) : Quaternion.Identity;
        var s = n.TryGetProperty("scale", out var sc) ? Vec(sc) : Vector3.One;
        // Scale, then rotation, then translation: with scale 2 and translation (5, 0, 0), the
        // point (1, 0, 0) lands at (7, 0, 0). Another order would scale or turn the offset too.
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
    }
}

/// <summary>A glTF model to draw, with the animation it plays (skinned or node animation where it has one).</summary>
public readonly record struct ModelItem(ModelAsset Model, Matrix4x4 World, Color Tint, int Animation, float AnimationTime, bool Loop, Renderer Renderer);

/// <summary>Draws a glTF model file at its object; plays one of its animations by name.</summary>
public sealed class ModelRenderer : Renderer
{
    [SerializeField] private ModelAsset? _model;
    [SerializeField] private Color _tint = Color.White;
    [SerializeField] private string _animation = "";
    [SerializeField] private bool _loop = true;
    [SerializeField] private float _animationSpeed = 1f;

    public ModelAsset? Model { get => _model; set => _model = value; }
    public Color Tint { get => _tint; set => _tint = value; }
    public bool Loop { get => _loop; set => _loop = value; }
    public float AnimationSpeed { get => _animationSpeed; set => _animationSpeed = value; }
    /// <summary>The animation playing ("" for the rest pose).</summary>
    public string Animation => _animation;
    public float AnimationTime { get; set; }

    public override Bounds Bounds => _model is null ? new Bounds(Transform.Position, Vector3.Zero) : _model.Bounds.Transformed(Transform.LocalToWorldMatrix);

    // Skinned models move outside their rest bounds; only static ones are left out of views.
    internal override bool CullingBounds(out Bounds bounds)
    {
        // False means that there is no box to test. That holds without a model, for skinned ones,
        // and for a model whose box has no size.
        if (_model is null || _model.Skinned || _model.Bounds.Extents == Vector3.Zero) { bounds = default; return false; }
        bounds = Bounds;
        return true;
    }

    /// <summary>Plays an animation of the model from its start; false when the model has none of that name.</summary>
    public bool Play(string name)
    {
        if (_model is null || !_model.AnimationNames.Contains(name)) return false;
        _animation = name;
        AnimationTime = 0;
        return true;
    }

    public void StopAnimation() { _animation = ""; AnimationTime = 0; }

    /// <summary>Set by an animator whose state's clip names one of this model's animations.</summary>
    internal void Follow(string clipName, float time)
    {
        // An unknown clip name leaves the current animation and its time untouched, so an
        // animator's clips need not all exist in the model.
        if (_model is null || !_model.AnimationNames.Contains(clipName)) return;
        _animation = clipName;
        AnimationTime = time;
    }

    /// <summary>
    /// Joining and leaving both go through the current context, so the same one has to be current
    /// in both calls for Remove to find the entry.
    /// </summary>
    protected internal override void OnComponentEnable() { base.OnComponentEnable(); ModelAnimations.Of(EngineContext.Current).Add(this); }
    protected internal override void OnComponentDisable() { base.OnComponentDisable(); ModelAnimations.Of(EngineContext.Current).Remove(this); }

    /// <summary>
    /// The time is not wrapped at the end of a clip; it keeps growing, and the Loop flag travels
    /// with it in ModelItem. A negative speed runs it backwards.
    /// </summary>
    internal void Advance(float dt) { if (_animation.Length > 0) AnimationTime += dt * _animationSpeed; }

    internal override void Collect(CameraPass pass)
    {
        if (_model is null) return;
        // Looked up on each collect because Model can change while a name is set. A name that the
        // new model lacks gives -1, the same as no animation.
        var index = _animation.Length == 0 ? -1 : IndexOf(_model.AnimationNames, _animation);
        // The mirror is applied before the object's own transform, as it was for Bounds, so
        // drawing and bounds agree.
        pass.Models.Add(new ModelItem(_model, ModelAsset.FileToEngine * Transform.LocalToWorldMatrix, _tint, index, AnimationTime, _loop, this));
    }

    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++) if (names[i] == name) return i;
        return -1;
    }
}

/// <summary>Moves the animation clocks of model renderers that are not driven by an animator.</summary>
internal sealed class ModelAnimations
{
    private readonly EngineContext _ctx;
    private readonly List<ModelRenderer> _models = new();

    private ModelAnimations(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.AddSystem(FramePhase.Animation, -10, Run);
    }

    public static ModelAnimations Of(EngineContext ctx) => ctx.Service(c => new ModelAnimations(c));
    public void Add(ModelRenderer m) { if (!_models.Contains(m)) _models.Add(m); }
    public void Remove(ModelRenderer m) => _models.Remove(m);

    private void Run()
    {
        var dt = _ctx.Clock.DeltaTime;
        // Iterates over a copy, since a change to the list during the loop would make the
        // enumeration throw. An animator that is disabled or has no controller does not hold the
        // clock; an active one supplies the time through Follow, and advancing here would add to
        // it.
        foreach (var m in _models.ToArray())
            if (m.IsActiveAndEnabled && m.GetComponent<Animator>() is not { IsActiveAndEnabled: true, HasController: true }) m.Advance(dt);
    }
}
