/*
 * Times the engine's average frame with remote avatars in the scene, once with streams arriving
 * and once without, so the difference is the cost of synchronisation. No server takes part: Run
 * spawns the avatars and feeds them streams by calling the object sink directly. The stream bytes
 * come from one extra local avatar, the owner, whose synchronisers write them afresh each frame.
 * Avatar builds the template that both the owner and the spawned objects come from.
 */
using System.Diagnostics;
using System.Numerics;
using Tarn.Client.Rooms;
using Tarn.Engine;
using Tarn.Realtime;

namespace Tarn.Bench.Rooms;

/// <summary>
/// The client's frame with 199 remote avatars: each gets a stream at 15 Hz (a quarter of them every frame at
/// 60 frames a second) and glides towards it; compared with the same avatars standing without streams.
/// </summary>
public static class RoomsClientFrame
{
    private const int Remote = 199;

    /// <summary>
    /// Both results are mean microseconds per frame. Each run has its own engine context, which is
    /// disposed before the next begins.
    /// </summary>
    public static (double ApplyUs, double IdleUs) Measure(int frames)
    {
        var apply = Run(frames, streams: true);
        var idle = Run(frames, streams: false);
        return (apply, idle);
    }

    private static double Run(int frames, bool streams)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarn-bench-rooms-" + Environment.ProcessId);
        var clock = new ManualClock();
        using var ctx = new EngineContext(new EngineOptions { Clock = clock, Paths = new EnginePaths(dir, dir, dir) });
        ctx.MakeCurrent();
        var template = Avatar();
        using var client = new RealtimeClient();
        var objects = new RoomObjects(client, _ => template);
        INetworkObjectSink sink = objects;
        // Remote actors are numbered 2 to 200, and each view id is the actor number times
        // ViewIdsPerActor plus 1. OnStream below must use the same formula, or its streams would
        // name views that were not spawned.
        for (var i = 0; i < Remote; i++)
            sink.OnSpawn(new NetworkSpawn((i + 2) * RealtimeProtocol.ViewIdsPerActor + 1, i + 2, false, "Role_Prefab_11.prefab",
                new Vector3(i, 0, 0), Quaternion.Identity, 0, null));

        // The owners' side, written the way a networked object frames its synchronisers.
        var owner = EngineObject.Instantiate(template);
        owner.SetActive(true);
        // The order follows the one in which Avatar adds the components. The frame adds only a
        // count and one blob per synchroniser, with no label for which is which.
        IStreamSync[] syncs = [owner.GetComponent<TransformSync>()!, owner.GetComponent<AnimatorSync>()!];
        owner.GetComponent<Animator>()!.SetBool("IsMove", true);
        // Both writers are reset and used again, so buffers are not created anew for each frame.
        var frame = new WireWriter(256);
        var part = new WireWriter(128);

        void Frame(int n)
        {
            if (streams)
            {
                // The owner moves 0.05 units and turns 0.01 radians a frame, 3 units a second at
                // 60 frames, so successive streams carry new values.
                owner.Transform.Position = new Vector3(n * 0.05f, 0, 0);
                owner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, n * 0.01f);
                frame.Reset();
                frame.Byte((byte)syncs.Length);
                foreach (var s in syncs)
                {
                    part.Reset();
                    s.WriteStream(part);
                    frame.Blob(part.Span);
                }
                // Frame n serves the avatars whose index has remainder n % 4, so each is served
                // every fourth frame, 15 times a second. The four groups hold 50, 50, 50 and 49
                // avatars. All of a frame's receivers get the same bytes.
                for (var i = n % 4; i < Remote; i += 4) sink.OnStream((i + 2) * RealtimeProtocol.ViewIdsPerActor + 1, i + 2, frame.Span);
            }
            clock.Advance(1f / 60f);
            ctx.RunFrame(1f / 60f);
        }

        for (var n = 0; n < 30; n++) Frame(n);
        var watch = Stopwatch.StartNew();
        // Numbering goes on from the 30 warm-up frames, so the owner's path and the turn of the
        // quarters continue without a jump. The time includes writing the owner's stream as well
        // as applying it.
        for (var n = 0; n < frames; n++) Frame(30 + n);
        return watch.Elapsed.TotalMicroseconds / frames;
    }

    /// <summary>
    /// Builds the avatar from an otherwise empty template, with the two synchronisers and an
    /// animator. The controller's two looping states switch on IsMove alone; the other parameters
    /// drive no transition.
    /// </summary>
    private static GameObject Avatar()
    {
        var root = Template.FromJson("""{"name": "Role_Prefab_11"}""").Prototype;
        root.AddComponent<NetworkView>();
        root.AddComponent<TransformSync>();
        root.AddComponent<AnimatorSync>();
        var c = new AnimatorController("Role");
        c.Parameters.Add(new("IsMove", AnimatorControllerParameterType.Bool));
        c.Parameters.Add(new("IsJump", AnimatorControllerParameterType.Bool));
        c.Parameters.Add(new("Speed", AnimatorControllerParameterType.Float));
        c.Parameters.Add(new("Jump", AnimatorControllerParameterType.Trigger));
        c.Layers.Add(new AnimatorLayer
        {
            Name = "Base",
            States =
            {
                new AnimatorState { Name = "Idle", Clip = new AnimationClip("idle") { Length = 1, Loop = true },
                    Transitions = { new AnimatorTransition { Destination = "Move", Conditions = { new("IsMove", AnimatorConditionMode.If) } } } },
                new AnimatorState { Name = "Move", Clip = new AnimationClip("move") { Length = 1, Loop = true },
                    Transitions = { new AnimatorTransition { Destination = "Idle", Conditions = { new("IsMove", AnimatorConditionMode.IfNot) } } } },
            },
        });
        root.AddComponent<Animator>().RuntimeAnimatorController = c;
        return root;
    }
}
