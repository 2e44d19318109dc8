/*
 * Holds keyframed curves, loads them from JSON, and writes their values at a given time to a tree
 * of game objects. A clip first evaluates its curves into an AnimationValues, where several poses
 * can be mixed by weight, and Apply then writes the result to transforms, active flags and
 * materials. SampleAnimation runs both stages for one clip at full weight. Mixing depends on
 * order, because the first value stored under a path and property is taken whole whatever its
 * weight.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tarn.Engine;

/// <summary>
/// One animated value: the object at <see cref="Path"/> below the animated root ("" for the root) and a property:
/// "position.x|y|z", "rotation.x|y|z" (Euler degrees), "scale.x|y|z", "active" (above 0.5 is active),
/// "material.NAME" (a float) or "material.NAME.r|g|b|a" (a colour channel; "material.color" is "_Color").
/// </summary>
public sealed record CurveBinding(string Path, string Property, AnimationCurve Curve);

/// <summary>Keyframed values of an object tree over time.</summary>
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string name = "Clip") { Name = name; }

    public List<CurveBinding> Curves { get; } = new();
    /// <summary>Seconds; when unset, the last key of any curve.</summary>
    public float Length { get => _length ?? (Curves.Count == 0 ? 0 : Curves.Max(c => c.Curve.Duration)); set => _length = value; }
    public bool Loop { get; set; }
    /// <summary>
    /// Null means no length was set, so Length is worked out from the curves on each read and
    /// follows later changes to them.
    /// </summary>
    private float? _length;

    public void SetCurve(string path, string property, AnimationCurve curve)
    {
        // Removing first makes a repeated path and property replace the earlier curve instead of
        // blending with it.
        Curves.RemoveAll(c => c.Path == path && c.Property == property);
        Curves.Add(new CurveBinding(path, property, curve));
    }

    /// <summary>Poses <paramref name="root"/> as the clip is at <paramref name="time"/> seconds (looped or held per <see cref="Loop"/>).</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        var values = new AnimationValues();
        Sample(time, values, 1f);
        values.Apply(root);
    }

    /// <summary>
    /// Maps a time to one within the clip. With a length of 2, time 5 becomes 1 when looping and 2
    /// when held; -0.5 becomes 1.5 when looping, since % keeps the sign, and 0 when held. Exactly 2
    /// loops to 0 but is held at 2.
    /// </summary>
    internal float WrapTime(float time)
    {
        var len = Length;
        if (len <= 0) return 0;
        if (Loop) { var t = time % len; return t < 0 ? t + len : t; }
        return Math.Clamp(time, 0, len);
    }

    internal void Sample(float time, AnimationValues into, float weight)
    {
        var t = WrapTime(time);
        foreach (var c in Curves) into.Blend(c.Path, c.Property, c.Curve.Evaluate(t), weight);
    }

    /// <summary>Reads {"name", "length", "loop", "curves": [{"path", "property", "interpolation", "keys": [[t, v] or [t, v, in, out]]}]}.</summary>
    public static AnimationClip FromJson(string json, string defaultName = "Clip")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return FromElement(doc.RootElement, defaultName);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // Bad syntax, a value of the wrong kind, or a missing property or keys entry surfaces
            // as one exception type that names the clip.
            throw new TemplateException($"animation clip '{defaultName}': {e.Message}", e);
        }
    }

    internal static AnimationClip FromElement(JsonElement e, string defaultName)
    {
        var clip = new AnimationClip(e.TryGetProperty("name", out var n) ? n.GetString() ?? defaultName : defaultName);
        if (e.TryGetProperty("length", out var len)) clip.Length = len.GetSingle();
        if (e.TryGetProperty("loop", out var loop)) clip.Loop = loop.GetBoolean();
        if (e.TryGetProperty("curves", out var curves))
            foreach (var c in curves.EnumerateArray())
            {
                var path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                var prop = c.GetProperty("property").GetString() ?? throw new FormatException("curve without property");
                // Checked here so that a misspelt name fails at load; Apply treats unlisted names
                // as material properties.
                if (!AnimationValues.IsKnownProperty(prop)) throw new FormatException($"unknown animated property '{prop}'");
                var interp = c.TryGetProperty("interpolation", out var ip) ? Enum.Parse<CurveInterpolation>(ip.GetString() ?? "Linear", true) : CurveInterpolation.Linear;
                var keys = c.GetProperty("keys").EnumerateArray().Select(k => k.EnumerateArray().Select(x => x.GetSingle()).ToArray()).ToList();
                if (keys.Count == 0 || keys.Any(k => k.Length < 2)) throw new FormatException($"curve '{path}/{prop}' needs keys of [time, value]");
                // Tangents are used only if every key has at least four numbers. One shorter key
                // sends the whole curve through FromPoints with times and values alone, so
                // [[0,0,1,1],[1,5]] keeps just (0,0) and (1,5). With tangents, the interpolation
                // matters only when it is Constant.
                var curve = keys.All(k => k.Length >= 4)
                    ? new AnimationCurve(keys.Select(k => new Keyframe(k[0], k[1], k[2], k[3])).ToArray()) { Stepped = interp == CurveInterpolation.Constant }
                    : AnimationCurve.FromPoints(keys.Select(k => (k[0], k[1])).ToList(), interp);
                clip.SetCurve(path, prop, curve);
            }
        return clip;
    }
}

/// <summary>Sampled values of a pose, blended by weight, then written to the objects at once.</summary>
internal sealed class AnimationValues
{
    private readonly Dictionary<(string path, string property), (float value, float weight)> _values = new();

    public static bool IsKnownProperty(string p) =>
        p is "position.x" or "position.y" or "position.z" or "rotation.x" or "rotation.y" or "rotation.z"
            or "scale.x" or "scale.y" or "scale.z" or "active"
        || (p.StartsWith("material.", StringComparison.Ordinal) && p.Length > "material.".Length);

    public void Clear() => _values.Clear();

    /// <summary>Mixes a value in: the first write of a key sets it; later writes lerp towards theirs by weight.</summary>
    public void Blend(string path, string property, float value, float weight)
    {
        // The first write ignores the weight for its value: 10 at weight 0.3 stores 10, and 20 at
        // weight 0.25 then gives 10 + 10 * 0.25 = 12.5.
        var key = (path, property);
        if (_values.TryGetValue(key, out var cur)) _values[key] = (cur.value + (value - cur.value) * weight, Math.Max(cur.weight, weight));
        else _values[key] = (value, weight);
    }

    /// <summary>Mixes every value of this pose into <paramref name="target"/> with one weight (a layer's).</summary>
    public void MergeInto(AnimationValues target, float weight)
    {
        // A key the target lacks takes the value in full, so a layer at weight 0 still sets such
        // keys.
        foreach (var ((path, property), (value, _)) in _values) target.Blend(path, property, value, weight);
    }

    public bool TryGet(string path, string property, out float value)
    {
        var ok = _values.TryGetValue((path, property), out var v);
        value = v.value;
        return ok;
    }

    /// <summary>
    /// Writes the pose one object at a time. Changed axes are gathered into whole vectors and
    /// written after the inner loop, so each transform property is set at most once per object,
    /// while active flags and materials are written during it.
    /// </summary>
    public void Apply(GameObject root)
    {
        foreach (var group in _values.GroupBy(kv => kv.Key.path))
        {
            var target = group.Key.Length == 0 ? root.Transform : root.Transform.Find(group.Key);
            // A path with no object below the root is skipped, so a clip can run on a tree that
            // lacks some of its objects.
            if (target is null) continue;
            Vector3? pos = null, rot = null, scale = null;
            foreach (var (key, (value, _)) in group)
            {
                var prop = key.property;
                switch (prop)
                {
                    // The first animated axis starts from the object's current vector, so the
                    // others keep theirs: with only position.y at 3, (1, 2, 0) becomes (1, 3, 0).
                    case "position.x": pos = With(pos ?? target.LocalPosition, 0, value); break;
                    case "position.y": pos = With(pos ?? target.LocalPosition, 1, value); break;
                    case "position.z": pos = With(pos ?? target.LocalPosition, 2, value); break;
                    case "rotation.x": rot = With(rot ?? target.LocalEulerAngles, 0, value); break;
                    case "rotation.y": rot = With(rot ?? target.LocalEulerAngles, 1, value); break;
                    case "rotation.z": rot = With(rot ?? target.LocalEulerAngles, 2, value); break;
                    case "scale.x": scale = With(scale ?? target.LocalScale, 0, value); break;
                    case "scale.y": scale = With(scale ?? target.LocalScale, 1, value); break;
                    case "scale.z": scale = With(scale ?? target.LocalScale, 2, value); break;
                    case "active":
                        var on = value > 0.5f;
                        // Exactly 0.5 counts as inactive. SetActive is called only on a change, so
                        // a steady curve does not repeat it at every sample.
                        if (target.GameObject.ActiveSelf != on) target.GameObject.SetActive(on);
                        break;
                    default: ApplyMaterial(target, prop, value); break;
                }
            }
            if (pos is { } p) target.LocalPosition = p;
            if (rot is { } r) target.LocalEulerAngles = r;
            if (scale is { } s) target.LocalScale = s;
        }
    }

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch { 0 => v with { X = value }, 1 => v with { Y = value }, _ => v with { Z = value } };

    /// <summary>
    /// Expects a name starting with "material.", which is cut off without a check. For
    /// material.color.g the rest is color.g, giving channel 1 and the name _Color, so only green
    /// changes; a name without a channel ending is set as a float.
    /// </summary>
    private static void ApplyMaterial(Transform target, string prop, float value)
    {
        var r = target.GameObject.GetComponent<Renderer>();
        if (r is null) return;
        var name = prop["material.".Length..];
        int channel = -1;
        var dot = name.LastIndexOf('.');
        if (dot > 0 && name[(dot + 1)..] is "r" or "g" or "b" or "a")
        {
            channel = "rgba".IndexOf(name[dot + 1], StringComparison.Ordinal);
            name = name[..dot];
        }
        if (name == "color") name = "_Color";
        var m = r.Material;
        if (channel < 0) { m.SetFloat(name, value); return; }
        var c = m.GetColor(name);
        m.SetColor(name, channel switch { 0 => c with { R = value }, 1 => c with { G = value }, 2 => c with { B = value }, _ => c with { A = value } });
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a dot on systems that would write a comma.
    /// </summary>
    internal static string Format(float v) => v.ToString(CultureInfo.InvariantCulture);
}
