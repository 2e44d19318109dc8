/*
 * Checks when coroutines and timed invokes run, counted in frames of 0.02 s. Tests start iterator
 * methods on a Runner component, step the headless host by hand and then look at flags, counters
 * or the Runner's log. StartCoroutine runs the body up to its first yield before returning, so
 * many expected values include one step that took no frame. A fresh host per test keeps frame
 * counts and time scale separate.
 */
using System.Collections;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Core;

public sealed class CoroutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    public void Dispose() => _host.Dispose();

    private sealed class Runner : MonoBehaviour
    {
        /// <summary>
        /// Written by the coroutine bodies, so its order shows how their steps interleave.
        /// </summary>
        public readonly List<string> Log = new();
        /// <summary>
        /// Raised by Ping, which the invoke test schedules by name and which therefore must stay a
        /// method of this class.
        /// </summary>
        public int Invoked;
        public void Ping() => Invoked++;
    }

    private Runner NewRunner() => new GameObject("Runner").AddComponent<Runner>();

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var r = NewRunner();
        IEnumerator Body() { r.Log.Add("a"); yield return null; r.Log.Add("b"); }
        r.StartCoroutine(Body());
        Assert.Equal(["a"], r.Log);
        _host.Step();
        Assert.Equal(["a", "b"], r.Log);
    }

    /// <summary>
    /// Timed waits come from 0.1 / 0.02 = 5 frames. A count of 0 means the step resumes within the
    /// very next frame, before the frame ends.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        // yield kind, frames of 0.02 s until the step after it has run
        { "null", 1 },
        { "seconds 0.1", 5 },
        { "realtime 0.1", 5 },
        { "end of frame", 0 },
        { "fixed update", 1 },
        { "until flag", 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_kind_resumes_when_it_should(string kind, int frames)
    {
        var r = NewRunner();
        var done = false;
        var start = _host.Frame;
        // Called from inside the body, so the wait object is created when the coroutine starts and
        // its time counts from there.
        object? Yield() => kind switch
        {
            "null" => null,
            "seconds 0.1" => new WaitForSeconds(0.1f),
            "realtime 0.1" => new WaitForSecondsRealtime(0.1f),
            "end of frame" => new WaitForEndOfFrame(),
            "fixed update" => new WaitForFixedUpdate(),
            "until flag" => new WaitUntil(() => _host.Frame - start >= 3),
            _ => throw new ArgumentException(kind),
        };
        IEnumerator Body() { yield return Yield(); done = true; }
        r.StartCoroutine(Body());
        Assert.False(done);
        // End of frame has no earlier frame to test, since Step(frames - 1) would ask for -1, so
        // it is handled apart.
        if (frames == 0) { _host.Step(); Assert.True(done); return; }
        // Stops one frame short to catch an early resume. StepUntil then leaves some slack, and
        // the equality on the frame count catches a late one.
        _host.Step(frames - 1);
        Assert.False(done);
        _host.StepUntil(() => done, 2);
        Assert.Equal(frames, _host.Frame - start);
    }

    [Fact]
    public void Scaled_waits_stop_with_time_scale_and_realtime_waits_do_not()
    {
        var r = NewRunner();
        bool scaled = false, real = false;
        IEnumerator S() { yield return new WaitForSeconds(0.1f); scaled = true; }
        IEnumerator R() { yield return new WaitForSecondsRealtime(0.1f); real = true; }
        r.StartCoroutine(S());
        r.StartCoroutine(R());
        Time.TimeScale = 0f;
        try
        {
            // Ten frames make 0.2 s of real time, twice the wait, while scaled time stands still
            // at 0.
            _host.Step(10);
            Assert.True(real);
            Assert.False(scaled);
        }
        finally { Time.TimeScale = 1f; }
        // With time running again, six frames give 0.12 s, one frame more than the 0.1 s wait
        // needs.
        _host.Step(6);
        Assert.True(scaled);
    }

    [Fact]
    public void Nested_coroutines_finish_inner_first()
    {
        var r = NewRunner();
        IEnumerator Inner() { r.Log.Add("inner1"); yield return null; r.Log.Add("inner2"); }
        // Starting the inner coroutine runs its first step at once, so "inner1" is logged before
        // any frame. The outer body resumes after the inner one has ended.
        IEnumerator Outer() { r.Log.Add("outer1"); yield return r.StartCoroutine(Inner()); r.Log.Add("outer2"); }
        // Yields the bare iterator without StartCoroutine; the scheduler has to run it to its end
        // just the same.
        IEnumerator Plain() { yield return Inner(); r.Log.Add("plain"); }
        r.StartCoroutine(Outer());
        Assert.Equal(["outer1", "inner1"], r.Log);
        _host.Step(3);
        Assert.Equal(["outer1", "inner1", "inner2", "outer2"], r.Log);
        r.Log.Clear();
        r.StartCoroutine(Plain());
        _host.Step(3);
        Assert.Equal(["inner1", "inner2", "plain"], r.Log);
    }

    [Fact]
    public void Coroutines_die_when_their_object_is_disabled_or_destroyed()
    {
        var r = NewRunner();
        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        r.StartCoroutine(Forever());
        _host.Step(2);
        r.GameObject.SetActive(false);
        // One tick from the start and two from the frames make 3. Switching the object on again
        // must not revive the coroutine.
        var seen = ticks;
        r.GameObject.SetActive(true);
        _host.Step(3);
        Assert.Equal(seen, ticks);

        r.StartCoroutine(Forever());
        EngineObject.Destroy(r.GameObject);
        _host.Step(3);
        Assert.Equal(seen + 2, ticks); // the start step and the destroy frame's step
        // The object is gone by now, so starting a coroutine on it gives null and does not throw.
        Assert.Null(r.StartCoroutine(Forever()));
    }

    [Fact]
    public void Stop_coroutine_and_async_operations_as_yields()
    {
        var r = NewRunner();
        var op = new SimpleAsyncOperation();
        var after = false;
        IEnumerator WaitOp() { yield return op; after = true; }
        var c = r.StartCoroutine(WaitOp());
        _host.Step(3);
        Assert.False(after);
        // Completing the operation does not run the waiting body by itself; the next frame does,
        // and the coroutine then counts as done.
        op.Complete();
        _host.Step();
        Assert.True(after);
        Assert.True(c!.IsDone);

        var n = 0;
        IEnumerator Count() { while (true) { n++; yield return null; } }
        var counting = r.StartCoroutine(Count());
        // Stopped before any frame has run, so n keeps the single count made inside
        // StartCoroutine.
        r.StopCoroutine(counting);
        _host.Step(3);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Invoke_and_invoke_repeating_run_by_game_time_and_cancel()
    {
        var r = NewRunner();
        r.Invoke(nameof(Runner.Ping), 0.1f);
        // Four frames, 0.08 s, fall short of the 0.1 s delay; two more bring it to 0.12 s.
        _host.StepSeconds(0.08f);
        Assert.Equal(0, r.Invoked);
        _host.StepSeconds(0.04f);
        Assert.Equal(1, r.Invoked);
        r.InvokeRepeating(nameof(Runner.Ping), 0f, 0.1f);
        _host.StepSeconds(0.31f);
        // Calls due at 0, 0.1, 0.2 and 0.3 s add 4 to the earlier 1. The range lets the last one
        // slip past the end through frame rounding.
        Assert.InRange(r.Invoked, 4, 5);
        r.CancelInvoke(nameof(Runner.Ping));
        var seen = r.Invoked;
        _host.StepSeconds(0.5f);
        Assert.Equal(seen, r.Invoked);
        Assert.False(r.IsInvoking());
    }
}
