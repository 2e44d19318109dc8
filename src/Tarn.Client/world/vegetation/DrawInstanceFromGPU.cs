/*
 * Places plants by a selectable rule and draws them with one instanced call per frame. In
 * DrawInstanceFromGPU, Update refreshes the material, builds the mesh, positions and draw
 * arguments when they are missing or the count differs, and then draws; OnDisable releases the
 * buffers, so the next Update builds them again. SaveCachePostion hands the current positions and
 * material to a RunPlantSystem on a new object, which builds its own buffers in Start and draws
 * without running a placement rule.
 */
using System.Numerics;
using Tarn.Client.World;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// Draws grass and small plants as one mesh instanced many thousand times: positions are made once by a rule, kept
/// in an instance buffer, and drawn each frame with one instanced draw of the plant mesh with the grass material.
/// </summary>
public sealed class DrawInstanceFromGPU : MonoBehaviour
{
    public const string EmptyMessage = "当前渲染植被数量为0，请检查或开始渲染！";

    [SerializeField] private bool _isTriangleRander = true;
    [SerializeField] private Texture? _planTexture;
    [SerializeField] private Vector3 _planTextureTiling = Vector3.One;
    [SerializeField] private RenderModle _renderModle = RenderModle.Default;
    [SerializeField] private Vector3 _randerSize = new(100, 100, 100);
    [SerializeField] private float _drawDistance = 125f;
    /// <summary>
    /// Copied to the Transform's scale on each Update, which overwrites any scale set elsewhere,
    /// and doubled to form the draw bounds.
    /// </summary>
    [SerializeField] private Vector3 _clipSize = new(500, 100, 500);
    [SerializeField] private Vector2 _grassSize = new(0.1f, 0.4f);
    /// <summary>
    /// Read by the default rule only; the Modle rule takes _scatterCount. The number drawn is the
    /// length of the array the rule returns.
    /// </summary>
    [SerializeField] private int _creatCount = 5000;
    [SerializeField] private Mesh? _mesh;
    [SerializeField] private float _slope = 0.7f;
    [SerializeField] private int _scatterCount = 5000;
    [SerializeField] private TerrainSurface? _terrain;
    [SerializeField] private Texture2D? _terrainPlantMap;
    [SerializeField] private int _terrainwidth = 512;
    [SerializeField] private TerrainSurface? _ovelaryTerrain;
    [SerializeField] private int _greatRang = 50;
    [SerializeField] private int _affectLayer;
    [SerializeField] private float _offsetPos;
    [SerializeField] private GameObject? _parentGameObject;

    private Material? _instanceMaterial;
    /// <summary>
    /// Derived from the render mode in MaterialConfig on each material update, so it is not a
    /// setting of its own.
    /// </summary>
    private Vector3 _rtRange = Vector3.One;
    private int _instanceCount = 1;
    /// <summary>
    /// Starts different from _instanceCount so that the first Update builds; ArgsBuffer then makes
    /// the two equal.
    /// </summary>
    private int _cachedInstanceCount = -1;
    private InstanceBuffer? _transformBigBuffer;
    private IndirectArgs? _argsBuffer;
    private Mesh? _cachedGrassMesh;
    private Vector4[] _positions = [];
    private Vector4[] _cachePositions = [];
    private CreatOverlayPlant? _creatOverlayPlant;
    // A rule that made nothing is not asked again every frame (and the empty message is written once) until the
    // count changes or the component is enabled again.
    private bool _emptyForCount;

    /// <summary>
    /// A holder whose Value each Awake overwrites, so the static property follows the latest
    /// component, and gives null while no slot is registered.
    /// </summary>
    private sealed class InstanceSlot { public DrawInstanceFromGPU? Value; }

    /// <summary>The component created last.</summary>
    public static DrawInstanceFromGPU? instance => EngineContext.Current.TryService<InstanceSlot>()?.Value;

    /// <summary>
    /// Handed to whichever rule runs. A rebuild goes on with the same generator instead of
    /// restarting it, so a repeatable layout needs a newly seeded one before each build.
    /// </summary>
    public Random Random { get; set; } = new();
    public bool IsTriangleRander { get => _isTriangleRander; set => _isTriangleRander = value; }
    public Texture? PlanTexture { get => _planTexture; set => _planTexture = value; }
    public Vector3 PlanTextureTiling { get => _planTextureTiling; set => _planTextureTiling = value; }
    public RenderModle RenderModle { get => _renderModle; set => _renderModle = value; }
    public Vector3 RanderSize { get => _randerSize; set => _randerSize = value; }
    public float DrawDistance { get => _drawDistance; set => _drawDistance = value; }
    public Vector3 ClipSize { get => _clipSize; set => _clipSize = value; }
    public Vector2 GrassSize { get => _grassSize; set => _grassSize = value; }
    public Vector3 RTRange => _rtRange;
    public int CreatCount { get => _creatCount; set => _creatCount = value; }
    public Mesh? Mesh { get => _mesh; set => _mesh = value; }
    public float Slope { get => _slope; set => _slope = value; }
    public int ScatterCount { get => _scatterCount; set => _scatterCount = value; }
    public TerrainSurface? Terrain { get => _terrain; set => _terrain = value; }
    public Texture2D? TerrainPlantMap { get => _terrainPlantMap; set => _terrainPlantMap = value; }
    public int Terrainwidth { get => _terrainwidth; set => _terrainwidth = value; }
    public TerrainSurface? OvelaryTerrain { get => _ovelaryTerrain; set => _ovelaryTerrain = value; }
    public int GreatRang { get => _greatRang; set => _greatRang = value; }
    public int AffectLayer { get => _affectLayer; set => _affectLayer = value; }
    public float OffsetPos { get => _offsetPos; set => _offsetPos = value; }
    public GameObject? ParentGameObject { get => _parentGameObject; set => _parentGameObject = value; }
    public Material? InstanceMaterial => _instanceMaterial;
    public int InstanceCount => _instanceCount;
    public InstanceBuffer? InstanceBuffer => _transformBigBuffer;
    public IndirectArgs? ArgsBufferData => _argsBuffer;
    public Mesh? GrassMesh => _cachedGrassMesh;
    public Vector4[] Positions => _positions;
    public Vector4[] CachePositions => _cachePositions;
    public CreatOverlayPlant? CreatOverlayPlant => _creatOverlayPlant;

    protected override void Awake()
    {
        EngineContext.Current.Service(_ => new InstanceSlot()).Value = this;
        // Each component sets its own placement values, so it draws with its own copy of the grass material.
        _instanceMaterial = new Material(GrassMaterial.Load());
    }

    protected override void Update()
    {
        // Runs before the build and the draw, so changed material settings reach the very next
        // draw without rebuilding the buffers.
        MaterialBuff();
        // Placement settings are not compared here: a new CreatCount or terrain takes effect at
        // the next build, for example after ReleaseCache has set the buffers to null.
        if ((_instanceCount != _cachedInstanceCount || _transformBigBuffer is null || _argsBuffer is null) && !_emptyForCount)
        {
            _cachedGrassMesh = DrawInstanceExpand.CreatMesh(_cachedGrassMesh, _isTriangleRander, _grassSize.X, _grassSize.Y);
            // Has to come before ArgsBuffer, which writes the instance count that this call sets.
            PositionBuffer();
            ArgsBuffer(_cachedGrassMesh);
        }
        Draw();
    }

    protected override void OnDisable() => ReleaseCache();

    public void MaterialBuff()
    {
        Transform.LocalScale = _clipSize;
        // Has to run before the values are sent below, as it sets _rtRange and, in Terrain mode,
        // also replaces _randerSize.
        MaterialConfig();
        var mat = _instanceMaterial;
        if (mat is null) return;
        mat.MainTexture = _planTexture;
        // Only x and y of the tiling are used; a texture scale has no third axis.
        mat.MainTextureScale = new Vector2(_planTextureTiling.X, _planTextureTiling.Y);
        var p = Transform.Position;
        mat.SetVector("_meshPosition", new Vector4(p, 0));
        mat.SetVector("_meshSize", new Vector4(_randerSize, 0));
        mat.SetVector("_RTRange", new Vector4(_rtRange, 0));
        mat.SetFloat("_DrawDistance", _drawDistance);
        // Our shader's own switch: the default rule's records are relative to the component, the others are world positions.
        mat.SetFloat("_LocalPositions", _renderModle == RenderModle.Default ? 1f : 0f);
    }

    private void MaterialConfig()
    {
        switch (_renderModle)
        {
            // Height is fixed at 5 whatever _randerSize.Y holds: the default size (100, 100, 100)
            // gives (100, 5, 100).
            case RenderModle.Default: _rtRange = new Vector3(_randerSize.X, 5, _randerSize.Z); break;
            case RenderModle.Terrain:
                // Overwrites the setting itself, so a size chosen earlier does not return when the
                // mode is changed back.
                _randerSize = Vector3.One;
                // One value fills all three axes: a width of 512 gives (512, 512, 512).
                _rtRange = new Vector3(_terrainwidth);
                break;
            default: _rtRange = _randerSize; break;
        }
    }

    /// <summary>
    /// Releases the old buffer before it makes a new one, so the component holds one at a time. If
    /// the rule returns nothing, the buffer stays null, _instanceCount keeps its old value and Draw
    /// returns early.
    /// </summary>
    public void PositionBuffer()
    {
        _transformBigBuffer?.Release();
        _transformBigBuffer = null;
        _positions = MakePositions();
        if (_positions.Length == 0)
        {
            Debug.Log(EmptyMessage);
            // Stops Update from running the rule again each frame; ReleaseCache resets it.
            _emptyForCount = true;
            return;
        }
        // Uses what was really placed, so the draw arguments match the buffer even when a rule
        // returns another number than was requested.
        _instanceCount = _positions.Length;
        _transformBigBuffer = new InstanceBuffer(_positions);
    }

    private Vector4[] MakePositions()
    {
        // Each build makes a new rule object from the current settings. Only the overlay one is
        // kept, for the CreatOverlayPlant property; a mode without a case of its own uses the
        // default rule.
        switch (_renderModle)
        {
            case RenderModle.Modle: return new CreatMeshPlant(_mesh, _scatterCount, _slope, Random).Positions();
            case RenderModle.Terrain: return new CreatTerrainPlant(_terrain, _terrainwidth, _terrainPlantMap, Random).Positions();
            case RenderModle.Overlay:
                _creatOverlayPlant = new CreatOverlayPlant(_ovelaryTerrain, _greatRang, _affectLayer, _offsetPos, Random);
                return _creatOverlayPlant.Positions();
            case RenderModle.Points: return new CreatPointPlant(_parentGameObject, Random).Positions();
            default: return new CreatDefaultPlant(_creatCount, Random).Positions();
        }
    }

    /// <summary>
    /// Reuses the argument buffer if there is one and rewrites its content. Storing the count at
    /// the end is what closes the rebuild condition in Update.
    /// </summary>
    public void ArgsBuffer(Mesh? plantMesh)
    {
        _argsBuffer ??= new IndirectArgs();
        DrawInstanceExpand.WriteArgs(_argsBuffer, plantMesh, _instanceCount);
        _cachedInstanceCount = _instanceCount;
    }

    private void Draw()
    {
        if (_transformBigBuffer is null || _argsBuffer is null || _cachedGrassMesh is null || _instanceMaterial is null) return;
        // The bounds are centred on the component and twice its scale: a clip size of (500, 100,
        // 500) gives a box of (1000, 200, 1000).
        var bounds = new Bounds(Transform.Position, Transform.LocalScale * 2f);
        WorldDraw.Current.DrawMeshInstancedIndirect(_cachedGrassMesh, 0, _instanceMaterial, bounds, _transformBigBuffer, _argsBuffer);
    }

    /// <summary>
    /// Can be called repeatedly, since released fields become null. The position array is kept, so
    /// SaveCachePostion still works afterwards, and the null buffers make the next Update rebuild
    /// everything.
    /// </summary>
    public void ReleaseCache()
    {
        _transformBigBuffer?.Release();
        _transformBigBuffer = null;
        _argsBuffer?.Release();
        _argsBuffer = null;
        _cachedGrassMesh = null;
        _emptyForCount = false;
    }

    /// <summary>Freezes the current positions into a new "PlantSytem_Plant" object that draws them on its own.</summary>
    public void SaveCachePostion()
    {
        // Keeps a reference, not a copy. This class replaces the array on a rebuild and does not
        // write into it, so a later build that returns a new array leaves the saved one as it was.
        _cachePositions = _positions;
        var go = new GameObject("PlantSytem_Plant");
        var run = go.AddComponent<RunPlantSystem>();
        // The material is shared as well: values that MaterialBuff sets later also show on the
        // saved object. The mesh needs only width and height, so z is 0.
        run.Setup(_positions, _instanceMaterial, _isTriangleRander, new Vector3(_grassSize.X, _grassSize.Y, 0));
    }
}

/// <summary>Draws a frozen copy of a position array; its buffers are built at start.</summary>
public sealed class RunPlantSystem : MonoBehaviour
{
    [SerializeField] private Vector4[] _positions = [];
    [SerializeField] private Material? _material;
    [SerializeField] private bool _isTriangleRander = true;
    [SerializeField] private Vector3 _pantSize = new(0.1f, 0.4f, 0);
    private int _instanceCount;
    private Mesh? _renderMesh;
    /// <summary>
    /// No real count or submesh index is -1, so the comparison in Start holds on its first run and
    /// the buffers get built.
    /// </summary>
    private int _cachedInstanceCount = -1;
    private int _cachedSubMeshIndex = -1;
    private InstanceBuffer? _positionBuffer;
    private IndirectArgs? _argsBuffer;

    public Vector4[] Positions => _positions;
    public Material? Material => _material;

    /// <summary>
    /// Has to be called before Start, which reads these fields once; later changes to the positions
    /// or size do not reach the buffers.
    /// </summary>
    public void Setup(Vector4[] positions, Material? material, bool triangle, Vector3 size)
    {
        _positions = positions;
        _material = material;
        _isTriangleRander = triangle;
        _pantSize = size;
    }

    protected override void Start()
    {
        _instanceCount = _positions.Length;
        _renderMesh = DrawInstanceExpand.CreatMesh(null, _isTriangleRander, _pantSize.X, _pantSize.Y);
        if (_cachedInstanceCount != _instanceCount || _cachedSubMeshIndex != 0)
        {
            // An empty array gets no instance buffer, and Update then returns at its null check.
            // The arguments are still written, with a count of 0.
            if (_instanceCount > 0) _positionBuffer = new InstanceBuffer(_positions);
            _argsBuffer = new IndirectArgs();
            DrawInstanceExpand.WriteArgs(_argsBuffer, _renderMesh, _instanceCount);
            _cachedInstanceCount = _instanceCount;
            _cachedSubMeshIndex = 0;
        }
    }

    protected override void Update()
    {
        if (_positionBuffer is null || _argsBuffer is null || _renderMesh is null || _material is null) return;
        WorldDraw.Current.DrawMeshInstancedIndirect(_renderMesh, 0, _material, new Bounds(Vector3.Zero, new Vector3(100)), _positionBuffer, _argsBuffer);
    }

    /// <summary>
    /// Setting the fields to null after the release makes Update stop at its check, so a released
    /// buffer is not passed to the draw call.
    /// </summary>
    protected override void OnDisable()
    {
        _positionBuffer?.Release();
        _positionBuffer = null;
        _argsBuffer?.Release();
        _argsBuffer = null;
    }
}
