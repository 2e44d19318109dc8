using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Tarn.Engine.Raylib;

/// <summary>The world items of a camera pass: meshes, models, instanced meshes, outlines, lines, particles and world text.</summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Draws the pass's opaque items, which come first, and returns the index of the first transparent one.</summary>
    private int DrawOpaqueItems(RenderFrame frame, CameraPass pass) => DrawItems(frame, pass, 0, opaqueOnly: true);

    /// <summary>Draws the pass's items from <paramref name="from"/> to the end: the transparent ones, far to near.</summary>
    private void DrawTransparentItems(RenderFrame frame, CameraPass pass, int from) => DrawItems(frame, pass, from, opaqueOnly: false);

    private int DrawItems(RenderFrame frame, CameraPass pass, int from, bool opaqueOnly)
    {
        Rlgl.EnableBackfaceCulling();
        var items = pass.Items;
        for (int i = from; i < items.Count; i++)
        {
            var item = items[i];
            var mat = item.Material;
            bool transparent = mat.IsTransparent;
            if (transparent && opaqueOnly) return i;
            if (_gpu.GetMesh(item.Mesh, item.SubMesh) is not { } mesh) continue;
            if (transparent) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); }
            // A mirroring matrix turns the winding round, so the other faces are the front.
            bool mirrored = item.World.GetDeterminant() < 0;
            if (mirrored) Rlgl.SetCullFace(0);
            RL.DrawMesh(mesh, Prepare(frame, mat), Matrix4x4.Transpose(item.World));
            if (mirrored) Rlgl.SetCullFace(1);
            if (transparent) Rlgl.EnableDepthMask();
        }
        return items.Count;
    }

    private void DrawModels(CameraPass pass)
    {
        if (pass.Models.Count == 0) return;
        Rlgl.EnableBackfaceCulling();
        foreach (var item in pass.Models)
        {
            if (_models.Get(item.Model) is not { } e) continue;
            var model = e.Model;
            if (item.Animation >= 0 && item.Animation < e.AnimationCount && e.Animations[item.Animation].FrameCount > 0)
            {
                var anim = e.Animations[item.Animation];
                // Raylib bakes glTF animations at 60 frames a second; a one-shot holds its last frame.
                int frame = (int)(item.AnimationTime * 60);
                frame = item.Loop ? ((frame % anim.FrameCount) + anim.FrameCount) % anim.FrameCount : Math.Clamp(frame, 0, anim.FrameCount - 1);
                RL.UpdateModelAnimation(model, anim, frame);
            }
            var world = Matrix4x4.Transpose(model.Transform) * item.World;
            // glTF winds its fronts the other way round from the engine; the file-to-engine mirror makes up for it,
            // so here it is a matrix without a mirror that turns the faces.
            bool turned = world.GetDeterminant() > 0;
            Rlgl.SetCullFace(turned ? 0 : 1);
            for (int i = 0; i < model.MeshCount; i++)
            {
                var mat = model.Materials[model.MeshMaterial[i]];
                var lit = _lit.Get(textured: mat.Maps[(int)MaterialMapIndex.Albedo].Texture.Id != Rlgl.GetTextureIdDefault());
                LitPrograms.SetUniforms(lit, new Vector4(1, 1, 0, 0), 0f);
                mat.Shader = lit.Shader;
                var c = mat.Maps[(int)MaterialMapIndex.Albedo].Color;
                var t = item.Tint;
                mat.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor((byte)(c.R * t.R), (byte)(c.G * t.G), (byte)(c.B * t.B), (byte)(c.A * t.A));
                RL.DrawMesh(model.Meshes[i], mat, Matrix4x4.Transpose(world));
                mat.Maps[(int)MaterialMapIndex.Albedo].Color = c;
            }
        }
        Rlgl.SetCullFace(1);
    }

    /// <summary>The Raylib material for an engine material: its own program with its uniforms, or the lit shader.</summary>
    private Raylib_cs.Material Prepare(RenderFrame frame, Tarn.Engine.Material mat, bool instanced = false)
    {
        var texture = _gpu.GetTexture(mat.MainTexture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.Color);
        if (mat.Program is { } program && program.Instanced == instanced && _programs.Get(program) is { } custom)
        {
            _programs.SetUniforms(program, mat, frame, _gpu);
            _material.Shader = custom;
            return _material;
        }
        var s = mat.MainTextureScale; var o = mat.MainTextureOffset;
        // Without a texture of its own the material samples the 1×1 white one: the variant without the sample.
        var lit = _lit.Get(textured: texture.Id != Rlgl.GetTextureIdDefault());
        LitPrograms.SetUniforms(lit, new Vector4(s.X, s.Y, o.X, o.Y), IsUnlit(mat) ? 1f : 0f);
        _material.Shader = lit.Shader;
        return _material;
    }

    private void DrawInstanced(RenderFrame frame, CameraPass pass)
    {
        foreach (var item in pass.Instanced)
        {
            if (_gpu.GetMesh(item.Mesh, item.SubMesh) is not { } mesh) continue;
            var mat = Prepare(frame, item.Material, instanced: item.Material.Program?.Instanced == true);
            if (item.Material.Program is not { Instanced: true } || _lit.Owns(mat.Shader))
            {
                // Without an instancing program each copy is drawn on its own.
                for (int i = 0; i < item.Count; i++) RL.DrawMesh(mesh, mat, Matrix4x4.Transpose(item.Matrices[i]));
                continue;
            }
            if (_instanceBuffer.Length < item.Count) _instanceBuffer = new Matrix4x4[item.Count];
            for (int i = 0; i < item.Count; i++) _instanceBuffer[i] = Matrix4x4.Transpose(item.Matrices[i]);
            RL.DrawMeshInstanced(mesh, mat, _instanceBuffer, item.Count);
        }
    }

    private Matrix4x4[] _instanceBuffer = [];

    /// <summary>Outlines as hulls: the mesh grown about its centre, back faces only, in the outline colour.</summary>
    private void DrawOutlines(CameraPass pass)
    {
        if (pass.Outlines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        var lit = _lit.Get(textured: false);
        LitPrograms.SetUniforms(lit, new Vector4(1, 1, 0, 0), 1f);
        _material.Shader = lit.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.GetTexture(null);
        foreach (var o in pass.Outlines)
        {
            if (_gpu.GetMesh(o.Mesh, o.SubMesh) is not { } mesh) continue;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(o.Color);
            RL.DrawMesh(mesh, _material, Matrix4x4.Transpose(OutlineGeometry.Hull(o)));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
    }

    private void DrawLines(CameraPass pass)
    {
        if (pass.Lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var line in pass.Lines)
        {
            var (v, c) = LineGeometry.Ribbon(line, pass.CameraPosition);
            var tint = line.Material.Color;
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.SetTexture(_gpu.GetTexture(line.Material.MainTexture).Id);
            for (int k = 0; k + 3 < v.Length; k += 2)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Vertex(v[k], c[k], tint, 0, 0); Vertex(v[k + 1], c[k + 1], tint, 0, 1);
                Vertex(v[k + 3], c[k + 3], tint, 1, 1); Vertex(v[k + 2], c[k + 2], tint, 1, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, Tarn.Engine.Color c, Tarn.Engine.Color tint, float u, float v)
    {
        var b = new Tarn.Engine.Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A).ToColor32();
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(CameraPass pass)
    {
        if (pass.Particles.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var right = Vector3.Transform(Vector3.UnitX, pass.CameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, pass.CameraRotation);
        foreach (var ps in pass.Particles)
        {
            var tex = ps.Material.MainTexture is null ? _particleTexture : _gpu.GetTexture(ps.Material.MainTexture);
            var tint = ps.Material.Color;
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.SetTexture(tex.Id);
            for (int i = 0; i < ps.Count; i++)
            {
                Rlgl.CheckRenderBatchLimit(4);
                var p = ps.Positions[i]; var h = ps.Sizes[i] / 2; var c = ps.Colors[i];
                var r = right * h; var u = up * h;
                Vertex(p - r + u, c, tint, 0, 1); Vertex(p - r - u, c, tint, 0, 0);
                Vertex(p + r - u, c, tint, 1, 0); Vertex(p + r + u, c, tint, 1, 1);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static bool IsUnlit(Tarn.Engine.Material m) =>
        m.Shader.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase) || m.Shader.StartsWith("UI/", StringComparison.OrdinalIgnoreCase);

    private void DrawWorldTexts(CameraPass pass)
    {
        if (pass.Texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var t in pass.Texts) DrawWorldText(t);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // Labels keep their text from frame to frame: each layout is made once (advances come from the font files).
    private readonly Dictionary<(string, int, TextAnchor), List<LaidGlyph>> _labelLayouts = new();

    private void DrawWorldText(TextItem t)
    {
        float size = WorldTextSize(t.FontSize);
        if (!_labelLayouts.TryGetValue((t.Text, t.FontSize, t.Anchor), out var layout))
        {
            if (_labelLayouts.Count >= 1024) _labelLayouts.Clear();
            _labelLayouts[(t.Text, t.FontSize, t.Anchor)] = layout = LayLabel(t, size);
        }
        var right = Vector3.Transform(Vector3.UnitX, t.Rotation) * t.WorldScale;
        var up = Vector3.Transform(Vector3.UnitY, t.Rotation) * t.WorldScale;
        var col = ToRl(t.Color);
        foreach (var g in layout)
            EmitGlyph(_fonts.Get(null, size, g.Codepoint), g.Codepoint, g.X, g.Baseline, t.FontSize, col, t.Position, right, up);
    }

    // Apart from the drawing, so a label whose layout is kept does not allocate the advance function's closure.
    private List<LaidGlyph> LayLabel(TextItem t, float size)
    {
        var primary = _fonts.Get(null, size, 'A');
        return LabelLayout.Lay(t.Text, t.FontSize, t.Anchor, cp => { var a = _fonts.Get(null, size, cp); return a.Advance(cp) * t.FontSize / a.BaseSize; },
            primary.Ascent / primary.BaseSize);
    }
}
