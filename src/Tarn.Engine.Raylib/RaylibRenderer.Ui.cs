using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Tarn.Engine.Raylib;

/// <summary>The UI passes: canvases drawn as lists of triangles and glyphs, on screen, in targets and in the world.</summary>
public sealed unsafe partial class RaylibRenderer
{
    private void DrawTargetLists(List<UiDrawList> lists)
    {
        foreach (var list in lists)
        {
            if (list.Target is null || list.WorldCamera is not null) continue;
            var rt = _gpu.GetTarget(list.Target);
            RL.BeginTextureMode(rt);
            BeginUi(rt.Texture.Width, rt.Texture.Height);
            DrawListCommands(list, clip: true);
            EndUi();
            RL.EndTextureMode();
        }
    }

    private void DrawUnderLists(List<UiDrawList> lists, Camera camera, HashSet<UiDrawList> drawn)
    {
        var any = false;
        foreach (var list in lists)
        {
            if (list.UnderCamera != camera || list.WorldCamera is not null || list.Target is not null) continue;
            if (!any) { BeginUi(ScreenWidth, ScreenHeight); any = true; }
            DrawListCommands(list, clip: true);
            drawn.Add(list);
        }
        if (any) EndUi();
    }

    private static void BeginUi(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Bottom-left origin, as the engine's screen coordinates.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -1, 1)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    private static void EndUi()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawWorldList(UiDrawList list, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(list.CanvasToWorld * view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawListCommands(list, clip: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private void DrawListCommands(UiDrawList list, bool clip)
    {
        bool scissor = false;
        foreach (var cmd in list.Commands)
        {
            if (clip)
            {
                if (cmd.Clip is { } c)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), Math.Max(0, (int)MathF.Ceiling(c.Width)), Math.Max(0, (int)MathF.Ceiling(c.Height)));
                    scissor = true;
                }
                else if (scissor) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); scissor = false; }
            }
            // Each command starts on an empty batch. A batch that runs out of draw calls at a texture change is
            // drawn and its next draw starts in quads mode: two triangle commands of different textures across
            // that point drew the second as quads and shifted every later quad (smeared labels, images missing a
            // corner).
            Rlgl.DrawRenderBatchActive();
            if (cmd.Kind == UiDrawKind.Triangles) DrawTriangles(cmd);
            else DrawGlyphs(cmd);
        }
        if (scissor) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); }
    }

    private void DrawTriangles(UiDrawCommand cmd)
    {
        var verts = cmd.Vertices; var idx = cmd.Indices;
        if (idx.Count < 3) return;
        var tex = _gpu.GetTexture(cmd.Texture);
        // rlBegin with a new mode resets the draw's texture, so the texture is set after it.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            for (int k = 0; k < 3; k++)
            {
                int vi = idx[i + k];
                if ((uint)vi >= (uint)verts.Count) vi = 0;
                var v = verts[vi];
                var c = v.Color.ToColor32();
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawGlyphs(UiDrawCommand cmd)
    {
        foreach (var g in cmd.Glyphs)
        {
            var atlas = _fonts.Get(cmd.FontPath, g.PixelSize, g.Codepoint);
            // UI glyphs are laid out with ems from the font file; draw them at that size.
            EmitGlyph(atlas, g.Codepoint, 0, 0, g.PixelSize * atlas.EmPerHeight, ToRl(g.Color), new Vector3(g.Position, 0), Vector3.UnitX, Vector3.UnitY);
        }
    }

    /// <summary>
    /// One glyph quad. <paramref name="x"/>/<paramref name="baseline"/> are in the text's own pixels (y up), placed in
    /// the drawing space at <paramref name="origin"/> + <paramref name="right"/> * x + <paramref name="up"/> * y.
    /// </summary>
    private static void EmitGlyph(FontAtlas atlas, int codepoint, float x, float baseline, float pixelSize, RlColor col, Vector3 origin, Vector3 right, Vector3 up)
    {
        Vector3 place(float px, float py) => origin + right * px + up * py;
        if (codepoint == ' ' || !atlas.Loaded || !atlas.TryGlyph(codepoint, out var rec, out var offX, out var offY)) return;
        if (rec.Width <= 0 || rec.Height <= 0) return;
        float s = pixelSize / atlas.BaseSize;
        const float pad = 1f;
        float left = x + (offX - pad) * s;
        float top = baseline + (atlas.Ascent - offY + pad) * s;
        float w = (rec.Width + 2 * pad) * s, h = (rec.Height + 2 * pad) * s;
        var tex = atlas.Texture;
        float u0 = (rec.X - pad) / tex.Width, v0 = (rec.Y - pad) / tex.Height;
        float u1 = (rec.X + rec.Width + pad) / tex.Width, v1 = (rec.Y + rec.Height + pad) / tex.Height;
        var p0 = place(left, top); var p1 = place(left, top - h); var p2 = place(left + w, top - h); var p3 = place(left + w, top);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
