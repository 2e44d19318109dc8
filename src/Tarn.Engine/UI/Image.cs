/*
 * Turns a rectangle on a canvas into textured quads or triangles. Sprite holds a pixel region of a
 * texture and converts it, with its borders, to texture coordinates. Image picks the sprite to
 * show, and OnPopulateMesh passes the rectangle, UVs and colour to a builder chosen by the image
 * type: one quad, nine slices, tiles, or a linear or radial fill. The visual setters mark the
 * graphic dirty instead of building geometry themselves, so a change reaches the mesh when it is
 * next populated. PixelsPerUnit is the shared scale from sprite pixels to canvas units, used by
 * native size, borders, tiles and preferred sizes. RawImage is the simpler case, one quad from a
 * texture and a UV rectangle.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>A region of a texture with optional nine-slice borders.</summary>
public sealed class Sprite : EngineObject
{
    /// <summary>
    /// Callers go through Create, which refuses a null texture. The sprite takes its name from the
    /// texture.
    /// </summary>
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit; Border = border;
        Name = texture.Name;
    }

    public Texture Texture { get; }
    /// <summary>Pixel rectangle in the texture, origin bottom-left.</summary>
    public Rect Rect { get; }
    /// <summary>Pivot in 0..1 of the rectangle.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The sprite's rectangle in texture coordinates: xMin, yMin, xMax, yMax.</summary>
    public Vector4 OuterUV => new(Rect.XMin / Texture.Width, Rect.YMin / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>The rectangle inside the borders in texture coordinates.</summary>
    public Vector4 InnerUV => new((Rect.XMin + Border.X) / Texture.Width, (Rect.YMin + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite Create(Texture texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}

/// <summary>Draws a sprite: stretched, nine-sliced, tiled or partly filled.</summary>
public class Image : Graphic, ILayoutElement
{
    public enum ImageType { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type = ImageType.Simple;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private float _pixelsPerUnitMultiplier = 1f;
    private Sprite? _overrideSprite;

    /// <summary>
    /// A new sprite can change the preferred size as well as the mesh, so everything is marked
    /// dirty; assigning the sprite already set does nothing.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (_sprite == value) return; _sprite = value; SetAllDirty(); } }
    /// <summary>A sprite shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get => _overrideSprite ?? _sprite; set { _overrideSprite = value; SetAllDirty(); } }
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public FillMethod Method { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>
    /// The value is clamped before the comparison, so setting 1.5 on a full image counts as 1 and
    /// causes no rebuild.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { var v = Mathf.Clamp01(value); if (v == _fillAmount) return; _fillAmount = v; SetVerticesDirty(); } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    /// <summary>
    /// A plain number whose meaning depends on the fill method: linear fills test it for 1, radial
    /// fills wrap it into 0..3.
    /// </summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    /// <summary>
    /// The floor of 0.01 keeps a zero or negative multiplier out of PixelsPerUnit, which the size
    /// calculations divide by.
    /// </summary>
    public float PixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { _pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }
    /// <summary>Hits on pixels with less alpha than this are ignored (0 accepts the whole rectangle).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override Texture? MainTexture => OverrideSprite?.Texture ?? base.MainTexture;

    /// <summary>With an alpha threshold, hits on pixels of the sprite more transparent than it are refused.</summary>
    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        // The cheaper rectangle test of the base class goes first; the pixel lookup can only
        // narrow its result.
        if (!base.Raycast(screenPoint, eventCamera)) return false;
        // Pixels are read from a Texture2D here, so with another kind of texture, with no sprite
        // or with no threshold the base result stands.
        if (AlphaHitTestMinimumThreshold <= 0f || OverrideSprite is not { Texture: Texture2D tex } s) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var p)) return false;
        var r = RectTransform.Rect;
        // The local point becomes a fraction of the rectangle, measured from its lower-left
        // corner; an empty rectangle gives 0 instead of a division by zero.
        var u = r.Width <= 0 ? 0 : (p.X - r.X) / r.Width;
        var v = r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height;
        // At u = 1 the product equals the width, one past the last pixel, hence the cap. With a
        // region starting at x = 10 and 32 wide, u = 1 gives 10 + 31 = 41 and u = 0.5 gives 26.
        var x = (int)s.Rect.X + Math.Min((int)s.Rect.Width - 1, (int)(Mathf.Clamp01(u) * s.Rect.Width));
        var y = (int)s.Rect.Y + Math.Min((int)s.Rect.Height - 1, (int)(Mathf.Clamp01(v) * s.Rect.Height));
        return tex.GetPixel(x, y).A >= AlphaHitTestMinimumThreshold;
    }
    public bool HasBorder => OverrideSprite is { } s && s.Border != Vector4.Zero;

    public float PixelsPerUnit
    {
        get
        {
            // Sprite pixels per canvas unit, with 100 standing in for a missing sprite or canvas.
            // A sprite at 200 on a canvas at 100 with multiplier 1 gives 2, so 64 pixels measure
            // 32 units.
            var sp = OverrideSprite?.PixelsPerUnit ?? 100f;
            var rp = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return sp / rp * _pixelsPerUnitMultiplier;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s is null) return;
        var size = new Vector2(s.Rect.Width, s.Rect.Height) / PixelsPerUnit;
        var rt = RectTransform;
        // The anchors are brought together first, because SizeDelta is the actual size only when
        // no anchor span is added to it.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = OverrideSprite;
        var rect = RectTransform.Rect;
        var c = Color.ToColor32();
        var uv = s?.OuterUV ?? new Vector4(0, 0, 1, 1);
        // The guards send a sliced image without a sprite or borders, and a tiled image without a
        // sprite, to the default single quad. Filled needs no sprite and then uses the full 0..1
        // UV range. Sliced and tiled images get the whole rectangle; the other two go through
        // DrawRect for the aspect ratio.
        switch (_type)
        {
            case ImageType.Sliced when s is not null && HasBorder:
                Sliced(vh, rect, s, c);
                break;
            case ImageType.Filled:
                Filled(vh, DrawRect(rect, s), uv, c);
                break;
            case ImageType.Tiled when s is not null:
                Tiled(vh, rect, s, uv, c);
                break;
            default:
                var r = DrawRect(rect, s);
                vh.AddQuad(new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                break;
        }
    }

    /// <summary>Repeats the sprite at its native size from the lower-left corner; the last row and column are cut.</summary>
    private void Tiled(VertexHelper vh, Rect r, Sprite s, Vector4 uv, Color32 c)
    {
        var tw = s.Rect.Width / PixelsPerUnit; var th = s.Rect.Height / PixelsPerUnit;
        // A tile without size would keep the loops below from advancing.
        if (tw <= 0 || th <= 0) return;
        // Too many tiles (a tiny sprite on a huge rectangle) grow the tiles instead of the mesh.
        const int maxTiles = 4096;
        // Scaling both tile sides by the square root of the excess divides the count by about that
        // excess. A 1000 x 1000 rectangle with 10-unit tiles needs 10000; k is 1.5625, the tiles
        // become 15.625 wide and 64 x 64 = 4096 remain.
        var count = MathF.Ceiling(r.Width / tw) * MathF.Ceiling(r.Height / th);
        if (count > maxTiles) { var k = MathF.Sqrt(count / maxTiles); tw *= k; th *= k; }
        // The 0.001 tolerance stops accumulated rounding from adding a sliver of a tile at the far
        // edges.
        for (var y = r.YMin; y < r.YMax - 0.001f; y += th)
            for (var x = r.XMin; x < r.XMax - 0.001f; x += tw)
            {
                var x1 = MathF.Min(x + tw, r.XMax); var y1 = MathF.Min(y + th, r.YMax);
                // UVs are cut in the same proportion as the quad, so a cut tile is cropped rather
                // than squeezed: 10 units left of a 40-unit tile show a quarter of the UV span.
                var u1 = uv.X + (uv.Z - uv.X) * (x1 - x) / tw; var v1 = uv.Y + (uv.W - uv.Y) * (y1 - y) / th;
                vh.AddQuad(new Vector2(x, y), new Vector2(x1, y1), c, new Vector2(uv.X, uv.Y), new Vector2(u1, v1));
            }
    }

    /// <summary>
    /// Fits the sprite's aspect ratio inside the rectangle and shares out the spare room by the
    /// pivot. Without PreserveAspect, a sprite or a positive height on both sides, the rectangle
    /// comes back unchanged.
    /// </summary>
    private Rect DrawRect(Rect r, Sprite? s)
    {
        if (!_preserveAspect || s is null || s.Rect.Height <= 0 || r.Height <= 0) return r;
        var aspect = s.Rect.Width / s.Rect.Height;
        var piv = RectTransform.Pivot;
        // The rectangle is wider than the sprite, so height limits the size. A square sprite in
        // 200 x 100 becomes 100 wide, and a pivot of 0.5 moves it 50 to the right.
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * piv.X, r.Y, w, r.Height);
        }
        // Here width limits the size, and the spare height is split by the vertical pivot.
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * piv.Y, r.Width, h);
    }

    private void Sliced(VertexHelper vh, Rect r, Sprite s, Color32 c)
    {
        var outer = s.OuterUV; var inner = s.InnerUV;
        // Borders are stored in pixels while the rectangle is in canvas units, so they are scaled
        // before being compared with it.
        var b = s.Border / PixelsPerUnit;
        // Borders shrink proportionally when the rectangle is smaller than both borders together.
        var sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        // With a bottom border of 20, a top border of 30 and a height of 25, sy is 0.5: the
        // borders become 10 and 15, and the middle row has no height left.
        var sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        // Four cut positions per axis bound three columns and three rows. The UV arrays use the
        // same indices, so cell (x, y) takes entries x and x + 1, y and y + 1 from both sets.
        float[] xs = [r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        float[] ys = [r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        float[] us = [outer.X, inner.X, inner.Z, outer.Z];
        float[] vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                // Cells without area, such as those of a missing border or a squeezed-out middle,
                // add no quad.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    private void Filled(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
    {
        var amount = _fillAmount;
        if (amount <= 0f) return;
        if (_fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var horizontal = _fillMethod == FillMethod.Horizontal;
            var min = new Vector2(r.XMin, r.YMin); var max = new Vector2(r.XMax, r.YMax);
            var uvMin = new Vector2(uv.X, uv.Y); var uvMax = new Vector2(uv.Z, uv.W);
            var axis = horizontal ? 0 : 1;
            // Origin 1 is Right or Top; any other value fills from the left or the bottom.
            var fromEnd = _fillOrigin == 1;
            // Position and UV lengths shrink by the same factor, so the fill reveals the picture
            // without squeezing it. With width 200 and amount 0.25 the quad is 50 wide, and a fill
            // from the right starts at 150.
            var len = RectTransform.Get(max - min, axis) * amount;
            var uvLen = RectTransform.Get(uvMax - uvMin, axis) * amount;
            if (fromEnd)
            {
                min = RectTransform.Set(min, axis, RectTransform.Get(max, axis) - len);
                uvMin = RectTransform.Set(uvMin, axis, RectTransform.Get(uvMax, axis) - uvLen);
            }
            else
            {
                max = RectTransform.Set(max, axis, RectTransform.Get(min, axis) + len);
                uvMax = RectTransform.Set(uvMax, axis, RectTransform.Get(uvMin, axis) + uvLen);
            }
            vh.AddQuad(min, max, c, uvMin, uvMax);
            return;
        }
        RadialFill(vh, r, uv, c, amount);
    }

    /// <summary>A fan from the fill centre over the part of the rectangle's outline that the fill angle covers.</summary>
    private void RadialFill(VertexHelper vh, Rect r, Vector4 uv, Color32 c, float amount)
    {
        Vector2 centre; float a0, a1;
        // The second modulo brings negative origins into 0..3: -1 becomes 3.
        var o = ((_fillOrigin % 4) + 4) % 4;
        if (_fillMethod == FillMethod.Radial360)
        {
            // Origin: 0 bottom, 1 right, 2 top, 3 left; clockwise walks the angles down from it.
            centre = r.Center;
            // Angles are in degrees, counter-clockwise from the positive x axis, so 270 points
            // down. Whichever way the fill runs, a0 is the lower bound and a1 the upper one. From
            // the bottom, clockwise at 0.25, the range is 180 to 270, the lower-left quarter.
            var start = o switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
            var sweep = 360f * amount;
            if (_fillClockwise) { a0 = start - sweep; a1 = start; } else { a0 = start; a1 = start + sweep; }
        }
        else
        {
            float q0, span;
            if (_fillMethod == FillMethod.Radial90)
            {
                // Origin corner: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.
                centre = o switch { 0 => new(r.XMin, r.YMin), 1 => new(r.XMin, r.YMax), 2 => new(r.XMax, r.YMax), _ => new(r.XMax, r.YMin) };
                // The angle at which the rectangle begins as seen from that corner. From the
                // top-left corner it spans 270 to 360, right and down.
                q0 = o switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                span = 90f;
            }
            else
            {
                // Origin edge: 0 bottom, 1 left, 2 top, 3 right.
                centre = o switch { 0 => new(r.Center.X, r.YMin), 1 => new(r.XMin, r.Center.Y), 2 => new(r.Center.X, r.YMax), _ => new(r.XMax, r.Center.Y) };
                // Seen from the middle of an edge the rectangle takes up half a turn, counted from
                // this angle: from the left edge it is 270 to 450.
                q0 = o switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                span = 180f;
            }
            var sweep = span * amount;
            // A clockwise fill keeps the upper end of the span and grows downwards. Radial90 from
            // the bottom-left at 0.5 covers 45 to 90 clockwise and 0 to 45 otherwise.
            if (_fillClockwise) { a0 = q0 + span - sweep; a1 = q0 + span; } else { a0 = q0; a1 = q0 + sweep; }
        }

        var points = new List<Vector2>();
        points.Add(EdgePoint(r, centre, a0));
        // Corners of the rectangle strictly inside the swept range, in angular order.
        var corners = new[] { new Vector2(r.XMax, r.YMax), new Vector2(r.XMin, r.YMax), new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMin) };
        var inRange = new List<(float angle, Vector2 p)>();
        foreach (var k in corners)
        {
            var d = k - centre;
            // For Radial90 the centre is itself a corner, which has no direction from there.
            if (d.LengthSquared() < 1e-6f) continue;
            // Atan2 returns -180..180, so the loops shift the angle by full turns into a0..a0 +
            // 360 before it is compared. With a0 = 180, a corner at -135 becomes 225.
            var ang = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            while (ang < a0) ang += 360f;
            while (ang - 360f >= a0) ang -= 360f;
            // Corners exactly on a bound are left out because EdgePoint already supplies the
            // outline points at a0 and a1.
            if (ang > a0 && ang < a1) inRange.Add((ang, k));
        }
        inRange.Sort((x, y) => x.angle.CompareTo(y.angle));
        foreach (var (_, p) in inRange) points.Add(p);
        points.Add(EdgePoint(r, centre, a1));

        // Fan indices are relative to the vertices already in the helper. The centre sits at
        // baseIndex and the outline points follow, so n points give n - 1 triangles: three points
        // make (0, 1, 2) and (0, 2, 3).
        var baseIndex = vh.CurrentVertCount;
        vh.AddVert(new Vector3(centre, 0), c, Uv(r, uv, centre));
        foreach (var p in points) vh.AddVert(new Vector3(p, 0), c, Uv(r, uv, p));
        for (int i = 1; i < points.Count; i++) vh.AddTriangle(baseIndex, baseIndex + i, baseIndex + i + 1);
    }

    /// <summary>
    /// Maps a point to its UV by its fraction of the rectangle, so the texture stays in place as
    /// the fill changes; an empty side maps to the lower UV bound.
    /// </summary>
    private static Vector2 Uv(Rect r, Vector4 uv, Vector2 p) =>
        new(uv.X + (uv.Z - uv.X) * (r.Width <= 0 ? 0 : (p.X - r.X) / r.Width), uv.Y + (uv.W - uv.Y) * (r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height));

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rect r, Vector2 c, float degrees)
    {
        var rad = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = float.MaxValue;
        // The nearest of the sides the ray heads towards is where it leaves. Components near zero
        // are skipped, as dividing by them would overflow. From (50, 50) in a 100 x 100 rectangle
        // at 45 degrees both sides give t of about 70.7, hence the corner (100, 100).
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / d.Y);
        // With no side ahead, or one already passed, the ray's start is used.
        if (t == float.MaxValue || t < 0) t = 0;
        var p = c + d * t;
        // Clamping removes rounding errors that would put the point slightly outside the
        // rectangle.
        return new Vector2(Mathf.Clamp(p.X, r.XMin, r.XMax), Mathf.Clamp(p.Y, r.YMin, r.YMax));
    }

    // ---- layout ----

    public virtual void CalculateLayoutInputHorizontal() { }
    /// <summary>
    /// Neither layout pass has work to do, because the size properties compute their values on
    /// request.
    /// </summary>
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    /// <summary>
    /// Sliced and tiled images can take any size, so they ask just for room for their borders; the
    /// other types ask for the sprite's full width. Without a sprite it is 0.
    /// </summary>
    public virtual float PreferredWidth => OverrideSprite is { } s ? (_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.X + s.Border.Z) : s.Rect.Width) / PixelsPerUnit : 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => OverrideSprite is { } s ? (_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.Y + s.Border.W) : s.Rect.Height) / PixelsPerUnit : 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}

/// <summary>Draws a texture (or render texture) with a chosen UV rectangle.</summary>
public class RawImage : Graphic
{
    [SerializeField] private Texture? _texture;
    [SerializeField] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { if (_texture == value) return; _texture = value; SetVerticesDirty(); } }
    public Rect UvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }
    public override Texture? MainTexture => _texture ?? base.MainTexture;

    public void SetNativeSize()
    {
        if (_texture is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        // The size follows the visible part of the texture: 256 pixels with a UV width of 0.5 give
        // 128. No pixels-per-unit scale is applied.
        rt.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        // One quad over the whole rectangle; UvRect alone decides which part of the texture it
        // shows.
        vh.AddQuad(new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), Color.ToColor32(),
            new Vector2(_uvRect.XMin, _uvRect.YMin), new Vector2(_uvRect.XMax, _uvRect.YMax));
    }
}
