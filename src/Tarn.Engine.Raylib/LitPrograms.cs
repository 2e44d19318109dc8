using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The lit shader in its variants: one per light count (see <see cref="Shaders.LitVertex"/>), with and without the
/// main texture (see <see cref="Shaders.LitFragment"/>), each compiled on first use. Uniforms belong to a program, so each variant keeps
/// the values it was given and takes the frame's lights when it is first used after they change.
/// </summary>
internal sealed class LitPrograms : IDisposable
{
    internal sealed class Variant
    {
        public Shader Shader;
        public int Uv, Ambient, LightDir, LightColor, Unlit;
        public Vector4 LastUv = new(float.NaN);
        public float LastUnlit = float.NaN;
        public int LightsVersion = -1;
    }

    private readonly Variant?[] _variants = new Variant?[2 * (Shaders.MaxLights + 1)];
    private readonly Vector3[] _dirs = new Vector3[Shaders.MaxLights];
    private readonly Vector3[] _colors = new Vector3[Shaders.MaxLights];
    private Vector3 _ambient;
    private int _count;
    private int _version;

    /// <summary>Sets the lights of the draws that follow (the first <see cref="Shaders.MaxLights"/> are used).</summary>
    public void SetLights(Vector3 ambient, IReadOnlyList<(Vector3 direction, Tarn.Engine.Color color, float intensity)> lights)
    {
        int n = Math.Min(lights.Count, Shaders.MaxLights);
        bool same = n == _count && ambient == _ambient;
        for (int i = 0; i < n; i++)
        {
            var (d, c, k) = lights[i];
            var dir = VectorMath.NormalizedOrZero(d);
            var col = new Vector3(c.R, c.G, c.B) * k;
            same &= dir == _dirs[i] && col == _colors[i];
            _dirs[i] = dir;
            _colors[i] = col;
        }
        for (int i = n; i < Shaders.MaxLights; i++) { _dirs[i] = Vector3.Zero; _colors[i] = Vector3.Zero; }
        if (same && _version > 0) return;
        _ambient = ambient;
        _count = n;
        _version++;
    }

    /// <summary>The variant for the current lights, sampling the main texture or not, with the lights uploaded.</summary>
    public Variant Get(bool textured)
    {
        int index = _count * 2 + (textured ? 1 : 0);
        var v = _variants[index] ??= Load(_count, textured);
        if (v.LightsVersion != _version)
        {
            RL.SetShaderValue(v.Shader, v.Ambient, _ambient, ShaderUniformDataType.Vec3);
            RL.SetShaderValueV(v.Shader, v.LightDir, _dirs, ShaderUniformDataType.Vec3, Shaders.MaxLights);
            RL.SetShaderValueV(v.Shader, v.LightColor, _colors, ShaderUniformDataType.Vec3, Shaders.MaxLights);
            v.LightsVersion = _version;
        }
        return v;
    }

    // Most draws share these values; setting a uniform costs a call into the driver.
    public static void SetUniforms(Variant v, Vector4 uv, float unlit)
    {
        if (uv != v.LastUv) { RL.SetShaderValue(v.Shader, v.Uv, uv, ShaderUniformDataType.Vec4); v.LastUv = uv; }
        if (unlit != v.LastUnlit) { RL.SetShaderValue(v.Shader, v.Unlit, unlit, ShaderUniformDataType.Float); v.LastUnlit = unlit; }
    }

    /// <summary>Whether a shader is one of these variants.</summary>
    public bool Owns(Shader shader)
    {
        foreach (var v in _variants)
            if (v is not null && v.Shader.Id == shader.Id) return true;
        return false;
    }

    private static unsafe Variant Load(int lights, bool textured)
    {
        var s = RL.LoadShaderFromMemory(Shaders.LitVertex(lights), Shaders.LitFragment(textured));
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(s, "matModel");
        s.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(s, "matNormal");
        return new Variant
        {
            Shader = s,
            Uv = RL.GetShaderLocation(s, "uvTransform"),
            Ambient = RL.GetShaderLocation(s, "ambient"),
            LightDir = RL.GetShaderLocation(s, "lightDir"),
            LightColor = RL.GetShaderLocation(s, "lightColor"),
            Unlit = RL.GetShaderLocation(s, "unlit"),
        };
    }

    public void Dispose()
    {
        for (int i = 0; i < _variants.Length; i++)
        {
            if (_variants[i] is { } v) RL.UnloadShader(v.Shader);
            _variants[i] = null;
        }
    }
}
