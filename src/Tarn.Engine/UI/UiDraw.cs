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
    public UiDrawKind Kind { get; init; }
    public Texture? Texture { get; init; }
    public List<UiVertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();
    public string? FontPath { get; init; }
    public List<UiGlyph> Glyphs { get; } = new();
    /// <summary>Scissor rectangle in the list's space; null draws unclipped.</summary>
    public Rect? Clip { get; init; }
}

/// <summary>Everything one canvas draws in a frame, in order. Added to <see cref="RenderFrame.Overlays"/>.</summary>
public sealed class UiDrawList
{
    public int SortOrder { get; init; }
    /// <summary>For world-space canvases: the camera that sees it and the canvas-to-world matrix; null for screen lists.</summary>
    public Camera? WorldCamera { get; init; }
    public Matrix4x4 CanvasToWorld { get; init; } = Matrix4x4.Identity;
    /// <summary>Render texture target, for canvases drawn by a camera that targets one.</summary>
    public RenderTexture? Target { get; init; }
    /// <summary>For a screen-space-camera canvas whose camera is an overlay camera drawing to the screen: that camera.
    /// The list is drawn just before the camera's pass, so what the camera draws (a model in front of the canvas)
    /// lies over the interface.</summary>
    public Camera? UnderCamera { get; init; }
    public List<UiDrawCommand> Commands { get; } = new();
}
