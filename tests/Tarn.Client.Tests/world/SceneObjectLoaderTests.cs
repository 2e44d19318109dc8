/*
 * Checks how SceneObjectLoadController creates, caches and destroys the content of scene objects
 * while a detector moves along X. World puts the loader, its detector and a LoaderDriver into one
 * headless scene; Add registers boxes, and Visit moves the detector and steps the host, which
 * makes the driver refresh the loader. Results are read from the Shows, Hides and Visible fields
 * of each BoxObject and from the loader's CachedCount. An object out of view may still be visible,
 * because the cache keeps its content until a destroy pass removes it.
 */
using System.Numerics;
using Tarn.Client.World;
using Tarn.Engine;
using Tarn.Testing;
using static Tarn.Client.Tests.World.SpatialFixtures;

namespace Tarn.Client.Tests.World;

public sealed class SceneObjectLoaderTests
{
    /// <summary>Wraps a detector and counts the tree's questions, to see whether a refresh ran.</summary>
    private sealed class CountingDetector(IDetector inner) : IDetector
    {
        /// <summary>
        /// Counts box and point questions alike. Reads of Position and UseCameraCulling are left
        /// out, so merely checking whether the detector has moved does not count as a refresh.
        /// </summary>
        public int Questions;
        public bool UseCameraCulling => inner.UseCameraCulling;
        public Vector3 Position => inner.Position;
        public bool IsDetected(Bounds b) { Questions++; return inner.IsDetected(b); }
        public int GetDetectedCode(float x, float y, float z, bool ignoreY) { Questions++; return inner.GetDetectedCode(x, y, z, ignoreY); }
    }

    private sealed class World : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly SceneObjectLoadController Loader;
        public readonly SceneTransformDetector Detector;
        public readonly LoaderDriver Driver;

        /// <summary>
        /// Init runs before the driver is added, so the first frame meets a ready loader. The
        /// detector starts at x = -5000, outside the tree's range of -1000 to 5000, so nothing is
        /// in view until the first Visit.
        /// </summary>
        public World(Action<SceneObjectLoadController> init, float detectorSize = 20f)
        {
            var go = new GameObject("loader");
            Loader = go.AddComponent<SceneObjectLoadController>();
            init(Loader);
            Detector = BoxDetector(new Vector3(-5000, 0, 0), new Vector3(detectorSize, 10, detectorSize));
            Driver = go.AddComponent<LoaderDriver>();
            Driver.Loader = Loader;
            Driver.Detector = Detector;
        }

        public BoxObject Add(string name, float x)
        {
            var o = new BoxObject(name, Box(x, 0, 0, 10, 2, 10));
            Loader.AddSceneBlockObject(o);
            return o;
        }

        /// <summary>Keeps the detector moving a little around x for some frames (a still detector causes no refresh).</summary>
        public void Visit(float x, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Alternates between x and x + 0.1, so that each frame after the first has
                // movement too small to change which boxes are seen. A visit that starts exactly
                // where the last one ended gets no refresh from its first frame.
                Detector.Transform.Position = new Vector3(x + (i % 2) * 0.1f, 0, 0);
                Host.Step();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    private static readonly Vector3 Center = new(2000, 0, 0), Size = new(6000, 100, 400);

    [Theory]
    [InlineData(TreeType.LinearQuadTree)]
    [InlineData(TreeType.LinearOcTree)]
    [InlineData(TreeType.QuadTree)]
    [InlineData(TreeType.OcTree)]
    public void Walking_past_a_row_shows_each_once_and_keeps_only_the_cache(TreeType tree)
    {
        // The pair 3, 1 sets the cache: once three objects are held, a pass cuts them to one. The
        // two zeros remove the waiting times, so each frame with movement can refresh.
        using var w = new World(l => l.Init(Center, Size, false, 3, 1, 0f, 0f, tree, 4), detectorSize: 50f);
        var row = Enumerable.Range(0, 10).Select(i => w.Add("o" + i, 1000 + 100 * i)).ToList();
        // The detector reaches 25 and a box 5 from its centre, so a box is seen up to 30 away.
        // Boxes stand 100 apart, so at most one is in view, and at x = 1900 that is the last one.
        for (float x = 1000; x <= 1900; x += 10) w.Visit(x, 1);

        Assert.All(row, o => Assert.Equal(1, o.Shows));
        Assert.True(row[9].Visible);
        // Visible objects are the one in view plus those the cache still holds; anything else must
        // have been destroyed.
        Assert.Equal(1 + w.Loader.CachedCount, row.Count(o => o.Visible));
        Assert.InRange(w.Loader.CachedCount, 1, 2);
        Assert.All(row.Where(o => !o.Visible), o => Assert.Equal(1, o.Hides));
    }

    [Fact]
    public void Objects_get_content_only_once_a_refresh_reports_them()
    {
        using var w = new World(l => l.Init(Center, Size, false, 4, 2, 0f, 0f, TreeType.LinearQuadTree, 4));
        var early = w.Add("early", 1000);
        Assert.Equal(0, early.Shows);
        w.Visit(1000, 1);
        Assert.True(early.Visible);
        // By now the loader has refreshed with a detector, and it tests a newly added object
        // against that one without waiting for another frame.
        var late = w.Add("late", 1000);
        Assert.True(late.Visible, "registered after a refresh and seen by its detector: created at once");
        var far = w.Add("far", 3000);
        Assert.False(far.Visible);
    }

    /// <summary>
    /// The 0 means that nothing is kept: the object goes at once, even though a single one is far
    /// from the first limit of 4.
    /// </summary>
    [Fact]
    public void Without_a_cache_objects_are_destroyed_in_the_first_refresh_that_misses_them()
    {
        using var w = new World(l => l.Init(Center, Size, false, 4, 0, 0f, 0f, TreeType.LinearQuadTree, 4));
        var a = w.Add("a", 1000);
        w.Visit(1000, 3);
        w.Visit(1500, 1);
        Assert.Equal((1, 1, false), (a.Shows, a.Hides, a.Visible));
        Assert.Equal(0, w.Loader.CachedCount);
    }

    [Fact]
    public void The_cache_destroys_the_highest_weights_first()
    {
        using var w = new World(l => l.Init(Center, Size, false, 4, 2, 0f, 0f, TreeType.QuadTree, 4));
        var names = new[] { "a", "b", "c", "d", "e" };
        var objs = names.Select((n, i) => w.Add(n, 1000 + 100 * i)).ToArray();
        // Each stop is 100 from the last, so every frame there brings a refresh. An object's
        // weight is the number of refreshes that saw it after the first one: five give 4 and one
        // gives 0.
        int[] refreshes = [5, 1, 3, 2, 4]; // weights end as 4, 0, 2, 1, 3
        for (int i = 0; i < objs.Length; i++) w.Visit(1000 + 100 * i, refreshes[i]);
        // Nothing stands at 2500, so e leaves as well and joins b and d. Three entries are below
        // the limit of 4, so no further pass cuts the cache.
        w.Visit(2500, 1);

        // When d left, the cache held a, b, c, d; the pass cut it to two by dropping a (weight 4) and c (weight 2).
        Assert.Equal([1, 0, 1, 0], objs.Take(4).Select(o => o.Hides));
        Assert.True(objs[1].Visible && objs[3].Visible);
        Assert.Equal(3, w.Loader.CachedCount);
    }

    [Fact]
    public void An_object_coming_back_keeps_its_content_and_its_cache_entry_is_dropped_when_popped()
    {
        using var w = new World(l => l.Init(Center, Size, false, 2, 1, 0f, 0f, TreeType.LinearOcTree, 4));
        var a = w.Add("a", 1000);
        var b = w.Add("b", 1200);
        w.Visit(1000, 2);
        w.Visit(1200, 2);
        Assert.Equal(1, w.Loader.CachedCount);
        w.Visit(1000, 1);
        Assert.Equal(1, w.Loader.CachedCount); // back in view, the entry stays
        Assert.Equal((1, 0, true), (a.Shows, a.Hides, a.Visible));

        // b leaves too: the pass pops the heavier a first, which is in view, so only its entry goes.
        w.Visit(1000, 2);
        Assert.Equal((0, 0, 1), (a.Hides, b.Hides, w.Loader.CachedCount));
        Assert.True(a.Visible && b.Visible);
    }

    [Fact]
    public void Default_cache_waits_for_25_then_cuts_to_15()
    {
        using var w = new World(l => l.Init(Center, Size, false, TreeType.LinearQuadTree));
        var objs = Enumerable.Range(0, 26).Select(i => w.Add("o" + i, 100 + 200 * i)).ToArray();
        // Refreshes come after more than 1 s of movement: stay 70 frames at each object.
        for (int i = 0; i < 25; i++) w.Visit(100 + 200 * i, 70);
        Assert.Equal(24, w.Loader.CachedCount);
        Assert.All(objs, o => Assert.Equal(0, o.Hides));
        // This stop at 5100 lies past the tree's edge at 5000. Its use here is to put the 25th
        // object out of view, which raises the cache from 24 to 25.
        w.Visit(100 + 200 * 25, 70);
        Assert.Equal(25, w.Loader.CachedCount);
        w.Visit(100 + 200 * 25, 320); // the destroy pass needs more than 5 s of movement
        Assert.Equal(15, w.Loader.CachedCount);
        Assert.Equal(10, objs.Count(o => o.Hides == 1));
    }

    [Fact]
    public void A_still_detector_freezes_the_loader()
    {
        using var w = new World(l => l.Init(Center, Size, false, 4, 2, 0f, 0f, TreeType.LinearQuadTree, 4));
        w.Add("a", 1000);
        var counting = new CountingDetector(w.Detector);
        w.Driver.Detector = counting;
        w.Visit(1000, 1);
        // Proves first that the loader really asks through the counting wrapper; without this, the
        // later count of 0 would prove nothing.
        Assert.True(counting.Questions > 0);
        counting.Questions = 0;
        w.Host.Step(200);
        Assert.Equal(0, counting.Questions);
    }

    [Fact]
    public void Async_shows_are_spread_over_frames_and_cancelled_when_the_view_moves_on()
    {
        // With a detector 200 wide at x = 1030, all six boxes between 1000 and 1050 are in view
        // together, so six show jobs come up in one refresh.
        using var w = new World(l => l.Init(Center, Size, true, 8, 0, 0f, 0f, TreeType.LinearQuadTree, 4), detectorSize: 200f);
        var objs = Enumerable.Range(0, 6).Select(i => w.Add("o" + i, 1000 + 10 * i)).ToArray();
        w.Visit(1030, 1);
        int shownAfterFirst = objs.Count(o => o.Visible);
        Assert.InRange(shownAfterFirst, 1, 2);

        // Leave before the remaining show jobs ran: they are cancelled and those objects never get content.
        w.Visit(3000, 1);
        w.Visit(3000.5f, 20);
        Assert.All(objs, o => Assert.False(o.Visible));
        // Holds for both fates: an object shown before the view moved on has 1 and 1, and one
        // whose job was cancelled has 0 and 0.
        Assert.All(objs, o => Assert.Equal(o.Shows, o.Hides));
        Assert.Contains(objs, o => o.Shows == 0);
        Assert.Equal(0, w.Loader.PendingJobCount);
    }

    /// <summary>
    /// Adding and refreshing before Init must neither throw nor initialise the loader. The second
    /// Init asks for another tree type, so keeping the same Tree instance shows that it had no
    /// effect.
    /// </summary>
    [Fact]
    public void Calls_before_init_and_a_second_init_are_ignored()
    {
        using var host = new HeadlessHost();
        var loader = new GameObject("l").AddComponent<SceneObjectLoadController>();
        var d = BoxDetector(new Vector3(5, 0, 0), new Vector3(10));
        loader.AddSceneBlockObject(new BoxObject("x", Box(5, 0, 0, 1, 1, 1)));
        loader.RefreshDetector(d);
        Assert.False(loader.Initialized);
        loader.Init(Vector3.Zero, new Vector3(100), false, TreeType.OcTree);
        var first = loader.Tree;
        loader.Init(Vector3.Zero, new Vector3(100), false, TreeType.LinearQuadTree);
        Assert.Same(first, loader.Tree);
    }
}
