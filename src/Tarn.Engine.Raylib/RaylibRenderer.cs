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
public sealed unsafe partial class RaylibRenderer : IRenderBackend, IDisposable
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
    private readonly LitPrograms _lit = new();
    private Raylib_cs.Material _material;
    private bool _inFrame;
    private bool _disposed;

    public RaylibRenderer(RendererSettings settings)
    {
        _fonts = new FontAtlases(settings.DefaultFont, settings.FallbackFonts);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _lit.Get(textured: true).Shader;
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

    private readonly List<UiDrawList> _lists = new();
    private readonly HashSet<UiDrawList> _under = new();

    // The frame's UI lists by sort order, stable (canvases of one order keep theirs), in a list kept across frames.
    private List<UiDrawList> SortedLists(RenderFrame frame)
    {
        _lists.Clear();
        foreach (var o in frame.Overlays)
        {
            if (o is not UiDrawList l) continue;
            int i = _lists.Count;
            while (i > 0 && _lists[i - 1].SortOrder > l.SortOrder) i--;
            _lists.Insert(i, l);
        }
        return _lists;
    }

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

        var lists = SortedLists(frame);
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
        var under = _under;
        under.Clear();
        foreach (var pass in frame.Passes)
        {
            if (pass.Target is null && !targetListsDrawn) { DrawTargetLists(lists); targetListsDrawn = true; }
            if (pass.Target is null && screen is not null) { _postNear = pass.Camera.NearClipPlane; _postFar = pass.Camera.FarClipPlane; }
            // Without post-processing, a canvas seen by an overlay camera goes under that camera's drawing.
            if (pass is { IsOverlay: true, Target: null } && screen is null) DrawUnderLists(lists, pass.Camera, under);
            DrawPass(frame, pass, lists, pass.Target is null ? screen : null);
        }
        if (!targetListsDrawn) DrawTargetLists(lists);
        if (screen is { } s) ApplyPost(s, post);

        BeginUi(ScreenWidth, ScreenHeight);
        foreach (var list in lists)
            if (list.WorldCamera is null && list.Target is null && !under.Contains(list)) DrawListCommands(list, clip: true);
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
            {
                var text = t.Text;
                for (int i = 0; i < text.Length; i++)
                {
                    int cp = text[i];
                    if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
                    _fonts.Get(null, WorldTextSize(t.FontSize), cp).Require(cp);
                }
            }
        foreach (var o in frame.Overlays)
            if (o is UiDrawList list)
                foreach (var cmd in list.Commands)
                    if (cmd.Kind == UiDrawKind.Glyphs)
                        foreach (var g in cmd.Glyphs) _fonts.Get(cmd.FontPath, g.PixelSize, g.Codepoint).Require(g.Codepoint);
    }

    // Labels are seen at any distance, so they use a large atlas.
    private static float WorldTextSize(int fontSize) => Math.Max(fontSize, 48);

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
        _lit.Dispose();
    }
}
