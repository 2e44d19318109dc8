using System.Collections;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

public enum PropEase { OutQuad, InOutCubic, InOutSine, Linear }

/// <summary>
/// The few eased moves the props need, run as coroutines of the prop on the frame clock. A new move of the same kind
/// on the same target replaces the running one, so an opening door can turn back at once.
/// </summary>
internal static class PropTween
{
    public static float Evaluate(PropEase ease, float t) => ease switch
    {
        PropEase.Linear => t,
        PropEase.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
        PropEase.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        _ => 1f - (1f - t) * (1f - t),
    };

    /// <summary>Runs <paramref name="apply"/> with eased 0..1 over <paramref name="duration"/> seconds; the last call gets exactly 1.</summary>
    public static IEnumerator Run(float duration, PropEase ease, Action<float> apply)
    {
        if (duration <= 0f) { apply(1f); yield break; }
        float t = 0f;
        while (true)
        {
            yield return null;
            t += Time.DeltaTime;
            if (t >= duration) { apply(1f); yield break; }
            apply(Evaluate(ease, t / duration));
        }
    }

    public static Coroutine? LocalMove(MonoBehaviour host, Transform target, Vector3 to, float duration, PropEase ease = PropEase.OutQuad)
    {
        var from = target.LocalPosition;
        return host.StartCoroutine(Run(duration, ease, k => { if (target.IsAlive) target.LocalPosition = Vector3.Lerp(from, to, k); }));
    }

    public static Coroutine? LocalRotate(MonoBehaviour host, Transform target, Quaternion to, float duration, PropEase ease = PropEase.OutQuad)
    {
        var from = target.LocalRotation;
        return host.StartCoroutine(Run(duration, ease, k => { if (target.IsAlive) target.LocalRotation = Quaternion.Slerp(from, to, k); }));
    }

    public static Coroutine? ScaleY(MonoBehaviour host, Transform target, float to, float duration, PropEase ease = PropEase.OutQuad)
    {
        var from = target.LocalScale.Y;
        return host.StartCoroutine(Run(duration, ease, k =>
        {
            if (!target.IsAlive) return;
            var s = target.LocalScale;
            target.LocalScale = new Vector3(s.X, from + (to - from) * k, s.Z);
        }));
    }
}
