/*
 * Compiles custom shader programs on first use and feeds them their uniforms. Get builds and
 * caches one entry per program object, failures included, and SetUniforms reads that entry back,
 * so Get must have run for a program before SetUniforms is called with it. Both need a live
 * graphics context, and Dispose releases the compiled shaders.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>Compiled custom programs and the uniform locations they were asked for.</summary>
internal sealed class ShaderPrograms : IDisposable
{
    private sealed class Entry { public Shader Shader; public bool Ok; public readonly Dictionary<string, int> Locs = new(StringComparer.Ordinal); }

    /// <summary>
    /// Keyed by object identity, so two program objects with equal sources are compiled separately.
    /// </summary>
    private readonly Dictionary<ShaderProgram, Entry> _programs = new(ReferenceEqualityComparer.Instance);

    /// <summary>The compiled program, or null when it failed to compile (logged once).</summary>
    public Shader? Get(ShaderProgram p)
    {
        if (!_programs.TryGetValue(p, out var e))
        {
            e = new Entry { Shader = RL.LoadShaderFromMemory(p.VertexSource, p.FragmentSource) };
            // On a compile failure Raylib hands back its built-in default shader, so that id
            // counts as a failure as well as 0.
            e.Ok = e.Shader.Id != 0 && e.Shader.Id != Rlgl.GetShaderIdDefault();
            if (!e.Ok) Debug.LogError($"Shader '{p.Name}' did not compile; its draws fall back to the lit shader");
            else unsafe
            {
                // The model-matrix slot holds a vertex attribute for instanced programs, which
                // take a matrix per instance, and a uniform for the others.
                e.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = p.Instanced
                    ? RL.GetShaderLocationAttrib(e.Shader, "instanceTransform")
                    : RL.GetShaderLocation(e.Shader, "matModel");
                e.Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(e.Shader, "matNormal");
            }
            _programs[p] = e;
        }
        return e.Ok ? e.Shader : null;
    }

    /// <summary>Sets the frame's and the material's values on uniforms of the same names.</summary>
    public void SetUniforms(ShaderProgram p, Tarn.Engine.Material m, RenderFrame frame, GpuResources gpu)
    {
        var e = _programs[p];
        var s = e.Shader;
        int Loc(string name)
        {
            // A missing uniform gives -1, which is cached too, so the lookup runs once per name
            // and program.
            if (!e.Locs.TryGetValue(name, out var l)) e.Locs[name] = l = RL.GetShaderLocation(s, name);
            return l;
        }
        int at;
        if ((at = Loc("time")) >= 0) RL.SetShaderValue(s, at, frame.Time, ShaderUniformDataType.Float);
        if ((at = Loc("ambient")) >= 0) RL.SetShaderValue(s, at, new Vector3(frame.Ambient.R, frame.Ambient.G, frame.Ambient.B), ShaderUniformDataType.Vec3);
        if (frame.DirectionalLights.Count > 0)
        {
            var (d, c, k) = frame.DirectionalLights[0];
            if ((at = Loc("lightDir")) >= 0) RL.SetShaderValue(s, at, VectorMath.NormalizedOrZero(d), ShaderUniformDataType.Vec3);
            if ((at = Loc("lightColor")) >= 0) RL.SetShaderValue(s, at, new Vector3(c.R, c.G, c.B) * k, ShaderUniformDataType.Vec3);
        }
        // Material values come after the frame's, so a material float called time replaces the
        // frame time.
        foreach (var (name, v) in m.Floats) if ((at = Loc(name)) >= 0) RL.SetShaderValue(s, at, v, ShaderUniformDataType.Float);
        foreach (var (name, v) in m.Vectors) if ((at = Loc(name)) >= 0) RL.SetShaderValue(s, at, v, ShaderUniformDataType.Vec4);
        foreach (var (name, c) in m.Colors) if ((at = Loc(name)) >= 0) RL.SetShaderValue(s, at, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        foreach (var (name, t) in m.Textures)
            if (name != "_MainTex" && (at = Loc(name)) >= 0) RL.SetShaderValueTexture(s, at, gpu.GetTexture(t));
    }

    public void Dispose()
    {
        // Failed entries are skipped because they hold no shader of their own.
        foreach (var e in _programs.Values) if (e.Ok) RL.UnloadShader(e.Shader);
        _programs.Clear();
    }
}
