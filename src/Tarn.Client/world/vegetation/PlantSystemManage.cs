using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>An exchangeable source of plant positions with its per-frame material step.</summary>
public abstract class IDrawModle
{
    public abstract void MaterialBuff();
    public abstract Vector4[] Positions();
}

/// <summary>Settings of the second plant driver.</summary>
public sealed class PlantSyetemCoreValue : MonoBehaviour
{
    public bool _mesh_DrawAotoTriangle = true;
    public Mesh? _mesh_DrawBind;
    public RenderModle _drawModle;
    public Texture? _drawPlantTexture;
    public Vector2 _drawPlantTextureTile = Vector2.One;
    public Material? _drawPlantMaterial;
    public Vector3 _drawSize = new(100, 100, 100);
    public float _drawDistance = 125f;
    public Vector3 _drawClipRange = new(500, 100, 500);
    public Vector2 _drawPlanSize = new(0.1f, 0.4f);
    public int _drawPlantCount;
}

/// <summary>The second driver of the instanced plants, drawing what an exchangeable model object supplies.</summary>
public sealed class PlantSyetemManage : MonoBehaviour
{
    [SerializeField] private PlantSyetemCoreValue? _coreValue;
    private int _instanceCount = 1;
    private int _cachedInstanceCount = -1;
    private InstanceBuffer? _transformBigBuffer;
    private IndirectArgs? _argsBuffer;
    private Vector4[] _positions = [];
    private IDrawModle? _emptyReported;

    public PlantSyetemCoreValue? CoreValue => _coreValue;
    /// <summary>The model that supplies positions; without one the driver draws nothing.</summary>
    public IDrawModle? DrawModle { get; set; }
    public InstanceBuffer? InstanceBuffer => _transformBigBuffer;

    protected override void Awake()
    {
        _coreValue ??= GetComponent<PlantSyetemCoreValue>();
        if (_coreValue is not null) _coreValue._drawPlantMaterial = GrassMaterial.Load();
    }

    protected override void LateUpdate()
    {
        var model = DrawModle;
        if (model is null || _coreValue is null) return;
        model.MaterialBuff();
        if (_instanceCount != _cachedInstanceCount || _transformBigBuffer is null || _argsBuffer is null)
        {
            // Positions come from the model while the driver holds none yet.
            if (_positions.Length == 0) _positions = model.Positions();
            if (_positions.Length == 0)
            {
                // Said once per model: the rebuild is retried every frame while the model stays empty.
                if (!ReferenceEquals(_emptyReported, model)) Debug.Log(TarnSDK.DrawInstanceFromGPU.EmptyMessage);
                _emptyReported = model;
                return;
            }
            _emptyReported = null;
            _instanceCount = _positions.Length;
            _transformBigBuffer?.Release();
            _transformBigBuffer = new InstanceBuffer(_positions);
            _argsBuffer ??= new IndirectArgs();
            DrawInstanceExpand.WriteArgs(_argsBuffer, _coreValue._mesh_DrawBind, _instanceCount);
            _cachedInstanceCount = _instanceCount;
        }
        if (_coreValue._mesh_DrawBind is { } mesh && _coreValue._drawPlantMaterial is { } mat)
            WorldDraw.Current.DrawMeshInstancedIndirect(mesh, 0, mat, new Bounds(Transform.Position, Transform.LocalScale * 2f), _transformBigBuffer, _argsBuffer);
    }
}
