/*
 * Tests terrain streaming: which tile a position falls in, which tiles are wanted around it, and
 * how ChunkController loads, hides and unloads them as the player moves. World wires a controller
 * to a headless host, a player, one shared template and a counting job runner. The streaming tests
 * call Initialize, then InitMap, and step the host; once the load callback has fired, moving the
 * player across a border and stepping queues new jobs. TerrainTileTests checks that tile names and
 * generated extents agree with the same grid.
 */
using System.Collections;
using System.Numerics;
using Tarn.Client.World;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Client.Tests.World;

public sealed class ChunkStreamingTests
{
    /// <summary>Counts the jobs handed to the runner.</summary>
    private sealed class CountingRunner(ISerialJobRunner inner) : ISerialJobRunner
    {
        public int Jobs;
        /// <summary>
        /// Counts at hand-over, before the job is passed on, so Jobs reflects what was queued
        /// rather than what has finished.
        /// </summary>
        public void Excute(IEnumerator job) { Jobs++; inner.Excute(job); }
        public bool GetRunning() => inner.GetRunning();
    }

    private sealed class World : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ChunkController Controller;
        public readonly GameObject Player;
        public readonly CountingRunner Runner;
        public readonly List<string> Loads = new();

        public World(Func<string, bool>? listed = null)
        {
            var services = WorldServices.Current;
            Player = new GameObject("role");
            // The services are filled in before the controller is created and first stepped, so
            // the player, the table and the runner are there from the start.
            services.PlayerRole = () => Player;
            services.IsTerrainListed = listed ?? (_ => true);
            var template = GameObject.CreatePrototype("tile");
            services.LoadTemplate = name => { Loads.Add(name); return template; };
            Runner = new CountingRunner(new MonoThreadJobRunner(new GameObject("runner").AddComponent<MonoThread>()));
            services.JobRunner = Runner;
            Controller = new GameObject("chunks").AddComponent<ChunkController>();
            Host.Step();
        }

        /// <summary>Centre of a tile beyond the origin's row and column (where every tile is 256 wide).</summary>
        public Vector3 CentreOf(int row, int col) =>
            new(Controller.OriginX - (col - Controller.ColOffset + 0.5f) * 256f, 0, Controller.OriginZ - (row - Controller.RowOffset + 0.5f) * 256f);

        public Chunk Tile(int r, int c) => Controller.GetChunk(new ChunkVector2(r, c))!;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Columns follow (4608 - x) / 256, truncated, plus 14; rows follow (7936 - z) / 256,
    /// truncated, plus 1. Truncation sends both -0.99 and 0.99 to 0, so the tile at the origin is
    /// 512 wide: x = 4353 and x = 4863 are both column 14, while 4864 is column 13.
    /// </summary>
    [Theory]
    [InlineData(4600f, 7900f, 1, 14)]
    [InlineData(4620f, 8000f, 1, 14)]   // either side of the origin: truncation toward zero
    [InlineData(4353f, 7681f, 1, 14)]
    [InlineData(4863f, 8191f, 1, 14)]
    [InlineData(4864f, 8192f, 0, 13)]
    [InlineData(4608f - 3 * 256f - 1f, 7936f - 1f, 1, 17)]
    [InlineData(500f, 4600f, 14, 30)]
    public void Tile_of_a_position(float x, float z, int row, int col)
    {
        using var host = new HeadlessHost();
        var controller = new GameObject("c").AddComponent<ChunkController>();
        Assert.Equal(new ChunkVector2(row, col), controller.GetcurrentChunkVector(new Vector3(x, 123f, z)));
    }

    /// <summary>
    /// The larger of the row and column distances decides: up to 1 is shown, 2 is cached, 3 or more
    /// is unloaded. An offset of (-2, -2) is therefore still Cache.
    /// </summary>
    [Theory]
    [InlineData(0, 0, ChunkState.Display)]
    [InlineData(1, -1, ChunkState.Display)]
    [InlineData(2, 0, ChunkState.Cache)]
    [InlineData(-1, 2, ChunkState.Cache)]
    [InlineData(-2, -2, ChunkState.Cache)]
    [InlineData(3, 0, ChunkState.UnLoad)]
    [InlineData(0, -3, ChunkState.UnLoad)]
    public void Wanted_state_by_distance(int dRow, int dCol, ChunkState expected) =>
        Assert.Equal(expected, ChunkController.GetChunkStateByRelativePosition(new ChunkVector2(10 + dRow, 10 + dCol), new ChunkVector2(10, 10)));

    /// <summary>
    /// Each axis keeps the indices from two below to two above that lie in the 32 by 32 grid: row 0
    /// leaves 3 rows, so (0, 10) gives 3 x 5 = 15. A centre far outside gives an empty list, not an
    /// error.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 25)]
    [InlineData(0, 0, 9)]
    [InlineData(0, 10, 15)]
    [InlineData(31, 31, 9)]
    [InlineData(40, 40, 0)]
    public void Window_is_five_by_five_clipped_to_the_grid(int row, int col, int count)
    {
        using var host = new HeadlessHost();
        var controller = new GameObject("c").AddComponent<ChunkController>();
        var window = controller.GetActualChunkList(new ChunkVector2(row, col));
        Assert.Equal(count, window.Count);
        Assert.Equal(window.Count, window.Distinct().Count());
    }

    [Fact]
    public void Template_names_count_from_one() =>
        Assert.Equal("TerrainPrefabs_Prefab_Yd15_31.prefab", Chunk.TemplateNameOf(new ChunkVector2(14, 30)));

    [Fact]
    public void First_load_shows_the_block_hides_the_ring_and_reports_after_settling()
    {
        using var w = new World();
        w.Controller.Initialize();
        var start = w.CentreOf(20, 20);
        w.Player.Transform.Position = start;
        double? allDone = null, loadedAt = null;
        w.Controller.InitMap(start, () => loadedAt = w.Host.Context.Clock.Time);
        w.Host.StepUntil(() =>
        {
            // Notes the clock at the first check where every tile of the window reports IsUpdated,
            // which starts the settling time.
            if (allDone is null && w.Controller.CurrentChunkList.All(t => w.Controller.GetChunk(t)!.IsUpdated)) allDone = w.Host.Context.Clock.Time;
            return loadedAt is not null;
        }, 1000);

        Assert.True(w.Controller.IsInitializationFinished);
        // The callback must come at least 3 seconds after that; 1e-6 absorbs rounding. Had allDone
        // never been set, the comparison with null would be false and the test would fail.
        Assert.True(loadedAt - allDone >= 3.0 - 1e-6, $"reported {loadedAt - allDone} s after the last tile job");
        Assert.Equal(25, w.Controller.CurrentChunkList.Count);
        Assert.Equal(25, w.Loads.Count);
        for (int r = 18; r <= 22; r++)
            for (int c = 18; c <= 22; c++)
            {
                var tile = w.Tile(r, c);
                Assert.NotNull(tile.TileObject);
                // Only the 3 x 3 block around the player is active; the 16 tiles of the ring are
                // loaded but hidden.
                bool inner = Math.Abs(r - 20) < 2 && Math.Abs(c - 20) < 2;
                Assert.True(tile.TileObject!.ActiveSelf == inner, $"[{r}][{c}]");
            }
        Assert.Null(w.Tile(20, 23).TileObject);
    }

    [Fact]
    public void Crossing_a_border_rewindows_and_moving_inside_a_tile_queues_nothing()
    {
        using var w = new World();
        w.Controller.Initialize();
        w.Player.Transform.Position = w.CentreOf(20, 20);
        bool loaded = false;
        w.Controller.InitMap(w.Player.Transform.Position, () => loaded = true);
        w.Host.StepUntil(() => loaded, 1000);
        var jobs = w.Runner.Jobs;

        // From the centre, 60 is less than half the tile width of 256, so the player stays in the
        // same tile.
        w.Player.Transform.Position += new Vector3(60, 0, 60);
        w.Host.Step(5);
        Assert.Equal(jobs, w.Runner.Jobs);

        // One column on: 20 kept tiles re-queued, 5 unloaded, 5 new.
        w.Player.Transform.Position = w.CentreOf(20, 21);
        w.Host.Step();
        Assert.Equal(jobs + 30, w.Runner.Jobs);
        w.Host.StepUntil(() => !w.Runner.GetRunning(), 200);
        Assert.Equal(new ChunkVector2(20, 21), w.Controller.CurrentTile);
        // With the centre at column 21, column 18 is 3 away and unloaded, 23 is 2 away and hidden,
        // and 20 is 1 away, shown only in rows 19 to 21.
        for (int r = 18; r <= 22; r++)
        {
            Assert.Null(w.Tile(r, 18).TileObject);
            Assert.False(w.Tile(r, 23).TileObject!.ActiveSelf);
            Assert.Equal(Math.Abs(r - 20) < 2, w.Tile(r, 20).TileObject!.ActiveSelf);
        }
        Assert.True(w.Tile(20, 22).TileObject!.ActiveSelf);
    }

    [Fact]
    public void Tiles_the_table_does_not_list_never_load()
    {
        // Template names count from one, so _21 is column 20, and the window's five rows give five
        // loads. The predicate sees the name without .prefab. Unlisted tiles still become
        // IsUpdated without an object, and the load callback fires all the same.
        using var w = new World(name => name.EndsWith("_21", StringComparison.Ordinal));
        w.Controller.Initialize();
        bool loaded = false;
        w.Controller.InitMap(w.CentreOf(20, 20), () => loaded = true);
        w.Host.StepUntil(() => loaded, 1000);
        Assert.All(w.Loads, n => Assert.EndsWith("_21.prefab", n));
        Assert.Equal(5, w.Loads.Count);
        Assert.True(w.Tile(20, 19).IsUpdated);
        Assert.Null(w.Tile(20, 19).TileObject);
        Assert.NotNull(w.Tile(20, 20).TileObject);
    }

    /// <summary>
    /// A null action leaves initialization unfinished, so even a move of two tiles queues nothing.
    /// </summary>
    [Fact]
    public void Without_an_action_streaming_never_starts()
    {
        using var w = new World();
        w.Controller.Initialize();
        w.Controller.InitMap(w.CentreOf(20, 20), null);
        w.Host.Step(400);
        var jobs = w.Runner.Jobs;
        w.Player.Transform.Position = w.CentreOf(22, 22);
        w.Host.Step(5);
        Assert.False(w.Controller.IsInitializationFinished);
        Assert.Equal(jobs, w.Runner.Jobs);
    }

    /// <summary>
    /// Column 18 leaves the window and returns one step later, with its unload still queued. That
    /// unload runs and a fresh load follows, so the old object is dead and a new one, hidden at
    /// distance 2, takes its place.
    /// </summary>
    [Fact]
    public void A_tile_leaving_and_coming_back_before_its_unload_ran_is_loaded_again()
    {
        using var w = new World();
        w.Controller.Initialize();
        bool loaded = false;
        w.Player.Transform.Position = w.CentreOf(20, 20);
        w.Controller.InitMap(w.Player.Transform.Position, () => loaded = true);
        w.Host.StepUntil(() => loaded, 1000);
        var before = w.Tile(20, 18).TileObject;
        w.Player.Transform.Position = w.CentreOf(20, 21);
        w.Host.Step();
        w.Player.Transform.Position = w.CentreOf(20, 20);
        w.Host.Step();
        w.Host.StepUntil(() => !w.Runner.GetRunning(), 300);
        Assert.False(before!.IsAlive);
        Assert.NotNull(w.Tile(20, 18).TileObject);
        Assert.False(w.Tile(20, 18).TileObject!.ActiveSelf);
    }
}

public sealed class TerrainTileTests
{
    [Theory]
    [InlineData("TerrainPrefabs_Prefab_Yd15_31.prefab", 14, 30)]
    [InlineData("TerrainPrefabs_Prefab_Yd1_1", 0, 0)]
    public void Tile_names_parse_back_to_cells(string name, int row, int col)
    {
        Assert.True(TerrainTileFactory.TryParse(name, out var tile));
        Assert.Equal(new ChunkVector2(row, col), tile);
    }

    /// <summary>
    /// Zero and negative numbers are refused, since names count from one, and so are a missing
    /// column and another prefix.
    /// </summary>
    [Theory]
    [InlineData("TerrainPrefabs_Prefab_Yd0_3")]
    [InlineData("TerrainPrefabs_Prefab_Yd3")]
    [InlineData("TerrainPrefabs_Prefab_Yd-1_2")]
    [InlineData("Other_Prefab_Yd1_1")]
    public void Other_names_are_not_tiles(string name) => Assert.False(TerrainTileFactory.TryParse(name, out _));

    [Fact]
    public void Generated_tiles_cover_the_cells_the_formula_gives_without_gaps()
    {
        using var host = new HeadlessHost();
        var grid = new GameObject("c").AddComponent<ChunkController>();
        var tiles = new TerrainTileFactory(grid);
        for (int c = 0; c < grid.Cols; c++)
        {
            var (x0, x1, _, _) = tiles.Extent(new ChunkVector2(20, c));
            // The column at ColOffset is twice as wide, because truncation folds both sides of the
            // origin into it.
            Assert.Equal(c == grid.ColOffset ? 512f : 256f, x1 - x0);
            var mid = new Vector3((x0 + x1) / 2 + 0.25f, 0, grid.OriginZ - 5.5f * 256f);
            Assert.Equal(c, grid.GetcurrentChunkVector(mid).colNum);
            // x falls as columns rise, so a tile's upper edge must equal the lower edge of the
            // column before it; a difference would be a gap or an overlap.
            if (c > 0) Assert.Equal(tiles.Extent(new ChunkVector2(20, c - 1)).minX, x1);
        }
        var proto = tiles.Load("TerrainPrefabs_Prefab_Yd15_31.prefab")!;
        // Both spellings give the same instance: the ending is ignored and the prototype is kept
        // between calls.
        Assert.Same(proto, tiles.Load("TerrainPrefabs_Prefab_Yd15_31"));
        var surface = proto.GetComponent<TerrainSurface>()!;
        Assert.Equal(WorldTerrainShape.Height(500, 4600), surface.SampleHeight(new Vector3(500, 0, 4600)), 0.5f);
        // Row 33 is index 32, one past the last row.
        Assert.Null(tiles.Load("TerrainPrefabs_Prefab_Yd33_1"));
    }
}
