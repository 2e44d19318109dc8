/*
 * Exercises the shared-instance and reuse helpers: Singleton components, the named ObjectPools,
 * the simpler poolMgr and the MonoThread job queue. xUnit builds a fresh test object per case, so
 * a test runs in its own HeadlessHost and disposes it afterwards. Scene loads, destruction and
 * waiting jobs move on when the host is stepped, which is why a step stands between an action and
 * the check of its outcome. The helpers are reached through their static Instance, so the host has
 * to exist first.
 */
using System.Collections;
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using Vosk;

namespace Tarn.Client.Tests.Facades;

public sealed class SingletonAndPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    public sealed class DemoTool : Singleton<DemoTool>;

    /// <summary>
    /// Instance creates the object on first use. The same object must outlast a reload of scene A,
    /// and a new one may appear only after the old one has been destroyed and a step has passed.
    /// </summary>
    [Fact]
    public void Instance_is_made_once_survives_loads_and_is_replaced_after_destroy()
    {
        _host.Context.Scenes.Register("A", _ => { });
        SceneManager.LoadScene("A");
        _host.Step();
        var first = DemoTool.Instance;
        Assert.Same(first, DemoTool.Instance);
        Assert.Equal("(Singleton)" + typeof(DemoTool).FullName, first.GameObject.Name);
        SceneManager.LoadScene("A");
        _host.Step();
        Assert.True(first.IsAlive);
        Assert.Same(first, DemoTool.Instance);
        EngineObject.Destroy(first.GameObject);
        _host.Step();
        var second = DemoTool.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void A_scene_component_is_found_and_goes_with_its_scene()
    {
        // The scene builder places the component itself, so Instance adopts it and the object
        // keeps the name Tools. An adopted component is not carried across loads: the reload kills
        // it, and the builder supplies another.
        _host.Context.Scenes.Register("B", _ => new GameObject("Tools").AddComponent<DemoTool>());
        SceneManager.LoadScene("B");
        _host.Step();
        var found = DemoTool.Instance;
        Assert.Equal("Tools", found.GameObject.Name);
        SceneManager.LoadScene("B");
        _host.Step();
        Assert.False(found.IsAlive);
        Assert.NotSame(found, DemoTool.Instance);
    }

    private static GameObject Template(string name) => GameObject.CreatePrototype(name);

    [Fact]
    public void Pools_register_lend_grow_recycle_and_remove()
    {
        var pools = ObjectPools.Instance;
        // No poolName is given, so registration fills it in from the template's name. The later
        // calls find the pool under Coin for that reason.
        var info = new PoolInfo { prefab = Template("Coin"), fixedSize = 2 };
        pools.AddObjPool(info);
        Assert.Equal("Coin", info.poolName);
        Assert.Equal(2, pools.IdleCount("Coin"));
        pools.AddObjPool(new PoolInfo { poolName = "Coin", prefab = Template("Other"), fixedSize = 5 });
        Assert.Equal(2, pools.IdleCount("Coin")); // duplicate name: nothing made

        // The pool starts with two idle objects, so the first two loans empty it and the third has
        // to make a new one, taking poolSize from 2 to 3.
        var a = pools.LendObject("Coin")!;
        var b = pools.LendObject("Coin")!;
        var c = pools.LendObject("Coin")!; // empty pool grows by one
        Assert.Equal(3, info.poolSize);
        Assert.True(a.ActiveSelf && b.ActiveSelf && c.ActiveSelf);
        Assert.Same(pools.Transform, c.Transform.Parent);
        // The pool is empty at this point, so a is its one idle object once recycled and the next
        // loan must return exactly that instance.
        pools.Recycle(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(a, pools.LendObject("Coin"));

        pools.Recycle(new GameObject("Stranger")); // never lent: ignored
        Assert.Null(pools.LendObject("Nope"));
        // Objects a, b and c are all on loan here. Removing the pool forgets those loans, so
        // LentCount drops to 0, but does not destroy the objects.
        pools.RemoveObjPool("Coin");
        Assert.Equal(0, pools.LentCount);
        Assert.True(b.IsAlive); // objects stay as they are
        pools.RemoveObjPool("Coin"); // unknown now: a warning only
    }

    /// <summary>
    /// Size 0 is a valid pool that grows from 0 to 1 on its first loan. A pool without a template
    /// is refused and leaves no entry in PoolsByName.
    /// </summary>
    [Fact]
    public void A_pool_of_size_zero_and_a_missing_template()
    {
        var pools = ObjectPools.Instance;
        var info = new PoolInfo { poolName = "Empty", prefab = Template("Gem"), fixedSize = 0 };
        pools.AddObjPool(info);
        Assert.NotNull(pools.LendObject("Empty"));
        Assert.Equal(1, info.poolSize);
        pools.AddObjPool(new PoolInfo { poolName = "Broken" });
        Assert.False(pools.PoolsByName.ContainsKey("Broken"));
    }

    [Fact]
    public void Plain_pool_hands_out_oldest_first_and_clones_by_name()
    {
        var mgr = poolMgr.Instance;
        // A random key keeps objects pushed under a fixed name elsewhere from being handed out
        // here.
        var key = "bullet-" + Guid.NewGuid().ToString("N");
        var first = new GameObject("one");
        var second = new GameObject("two");
        mgr.PushObj(key, first);
        mgr.PushObj(key, second);
        Assert.False(first.ActiveSelf);
        // While the queue holds objects, the template argument is not cloned, so passing first is
        // harmless. The third call finds the queue empty, clones Bullet and names the clone after
        // the key.
        Assert.Same(first, mgr.GetObj(key, first, Vector3.One));
        Assert.Same(second, mgr.GetObj(key, first, Vector3.One));
        var made = mgr.GetObj(key, Template("Bullet"), new Vector3(5, 5, 5));
        Assert.Equal(key, made.Name);
        Assert.True(made.ActiveSelf);
        Assert.Equal(Vector3.Zero, made.Transform.Position); // position does not move it
    }
}

/// <summary>
/// Covers the job queue: Excute runs a job's first step inside the call if the runner is idle, and
/// otherwise queues it until the jobs ahead have finished.
/// </summary>
public sealed class MonoThreadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Jobs_run_one_after_another_in_hand_in_order()
    {
        var log = new List<string>();
        IEnumerator Job(string id, int frames)
        {
            log.Add(id + " start");
            // With frames 0 the loop never yields, so the job starts and ends in a single step, as
            // job c does.
            for (int i = 0; i < frames; i++) yield return null;
            log.Add(id + " end");
        }
        var runner = MonoThread.Instance;
        runner.Excute(Job("a", 3));
        Assert.Equal(["a start"], log); // first step inside the call
        Assert.True(runner.GetRunning());
        runner.Excute(Job("b", 1));
        runner.Excute(Job("c", 0));
        // The limit of 30 steps stops a stuck queue from hanging the test.
        _host.StepUntil(() => !runner.GetRunning(), 30);
        Assert.Equal(["a start", "a end", "b start", "b end", "c start", "c end"], log);
    }

    [Fact]
    public void A_job_that_ends_at_once_leaves_the_runner_idle_inside_the_call()
    {
        var ran = false;
        IEnumerator Quick() { ran = true; yield break; }
        MonoThread.Instance.Excute(Quick());
        Assert.True(ran);
        Assert.False(MonoThread.Instance.GetRunning());
    }

    [Fact]
    public void A_job_queued_from_inside_a_job_waits_behind_the_queue()
    {
        var log = new List<string>();
        var runner = MonoThread.Instance;
        IEnumerator Inner() { log.Add("inner"); yield break; }
        IEnumerator Second() { log.Add("second"); yield break; }
        // First yields once before queuing Inner. That gives the test time to queue Second, so the
        // order becomes First, Second, Inner. Queuing Inner from within does not interrupt First
        // either, since "first end" is still logged before "second".
        IEnumerator First()
        {
            log.Add("first");
            yield return null;
            runner.Excute(Inner()); // "second" is queued by now
            yield return null;
            log.Add("first end");
        }
        runner.Excute(First());
        runner.Excute(Second());
        _host.StepUntil(() => !runner.GetRunning(), 30);
        Assert.Equal(["first", "first end", "second", "inner"], log);
    }
}
