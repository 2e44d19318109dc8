using System.Diagnostics;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

namespace Tarn.Bench.Control;

/// <summary>
/// `Tarn.Bench control [--smoke]`: one physics step of the walking controller (its ground cast included) against
/// the bare engine cast it makes, and one frame of 200 remote avatars' animation states and animators.
/// </summary>
public static class ControlBench
{
    public const int RemoteAvatars = 200;

    public static int Run(string[] args)
    {
        bool smoke = args.Contains("--smoke");
        Console.WriteLine(Step(smoke ? 2_000 : 50_000));
        Console.WriteLine(Remote(smoke ? 60 : 1_000));
        return 0;
    }

    private static EngineContext NewContext()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarn-bench-control-" + Guid.NewGuid().ToString("N")[..8]);
        var ctx = new EngineContext(new EngineOptions
        {
            Clock = new ManualClock(),
            Paths = new EnginePaths(dir, Path.Combine(dir, "StreamingAssets"), AppContext.BaseDirectory),
        });
        ctx.MakeCurrent();
        return ctx;
    }

    /// <summary>Ground of the walking bench: a height field with boxes standing on it.</summary>
    private static HeightFieldCollider Ground()
    {
        var field = new GameObject("Ground");
        field.Transform.Position = new Vector3(-64, 0, -64);
        var heights = PhysicsScenes.Heights();
        var hf = field.AddComponent<HeightFieldCollider>();
        hf.SetHeights(heights, 128, 128);
        var rng = new Random(3);
        for (int i = 0; i < 150; i++)
        {
            var box = new GameObject("Box" + i);
            box.Transform.Position = new Vector3(rng.NextSingle() * 120 - 60, 1, rng.NextSingle() * 120 - 60);
            box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        }
        return hf;
    }

    private static GameObject Avatar(Vector3 at)
    {
        var avatar = new GameObject("Avatar") { Tag = "Player" };
        avatar.Transform.Position = at;
        var capsule = avatar.AddComponent<CapsuleCollider>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.3f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        avatar.AddComponent<Rigidbody>().UseGravity = false;
        return avatar;
    }

    private static GameObject ControlRoot()
    {
        var root = new GameObject("PlayerControl");
        var moves = new GameObject("RoleMovement");
        moves.Transform.SetParent(root.Transform, false);
        var rocker = new GameObject("Left-Rocker");
        rocker.Transform.SetParent(moves.Transform, false);
        new GameObject("Rocker").Transform.SetParent(rocker.Transform, false);
        new GameObject("RotatePanel").Transform.SetParent(moves.Transform, false);
        root.AddComponent<ControlManage>();
        return root;
    }

    public static string Step(int iterations)
    {
        using var ctx = NewContext();
        var ground = Ground();
        var feet = new Vector3(3, ground.SampleHeight(3 + 64, 7 + 64), 7);
        var avatar = Avatar(feet);
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Position = feet + new Vector3(0, 2, -3);
        ControlRoot();
        ctx.RunFrame(0.02f);
        var control = ControlManage.instance!;
        control.setplayerPrafeb(avatar);
        for (int i = 0; i < 10; i++) ctx.RunFrame(0.02f);
        var walk = control.characterMovement!;
        walk.leftJoystickBuoy!.dir = new Vector2(0, 1);
        var mover = avatar.GetComponent<Mover>()!;

        // The cast the sensor makes on a grounded, walking avatar (extended range), made directly.
        float r = mover.colliderThickness / 2 * mover.sensorRadiusModifier;
        float length = mover.colliderHeight / 2 + mover.StepHeight - r;
        var origin = avatar.Transform.Position + Vector3.UnitY * (mover.colliderHeight / 2);
        int mask = mover.groundLayers & ~(1 << 2);
        void Raw() => Physics.SphereCast(origin, r, -Vector3.UnitY, out _, length, mask, QueryTriggerInteraction.Ignore);

        walk.Movement();
        if (!walk.IsGrounded() || !mover.IsExtended) return "control step: the bench avatar is not standing on the ground";
        double controller = 0, raw = 0;
        for (int round = 0; round < 5; round++)
        {
            controller += Time(walk.Movement, iterations / 5);
            raw += Time(Raw, iterations / 5);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        walk.Movement();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return FormattableString.Invariant(
            $"control step: walking controller {controller / iterations * 1000:F2} us, its ground cast alone {raw / iterations * 1000:F2} us, ratio {controller / raw:F2} (goal <= 1.5); {allocated} bytes allocated per step");
    }

    /// <summary>Milliseconds for <paramref name="n"/> calls.</summary>
    private static double Time(Action a, int n)
    {
        var t = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) a();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    public static string Remote(int frames)
    {
        using var ctx = NewContext();
        TarnSDK.Player.ResetToDefaults();
        var controller = AvatarController();
        var mine = new GameObject("Mine");
        PlayerPhotonManager.LocalPlayerInstance = mine;
        var animators = new List<Animator>();
        for (int i = 0; i < RemoteAvatars; i++)
        {
            var a = new GameObject("Remote" + i) { Tag = "OtherPlayer" };
            a.Transform.Position = new Vector3(i % 20 * 2, 0, i / 20 * 2);
            var animator = a.AddComponent<Animator>();
            animator.RuntimeAnimatorController = controller;
            a.AddComponent<PlayerPhotonManager>();
            a.AddComponent<PlayerState>();
            animators.Add(animator);
        }
        ctx.RunFrame(1f / 60);
        // The room sync flips the remote flags now and then; every frame runs the state machines and the animators.
        int frame = 0;
        void Frame()
        {
            frame++;
            for (int i = 0; i < animators.Count; i++)
            {
                if ((frame + i) % 30 == 0) animators[i].SetBool("IsMove", !animators[i].GetBool("IsMove"));
                if ((frame + i) % 97 == 0) animators[i].SetBool("IsJump", true);
                if ((frame + i) % 97 == 20) animators[i].SetBool("IsJump", false);
            }
            ctx.RunFrame(1f / 60);
        }
        for (int i = 0; i < 30; i++) Frame();
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Frame();
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(samples);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        PlayerPhotonManager.LocalPlayerInstance = null;
        return FormattableString.Invariant(
            $"control remote avatars: {RemoteAvatars} avatars' animation states and animators per frame: median {samples[frames / 2]:F3} ms, p95 {samples[frames * 95 / 100]:F3} ms (goal < 1 ms); {allocated} bytes allocated per frame");
    }

    /// <summary>Idle, move, jump and falling states with short looping clips, switched by the three flags.</summary>
    private static AnimatorController AvatarController()
    {
        var c = new AnimatorController("Avatar");
        foreach (var p in new[] { "IsMove", "IsJump", "IsFalling" })
            c.Parameters.Add(new AnimatorControllerParameter(p, AnimatorControllerParameterType.Bool));
        AnimatorState State(string name, params AnimatorTransition[] t)
        {
            var s = new AnimatorState { Name = name, Clip = new AnimationClip { Name = name, Length = 1, Loop = true } };
            s.Transitions.AddRange(t);
            return s;
        }
        AnimatorTransition To(string dest, string p, bool value) =>
            new() { Destination = dest, Conditions = { new AnimatorCondition(p, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot) }, Duration = 0.1f };
        c.Layers.Add(new AnimatorLayer
        {
            Name = "Base",
            DefaultState = "Idle",
            States =
            {
                State("Idle", To("Move", "IsMove", true), To("Jump", "IsJump", true)),
                State("Move", To("Idle", "IsMove", false), To("Jump", "IsJump", true)),
                State("Jump", To("Falling", "IsFalling", true), To("Idle", "IsJump", false)),
                State("Falling", To("Idle", "IsFalling", false)),
            },
        });
        return c;
    }
}
