using System.Numerics;

namespace Tarn.Engine;

/// <summary>One vertex of a UI draw, in the list's space (screen pixels, origin bottom-left, for screen lists).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>One glyph placed by the UI's text layout: baseline-left origin of the glyph, pixel size of the font.</summary>
public readonly record struct UiGlyph(int Codepoint, Vector2 Position, float PixelSize, Color Color);

public enum UiDrawKind { Triangles, Glyphs }

/// <summary>
/// One draw of a canvas. Triangles draw <see cref="Vertices"/> by <see cref="Indices"/> with <see cref="Texture"/>
/// (white when null); glyphs draw each glyph from <see cref="FontPath"/>. The layout is done by the engine, so the
/// backend only rasterises.
/// </summary>
public sealed class UiDrawCommand
{
    public UiDrawKind Kind { get; set; }
    public Texture? Texture { get; set; }
    public List<UiVertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();
    public string? FontPath { get; set; }
    public List<UiGlyph> Glyphs { get; } = new();
    /// <summary>Scissor rectangle in the list's space; null draws unclipped.</summary>
    public Rect? Clip { get; set; }
}

/// <summary>
/// Everything one canvas draws in a frame, in order. Added to <see cref="RenderFrame.Overlays"/>. The UI system
/// fills the same lists and commands again two frames later (a frame stays as built until the frame after next),
/// so a steady interface allocates nothing for its drawing.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _spare = new();

    public int SortOrder { get; set; }
    /// <summary>For world-space canvases: the camera that sees it and the canvas-to-world matrix; null for screen lists.</summary>
    public Camera? WorldCamera { get; set; }
    public Matrix4x4 CanvasToWorld { get; set; } = Matrix4x4.Identity;
    /// <summary>Render texture target, for canvases drawn by a camera that targets one.</summary>
    public RenderTexture? Target { get; set; }
    /// <summary>For a screen-space-camera canvas whose camera is an overlay camera drawing to the screen: that camera.
    /// The list is drawn just before the camera's pass, so what the camera draws (a model in front of the canvas)
    /// lies over the interface.</summary>
    public Camera? UnderCamera { get; set; }
    public List<UiDrawCommand> Commands { get; } = new();

    /// <summary>Empties the list for refilling; its commands are kept, emptied, for <see cref="AddCommand"/>.</summary>
    internal void Reset()
    {
        foreach (var c in Commands)
        {
            c.Vertices.Clear();
            c.Indices.Clear();
            c.Glyphs.Clear();
            c.Texture = null;
            c.FontPath = null;
            _spare.Add(c);
        }
        Commands.Clear();
    }

    /// <summary>Appends an empty command, reusing one from before the last reset where there is one.</summary>
    internal UiDrawCommand AddCommand(UiDrawKind kind, Texture? texture, string? fontPath, Rect? clip)
    {
        UiDrawCommand cmd;
        if (_spare.Count > 0) { cmd = _spare[^1]; _spare.RemoveAt(_spare.Count - 1); }
        else cmd = new UiDrawCommand();
        cmd.Kind = kind;
        cmd.Texture = texture;
        cmd.FontPath = fontPath;
        cmd.Clip = clip;
        Commands.Add(cmd);
        return cmd;
    }
}
