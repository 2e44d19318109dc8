/*
 * Describes animator state machines as plain data and reads them from JSON. A controller holds
 * parameters and layers, a layer holds states and any-state transitions, and these refer to each
 * other by name. FromJson builds the whole graph, using ReadTransition for both kinds of
 * transition, and then calls Validate to check the names. A controller put together in code is
 * checked only if its builder calls Validate. Playback progress is not stored here, but Animator
 * reads these objects live, so changes to a layer or state reach the animators that use it.
 */
using System.Text.Json;

namespace Tarn.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>
/// Only the default that matches Type is used. Triggers start at 0 whatever the defaults say.
/// </summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultFloat = 0, int DefaultInt = 0, bool DefaultBool = false);

public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

/// <summary>
/// Threshold matters for Greater, Less, Equals and NotEqual; If and IfNot compare the value with
/// 0.5 instead.
/// </summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0);

/// <summary>
/// A transition out of a state (or out of any state). It fires when all conditions hold and, with an exit time,
/// on the frame the state's normalized time passes that time (each loop, for exit times below 1).
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The state entered; null leaves to the layer's default state (an exit).</summary>
    public string? Destination { get; init; }
    /// <summary>
    /// An empty list holds at once, so without an exit time the transition fires at the first test.
    /// </summary>
    public List<AnimatorCondition> Conditions { get; init; } = new();
    public bool HasExitTime { get; init; }
    /// <summary>
    /// Measured in lengths of the state, not seconds: 0.5 in a 2-second clip is 1 second. It is
    /// read only when HasExitTime is set.
    /// </summary>
    public float ExitTime { get; init; } = 1f;
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; init; }
    /// <summary>For transitions from any state: may it restart the state that is already current.</summary>
    public bool CanTransitionToSelf { get; init; } = true;
}

public sealed class AnimatorState
{
    public required string Name { get; init; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; init; } = 1f;
    /// <summary>A float parameter that multiplies the speed, when set.</summary>
    public string? SpeedParameter { get; init; }
    public List<AnimatorTransition> Transitions { get; init; } = new();
    /// <summary>
    /// Gives 0 without a clip; Animator then counts the state as one second long for normalized
    /// time.
    /// </summary>
    public float Length => Clip?.Length ?? 0f;
}

public sealed class AnimatorLayer
{
    public required string Name { get; init; }
    /// <summary>
    /// Animator clamps this to 0..1 and ignores it for the first layer it runs. It is read on each
    /// update, so a change shows at once in animators sharing the layer.
    /// </summary>
    public float Weight { get; set; } = 1f;
    public List<AnimatorState> States { get; init; } = new();
    public string? DefaultState { get; set; }
    public List<AnimatorTransition> AnyStateTransitions { get; init; } = new();

    /// <summary>
    /// The match is case-sensitive, and with duplicate names the first state wins.
    /// </summary>
    public AnimatorState? Find(string name) => States.FirstOrDefault(s => s.Name == name);
    /// <summary>
    /// Falls back to the first state when DefaultState is null or names no state, so the result is
    /// null only for a layer without states.
    /// </summary>
    public AnimatorState? Default => (DefaultState is null ? null : Find(DefaultState)) ?? States.FirstOrDefault();
}

/// <summary>A state machine of clips as data: parameters and layers of states with transitions.</summary>
public sealed class AnimatorController : EngineObject
{
    public AnimatorController(string name = "Controller") { Name = name; }

    public List<AnimatorControllerParameter> Parameters { get; } = new();
    public List<AnimatorLayer> Layers { get; } = new();

    /// <summary>
    /// Evaluated afresh on each enumeration. States without a clip are dropped, and a clip used by
    /// several states appears once.
    /// </summary>
    public IEnumerable<AnimationClip> AnimationClips => Layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>().Distinct();

    /// <summary>
    /// Reads {"parameters": [{"name", "type": bool|int|float|trigger, "default"}], "layers": [{"name", "weight",
    /// "default", "states": [{"name", "clip": path or inline clip, "speed", "speedParameter", "transitions": [...]}],
    /// "anyState": [...]}]}; a transition is {"to" (a state, or "exit"), "conditions": [{"param", "mode", "value"}],
    /// "hasExitTime", "exitTime", "duration", "canTransitionToSelf"}. Clip paths go through <paramref name="loadClip"/>.
    /// </summary>
    public static AnimatorController FromJson(string json, Func<string, AnimationClip?> loadClip, string defaultName = "Controller")
    {
        try
        {
            // The document is disposed on return, so transitions are turned into lists here; a
            // lazy query would read from it too late.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var c = new AnimatorController(root.TryGetProperty("name", out var n) ? n.GetString() ?? defaultName : defaultName);
            if (root.TryGetProperty("parameters", out var ps))
                foreach (var p in ps.EnumerateArray())
                {
                    var name = p.GetProperty("name").GetString()!;
                    // Case is ignored, so "float" and "Float" both work. An unknown type throws
                    // ArgumentException, which the catch below wraps.
                    var type = Enum.Parse<AnimatorControllerParameterType>(p.GetProperty("type").GetString()!, true);
                    var has = p.TryGetProperty("default", out var d);
                    c.Parameters.Add(type switch
                    {
                        AnimatorControllerParameterType.Float => new(name, type, DefaultFloat: has ? d.GetSingle() : 0),
                        AnimatorControllerParameterType.Int => new(name, type, DefaultInt: has ? d.GetInt32() : 0),
                        AnimatorControllerParameterType.Bool => new(name, type, DefaultBool: has && d.GetBoolean()),
                        _ => new(name, type),
                    });
                }
            // "layers", and "states" within each layer, are required; leaving one out throws
            // KeyNotFoundException. "parameters" may be absent.
            foreach (var l in root.GetProperty("layers").EnumerateArray())
            {
                var layer = new AnimatorLayer
                {
                    Name = l.TryGetProperty("name", out var ln) ? ln.GetString() ?? "Base Layer" : "Base Layer",
                    Weight = l.TryGetProperty("weight", out var w) ? w.GetSingle() : 1f,
                    DefaultState = l.TryGetProperty("default", out var ds) ? ds.GetString() : null,
                    AnyStateTransitions = l.TryGetProperty("anyState", out var any) ? any.EnumerateArray().Select(ReadTransition).ToList() : new(),
                };
                foreach (var s in l.GetProperty("states").EnumerateArray())
                {
                    AnimationClip? clip = null;
                    // An object is read as an inline clip and given the state's name; otherwise
                    // the value is a path for loadClip, and a null result is an error. Leaving out
                    // "clip" gives a valid state with no clip.
                    if (s.TryGetProperty("clip", out var cl))
                        clip = cl.ValueKind == JsonValueKind.Object ? AnimationClip.FromElement(cl, s.GetProperty("name").GetString()!)
                            : loadClip(cl.GetString()!) ?? throw new FormatException($"clip '{cl.GetString()}' not found");
                    layer.States.Add(new AnimatorState
                    {
                        Name = s.GetProperty("name").GetString()!,
                        Clip = clip,
                        Speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f,
                        SpeedParameter = s.TryGetProperty("speedParameter", out var spp) ? spp.GetString() : null,
                        Transitions = s.TryGetProperty("transitions", out var ts) ? ts.EnumerateArray().Select(ReadTransition).ToList() : new(),
                    });
                }
                c.Layers.Add(layer);
            }
            // Names are checked only after all layers are read, because a transition may point to
            // a state listed further down.
            c.Validate();
            return c;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
        {
            // Malformed JSON, missing keys, wrong value types and bad names thus reach the caller
            // as one exception type, with the cause kept inside. The message uses defaultName,
            // even when the JSON has its own "name". Exception types outside the filter pass
            // through unchanged.
            throw new TemplateException($"animator controller '{defaultName}': {e.Message}", e);
        }
    }

    private static AnimatorTransition ReadTransition(JsonElement t)
    {
        // A missing "to" means the same as "exit": both become null, which leads to the default
        // state. The word is reserved in this exact case, so JSON cannot target a state named
        // "exit".
        var to = t.TryGetProperty("to", out var d) ? d.GetString() : null;
        // With everything left out, the result is an instant exit with no conditions. A condition
        // needs "param", while its mode defaults to If and its value to 0.
        return new AnimatorTransition
        {
            Destination = to is null or "exit" ? null : to,
            Conditions = t.TryGetProperty("conditions", out var cs)
                ? cs.EnumerateArray().Select(c => new AnimatorCondition(c.GetProperty("param").GetString()!,
                    Enum.Parse<AnimatorConditionMode>(c.TryGetProperty("mode", out var m) ? m.GetString()! : "If", true),
                    c.TryGetProperty("value", out var v) ? v.GetSingle() : 0)).ToList()
                : new(),
            HasExitTime = t.TryGetProperty("hasExitTime", out var he) && he.GetBoolean(),
            ExitTime = t.TryGetProperty("exitTime", out var et) ? et.GetSingle() : 1f,
            Duration = t.TryGetProperty("duration", out var du) ? du.GetSingle() : 0f,
            CanTransitionToSelf = !t.TryGetProperty("canTransitionToSelf", out var self) || self.GetBoolean(),
        };
    }

    /// <summary>Checks that every transition names a state and a parameter of this controller.</summary>
    public void Validate()
    {
        // Failures throw FormatException, which direct callers see as it is and FromJson wraps.
        var names = Parameters.Select(p => p.Name).ToHashSet();
        foreach (var l in Layers)
        {
            if (l.States.Count == 0) throw new FormatException($"layer '{l.Name}' has no states");
            if (l.DefaultState is not null && l.Find(l.DefaultState) is null) throw new FormatException($"default state '{l.DefaultState}' is not in layer '{l.Name}'");
            // Destinations are looked up in the transition's own layer, so naming a state of
            // another layer is an error. Parameters belong to the whole controller.
            foreach (var t in l.States.SelectMany(s => s.Transitions).Concat(l.AnyStateTransitions))
            {
                if (t.Destination is not null && l.Find(t.Destination) is null) throw new FormatException($"transition to unknown state '{t.Destination}'");
                foreach (var c in t.Conditions)
                    if (!names.Contains(c.Parameter)) throw new FormatException($"condition on unknown parameter '{c.Parameter}'");
            }
        }
    }
}
