/*
 * Loads the generated world scenes in a headless host and checks that they run, that the sea mesh
 * covers the right ground, and that tiles stream in and out around the player. HostWithScenes
 * writes the scenes and their build list to a temporary folder, then gives the host its own job
 * runner. Streaming tests let every terrain count as listed, load a scene, and step frames until
 * the runner is idle or the start component reports Loaded. The sea test needs no host, since it
 * works on a plain height array.
 */
using System.Numerics;
using Tarn.Client.World;
using Tarn.Content;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.World;

public sealed class WorldScenesTests
{
    /// <summary>A scene folder holding the generated world scenes and a build list of them.</summary>
    private static HeadlessHost HostWithScenes()
    {
        // The scenes go into the host's data folder, which the host deletes when disposed.
        var data = Path.Combine(Path.GetTempPath(), "tarn-world-scenes-" + Guid.NewGuid().ToString("N")[..8]);
        var folder = Path.Combine(data, "scenes");
        Directory.CreateDirectory(folder);
        WorldScenes.WriteAll(folder);
        // The list is a bare JSON array of scene names, joined by hand without escaping, so a name
        // must not contain a quote or a backslash.
        File.WriteAllText(Path.Combine(folder, "build.json"), "[" + string.Join(",", WorldScenes.Names.Select(n => "\"" + n + "\"")) + "]");
        var host = new HeadlessHost(dataFolder: data, scenesFolder: folder);
        Tarn.Client.Building.EditorContent.Install(host.Context, Repo.Content);
        // A runner of this world's own, not the process-wide singleton other tests may be using.
        var runner = new GameObject("runner");
        // The tests replace the active scene, and the runner has to outlive that. Destroyed with
        // the old scene, it could not finish the jobs the tests wait for.
        EngineObject.DontDestroyOnLoad(runner);
        WorldServices.Current.JobRunner = new MonoThreadJobRunner(runner.AddComponent<MonoThread>());
        return host;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void World_scene_loads_and_runs(string name)
    {
        using var host = HostWithScenes();
        WorldServices.Current.IsTerrainListed = _ => true;
        SceneManager.LoadScene(name);
        // Ten frames let the scene's components start and update, so a failure after loading is
        // caught as well.
        host.Step(10);
        Assert.Equal(name, SceneManager.GetActiveScene().Name);
        Assert.NotNull(Camera.Main);
    }

    public static TheoryData<string> SceneNames() => new(WorldScenes.Names);

    [Fact]
    public void The_sea_covers_the_drowned_ground_and_the_open_water_but_not_the_dry_land()
    {
        var heights = new float[5, 5];
        // The rim lies at -3, below the sea level of 0.2, and the inner 3 by 3 points at 5. Over
        // 40 by 40 units, the four cells on a side are 10 units wide.
        for (int z = 0; z < 5; z++)
            for (int x = 0; x < 5; x++)
                heights[z, x] = x == 0 || z == 0 || x == 4 || z == 4 ? -3f : 5f;
        var sea = WorldTerrainShape.SeaMesh(heights, 40, 40, 0.2f, 100);
        bool Wet(float x, float z)
        {
            var v = sea.Vertices;
            var t = sea.Triangles;
            // Each rectangle takes six indices, and the first two name opposite corners, which is
            // enough to rebuild its box. The comparisons are strict, so a point on an edge shared
            // by two cells counts as dry; the samples below avoid multiples of 10.
            for (int i = 0; i < t.Length; i += 6)
            {
                var a = v[t[i]]; var d = v[t[i + 1]];
                if (x > MathF.Min(a.X, d.X) && x < MathF.Max(a.X, d.X) && z > MathF.Min(a.Z, d.Z) && z < MathF.Max(a.Z, d.Z)) return true;
            }
            return false;
        }
        Assert.All(sea.Vertices, v => Assert.Equal(0.2f, v.Y));
        // The sea is a square of side 100 centred on the terrain, so it runs from -30 to 70 on
        // both axes. That is why -25 and 65 are wet and -40 is outside.
        Assert.True(Wet(-20, 20) && Wet(65, 20) && Wet(20, -25) && Wet(20, 65), "open water round the terrain");
        // The cell round (5, 15) has its left corners on the rim and the one round (35, 25) its
        // right corners. A cell with only some corners under water is still covered.
        Assert.True(Wet(5, 15) && Wet(35, 25), "cells with drowned corners");
        Assert.False(Wet(15, 15) || Wet(25, 25), "the dry middle");
        Assert.False(Wet(-40, 20), "beyond the sea's square");
    }

    [Fact]
    public void Walking_across_main_streams_tiles_and_objects_and_the_props_move()
    {
        using var host = HostWithScenes();
        WorldServices.Current.IsTerrainListed = _ => true;
        SceneManager.LoadScene("Main");
        host.Step();
        var start = GameObject.Find("TerrainStreaming")!.GetComponent<WorldStreamingStart>()!;
        var controller = start.GetComponent<ChunkController>()!;
        var player = GameObject.FindWithTag("Player")!;
        host.StepUntil(() => start.Loaded, 600);

        var home = controller.GetcurrentChunkVector(player.Transform.Position);
        Assert.Equal(new ChunkVector2(14, 30), home);
        Assert.True(controller.GetChunk(home)!.TileObject!.ActiveInHierarchy);
        var loader = GameObject.Find("StreamedObjects")!.GetComponent<SceneObjectLoadController>()!;
        host.StepSeconds(2f);
        player.Transform.Position += new Vector3(0.5f, 0, 0.5f);
        host.StepSeconds(1.5f);
        int nearHome = loader.LoadedCount;
        Assert.True(nearHome > 0, "objects near the landing point are shown");

        // Walk east across four tiles, a little each frame.
        var train = GameObject.Find("ElectricTrainLine/Train")!.Transform.Position;
        var hub = GameObject.Find("FerrisWheel/Hub/Wheel")!.Transform.LocalRotation;
        for (int i = 0; i < 600; i++)
        {
            // 600 steps of 1024/600 add up to 1024 units, which is four tiles of 256. The column
            // number falls as x grows, so the player ends at home.colNum - 4.
            player.Transform.Position += new Vector3(1024f / 600f, 0, 0.3f);
            host.Step();
        }
        // Tiles are made by queued jobs, so the state is read only after the runner has gone idle.
        host.StepUntil(() => !WorldServices.Current.JobRunner.GetRunning(), 600);
        var now = controller.GetcurrentChunkVector(player.Transform.Position);
        Assert.Equal(home.colNum - 4, now.colNum);
        Assert.True(controller.GetChunk(now)!.TileObject!.ActiveInHierarchy);
        // The chunk entry of the home tile remains, but its object must be gone once the player is
        // four tiles away.
        Assert.Null(controller.GetChunk(home)!.TileObject);
        Assert.NotEqual(train, GameObject.Find("ElectricTrainLine/Train")!.Transform.Position);
        Assert.NotEqual(hub, GameObject.Find("FerrisWheel/Hub/Wheel")!.Transform.LocalRotation);
        Assert.True(GameObject.Find("ElectricTrainLine/Track")!.Transform.ChildCount >= 11);

        // The draw list also takes entries without an instance buffer, so the grass is picked out
        // by having one.
        var grass = WorldDraw.Current.Draws.Where(d => d.Instances is not null).ToList();
        Assert.Equal(3, grass.Count);
        Assert.All(grass, d => Assert.Equal(3000, d.Instances!.Count));
    }

    [Fact]
    public void Leaving_main_while_its_tiles_stream_in_leaves_no_tile_in_the_next_scene()
    {
        using var host = HostWithScenes();
        WorldServices.Current.IsTerrainListed = _ => true;
        SceneManager.LoadScene("Main");
        host.Step(4); // the first load has queued its window and made a few tiles
        // Held from before the scene change, because a search by name in the next scene would no
        // longer find it.
        var start = GameObject.Find("TerrainStreaming")!.GetComponent<WorldStreamingStart>()!;
        // Guards the premise: with no job left running, leaving the scene would prove nothing.
        Assert.True(WorldServices.Current.JobRunner.GetRunning());
        SceneManager.LoadScene("shenhecj");
        // The runner survives the scene change, so leftover jobs could still create tiles in the
        // new scene. The check waits for it to go idle and only then looks for them.
        host.StepUntil(() => !WorldServices.Current.JobRunner.GetRunning(), 1200);
        Assert.Equal("shenhecj", SceneManager.GetActiveScene().Name);
        Assert.False(WorldServices.Current.JobRunner.GetRunning());
        var tiles = SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.Name.StartsWith("TerrainPrefabs_", StringComparison.Ordinal));
        Assert.Empty(tiles);
        // The abandoned load must not report itself as finished.
        Assert.False(start.Loaded);
    }
}
