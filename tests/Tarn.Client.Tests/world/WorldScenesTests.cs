using System.Numerics;
using Tarn.Client.World;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.World;

public sealed class WorldScenesTests
{
    private static string RepoScenes() => Path.Combine(Repo.Content, "scenes");

    /// <summary>A scene folder holding the generated world scenes and a build list of them.</summary>
    private static HeadlessHost HostWithScenes()
    {
        // The scenes go into the host's data folder, which the host deletes when disposed.
        var data = Path.Combine(Path.GetTempPath(), "tarn-world-scenes-" + Guid.NewGuid().ToString("N")[..8]);
        var folder = Path.Combine(data, "scenes");
        Directory.CreateDirectory(folder);
        WorldScenes.WriteAll(folder);
        File.WriteAllText(Path.Combine(folder, "build.json"), "[" + string.Join(",", WorldScenes.Names.Select(n => "\"" + n + "\"")) + "]");
        var host = new HeadlessHost(dataFolder: data, scenesFolder: folder);
        Tarn.Client.Building.EditorContent.Install(host.Context, Repo.Content);
        // A runner of this world's own, not the process-wide singleton other tests may be using.
        var runner = new GameObject("runner");
        EngineObject.DontDestroyOnLoad(runner);
        WorldServices.Current.JobRunner = new MonoThreadJobRunner(runner.AddComponent<MonoThread>());
        return host;
    }

    [Fact]
    public void Scene_files_match_their_generator()
    {
        var folder = RepoScenes();
        if (Environment.GetEnvironmentVariable("TARN_WRITE_SCENES") == "1") WorldScenes.WriteAll(folder);
        foreach (var name in WorldScenes.Names)
        {
            var file = Path.Combine(folder, name + ".scene.json");
            Assert.True(File.Exists(file) && File.ReadAllText(file) == WorldScenes.Build(name) + "\n",
                $"{name}.scene.json is stale: run the world scene tests once with TARN_WRITE_SCENES=1");
            Assert.True(new FileInfo(file).Length < 200_000, $"{name}.scene.json is too large");
        }
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void World_scene_loads_and_runs(string name)
    {
        using var host = HostWithScenes();
        WorldServices.Current.IsTerrainListed = _ => true;
        SceneManager.LoadScene(name);
        host.Step(10);
        Assert.Equal(name, SceneManager.GetActiveScene().Name);
        Assert.NotNull(Camera.Main);
    }

    public static TheoryData<string> SceneNames() => new(WorldScenes.Names);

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
            player.Transform.Position += new Vector3(1024f / 600f, 0, 0.3f);
            host.Step();
        }
        host.StepUntil(() => !WorldServices.Current.JobRunner.GetRunning(), 600);
        var now = controller.GetcurrentChunkVector(player.Transform.Position);
        Assert.Equal(home.colNum - 4, now.colNum);
        Assert.True(controller.GetChunk(now)!.TileObject!.ActiveInHierarchy);
        Assert.Null(controller.GetChunk(home)!.TileObject);
        Assert.NotEqual(train, GameObject.Find("ElectricTrainLine/Train")!.Transform.Position);
        Assert.NotEqual(hub, GameObject.Find("FerrisWheel/Hub/Wheel")!.Transform.LocalRotation);
        Assert.True(GameObject.Find("ElectricTrainLine/Track")!.Transform.ChildCount >= 11);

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
        var start = GameObject.Find("TerrainStreaming")!.GetComponent<WorldStreamingStart>()!;
        Assert.True(WorldServices.Current.JobRunner.GetRunning());
        SceneManager.LoadScene("shenhecj");
        host.StepUntil(() => !WorldServices.Current.JobRunner.GetRunning(), 1200);
        Assert.Equal("shenhecj", SceneManager.GetActiveScene().Name);
        Assert.False(WorldServices.Current.JobRunner.GetRunning());
        var tiles = SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.Name.StartsWith("TerrainPrefabs_", StringComparison.Ordinal));
        Assert.Empty(tiles);
        Assert.False(start.Loaded);
    }
}
