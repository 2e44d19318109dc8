/*
 * Checks the order of component hooks and the life of objects: waking, disabling, cloning and
 * destroying. Recorder components write "id:hook" lines to one static list, which the constructor
 * clears before each test and Log() copies out for comparison. Tests build objects, step the host
 * and compare the list, often before and after a frame, to tell hooks that run at once from those
 * that wait for a frame.
 */
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Static so that every Recorder, clones included, reaches it without being handed a reference.
    /// Access goes through its own lock.
    /// </summary>
    private static readonly List<string> s_log = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so clearing here gives each an empty log.
    /// </summary>
    public LifecycleTests() { lock (s_log) s_log.Clear(); }
    public void Dispose() => _host.Dispose();

    private sealed class Recorder : MonoBehaviour
    {
        public string Id = "r";
        /// <summary>
        /// Counts Update calls, and also lets the per-frame hooks log just their first run, which
        /// keeps expected lists short however many frames pass.
        /// </summary>
        public int Updates;
        private void Log(string what) { lock (s_log) s_log.Add($"{Id}:{what}"); }
        protected override void Awake() => Log("awake");
        protected override void OnEnable() => Log("enable");
        protected override void Start() => Log("start");
        protected override void FixedUpdate() { if (Updates == 0) Log("fixed"); }
        /// <summary>
        /// The count rises here, so FixedUpdate logs while it is still 0, and LateUpdate, later in
        /// the same frame, logs when it has become 1.
        /// </summary>
        protected override void Update() { if (Updates++ == 0) Log("update"); }
        protected override void LateUpdate() { if (Updates == 1) Log("late"); }
        protected override void OnDisable() => Log("disable");
        protected override void OnDestroy() => Log("destroy");
    }

    /// <summary>
    /// Returns a copy, so a list taken earlier does not change as more hooks run.
    /// </summary>
    private static List<string> Log() { lock (s_log) return s_log.ToList(); }

    [Fact]
    public void Hooks_run_in_engine_order_through_a_frame_and_a_destroy()
    {
        _host.FrameTime = 0.02f; // one fixed step per frame
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        // Awake and enable run inside AddComponent, before any frame; start waits for the first
        // one.
        Assert.Equal(["r:awake", "r:enable"], Log());
        _host.Step();
        Assert.Equal(["r:awake", "r:enable", "r:start", "r:fixed", "r:update", "r:late"], Log());
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive); // deferred to the end of the frame
        _host.Step();
        Assert.False(go.IsAlive);
        // The second frame logs no update lines, as those are written once, so the two teardown
        // hooks end the list.
        Assert.Equal(["r:disable", "r:destroy"], Log()[^2..]);
    }

    [Fact]
    public void An_object_instantiated_inactive_wakes_only_when_activated()
    {
        var proto = GameObject.CreatePrototype("Proto");
        proto.AddComponent<Recorder>();
        proto.SetActive(false);
        var clone = EngineObject.Instantiate(proto);
        _host.Step(3);
        // Neither the prototype nor its clone may have woken. The clone takes over the inactive
        // state, and three frames do not change that.
        Assert.Empty(Log());
        clone.SetActive(true);
        Assert.Equal(["r:awake", "r:enable"], Log());
        _host.Step();
        Assert.Contains("r:start", Log());
        clone.SetActive(false);
        clone.SetActive(true);
        // awake and start run once per life; enable/disable each time
        Assert.Single(Log(), s => s == "r:awake");
        Assert.Single(Log(), s => s == "r:start");
        // One enable comes from the first activation and one from the switch off and on just
        // above.
        Assert.Equal(2, Log().Count(s => s == "r:enable"));
    }

    [Fact]
    public void A_disabled_parent_keeps_children_asleep_and_a_disabled_behaviour_gets_no_update()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        // Only the parent is switched off. The child's own flag stays on, yet a component added to
        // it must not wake.
        parent.SetActive(false);
        var r = child.AddComponent<Recorder>();
        _host.Step();
        Assert.Empty(Log());
        parent.SetActive(true);
        _host.Step();
        Assert.Equal(1, r.Updates);
        // Disabling the behaviour, not its object, calls the disable hook and holds the update
        // count at 1 over two more frames.
        r.Enabled = false;
        _host.Step(2);
        Assert.Equal(1, r.Updates);
        Assert.Contains("r:disable", Log());
    }

    [Fact]
    public void Destroy_immediate_and_liveness_of_components_and_children()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        // No frame is run after this call, so the parent, its child and the child's component must
        // be dead at once, and Find must no longer see the name. The C# references stay non-null;
        // IsAlive tells the difference.
        EngineObject.DestroyImmediate(parent);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(r.IsAlive);
        Assert.False(EngineObject.Alive(r));
        Assert.Null(GameObject.Find("P"));
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_update_does_not_stop_the_others()
    {
        var a = new GameObject("A").AddComponent<Recorder>();
        // The throwers are created between the two recorders, so objects on either side are
        // checked, and two of them show that a second exception in one frame is survived too.
        new GameObject("B").AddComponent<Thrower>();
        new GameObject("C").AddComponent<Thrower>();
        var d = new GameObject("D").AddComponent<Recorder>();
        _host.Step(2);
        Assert.Equal(2, a.Updates);
        Assert.Equal(2, d.Updates);
    }

    [Fact]
    public void Destroy_with_delay_waits_for_game_time()
    {
        var go = new GameObject("Later");
        EngineObject.Destroy(go, 0.5f);
        // At 0.4 s the 0.5 s delay is still running; the next 0.2 s bring it to 0.6 s and past the
        // end.
        _host.StepSeconds(0.4f);
        Assert.True(go.IsAlive);
        _host.StepSeconds(0.2f);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Clones_get_the_clone_suffix_and_keep_their_components()
    {
        var src = new GameObject("Box");
        // Changes the value from its default "r", so finding "copy" on the clone proves the field
        // was carried over and not set afresh.
        src.AddComponent<Recorder>().Id = "copy";
        var clone = EngineObject.Instantiate(src);
        Assert.Equal("Box(Clone)", clone.Name);
        Assert.Equal("copy", clone.GetComponent<Recorder>()!.Id);
        Assert.NotSame(src.GetComponent<Recorder>(), clone.GetComponent<Recorder>());
    }
}
