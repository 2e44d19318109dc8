/*
 * Draws a disc as a triangle fan around a centre vertex and keeps its rim points for hit tests.
 * OnPopulateMesh rebuilds mesh and rim together, in the rectangle's pivot-relative space. A
 * raycast converts the screen point to that space and counts the rim edges to its right, so clicks
 * follow the rim from the last mesh build.
 */
using System.Numerics;
using Tarn.Engine;

/// <summary>A round image filled up to <see cref="showPercent"/> of its rim, with a hit test on the circle itself.</summary>
public sealed class CircleImage : Image, ICanvasRaycastFilter
{
    public int segements = 100;
    public float showPercent = 1f;
    public Color32 GRAY_COLOR = new(60, 60, 60, 255);
    private List<Vector3>? _vertexList;

    public IReadOnlyList<Vector3>? VertexList => _vertexList;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        _vertexList = new List<Vector3>();
        var rt = (RectTransform)Transform;
        float w = rt.Rect.Width, h = rt.Rect.Height;
        var uv = OverrideSprite is { } s ? s.OuterUV : Vector4.Zero;
        var uvScale = new Vector2((uv.Z - uv.X) / w, (uv.W - uv.Y) / h);
        var uvCenter = new Vector2((uv.Z - uv.X) / 2, (uv.W - uv.Y) / 2);
        var pivot = rt.Pivot;
        // The rectangle's middle as seen from its pivot: width 100 and pivot X 0 give x = 50, a
        // pivot of 0.5 gives 0.
        var center = new Vector3(w * (0.5f - pivot.X), h * (0.5f - pivot.Y), 0);
        int n = Math.Max(1, segements);
        vh.AddVert(GetUIVertex(GetOriginColor(), center, Vector2.Zero, uvCenter, uvScale));
        // Rim vertices below this index take the own colour: 100 segments at 0.25 give 26, so
        // indices 0 to 25. The extra one lets 1.0 cover the closing vertex too.
        var filled = (int)MathF.Floor(showPercent * n) + 1;
        var own = Color.ToColor32();
        float r = w / 2;
        for (int i = 0; i <= n; i++)
        {
            var theta = i * 2 * MathF.PI / n;
            var offset = new Vector2(r * MathF.Cos(theta), r * MathF.Sin(theta));
            var pos = center + new Vector3(offset, 0);
            vh.AddVert(GetUIVertex(i < filled ? own : GRAY_COLOR, pos, offset, uvCenter, uvScale));
            _vertexList.Add(pos);
        }
        // Vertex 0 is the centre and the rim holds n + 1 vertices, so i + 1 stays in range at i =
        // n.
        for (int i = 1; i <= n; i++) vh.AddTriangle(i, 0, i + 1);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)Transform, screenPoint, eventCamera, out var local);
        return IsValid(local);
    }

    /// <summary>Inside the rim polygon: a ray toward +x crosses it an odd number of times. Builds the rim first if needed.</summary>
    public bool IsValid(Vector2 local)
    {
        if (_vertexList is null) OnPopulateMesh(new VertexHelper());
        return GetCrossPointNum(local, _vertexList!) % 2 == 1;
    }

    public static int GetCrossPointNum(Vector2 p, IReadOnlyList<Vector3> v)
    {
        int count = 0, m = v.Count;
        for (int i = 0; i < m; i++)
        {
            var a = v[i]; var b = v[(i + 1) % m];
            if (IsYInRang(p.Y, a, b) && p.X < GetX(a, b, p.Y)) count++;
        }
        return count;
    }

    public static bool IsYInRang(float y, Vector3 a, Vector3 b) =>
        a.Y > b.Y ? y < a.Y && y > b.Y : y < b.Y && y > a.Y;

    /// <summary>
    /// Callers check IsYInRang first, which rejects horizontal edges and so a zero slope. A
    /// vertical edge has infinite slope, which leaves a.X.
    /// </summary>
    public static float GetX(Vector3 a, Vector3 b, float y) => a.X + (y - a.Y) / ((a.Y - b.Y) / (a.X - b.X));

    /// <summary>The centre colour: grey plus the filled share of the rest, per channel.</summary>
    public Color32 GetOriginColor()
    {
        // Grey 60 at 0.2 gives 60 + 39 = 99; at 1 it reaches 255, white whatever the image's own
        // colour.
        static byte Channel(byte gray, float percent) => (byte)Math.Clamp(gray + (int)MathF.Round((1 - gray / 255f) * percent * 255f), 0, 255);
        return new Color32(Channel(GRAY_COLOR.R, showPercent), Channel(GRAY_COLOR.G, showPercent), Channel(GRAY_COLOR.B, showPercent), 255);
    }

    public static UIVertex GetUIVertex(Color32 color, Vector3 position, Vector2 uvPosition, Vector2 uvCenter, Vector2 uvScale) =>
        new() { Color = color, Position = position, Uv0 = uvCenter + uvPosition * uvScale };
}
