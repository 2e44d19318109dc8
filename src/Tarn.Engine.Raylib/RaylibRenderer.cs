using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Tarn.Engine.Raylib;

/// <summary>Settings of the renderer.</summary>
public sealed record RendererSettings
{
    /// <summary>The .ttf/.otf used for world labels and as the fallback of UI fonts.</summary>
    public required string DefaultFont { get; init; }
    /// <summary>Fonts that draw the codepoints the default or a UI font lacks, in order.</summary>
    public IReadOnlyList<string> FallbackFonts { get; init; } = [];
}

/// <summary>
/// Draws a <see cref="RenderFrame"/> with Raylib. The engine's space is left-handed; the camera's view matrix
/// mirrors Z into OpenGL's right-handed eye space, so world data goes to the GPU as it is; the mirror turns the
/// engine's clockwise front faces into OpenGL's counter-clockwise ones. System.Numerics matrices are row-vector; Raylib's are column-vector,
/// hence the transposes at the boundary.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly GpuResources _gpu = new();
    private readonly ShaderPrograms _programs = new();
    private readonly ModelCache _models = new();
    private readonly Shader _post;
    private readonly Shader _sky;
    private RenderTexture2D _postTarget;
    private bool _postHdr;
    private float _postNear = 0.3f, _postFar = 1000f;
    private RlTexture _particleTexture;
    private readonly FontAtlases _fonts;
    private readonly Shader _lit;
    private Raylib_cs.Material _material;
    private readonly int _locUv, _locAmbient, _locLightCount, _locLightDir, _locLightColor, _locUnlit;
    private bool _inFrame;
    private bool _disposed;

    public RaylibRenderer(RendererSettings settings)
    {
        _fonts = new FontAtlases(settings.DefaultFont, settings.FallbackFonts);
        _lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _locUv = RL.GetShaderLocation(_lit, "uvTransform");
        _locAmbient = RL.GetShaderLocation(_lit, "ambient");
        _locLightCount = RL.GetShaderLocation(_lit, "lightCount");
        _locLightDir = RL.GetShaderLocation(_lit, "lightDir");
        _locLightColor = RL.GetShaderLocation(_lit, "lightColor");
        _locUnlit = RL.GetShaderLocation(_lit, "unlit");
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(_lit, "matModel");
        _lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(_lit, "matNormal");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _lit;
        _particleTexture = MakeParticleTexture();
        _post = RL.LoadShaderFromMemory(PostShaders.Vertex, PostShaders.Fragment);
        _sky = RL.LoadShaderFromMemory(SkyShaders.Vertex, SkyShaders.Fragment);
    }

    // A soft round spot for particles without a texture of their own.
    private static RlTexture MakeParticleTexture()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                var a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        fixed (byte* p = px)
        {
            var id = Rlgl.LoadTexture(p, n, n, PixelFormat.UncompressedR8G8B8A8, 1);
            var t = new RlTexture { Id = id, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();

    /// <summary>Frames drawn so far; tests read it.</summary>
    public int FramesRendered { get; private set; }

    public void Render(RenderFrame frame)
    {
        BeginFrame();
        _gpu.BeginFrame();
        RequireCodepoints(frame);
        _fonts.Flush();

        // The screen is cleared unless its first camera clears all of it anyway (a full clear costs fill rate).
        var firstScreen = frame.Passes.FirstOrDefault(p => p.Target is null);
        bool covered = firstScreen is { ClearFlags: CameraClearFlags.Skybox or CameraClearFlags.SolidColor }
            && firstScreen.PixelRect.X <= 0 && firstScreen.PixelRect.Y <= 0
            && firstScreen.PixelRect.Width >= ScreenWidth && firstScreen.PixelRect.Height >= ScreenHeight;
        if (!covered)
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }

        var lists = frame.Overlays.OfType<UiDrawList>().OrderBy(l => l.SortOrder).ToList();
        var post = frame.PostProcess;
        RenderTexture2D? screen = null;
        if (post.Any)
        {
            screen = PostTarget(ScreenWidth, ScreenHeight, post.Hdr);
            if (!covered)
            {
                RL.BeginTextureMode(screen.Value);
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
                RL.EndTextureMode();
            }
        }
        bool targetListsDrawn = false;
        foreach (var pass in frame.Passes)
        {
            if (pass.Target is null && !targetListsDrawn) { DrawTargetLists(lists); targetListsDrawn = true; }
            if (pass.Target is null && screen is not null) { _postNear = pass.Camera.NearClipPlane; _postFar = pass.Camera.FarClipPlane; }
            DrawPass(frame, pass, lists, pass.Target is null ? screen : null);
        }
        if (!targetListsDrawn) DrawTargetLists(lists);
        if (screen is { } s) ApplyPost(s, post);

        BeginUi(ScreenWidth, ScreenHeight);
        foreach (var list in lists)
            if (list.WorldCamera is null && list.Target is null) DrawListCommands(list, clip: true);
        EndUi();
        FramesRendered++;
    }

    /// <summary>Shows the frame drawn since the last call and polls window events.</summary>
    public void Present()
    {
        if (!_inFrame) { RL.BeginDrawing(); RL.ClearBackground(RlColor.Black); }
        RL.EndDrawing();
        _inFrame = false;
    }

    public void CaptureScreenshot(string path)
    {
        if (!_inFrame) throw new InvalidOperationException("No frame has been drawn to capture");
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            ImageFiles.Write(path, new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), img.Width, img.Height);
        }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>Reads a render texture back as RGBA rows from the top.</summary>
    public byte[] ReadPixels(RenderTexture rt)
    {
        var gpu = _gpu.GetTarget(rt);
        var img = RL.LoadImageFromTexture(gpu.Texture);
        try
        {
            RL.ImageFlipVertical(ref img);
            RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        }
        finally { RL.UnloadImage(img); }
    }

    private void BeginFrame()
    {
        if (_inFrame) return;
        RL.BeginDrawing();
        _inFrame = true;
    }

    // ---- text codepoints ----

    private void RequireCodepoints(RenderFrame frame)
    {
        foreach (var pass in frame.Passes)
            foreach (var t in pass.Texts)
                foreach (var cp in LabelLayout.Codepoints(t.Text)) _fonts.Get(null, WorldTextSize(t.FontSize), cp).Require(cp);
        foreach (var o in frame.Overlays)
            if (o is UiDrawList list)
                foreach (var cmd in list.Commands)
                    if (cmd.Kind == UiDrawKind.Glyphs)
                        foreach (var g in cmd.Glyphs) _fonts.Get(cmd.FontPath, g.PixelSize, g.Codepoint).Require(g.Codepoint);
    }

    // Labels are seen at any distance, so they use a large atlas.
    private static float WorldTextSize(int fontSize) => Math.Max(fontSize, 48);

    // ---- camera passes ----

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
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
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
        if (pass.ClearFlags == CameraClearFlags.Skybox && !pass.IsOverlay) DrawSky(frame, pass);
        SetLights(frame);
        DrawItems(frame, pass);
        DrawModels(pass);
        DrawInstanced(frame, pass);
        DrawOutlines(pass);
        DrawLines(pass);
        DrawParticles(pass);
        DrawWorldTexts(pass);
        foreach (var list in lists)
            if (list.WorldCamera == pass.Camera) DrawWorldList(list, pass.View);
        End3D();

        Rlgl.Viewport(0, 0, tw, th);
        if (into is not null) RL.EndTextureMode();
    }

    /// <summary>An off-screen colour and depth target of the screen's size for the post-processing pass.</summary>
    private RenderTexture2D PostTarget(int w, int h, bool hdr)
    {
        if (_postTarget.Id != 0 && _postTarget.Texture.Width == w && _postTarget.Texture.Height == h && _postHdr == hdr) return _postTarget;
        if (_postTarget.Id != 0) { Rlgl.UnloadTexture(_postTarget.Texture.Id); Rlgl.UnloadTexture(_postTarget.Depth.Id); Rlgl.UnloadFramebuffer(_postTarget.Id); }
        var format = hdr ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var colour = Rlgl.LoadTexture(null, w, h, format, 1);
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
        RL.SetShaderValue(_post, RL.GetShaderLocation(_post, "texel"), new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Set("nearPlane", _postNear); Set("farPlane", _postFar);
        SetInt("hdr", p.Hdr); Set("exposure", p.Exposure);
        SetInt("ao", p.AmbientOcclusion); Set("aoIntensity", p.AoIntensity); Set("aoRadius", p.AoRadius);
        SetInt("dof", p.DepthOfField); Set("focusDistance", p.FocusDistance); Set("focusRange", p.FocusRange); Set("maxBlur", p.MaxBlurPixels);
        BeginUi(w, h);
        RL.BeginShaderMode(_post);
        RL.SetShaderValueTexture(_post, RL.GetShaderLocation(_post, "depthTex"), screen.Depth);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(screen.Texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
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
        Matrix4x4.Invert(pass.View * pass.Projection, out var inv);
        RL.SetShaderValueMatrix(_sky, RL.GetShaderLocation(_sky, "invViewProj"), Matrix4x4.Transpose(inv));
        RL.SetShaderValue(_sky, RL.GetShaderLocation(_sky, "cameraPos"), pass.CameraPosition, ShaderUniformDataType.Vec3);
        var (dir, col, k) = frame.DirectionalLights.Count > 0 ? frame.DirectionalLights[0] : (new Vector3(0, -1, 0), Tarn.Engine.Color.Black, 0f);
        RL.SetShaderValue(_sky, RL.GetShaderLocation(_sky, "sunDir"), VectorMath.NormalizedOrZero(dir), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, RL.GetShaderLocation(_sky, "sunColor"), new Vector3(col.R, col.G, col.B) * k, ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(_sky);
        // The sky shader puts these corners straight on the screen, whatever the matrices.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(-1, 1); Rlgl.Vertex2f(-1, -1); Rlgl.Vertex2f(1, -1); Rlgl.Vertex2f(1, 1);
        Rlgl.End();
        RL.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetLights(RenderFrame frame)
    {
        var amb = new Vector3(frame.Ambient.R, frame.Ambient.G, frame.Ambient.B);
        RL.SetShaderValue(_lit, _locAmbient, amb, ShaderUniformDataType.Vec3);
        int n = Math.Min(frame.DirectionalLights.Count, Shaders.MaxLights);
        var dirs = new Vector3[Shaders.MaxLights];
        var cols = new Vector3[Shaders.MaxLights];
        for (int i = 0; i < n; i++)
        {
            var (d, c, k) = frame.DirectionalLights[i];
            dirs[i] = VectorMath.NormalizedOrZero(d);
            cols[i] = new Vector3(c.R, c.G, c.B) * k;
        }
        RL.SetShaderValue(_lit, _locLightCount, n, ShaderUniformDataType.Int);
        RL.SetShaderValueV(_lit, _locLightDir, dirs, ShaderUniformDataType.Vec3, Shaders.MaxLights);
        RL.SetShaderValueV(_lit, _locLightColor, cols, ShaderUniformDataType.Vec3, Shaders.MaxLights);
    }

    private void DrawItems(RenderFrame frame, CameraPass pass)
    {
        Rlgl.EnableBackfaceCulling();
        foreach (var item in pass.Items)
        {
            if (_gpu.GetMesh(item.Mesh, item.SubMesh) is not { } mesh) continue;
            var mat = item.Material;
            bool transparent = mat.IsTransparent;
            if (transparent) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); }
            // A mirroring matrix turns the winding round, so the other faces are the front.
            bool mirrored = item.World.GetDeterminant() < 0;
            if (mirrored) Rlgl.SetCullFace(0);
            RL.DrawMesh(mesh, Prepare(frame, mat), Matrix4x4.Transpose(item.World));
            if (mirrored) Rlgl.SetCullFace(1);
            if (transparent) Rlgl.EnableDepthMask();
        }
    }

    private void DrawModels(CameraPass pass)
    {
        if (pass.Models.Count == 0) return;
        SetLitUniforms(new Vector4(1, 1, 0, 0), 0f);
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
                mat.Shader = _lit;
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
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.GetTexture(mat.MainTexture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.Color);
        if (mat.Program is { } program && program.Instanced == instanced && _programs.Get(program) is { } custom)
        {
            _programs.SetUniforms(program, mat, frame, _gpu);
            _material.Shader = custom;
            return _material;
        }
        var s = mat.MainTextureScale; var o = mat.MainTextureOffset;
        SetLitUniforms(new Vector4(s.X, s.Y, o.X, o.Y), IsUnlit(mat) ? 1f : 0f);
        _material.Shader = _lit;
        return _material;
    }

    private Vector4 _lastUv = new(float.NaN);
    private float _lastUnlit = float.NaN;

    // Most draws share these values; setting a uniform costs a call into the driver.
    private void SetLitUniforms(Vector4 uv, float unlit)
    {
        if (uv != _lastUv) { RL.SetShaderValue(_lit, _locUv, uv, ShaderUniformDataType.Vec4); _lastUv = uv; }
        if (unlit != _lastUnlit) { RL.SetShaderValue(_lit, _locUnlit, unlit, ShaderUniformDataType.Float); _lastUnlit = unlit; }
    }

    private void DrawInstanced(RenderFrame frame, CameraPass pass)
    {
        foreach (var item in pass.Instanced)
        {
            if (_gpu.GetMesh(item.Mesh, item.SubMesh) is not { } mesh) continue;
            var mat = Prepare(frame, item.Material, instanced: item.Material.Program?.Instanced == true);
            if (item.Material.Program is not { Instanced: true } || mat.Shader.Id == _lit.Id)
            {
                // Without an instancing program each copy is drawn on its own.
                for (int i = 0; i < item.Count; i++) RL.DrawMesh(mesh, mat, Matrix4x4.Transpose(item.Matrices[i]));
                continue;
            }
            if (_instanceBuffer.Length < item.Count) _instanceBuffer = new Matrix4x4[item.Count];
            for (int i = 0; i < item.Count; i++) _instanceBuffer[i] = Matrix4x4.Transpose(item.Matrices[i]);
            RL.DrawMeshInstanced(mesh, mat, _instanceBuffer, item.Count);
        }
        _material.Shader = _lit;
    }

    private Matrix4x4[] _instanceBuffer = [];

    /// <summary>Outlines as hulls: the mesh grown about its centre, back faces only, in the outline colour.</summary>
    private void DrawOutlines(CameraPass pass)
    {
        if (pass.Outlines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        SetLitUniforms(new Vector4(1, 1, 0, 0), 1f);
        _material.Shader = _lit;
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

    private void DrawWorldText(TextItem t)
    {
        float size = WorldTextSize(t.FontSize);
        var primary = _fonts.Get(null, size, 'A');
        var layout = LabelLayout.Lay(t.Text, t.FontSize, t.Anchor, cp => { var a = _fonts.Get(null, size, cp); return a.Advance(cp) * t.FontSize / a.BaseSize; },
            primary.Ascent / primary.BaseSize);
        var right = Vector3.Transform(Vector3.UnitX, t.Rotation) * t.WorldScale;
        var up = Vector3.Transform(Vector3.UnitY, t.Rotation) * t.WorldScale;
        var col = ToRl(t.Color);
        foreach (var g in layout)
            EmitGlyph(_fonts.Get(null, size, g.Codepoint), g.Codepoint, g.X, g.Baseline, t.FontSize, col, t.Position, right, up);
    }

    // ---- UI lists ----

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

    private static RlColor ToRl(Tarn.Engine.Color c)
    {
        var b = c.ToColor32();
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _fonts.Dispose();
        _gpu.Dispose();
        _programs.Dispose();
        _models.Dispose();
        RL.UnloadShader(_post);
        RL.UnloadShader(_sky);
        if (_postTarget.Id != 0) { Rlgl.UnloadTexture(_postTarget.Texture.Id); Rlgl.UnloadTexture(_postTarget.Depth.Id); Rlgl.UnloadFramebuffer(_postTarget.Id); }
        RL.UnloadTexture(_particleTexture);
        RL.UnloadShader(_lit);
    }
}
