/*
 * Checks what images turn into: the mesh for each image type, the colours and commands that reach
 * the frame's draw list, sprites loaded from atlas files, and which clicks an image accepts. Mesh
 * tests set properties and call GetMesh directly, with no frame in between. Drawing tests step the
 * host first and then read the frame's overlays. DiscImage supplies a custom mesh and hit test for
 * one of them, and the rim it stores while building the mesh is what its hit test reads later.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Engine.Tests.UI;

/// <summary>A round image with an exact hit test: the shape widgets build through the custom mesh hook.</summary>
public sealed class DiscImage : Image, ICanvasRaycastFilter
{
    /// <summary>
    /// Rim points in the rectangle's local space, rewritten by each mesh build. Until the first
    /// build the list is empty, so the hit test finds no crossings and refuses every point.
    /// </summary>
    private readonly List<Vector2> _rim = new();
    public int Segments = 16;

    /// <summary>
    /// Builds a fan: vertex 0 is the centre and vertices 1 to Segments + 1 are the rim. The radius
    /// comes from the width alone, so a rectangle that is not square still gets a circle.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        var c = r.Center;
        var radius = r.Width / 2;
        _rim.Clear();
        vh.AddVert(new Vector3(c, 0), Color.ToColor32(), new Vector2(0.5f, 0.5f));
        // The bound is inclusive, so the first rim point is added again at a full turn. That lets
        // the last triangle use i + 1 without wrapping: 16 segments give 17 rim points and, with
        // the centre, 18 vertices.
        for (int i = 0; i <= Segments; i++)
        {
            var a = i * MathF.Tau / Segments;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            _rim.Add(p);
            vh.AddVert(new Vector3(p, 0), Color.ToColor32(), Vector2.Zero);
        }
        for (int i = 1; i <= Segments; i++) vh.AddTriangle(i, 0, i + 1);
    }

    /// <summary>
    /// Counts how many rim edges a ray going right from the point crosses; an odd count means the
    /// point is inside. The screen point is first converted to local space, because the rim is
    /// stored there.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var p)) return false;
        var crossings = 0;
        for (int i = 0; i < _rim.Count; i++)
        {
            var a = _rim[i]; var b = _rim[(i + 1) % _rim.Count];
            // The first test passes only when the edge's ends lie on different sides of the
            // point's height. It therefore also skips level edges, for which the division would be
            // by zero, and counts a shared corner once.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y)) crossings++;
        }
        return crossings % 2 == 1;
    }
}

public sealed class ImageTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    private static Sprite SpriteWithBorder(int size, int border)
    {
        var tex = new Texture2D(size, size);
        return Sprite.Create(tex, new Rect(0, 0, size, size), V(0.5f, 0.5f), 100, new Vector4(border));
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_shrink_them_when_the_rect_is_small()
    {
        using var ui = new UiFixture();
        var img = ui.Box("S", V(640, 360), V(200, 100));
        img.Sprite = SpriteWithBorder(32, 8);
        img.Type = Image.ImageType.Sliced;
        var mesh = img.GetMesh();
        Assert.Equal(9 * 4, mesh.CurrentVertCount);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        // The 8-pixel borders keep their size at both ends of the 200-wide box: -100 + 8 = -92 and
        // 100 - 8 = 92. In the 32-pixel texture the same cuts fall at 8/32 = 0.25 and 24/32 =
        // 0.75.
        Assert.Equal(new[] { -100f, -92f, 92f, 100f }, xs);
        var us = mesh.Vertices.Select(v => v.Uv0.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, us);

        img.FillCenter = false;
        Assert.Equal(8 * 4, img.GetMesh().CurrentVertCount);

        img.RectTransform.SizeDelta = V(8, 100);
        var narrow = img.GetMesh().Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        // Two 8-unit borders need 16 units but only 8 are there, so each shrinks to 4. The inner
        // edges then meet at 0, which leaves three distinct positions instead of four.
        Assert.Equal(new[] { -4f, 0f, 4f }, narrow);
    }

    [Fact]
    public void Tiled_images_repeat_the_sprite_and_cut_the_last_tiles()
    {
        using var ui = new UiFixture();
        var img = ui.Box("T", V(640, 360), V(50, 20));
        img.Sprite = Sprite.Create(new Texture2D(20, 20));
        img.Type = Image.ImageType.Tiled;
        var mesh = img.GetMesh();
        // A width of 50 holds two whole 20-unit tiles and one of 10, at four vertices each.
        // Skipping 8 vertices leaves the cut tile, whose texture range must stop at 10/20 = 0.5 so
        // that the picture is cropped and not squeezed.
        Assert.Equal(3 * 4, mesh.CurrentVertCount);
        var last = mesh.Vertices.Skip(8).ToArray();
        Assert.Equal(25f, last.Max(v => v.Position.X));
        Assert.Equal(0.5f, last.Max(v => v.Uv0.X), 4);
    }

    /// <summary>
    /// The radial rows end their sweep on an axis or a diagonal of the square, where the share of
    /// the angle equals the share of the area. Elsewhere they differ: an even sweep of a tenth of a
    /// turn, 36 degrees from the middle of a side, covers about 0.091 of the square.
    /// </summary>
    public static TheoryData<Image.FillMethod, int, bool, float, float> FillCases => new()
    {
        // method, origin, clockwise, amount, expected covered area fraction
        { Image.FillMethod.Horizontal, 0, true, 0.25f, 0.25f },
        { Image.FillMethod.Vertical, 1, true, 0.5f, 0.5f },
        { Image.FillMethod.Radial360, 0, true, 0.5f, 0.5f },
        { Image.FillMethod.Radial360, 2, false, 0.25f, 0.25f },
        { Image.FillMethod.Radial360, 0, true, 1f, 1f },
        { Image.FillMethod.Radial180, 0, true, 0.5f, 0.5f },
        { Image.FillMethod.Radial90, 0, true, 0.5f, 0.5f },
        { Image.FillMethod.Radial90, 3, false, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Filled_images_cover_the_fill_amount_of_their_rectangle(Image.FillMethod method, int origin, bool clockwise, float amount, float area)
    {
        using var ui = new UiFixture();
        var img = ui.Box("F", V(640, 360), V(100, 100));
        img.Type = Image.ImageType.Filled;
        img.Method = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        var mesh = img.GetMesh();
        float total = 0;
        for (int i = 0; i < mesh.CurrentIndexCount; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]].Position; var b = mesh.Vertices[mesh.Indices[i + 1]].Position; var c = mesh.Vertices[mesh.Indices[i + 2]].Position;
            // Half the cross product of two edges is the triangle's area. The absolute value makes
            // winding irrelevant, and overlapping triangles would be counted twice and push the
            // total over the expected area.
            total += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(area * 100 * 100, total, 1);
        img.FillAmount = 0;
        // An empty fill must produce no triangles at all, not triangles of zero area.
        Assert.Equal(0, img.GetMesh().CurrentIndexCount);
    }

    [Fact]
    public void A_custom_mesh_is_drawn_and_its_own_hit_test_refines_the_rectangle()
    {
        using var ui = new UiFixture();
        var go = ui.Rect("Disc", size: V(100, 100)).GameObject;
        var disc = go.AddComponent<DiscImage>();
        disc.Color = Color.Green;
        var clicks = 0;
        go.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        ui.Host.Step();
        var cmd = Assert.IsType<UiDrawList>(Assert.Single(ui.Frame().Overlays)).Commands.Single();
        Assert.Equal(18, cmd.Vertices.Count);
        // The centre comes first, then the rim point at angle 0, which lies one radius of 50 to
        // the right.
        Assert.Equal(new Vector2(640, 360), cmd.Vertices[0].Position);
        Assert.Equal(new Vector2(690, 360), cmd.Vertices[1].Position);
        Assert.Equal(Color.Green, cmd.Vertices[0].Color);

        ui.Click(V(640, 370));   // inside the disc
        // Both offsets are under 50, so the point is inside the rectangle, but its distance from
        // the centre is about 68, beyond the radius. Only the disc's own filter can refuse it.
        ui.Click(V(640 + 48, 360 + 48)); // the rectangle's corner, outside the disc
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvas_group_alpha_and_renderer_tint_multiply_into_drawn_colours()
    {
        using var ui = new UiFixture();
        var panel = ui.Rect("Panel", size: V(300, 300));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var inner = ui.Rect("Inner", panel);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = ui.Box("I", V(640, 360), V(10, 10), inner);
        img.Color = new Color(1, 0, 0, 0.8f);
        img.CanvasRenderer.SetColor(new Color(0.5f, 1, 1, 1));
        ui.Host.Step();
        var v = Assert.IsType<UiDrawList>(Assert.Single(ui.Frame().Overlays)).Commands[0].Vertices[0];
        // Red is 1 * 0.5 from the renderer tint. Alpha is 0.8 * 0.5 * 0.5 = 0.2, so nested groups
        // multiply and the inner one does not replace the outer.
        Assert.Equal(0.5f, v.Color.R, 2);
        Assert.Equal(0.2f, v.Color.A, 2);

        group.Alpha = 0;
        ui.Host.Step();
        // With a group alpha of 0 the whole overlay disappears; an empty draw list left in the
        // frame would fail here.
        Assert.Empty(ui.Frame().Overlays);
    }

    [Fact]
    public void Sprites_come_from_an_atlas_file_by_name()
    {
        // A random suffix keeps runs that happen at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "tarn-atlas-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(folder, "ui"));
        try
        {
            File.WriteAllText(Path.Combine(folder, "ui", "icons.spriteatlas.json"), """
                { "texture": "ui/icons", "sprites": [
                  { "name": "Role_Texture_1", "rect": [0, 0, 32, 32] },
                  { "name": "Role_Texture_2", "rect": [32, 0, 32, 32], "border": [4, 4, 4, 4], "pivot": [0, 0] } ] }
                """);
            File.WriteAllText(Path.Combine(folder, "ui", "broken.spriteatlas.json"), """{ "texture": "ui/icons", "sprites": [ { "name": "x", "rect": [60, 0, 32, 32] } ] }""");
            // The host is disposed when the try block ends, before the finally block deletes the
            // folder it reads from.
            using var host = new Tarn.Testing.HeadlessHost(resourceRoots: [folder]);
            // The texture and the atlas share the path "ui/icons", and the type asked for decides
            // which is returned. The 64-pixel width turns the second sprite's left edge into 32/64
            // = 0.5.
            host.Context.Resources.Register("ui/icons", new Texture2D(64, 32));
            var s = Sprites.Load("ui/icons", "Role_Texture_2")!;
            Assert.Equal(new Rect(32, 0, 32, 32), s.Rect);
            Assert.Equal(new Vector4(0.5f, 0, 1, 1), s.OuterUV);
            Assert.Equal(new Vector4(4), s.Border);
            Assert.Null(Sprites.Load("ui/icons", "missing"));
            var all = new Sprite[5];
            // The return value is the number of sprites written, 2, and not the length of the
            // array.
            Assert.Equal(2, host.Context.Resources.Load<SpriteAtlas>("ui/icons")!.GetSprites(all));
            Assert.Null(Sprites.Load("ui/broken", "x")); // a sprite outside its texture is refused (and logged)

            var proto = Template.FromJson("""{ "rect": true, "components": [ { "type": "Image", "sprite": "ui/icons#Role_Texture_1" } ] }""").Prototype;
            Assert.Equal("Role_Texture_1", proto.GetComponent<Image>()!.Sprite!.Name);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Shadows_and_outlines_draw_tinted_copies_behind_text_and_images()
    {
        using var ui = new UiFixture();
        var text = ui.Rect("T", size: new Vector2(200, 50)).GameObject.AddComponent<Tarn.Engine.Text>();
        text.Value = "中";
        text.FontSize = 20;
        text.Color = Color.White;
        var outline = text.GameObject.AddComponent<UiOutline>();
        outline.EffectColor = Color.Black;
        outline.EffectDistance = new Vector2(2, 2);
        var img = ui.Box("I", new Vector2(100, 100), new Vector2(10, 10));
        img.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(3, -3);
        ui.Host.Step();

        var cmds = Assert.IsType<UiDrawList>(Assert.Single(ui.Frame().Overlays)).Commands;
        var glyphs = cmds.First(c => c.Kind == UiDrawKind.Glyphs).Glyphs;
        // Four outline copies come before the glyph itself. List order is drawing order, so the
        // real glyph must be last to lie on top of them.
        Assert.Equal(5, glyphs.Count);
        Assert.All(glyphs.Take(4), g => Assert.Equal(Color.Black, g.Color));
        Assert.Equal(Color.White, glyphs[4].Color);
        Assert.Equal(new[] { 2f, 2f, -2f, -2f }, glyphs.Take(4).Select(g => g.Position.X - glyphs[4].Position.X));
        // The image was created after the text, so its command is the last. Its first four
        // vertices are the shadow and the next four the image, which is why vertex 0 is compared
        // with vertex 4.
        var quad = cmds.Last().Vertices;
        Assert.Equal(8, quad.Count);
        Assert.Equal(quad[4].Position + new Vector2(3, -3), quad[0].Position);
        Assert.Equal(new Color(0, 0, 0, 0.5f), quad[0].Color);
    }

    [Fact]
    public void An_alpha_threshold_refuses_hits_on_transparent_pixels()
    {
        using var ui = new UiFixture();
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, new Color(1, 1, 1, 0));
        tex.SetPixel(1, 0, Color.White);
        var img = ui.Box("I", new Vector2(640, 360), new Vector2(100, 100));
        img.Sprite = Sprite.Create(tex);
        var clicks = 0;
        img.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // The box covers x 590 to 690, so the clear left pixel spans 590 to 640 and the white one
        // the rest. This first click lands on the clear pixel and still counts, because no
        // threshold has been set yet.
        ui.Click(new Vector2(610, 360));
        img.AlphaHitTestMinimumThreshold = 0.5f;
        ui.Click(new Vector2(610, 360));
        ui.Click(new Vector2(670, 360));
        Assert.Equal(2, clicks);
    }

    // The interface's lists are filled again two frames later: a kept frame must not change under its reader, and
    // a refilled list must hold only what its frame drew.
    [Fact]
    public void A_frame_keeps_its_interface_draws_until_the_frame_after_next_and_a_refilled_list_carries_nothing_over()
    {
        using var ui = new UiFixture();
        var clipper = ui.Rect("Clip", size: V(200, 200));
        var mask = clipper.GameObject.AddComponent<RectMask2D>();
        var img = ui.Box("A", V(640, 360), V(50, 50), clipper);
        img.Sprite = Sprite.Create(new Texture2D(8, 8));
        img.Color = Color.Red;
        ui.Host.Step();
        var first = ui.Frame();
        var kept = Assert.Single(Assert.IsType<UiDrawList>(Assert.Single(first.Overlays)).Commands);

        img.Color = Color.Blue;
        ui.Host.Step();
        // One more frame has been drawn, yet the earlier frame must still hold the same command
        // object with its red vertices.
        Assert.Same(kept, Assert.IsType<UiDrawList>(Assert.Single(first.Overlays)).Commands[0]);
        Assert.Equal(Color.Red, kept.Vertices[0].Color);
        Assert.NotNull(kept.Texture);
        Assert.NotNull(kept.Clip);

        // Removes the clip and the texture that the first frame's command had, so anything left
        // over from a reused command would show up in the checks below.
        mask.Enabled = false;
        img.Sprite = null;
        ui.Host.Step();
        var cmd = Assert.Single(Assert.IsType<UiDrawList>(Assert.Single(ui.Frame().Overlays)).Commands);
        Assert.Null(cmd.Texture);
        Assert.Null(cmd.Clip);
        // One plain quad is 4 vertices and 6 indices; appending to an uncleared list would give
        // more.
        Assert.Equal(4, cmd.Vertices.Count);
        Assert.Equal(6, cmd.Indices.Count);
        Assert.Equal(Color.Blue, cmd.Vertices[0].Color);
    }
}
