/*
 * Checks the tween engine frame by frame: easing curves, delays, loops, sequences, killing and
 * waiting in coroutines. Each test creates its own host with a 0.02 s frame, starts tweens through
 * Tweens or the DO extension methods, and steps a counted number of frames. Expected values follow
 * from frames × 0.02 s, and callbacks log host.Frame to pin down the moment they run. Changing the
 * frame time would invalidate nearly all the numbers here.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Tweening;

public sealed class TweenTests
{
    // 50 frames a second, so 0.02 s steps divide the durations exactly.
    private static HeadlessHost Host() => new(frameTime: 0.02f);

    /// <summary>
    /// Worked example: InQuad is t², so 0.25 gives 0.0625, and OutQuad is 1 - (1 - t)², so it gives
    /// 1 - 0.5625 = 0.4375. The Back and Elastic rows leave the range 0 to 1 by design, so results
    /// must not be clamped.
    /// </summary>
    public static TheoryData<Ease, float, float> EaseCases => new()
    {
        // ease, progress at t = 0.25, at t = 0.5
        { Ease.Linear, 0.25f, 0.5f },
        { Ease.InQuad, 0.0625f, 0.25f },
        { Ease.OutQuad, 0.4375f, 0.75f },
        { Ease.InOutQuad, 0.125f, 0.5f },
        { Ease.InCubic, 0.015625f, 0.125f },
        { Ease.OutCubic, 0.578125f, 0.875f },
        { Ease.InOutCubic, 0.0625f, 0.5f },
        { Ease.InQuart, 0.00390625f, 0.0625f },
        { Ease.OutQuart, 0.68359375f, 0.9375f },
        { Ease.InSine, 0.0761205f, 0.2928932f },
        { Ease.OutSine, 0.3826834f, 0.7071068f },
        { Ease.InOutSine, 0.1464466f, 0.5f },
        { Ease.InExpo, 0.0055243f, 0.03125f },
        { Ease.OutExpo, 0.8232233f, 0.96875f },
        { Ease.InOutExpo, 0.015625f, 0.5f },
        { Ease.InBack, -0.0641365f, -0.0876975f },
        { Ease.OutBack, 0.8174097f, 1.0876975f },
        { Ease.InOutBack, -0.0996818f, 0.5f },
        { Ease.InElastic, -0.0055243f, -0.015625f },
        { Ease.OutElastic, 0.9116117f, 1.015625f },
        { Ease.InOutElastic, 0.0119726f, 0.5f },
        { Ease.InBounce, 0.0273438f, 0.234375f },
        { Ease.OutBounce, 0.4726562f, 0.765625f },
        { Ease.InOutBounce, 0.1171875f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(EaseCases))]
    public void Every_ease_reaches_its_values_at_fixed_frames(Ease ease, float quarter, float half)
    {
        Assert.Equal(quarter, Easing.Evaluate(ease, 0.25f), 4);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 4);
        // Both ends are compared without tolerance, so a curve that only comes close to 0 or 1
        // fails.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));

        // The tween's first step is the frame it was created in: after n frames it has run n × 0.02 s.
        using var host = Host();
        float v = 0;
        Tweens.To(() => v, x => v = x, 100f, 1f).SetEase(ease);
        host.Step(25);
        // 25 frames are 0.5 s, the middle of the tween. OutBack is then at about 108.77, past its
        // end value, and still has to land on 100.
        Assert.Equal(half * 100.0, v, 0.01);
        host.Step(25);
        Assert.Equal(100.0, v, 0.001);
    }

    /// <summary>
    /// The delay takes 5 frames and each of the three loops takes 10, so the boundaries fall on
    /// frames 5, 15, 25 and 35. Yoyo reverses every second loop, and an odd number of loops
    /// therefore ends at 10 rather than back at 0.
    /// </summary>
    [Fact]
    public void Delays_loops_and_callbacks_happen_on_their_frames()
    {
        using var host = Host();
        float v = 0;
        var log = new List<string>();
        Tweens.To(() => v, x => v = x, 10f, 0.2f).SetEase(Ease.Linear).SetDelay(0.1f).SetLoops(3, LoopType.Yoyo)
            .OnStart(() => log.Add($"start@{host.Frame}")).OnStepComplete(() => log.Add($"step@{host.Frame}"))
            .OnComplete(() => log.Add($"complete@{host.Frame}")).OnKill(() => log.Add($"kill@{host.Frame}"));
        host.Step(4);
        Assert.Equal(0f, v); // still in the delay: the start value is captured at frame 5
        host.Step(1);
        Assert.Equal(0f, v, 3);
        host.Step(10);
        Assert.Equal(10f, v, 3);
        host.Step(5);
        Assert.Equal(5f, v, 3); // yoyo on the way back
        host.Step(5);
        Assert.Equal(0f, v, 3);
        host.Step(10);
        Assert.Equal(10f, v, 3);
        // On the last frame the order is fixed: the step callback, then completion, then the kill.
        Assert.Equal(new[] { "start@5", "step@15", "step@25", "step@35", "complete@35", "kill@35" }, log);
        // A finished tween leaves the manager without being asked to.
        Assert.Equal(0, TweenManager.Of(host.Context).ActiveCount);
    }

    [Fact]
    public void Incremental_loops_relative_ends_and_from()
    {
        using var host = Host();
        var a = 1f; var b = 5f; var c = 3f;
        // Each loop starts where the last one ended and adds the same distance: 1 to 2, 2 to 3, 3
        // to 4.
        Tweens.To(() => a, x => a = x, 2f, 0.1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        // SetRelative makes 10 an offset from the starting value: 5 + 10 = 15.
        Tweens.To(() => b, x => b = x, 10f, 0.1f).SetRelative();
        // From swaps the ends: the variable jumps to 7 at once, before any frame, and runs back to
        // its old value of 3.
        Tweens.To(() => c, x => c = x, 7f, 0.1f).SetEase(Ease.Linear).From();
        Assert.Equal(7f, c);
        host.Step(15);
        Assert.Equal(4f, a, 3);
        Assert.Equal(15f, b, 3);
        Assert.Equal(3f, c, 3);
    }

    /// <summary>
    /// The resulting timeline has scale tweens at 0 to 0.08, 0.08 to 0.16 and 0.16 to 0.26 s, then
    /// the interval up to 0.30 s. Append places an item at the current end, Join starts it together
    /// with the last appended tween, and Insert takes an absolute time.
    /// </summary>
    [Fact]
    public void Sequences_place_tweens_intervals_and_callbacks_on_one_timeline()
    {
        using var host = Host();
        var go = new GameObject("Panel");
        var t = go.Transform;
        var log = new List<string>();
        // The pop-up bounce: snap to 0, show, 1.1 → 0.95 → 1 over 0.08 + 0.08 + 0.1 s.
        var seq = Tweens.Sequence();
        // Takes no time, so the callback after it and the first growing tween also start at 0.
        seq.Append(t.DOScale(Vector3.Zero, 0f));
        seq.AppendCallback(() => log.Add($"shown@{host.Frame}"));
        seq.Append(t.DOScale(new Vector3(1.1f, 1.1f, 0), 0.08f).SetEase(Ease.Linear));
        seq.Append(t.DOScale(new Vector3(0.95f, 0.95f, 0), 0.08f).SetEase(Ease.Linear));
        seq.Append(t.DOScale(new Vector3(1f, 1f, 0), 0.1f).SetEase(Ease.Linear));
        // Joins the third scale tween, so the move runs from 0.16 to 0.26 s and adds nothing to
        // the length.
        seq.Join(t.DOLocalMoveX(100, 0.1f).SetEase(Ease.Linear));
        seq.AppendInterval(0.04f);
        seq.AppendCallback(() => log.Add($"done@{host.Frame}"));
        // Added after the "done" callback but placed by time, so it runs on frame 5, long before
        // it.
        seq.InsertCallback(0.1f, () => log.Add($"at0.1@{host.Frame}"));
        seq.OnComplete(() => log.Add($"complete@{host.Frame}"));
        Assert.Equal(0.3f, seq.DurationOfLoop, 4);

        host.Step(1);
        Assert.Equal(new[] { "shown@1" }, log);
        Assert.Equal(0.275f, t.LocalScale.X, 3); // 0.02 of 0.08 towards 1.1
        host.Step(3);
        Assert.Equal(1.1f, t.LocalScale.X, 3);
        host.Step(4);
        Assert.Equal(0.95f, t.LocalScale.X, 3);
        // Frame 8 is 0.16 s, exactly where the joined move begins, so x has not moved yet.
        Assert.Equal(0f, t.LocalPosition.X, 3);
        host.Step(3);
        // Frame 11 is 0.22 s, or 0.06 s into a 0.1 s tween: 60 % of the way for both the scale and
        // the move.
        Assert.Equal(0.95f + 0.05f * 0.6f, t.LocalScale.X, 3);
        Assert.Equal(60f, t.LocalPosition.X, 3);
        host.Step(4);
        Assert.Equal(new[] { "shown@1", "at0.1@5", "done@15", "complete@15" }, log);
        Assert.Equal(1f, t.LocalScale.X, 3);
        Assert.Equal(100f, t.LocalPosition.X, 3);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Kill_complete_unscaled_time_and_destroyed_targets()
    {
        using var host = Host();
        var go = new GameObject("Thing");
        var moving = go.Transform.DOMoveX(10, 1f).SetEase(Ease.Linear);
        float u = 0;
        var unscaled = Tweens.To(() => u, x => u = x, 1f, 0.2f).SetEase(Ease.Linear).SetUpdate(true);
        float s = 0;
        Tweens.To(() => s, x => s = x, 1f, 0.2f).SetEase(Ease.Linear);
        // Stops scaled time. Only the tween with SetUpdate(true) runs on: 5 frames are 0.1 s of
        // its 0.2 s, so it stands at 0.5.
        host.Context.Clock.TimeScale = 0;
        host.Step(5);
        Assert.Equal(0f, s);
        Assert.Equal(0.5f, u, 3);
        Assert.Equal(0f, go.Transform.Position.X);
        host.Context.Clock.TimeScale = 1;

        // The return value counts the tweens killed on this transform; the two that drive plain
        // variables are not among them. With complete set, the target jumps to its end value
        // first.
        Assert.Equal(1, go.Transform.DOKill(complete: true));
        Assert.Equal(10f, go.Transform.Position.X, 3);
        Assert.False(moving.IsActive);

        var again = go.Transform.DOMoveX(20, 1f);
        EngineObject.Destroy(go);
        host.Step(2);
        // Destroying the object also ends the tweens that target it, so none is left writing to a
        // dead transform.
        Assert.False(again.IsActive);

        var called = 0;
        var call = Tweens.DelayedCall(0.1f, () => called++);
        host.Step(4);
        Assert.Equal(0, called);
        // The fifth frame reaches 0.1 s.
        host.Step(1);
        Assert.Equal(1, called);
        Assert.False(call.IsActive);
        // By now 12 frames, or 0.24 s, have passed, more than the 0.2 s this tween needed.
        Assert.False(unscaled.IsActive);
    }

    /// <summary>
    /// The tween lasts 5 frames. Three are too few for it to finish; the five that follow leave
    /// some slack for the coroutine to start and resume.
    /// </summary>
    [Fact]
    public void A_coroutine_can_wait_for_a_tween()
    {
        using var host = Host();
        var go = new GameObject("Runner");
        var runner = go.AddComponent<WaitsForTween>();
        host.Step(3);
        Assert.False(runner.Done);
        host.Step(5);
        Assert.True(runner.Done);
    }

    /// <summary>
    /// Sets Done only after the yielded wait ends, so the flag shows that the coroutine was really
    /// held up by the tween.
    /// </summary>
    private sealed class WaitsForTween : MonoBehaviour
    {
        public bool Done;
        protected override void Start() => StartCoroutine(Run());
        private System.Collections.IEnumerator Run()
        {
            float v = 0;
            yield return Tweens.To(() => v, x => v = x, 1, 0.1f).WaitForCompletion();
            Done = true;
        }
    }
}
