using System.Numerics;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// Runs the panels' open and close sequences on the frame clock (scaled time, ease out-quad): each step moves the
/// position or the local scale from where it is when the step starts to its target, or runs a call. A new sequence
/// on a panel replaces the one it is running.
/// </summary>
internal sealed class PanelTweens
{
    internal enum StepKind { Move, Scale, Call }

    internal readonly record struct Step(StepKind Kind, Vector3 To, float Duration, Action? Action);

    private sealed class Running
    {
        public required Transform Target;
        public required Step[] Steps;
        public Action? Done;
        public int Index;
        public float Elapsed;
        public Vector3 From;
        public bool Started;
    }

    private readonly List<Running> _running = new();

    private PanelTweens(EngineContext ctx) => ctx.AddSystem(FramePhase.Animation, 0, Advance);

    public static PanelTweens Of(Component c) => EngineContext.Current.Service(ctx => new PanelTweens(ctx));

    public static Step Move(Vector3 to, float duration) => new(StepKind.Move, to, duration, null);
    public static Step Scale(Vector3 to, float duration) => new(StepKind.Scale, to, duration, null);
    public static Step Call(Action action) => new(StepKind.Call, default, 0f, action);

    public int Count => _running.Count;

    public bool IsRunning(Transform target) => _running.Exists(r => r.Target == target);

    public void Run(Transform target, Step[] steps, Action? done)
    {
        Kill(target);
        var r = new Running { Target = target, Steps = steps, Done = done };
        _running.Add(r);
        Tick(r, 0f); // instant steps at the head run now
    }

    /// <summary>Stops the panel's sequence where it is, without its completion.</summary>
    public void Kill(Transform target) => _running.RemoveAll(r => r.Target == target);

    private void Advance()
    {
        if (_running.Count == 0) return;
        var dt = Time.DeltaTime;
        foreach (var r in _running.ToArray())
        {
            if (!_running.Contains(r)) continue;
            if (!r.Target.IsAlive) { _running.Remove(r); continue; }
            Tick(r, dt);
        }
    }

    private void Tick(Running r, float dt)
    {
        while (r.Index < r.Steps.Length)
        {
            var step = r.Steps[r.Index];
            if (step.Kind == StepKind.Call)
            {
                r.Index++;
                step.Action?.Invoke();
                if (!_running.Contains(r)) return; // the call replaced or killed this sequence
                continue;
            }
            if (!r.Started)
            {
                r.From = step.Kind == StepKind.Move ? r.Target.Position : r.Target.LocalScale;
                r.Started = true;
                r.Elapsed = 0f;
            }
            r.Elapsed += dt;
            dt = 0f;
            var t = step.Duration <= 0f ? 1f : Math.Min(1f, r.Elapsed / step.Duration);
            var eased = 1f - (1f - t) * (1f - t);
            var v = Vector3.Lerp(r.From, step.To, eased);
            if (step.Kind == StepKind.Move) r.Target.Position = v;
            else r.Target.LocalScale = v;
            if (t < 1f) return;
            // Time left over after a step finishes carries into the next one.
            dt = step.Duration <= 0f ? 0f : r.Elapsed - step.Duration;
            r.Index++;
            r.Started = false;
        }
        _running.Remove(r);
        r.Done?.Invoke();
    }
}
