/*
 * Renders one camera pass into its own target, the given screen target or the window, and holds
 * the post-processing step for an off-screen frame. DrawPass clears the camera's rectangle, sets
 * the 3D matrices with Begin3D, draws the world in a fixed order and restores state with End3D.
 * PostTarget keeps the off-screen target, and ApplyPost draws such a target's colour through the
 * post shader with its depth as a second input. Rlgl batches geometry, so the batch is flushed
 * before state changes that would otherwise affect vertices already queued. Matrices are
 * transposed on their way to Raylib.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Tarn.Engine.Raylib;

/// <summary>The camera passes: the 3D pass of each camera, its sky, lights and post-processing.</summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// The pass's own target wins over the screen target; with neither, drawing goes to whatever is
    /// bound and the screen size is used.
    /// </summary>
    private void DrawPass(RenderFrame frame, CameraPass pass, List<UiDrawList> lists, RenderTexture2D? screen)
    {
        int tw, th;
        RenderTexture2D? into = pass.Target is { } target ? _gpu.GetTarget(target) : screen;
        if (into is { } rt)
        {
            RL.BeginTextureMode(rt);
            tw = rt.Texture.Width; th = rt.Texture.Height;
        }
        else { tw = ScreenWidth; th = ScreenHeight; }

        var r = pass.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        // A viewport does not limit a clear, so the scissor keeps it inside this camera's
        // rectangle and spares what other cameras drew beside it.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // Skybox also clears to the background colour, which remains visible for an overlay pass,
        // where no sky is drawn. Depth keeps the colours already there; other flags clear nothing.
        switch (pass.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var bg = ToRl(pass.Background);
                Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Gl.ClearDepth();
                break;
        }
        Rlgl.DisableScissorTest();

        Begin3D(pass.View, pass.Projection);
        SetLights(frame);
        // Opaque things first and the sky after them, where the depth buffer is still clear: on a software renderer
        // the sky's pixels under the land are not shaded. Transparent things blend over both.
        int transparentFrom = DrawOpaqueItems(frame, pass);
        DrawModels(pass);
        DrawInstanced(frame, pass);
        if (pass.ClearFlags == CameraClearFlags.Skybox && !pass.IsOverlay) DrawSky(frame, pass);
        DrawTransparentItems(frame, pass, transparentFrom);
        DrawOutlines(pass);
        DrawLines(pass);
        DrawParticles(pass);
        DrawWorldTexts(pass);
        foreach (var list in lists)
            if (list.WorldCamera == pass.Camera) DrawWorldList(list, pass.View);
        End3D();

        // Later drawing expects the whole target; without this it would be squeezed into the
        // camera's rectangle.
        Rlgl.Viewport(0, 0, tw, th);
        if (into is not null) RL.EndTextureMode();
    }

    /// <summary>An off-screen colour and depth target of the screen's size for the post-processing pass.</summary>
    private RenderTexture2D PostTarget(int w, int h, bool hdr)
    {
        // The target is reused until the size or the HDR choice changes; an id of 0 means none has
        // been made yet.
        if (_postTarget.Id != 0 && _postTarget.Texture.Width == w && _postTarget.Texture.Height == h && _postHdr == hdr) return _postTarget;
        if (_postTarget.Id != 0) { Rlgl.UnloadTexture(_postTarget.Texture.Id); Rlgl.UnloadTexture(_postTarget.Depth.Id); Rlgl.UnloadFramebuffer(_postTarget.Id); }
        var format = hdr ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var colour = Rlgl.LoadTexture(null, w, h, format, 1);
        // The false asks for a depth texture instead of a renderbuffer, because ApplyPost samples
        // it.
        var depth = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) Debug.LogWarning("Post-processing target is incomplete");
        Rlgl.DisableFramebuffer();
        _postTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = format },
            Depth = new RlTexture { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        _postHdr = hdr;
        RL.SetTextureFilter(_postTarget.Texture, TextureFilter.Bilinear);
        return _postTarget;
    }

    private void ApplyPost(RenderTexture2D screen, PostProcessSettings p)
    {
        int w = ScreenWidth, h = ScreenHeight;
        void Set(string name, float v) => RL.SetShaderValue(_post, RL.GetShaderLocation(_post, name), v, ShaderUniformDataType.Float);
        void SetInt(string name, bool v) => RL.SetShaderValue(_post, RL.GetShaderLocation(_post, name), v ? 1 : 0, ShaderUniformDataType.Int);
        // The size of one pixel in texture coordinates: at 1920 by 1080 about 0.00052 by 0.00093.
        RL.SetShaderValue(_post, RL.GetShaderLocation(_post, "texel"), new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Set("nearPlane", _postNear); Set("farPlane", _postFar);
        SetInt("hdr", p.Hdr); Set("exposure", p.Exposure);
        SetInt("ao", p.AmbientOcclusion); Set("aoIntensity", p.AoIntensity); Set("aoRadius", p.AoRadius);
        SetInt("dof", p.DepthOfField); Set("focusDistance", p.FocusDistance); Set("focusRange", p.FocusRange); Set("maxBlur", p.MaxBlurPixels);
        BeginUi(w, h);
        RL.BeginShaderMode(_post);
        // Bound only after BeginUi and BeginShaderMode, as both flush the batch and a flush drops
        // the extra textures registered for it.
        RL.SetShaderValueTexture(_post, RL.GetShaderLocation(_post, "depthTex"), screen.Depth);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(screen.Texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Render textures have v = 0 at the bottom and BeginUi puts y = 0 there too, so the
        // picture needs no flip.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, h);
        Rlgl.End();
        Rlgl.SetTexture(0);
        RL.EndShaderMode();
        EndUi();
    }

    private void DrawSky(RenderFrame frame, CameraPass pass)
    {
        // The inverse leads from clip space back to the world, so the shader can relate a screen
        // position to a view direction.
        Matrix4x4.Invert(pass.View * pass.Projection, out var inv);
        RL.SetShaderValueMatrix(_sky, RL.GetShaderLocation(_sky, "invViewProj"), Matrix4x4.Transpose(inv));
        RL.SetShaderValue(_sky, RL.GetShaderLocation(_sky, "cameraPos"), pass.CameraPosition, ShaderUniformDataType.Vec3);
        // Only the first directional light serves as the sun; without one its strength is 0 and
        // the sun colour comes out black. A colour of (1, 0.9, 0.8) at strength 2 is passed as (2,
        // 1.8, 1.6).
        var (dir, col, k) = frame.DirectionalLights.Count > 0 ? frame.DirectionalLights[0] : (new Vector3(0, -1, 0), Tarn.Engine.Color.Black, 0f);
        RL.SetShaderValue(_sky, RL.GetShaderLocation(_sky, "sunDir"), VectorMath.NormalizedOrZero(dir), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, RL.GetShaderLocation(_sky, "sunColor"), new Vector3(col.R, col.G, col.B) * k, ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        // The depth test stays on, so nearer geometry still hides the sky, but the sky leaves no
        // depth that could hide the transparent items drawn next.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(_sky);
        // The sky shader puts these corners straight on the screen, whatever the matrices.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(-1, 1); Rlgl.Vertex2f(-1, -1); Rlgl.Vertex2f(1, -1); Rlgl.Vertex2f(1, 1);
        Rlgl.End();
        // Leaving the shader flushes the quad, so it is drawn before depth writes and culling come
        // back on.
        RL.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the projection for End3D to pop, so the two calls must be paired. The model-view
        // matrix is not saved; End3D resets it to identity.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        // Queued vertices must be drawn while the camera's matrices and the depth test are still
        // in force.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // Restored here whatever the draw steps left behind, so the next pass starts with depth
        // writes and culling on.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetLights(RenderFrame frame) =>
        _lit.SetLights(new Vector3(frame.Ambient.R, frame.Ambient.G, frame.Ambient.B), frame.DirectionalLights);
}
