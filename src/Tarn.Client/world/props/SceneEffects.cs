/*
 * Pushes render state through WorldDraw.Current on every Update, from two components that do not
 * call each other. CloudsVolume sets its material's height values, rebuilds one matrix per slice
 * and then submits them together. EnvironmentManager draws nothing and only writes global shader
 * values, so its settings reach shaders without a reference to any material.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>A stack of cloud slices above the object, drawn as one instanced draw of a quad each frame.</summary>
public sealed class CloudsVolume : MonoBehaviour
{
    [SerializeField] private int _volumeSamples = 50;
    [SerializeField] private float _volumeSize = 500f;
    [SerializeField] private Mesh? _quadMesh;
    [SerializeField] private Material? _cloudsMaterial;
    private float _sliceStep;
    private Matrix4x4 _sliceMatrix;
    private Matrix4x4[] _sliceMatrices = [];

    public int VolumeSamples { get => _volumeSamples; set => _volumeSamples = value; }
    public float VolumeSize { get => _volumeSize; set => _volumeSize = value; }
    public Mesh? QuadMesh { get => _quadMesh; set => _quadMesh = value; }
    public Material? CloudsMaterial { get => _cloudsMaterial; set => _cloudsMaterial = value; }
    /// <summary>
    /// Returns the working array itself: Update overwrites it in place and replaces it when the
    /// slice count changes.
    /// </summary>
    public Matrix4x4[] SliceMatrices => _sliceMatrices;

    protected override void Update()
    {
        if (_cloudsMaterial is not null)
        {
            _cloudsMaterial.SetFloat("_cloudsPosition", Transform.Position.Y);
            _cloudsMaterial.SetFloat("_cloudsHeight", _volumeSize);
        }
        int n = Math.Max(0, _volumeSamples);
        // Half of size divided by count, with zero slices kept away from the division. With 500
        // and 50 the step is 5, so top lies 125 above the object and the last slice (i = 49) 120
        // below it.
        _sliceStep = n == 0 ? 0f : _volumeSize / n * 0.5f;
        var up = Vector3.UnitY;
        var top = Transform.Position + up * (_sliceStep * n * 0.5f);
        if (_sliceMatrices.Length != n) _sliceMatrices = new Matrix4x4[n];
        // Row-vector order: scale, then rotation, then the translation added per slice. The offset
        // stays on world y, so rotating the object tilts each slice but not the stack.
        var rs = Matrix4x4.CreateScale(Transform.LocalScale) * Matrix4x4.CreateFromQuaternion(Transform.Rotation);
        for (int i = 0; i < n; i++)
        {
            _sliceMatrix = rs * Matrix4x4.CreateTranslation(top - up * (_sliceStep * i));
            _sliceMatrices[i] = _sliceMatrix;
        }
        // One instanced draw of all slices; the slices are not also drawn one by one.
        if (_quadMesh is not null && _cloudsMaterial is not null && n > 0)
            WorldDraw.Current.DrawMeshInstanced(_quadMesh, 0, _cloudsMaterial, _sliceMatrices, GameObject.Layer);
    }
}

/// <summary>Feeds the wind and grass settings to the shaders as global values each frame.</summary>
public sealed class EnvironmentManager : MonoBehaviour
{
    [SerializeField] private float _baseWindPower = 3f;
    [SerializeField] private float _baseWindSpeed = 1f;
    [SerializeField] private float _burstsPower = 0.5f;
    [SerializeField] private float _burstsSpeed = 5f;
    [SerializeField] private float _burstsScale = 10f;
    [SerializeField] private float _microPower = 0.1f;
    [SerializeField] private float _microSpeed = 1f;
    [SerializeField] private float _microFrequency = 3f;
    [SerializeField] private float _renderDistance = 30f;
    [SerializeField] private bool _showWind;

    public bool ShowWind { get => _showWind; set => _showWind = value; }
    public float RenderDistance { get => _renderDistance; set => _renderDistance = value; }

    /// <summary>
    /// Everything is rewritten each frame, so a changed property takes effect at the next Update.
    /// The values are global: with several instances, the last to update wins.
    /// </summary>
    protected override void Update()
    {
        var g = WorldDraw.Current;
        g.SetGlobalFloat("WindPower", _baseWindPower);
        g.SetGlobalFloat("WindSpeed", _baseWindSpeed);
        g.SetGlobalFloat("WindBurstsPower", _burstsPower);
        g.SetGlobalFloat("WindBurstsSpeed", _burstsSpeed);
        g.SetGlobalFloat("WindBurstsScale", _burstsScale);
        g.SetGlobalFloat("MicroPower", _microPower);
        g.SetGlobalFloat("MicroSpeed", _microSpeed);
        g.SetGlobalFloat("MicroFrequency", _microFrequency);
        g.SetGlobalFloat("GrassRenderDist", _renderDistance);
        g.SetGlobalKeyword("_WINDDEBUGVIEW_ON", _showWind);
    }
}
