/*
 * Checks how instanced plants are placed, uploaded and drawn, by stepping a headless host and then
 * reading the buffers and the draw list in WorldDraw.Current. Most tests build a
 * DrawInstanceFromGPU through the Grass helper, which sets the fields on an inactive object and
 * then activates it; the results are read after a Step. PlantSyetemManage with
 * PlantSyetemCoreValue is a second driver, held to the same draw list and the same empty message.
 * WorldDrawTests follows the draws one stage further, into the meshes of the camera pass. Each
 * test opens its HeadlessHost before it creates an object.
 */
using System.Numerics;
using Tarn.Client.World;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.World;

public sealed class VegetationTests
{
    private static DrawInstanceFromGPU Grass(RenderModle mode, Action<DrawInstanceFromGPU>? setup = null)
    {
        var go = new GameObject("grass");
        // Enabling is what starts a new set of positions, so the object stays inactive until the
        // rule and its inputs are in place.
        go.SetActive(false);
        var g = go.AddComponent<DrawInstanceFromGPU>();
        g.RenderModle = mode;
        // A fixed seed makes each run place the same plants. The setup runs after this line, so it
        // may replace any value set here.
        g.Random = new Random(5);
        setup?.Invoke(g);
        go.SetActive(true);
        return g;
    }

    private static TerrainSurface FlatTerrain(float size, int detailResolution = 8)
    {
        var t = new GameObject("terrain").AddComponent<TerrainSurface>();
        // All 25 heights are zero, so the ground is flat whatever the vertical size. The default 8
        // detail cells across a terrain of size 80 make each cell 10 units wide.
        t.SetHeights(new float[5, 5], new Vector3(size, 10, size));
        t.SetDetailResolution(detailResolution, 1);
        return t;
    }

    [Fact]
    public void Default_rule_uploads_its_points_and_the_arguments()
    {
        using var host = new HeadlessHost();
        var g = Grass(RenderModle.Default, g => g.CreatCount = 3);
        host.Step();
        var data = g.InstanceBuffer!.Data;
        Assert.Equal(3, data.Length);
        Assert.All(data, p =>
        {
            Assert.Equal(0f, p.Y);
            Assert.InRange(p.X, -1f, 1f);
            Assert.InRange(p.Z, -1f, 1f);
            Assert.InRange(p.W, 2f, 5f);
        });
        // The first 3 is the index count of a one-triangle blade and the second the number of
        // plants. They coincide here; the quad test below, with 2 plants, shows that the first
        // slot follows the mesh.
        Assert.Equal([3u, 3u, 0u, 0u, 0u], g.ArgsBufferData!.Values);

        var draw = Assert.Single(WorldDraw.Current.Draws);
        Assert.Same(g.InstanceBuffer, draw.Instances);
        Assert.Equal(new Vector3(1000, 200, 1000), draw.Bounds.Size);
        Assert.Equal(new Vector4(100, 5, 100, 0), g.InstanceMaterial!.GetVector("_RTRange"));
    }

    [Fact]
    public void Quad_plant_mesh_has_six_indices()
    {
        using var host = new HeadlessHost();
        var g = Grass(RenderModle.Default, g => { g.CreatCount = 2; g.IsTriangleRander = false; });
        host.Step();
        // A quad is two triangles over four shared vertices, hence 6 indices but only 4 vertices.
        Assert.Equal(6u, g.ArgsBufferData!.Values[0]);
        Assert.Equal(4, g.GrassMesh!.VertexCount);
        Assert.Equal(new Vector2(-0.1f, 0.4f), g.GrassMesh.UV[0]);
    }

    [Fact]
    public void Placement_counts_per_rule()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // The edges (0,0,1) and (1,0,0) have the cross product (0,1,0), so this vertex order faces
        // up. Swapping two indices would turn the triangle face down.
        var up = new Mesh { Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], Triangles = [0, 1, 2] };
        var tilted = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 1), new(1, 0, 0)], Triangles = [0, 1, 2] }; // normal y = 0.707
        var steep = new Mesh { Vertices = [new(0, 0, 0), new(0, 2, 1), new(1, 0, 0)], Triangles = [0, 1, 2] };  // normal y = 0.447
        var opaque = new Texture2D(4, 2);
        // The map yields one plant for each opaque texel, so 4 by 2 texels give the 8 expected
        // below. The second texture is left as created, and its case expects none.
        opaque.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 8).ToArray());
        var clear = new Texture2D(4, 2);
        var overlayTerrain = FlatTerrain(80);
        overlayTerrain.SetDetailLayer(2, 1, 0, new[,] { { 3 } });
        var parent = new GameObject("points");
        for (int i = 0; i < 4; i++) new GameObject("p" + i).Transform.SetParent(parent.Transform);

        // The tilted case raises Slope to 0.71, just above its normal's y of 0.707, so no plant is
        // accepted. The steep case leaves Slope at its default, which already refuses 0.447.
        var cases = new (string name, RenderModle mode, Action<DrawInstanceFromGPU> setup, int count)[]
        {
            ("mesh facing up", RenderModle.Modle, g => { g.Mesh = up; g.ScatterCount = 4; }, 4),
            ("mesh tilted past the slope", RenderModle.Modle, g => { g.Mesh = tilted; g.Slope = 0.71f; g.ScatterCount = 4; }, 0),
            ("mesh too steep", RenderModle.Modle, g => { g.Mesh = steep; g.ScatterCount = 4; }, 0),
            ("opaque plant map", RenderModle.Terrain, g => { g.Terrain = FlatTerrain(512); g.TerrainPlantMap = opaque; }, 8),
            ("transparent plant map", RenderModle.Terrain, g => { g.Terrain = FlatTerrain(512); g.TerrainPlantMap = clear; }, 0),
            ("detail cell of density 3", RenderModle.Overlay, g => { g.OvelaryTerrain = overlayTerrain; g.GreatRang = 8; g.OffsetPos = 0.5f; }, 3),
            ("children of a parent", RenderModle.Points, g => g.ParentGameObject = parent, 4),
        };
        foreach (var (name, mode, setup, count) in cases)
        {
            var g = Grass(mode, setup);
            // The log is shared by all the cases, so the count is taken before the step and only a
            // rise counts. The message must appear exactly when no plant was placed.
            int logged = log.Count(DrawInstanceFromGPU.EmptyMessage);
            host.Step();
            // A component that placed nothing may have no buffer at all, so null counts as zero
            // plants.
            Assert.True(count == (g.InstanceBuffer?.Count ?? 0), $"{name}: {g.InstanceBuffer?.Count ?? 0} plants");
            Assert.True((count == 0) == (log.Count(DrawInstanceFromGPU.EmptyMessage) > logged), name + ": the empty message");
            // Seen from above the triangle has corners (0,0), (0,1) and (1,0), so a point inside
            // it has x + z of at most 1. The extra 0.0001 absorbs float rounding.
            if (mode == RenderModle.Modle && count > 0)
                Assert.All(g.Positions, p => Assert.True(p.X >= 0 && p.Z >= 0 && p.X + p.Z <= 1.0001f && p.Y == 0, "inside the triangle"));
            if (mode == RenderModle.Overlay)
            {
                // The map is indexed by row first, so the cell set at x 2, y 1 is read as [1, 2].
                // Its density of 3 reads 0 once its plants have been placed.
                Assert.Equal(0, g.CreatOverlayPlant!.CachedMap![1, 2]);
                // Three different x values show that plants sharing one cell are spread out, not
                // stacked on one spot.
                Assert.Equal(3, g.Positions.Select(p => p.X).Distinct().Count());
            }
            if (mode == RenderModle.Points)
                Assert.Equal(parent.Transform.Children.Select(c => c.Position.X), g.Positions.Select(p => p.X));
            // Takes this component out of the later cases' steps, so that the messages counted
            // there come from one component.
            g.GameObject.SetActive(false);
        }
    }

    [Fact]
    public void An_empty_rule_logs_once_and_draws_nothing()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var g = Grass(RenderModle.Points);
        // Without a parent object the Points rule has nothing to place. Ten frames must still give
        // one message, which shows that the empty result is not reported again every frame.
        host.Step(10);
        Assert.Equal(1, log.Count(DrawInstanceFromGPU.EmptyMessage));
        Assert.Empty(WorldDraw.Current.Draws);
    }

    [Fact]
    public void Terrain_mode_forces_the_render_size_and_its_range()
    {
        using var host = new HeadlessHost();
        // The size of 7, 8, 9 is there only to be overwritten. No terrain or plant map is given,
        // so the sizes must be settled even when no plant can be placed.
        var g = Grass(RenderModle.Terrain, g => { g.RanderSize = new Vector3(7, 8, 9); g.Terrainwidth = 256; });
        host.Step();
        Assert.Equal(Vector3.One, g.RanderSize);
        Assert.Equal(new Vector3(256), g.RTRange);
        Assert.Equal(new Vector3(500, 100, 500), g.Transform.LocalScale);
    }

    [Fact]
    public void Re_enabling_regenerates_the_positions()
    {
        using var host = new HeadlessHost();
        var g = Grass(RenderModle.Default, g => g.CreatCount = 50);
        host.Step();
        // Kept in a local because disabling clears the property, and the released buffer must
        // still be examined afterwards.
        var first = g.InstanceBuffer!;
        host.Step(3);
        Assert.Same(first, g.InstanceBuffer);
        g.GameObject.SetActive(false);
        Assert.True(first.Released);
        Assert.Null(g.InstanceBuffer);
        g.GameObject.SetActive(true);
        host.Step();
        // The component's Random carries on from where the first run left it, so the second set of
        // 50 positions differs even though the seed is fixed.
        Assert.NotEqual(first.Data, g.InstanceBuffer!.Data);
    }

    [Fact]
    public void Saved_positions_draw_on_their_own()
    {
        using var host = new HeadlessHost();
        var g = Grass(RenderModle.Default, g => g.CreatCount = 10);
        host.Step();
        g.SaveCachePostion();
        host.Step();
        var copy = GameObject.Find("PlantSytem_Plant")!.GetComponent<RunPlantSystem>()!;
        // The saved copy holds the very same list, not a clone, so a change to the list through
        // one component shows in the other.
        Assert.Same(g.Positions, copy.Positions);
        // The list holds one frame's draws: two steps have run, yet only the original and the copy
        // are counted. The copy is recognised by its bounds of 100, where the original has 1000 by
        // 200 by 1000.
        Assert.Equal(2, WorldDraw.Current.Draws.Count);
        Assert.Contains(WorldDraw.Current.Draws, d => d.Bounds.Size == new Vector3(100));
    }

    [Fact]
    public void Second_driver_draws_what_its_model_supplies()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("plants");
        go.SetActive(false);
        var core = go.AddComponent<PlantSyetemCoreValue>();
        // The second driver takes its mesh from the core component beside it, so the mesh is set
        // before the object is activated.
        core._mesh_DrawBind = DrawInstanceExpand.CreatMesh(null, true, 0.1f, 0.4f);
        var manage = go.AddComponent<PlantSyetemManage>();
        manage.DrawModle = new CreatDefaultPlant(7, new Random(1));
        go.SetActive(true);
        host.Step();
        Assert.Equal(7, manage.InstanceBuffer!.Count);
        Assert.Single(WorldDraw.Current.Draws);
    }

    [Fact]
    public void Second_driver_reports_an_empty_model_once_not_every_frame()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var go = new GameObject("plants");
        // This object is active from the start, so the mesh and the model are assigned after the
        // components are added but before the first Step.
        var core = go.AddComponent<PlantSyetemCoreValue>();
        core._mesh_DrawBind = DrawInstanceExpand.CreatMesh(null, true, 0.1f, 0.4f);
        var manage = go.AddComponent<PlantSyetemManage>();
        manage.DrawModle = new CreatDefaultPlant(0, new Random(1));
        host.Step(5);
        Assert.Equal(1, log.Count(DrawInstanceFromGPU.EmptyMessage));
        Assert.Empty(WorldDraw.Current.Draws);
    }
}

/// <summary>
/// Follows WorldDraw entries into the render system's last frame, where a batch of plants must
/// arrive as one mesh and a cloud volume as one item per sample.
/// </summary>
public sealed class WorldDrawTests
{
    [Fact]
    public void Instanced_draws_reach_the_camera_pass_once_each()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var go = new GameObject("grass");
        go.SetActive(false);
        var g = go.AddComponent<TarnSDK.DrawInstanceFromGPU>();
        g.CreatCount = 20;
        go.SetActive(true);
        var clouds = new GameObject("clouds").AddComponent<CloudsVolume>();
        clouds.QuadMesh = Mesh.Primitive(PrimitiveType.Quad);
        clouds.CloudsMaterial = new Material();
        clouds.VolumeSamples = 6;
        host.Step(2);
        var pass = RenderSystem.Of(host.Context).LastFrame!.Passes.Single();
        // All 20 plants are baked into a single mesh, so the pass holds one item of this name
        // instead of one for each plant.
        var plants = pass.Items.Where(i => i.Mesh.Name == "PlantBatch").ToList();
        var baked = Assert.Single(plants).Mesh;
        Assert.Equal(20 * 3, baked.VertexCount);
        Assert.Equal(20 * 6, baked.Triangles.Length); // both faces of each blade
        Assert.Equal(6, pass.Items.Count(i => ReferenceEquals(i.Material, clouds.CloudsMaterial)));
        host.Step();
        // While the plants are unchanged the next frame must reuse the baked mesh. A new instance
        // here would mean that the batch is rebuilt every frame.
        Assert.Same(baked, RenderSystem.Of(host.Context).LastFrame!.Passes.Single().Items.Single(i => i.Mesh.Name == "PlantBatch").Mesh);
    }
}
