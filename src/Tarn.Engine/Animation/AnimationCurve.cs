/*
 * Keeps keyframes sorted by time and turns them into a value at a requested time. FromPoints
 * derives tangents from neighbouring points, and Evaluate finds the enclosing pair of keys and
 * blends them. Evaluate relies on the sorting done in the constructor, and _keys is not reassigned
 * afterwards.
 */
namespace Tarn.Engine;

public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

public enum CurveInterpolation { Linear, Smooth, Constant }

/// <summary>A value over time through keyframes: cubic Hermite between keys, held flat before the first and after the last.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys) => _keys = keys.OrderBy(k => k.Time).ToArray();

    public IReadOnlyList<Keyframe> Keys => _keys;
    public int Length => _keys.Length;
    /// <summary>
    /// This is the last key's time, not the span between keys: keys at 2 and 5 give 5.
    /// </summary>
    public float Duration => _keys.Length == 0 ? 0 : _keys[^1].Time;
    public bool Stepped { get; init; }

    /// <summary>Keys from (time, value) pairs with tangents for the chosen interpolation.</summary>
    public static AnimationCurve FromPoints(IReadOnlyList<(float time, float value)> points, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        var p = points.OrderBy(x => x.time).ToArray();
        var keys = new Keyframe[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            // Points that share a time get slope 0, which avoids a division by zero.
            float Slope(int a, int b) => p[b].time - p[a].time <= 0 ? 0 : (p[b].value - p[a].value) / (p[b].time - p[a].time);
            float inT = i > 0 ? Slope(i - 1, i) : 0, outT = i < p.Length - 1 ? Slope(i, i + 1) : 0;
            // An inner point takes the slope between its neighbours: (0,0), (1,2), (4,3) gives 3/4
            // at the middle.
            if (interpolation == CurveInterpolation.Smooth && i > 0 && i < p.Length - 1) inT = outT = Slope(i - 1, i + 1);
            else if (interpolation == CurveInterpolation.Smooth) inT = outT = 0;
            keys[i] = new Keyframe(p[i].time, p[i].value, inT, outT);
        }
        return new AnimationCurve(keys) { Stepped = interpolation == CurveInterpolation.Constant };
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => FromPoints([(t0, v0), (t1, v1)]);
    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value));

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int lo = 0, hi = k.Length - 1;
        // Keeps k[lo].Time <= time < k[hi].Time, so among keys with equal times lo ends on the
        // last.
        while (hi - lo > 1) { int mid = (lo + hi) / 2; if (k[mid].Time <= time) lo = mid; else hi = mid; }
        var a = k[lo]; var b = k[hi];
        if (Stepped) return a.Value;
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        float t = (time - a.Time) / dt, t2 = t * t, t3 = t2 * t;
        // Tangents are per unit of time, hence the dt factor. From (0,0) to (2,4) with slopes 2,
        // time 1 gives 0.5 + 2 - 0.5 = 2.
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * dt * a.OutTangent + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * dt * b.InTangent;
    }
}
