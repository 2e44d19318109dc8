/*
 * Checks the animation system from parameters and JSON to the resulting pose. The animator tests
 * share one inline controller, which Make puts into a running scene; a test then sets parameters,
 * steps the headless host by frames of 0.1 s and reads back state, clip and position. Setters take
 * effect in the next step, so the number of steps before an assertion is part of what is tested.
 * The curve and clip tests evaluate at times they pass in, and the asset test goes from files on
 * disk to a moving object.
 */
using System.Numerics;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Idle keeps x at 0 and Move keeps it at 10, so a blended x shows the weight of a fade
    /// directly. Only the way from Move to Idle has a duration; the other transitions switch within
    /// one frame. Wave has no curves, just a length to measure its exit time against.
    /// </summary>
    private const string ControllerJson = """
        {
          "parameters": [
            { "name": "IsMove", "type": "bool" }, { "name": "Jump", "type": "trigger" },
            { "name": "Stop", "type": "bool" }, { "name": "Pace", "type": "float", "default": 1 }
          ],
          "layers": [ {
            "name": "Base Layer", "default": "Idle",
            "anyState": [ { "to": "Jump", "conditions": [ { "param": "Jump" } ], "canTransitionToSelf": false } ],
            "states": [
              { "name": "Idle", "clip": { "name": "idle", "loop": true, "curves": [ { "property": "position.x", "keys": [[0, 0], [1, 0]] } ] },
                "transitions": [
                  { "to": "Move", "conditions": [ { "param": "IsMove", "mode": "if" } ] },
                  { "to": "Wave", "conditions": [ { "param": "Stop", "mode": "if" } ] } ] },
              { "name": "Move", "speedParameter": "Pace",
                "clip": { "name": "run", "loop": true, "curves": [ { "property": "position.x", "keys": [[0, 10], [1, 10]] } ] },
                "transitions": [ { "to": "Idle", "conditions": [ { "param": "IsMove", "mode": "ifNot" } ], "duration": 0.2 } ] },
              { "name": "Jump", "clip": { "name": "jump", "length": 0.5, "curves": [ { "property": "position.y", "keys": [[0, 0], [0.25, 1], [0.5, 0]] } ] },
                "transitions": [ { "to": "exit", "hasExitTime": true, "exitTime": 1 } ] },
              { "name": "Wave", "clip": { "name": "wave", "loop": true, "length": 1 },
                "transitions": [ { "to": "Idle", "hasExitTime": true, "exitTime": 0.5, "conditions": [ { "param": "Stop", "mode": "ifNot" } ] } ] }
            ] } ]
        }
        """;

    /// <summary>
    /// Returns after the first frame, with Idle current; the caller must dispose the host. The
    /// animator is assigned inside the scene callback, so the load and the step have to come before
    /// the return.
    /// </summary>
    private static (HeadlessHost host, Animator animator) Make()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        Animator a = null!;
        host.Context.Scenes.Register("T", _ =>
        {
            var go = new GameObject("Avatar");
            a = go.AddComponent<Animator>();
            a.RuntimeAnimatorController = AnimatorController.FromJson(ControllerJson, _ => null);
        });
        host.Context.Scenes.LoadScene("T");
        host.Step();
        return (host, a);
    }

    /// <summary>
    /// The rows are one continuous run, so each depends on what the rows before it left. Jump is
    /// entered in row 2 at time 0 and gains 0.1 s a frame, which puts row 7 at 0.5 s, the clip's
    /// end. IsMove is still true in row 8, yet Jump is entered and not Move: the any-state
    /// transition wins over Idle's own.
    /// </summary>
    [Fact]
    public void Bools_and_triggers_drive_the_walk_and_jump_cycle()
    {
        var (host, a) = Make();
        using var _ = host;
        // (what the test does, then the state and clip after one frame)
        var steps = new (Action act, string state, string clip)[]
        {
            (() => { }, "Idle", "idle"),
            (() => a.SetBool("IsMove", true), "Move", "run"),
            (() => a.SetTrigger("Jump"), "Jump", "jump"),
            (() => a.SetTrigger("Jump"), "Jump", "jump"),   // no restart from any state into itself; the trigger waits
            (() => { }, "Jump", "jump"),
            (() => { }, "Jump", "jump"),
            (() => { }, "Jump", "jump"),
            (() => { }, "Idle", "idle"),                    // exit time 1 of a 0.5 s clip, then the exit goes to the default state
            (() => { }, "Jump", "jump"),                    // the waiting trigger fires now
        };
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].act();
            host.Step();
            Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(steps[i].state), $"step {i}: {a.GetCurrentAnimatorStateInfo(0).Name}");
            Assert.Equal(steps[i].clip, a.GetCurrentClipName(0));
        }
        Assert.False(a.GetBool("Jump"));
    }

    /// <summary>
    /// The first step after IsMove is cleared starts the fade, the second is 0.1 s into its 0.2 s,
    /// so x = 10 + (0 - 10) * 0.5 = 5, and the third completes it. While it runs, Idle is reported
    /// as the next state.
    /// </summary>
    [Fact]
    public void A_cross_fade_blends_the_pose_and_ends_in_the_destination()
    {
        var (host, a) = Make();
        using var _ = host;
        a.SetBool("IsMove", true);
        host.Step();
        Assert.Equal(10, a.Transform.LocalPosition.X, 3);
        a.SetBool("IsMove", false);
        host.Step();                       // the transition starts: 0.2 s from run (x = 10) to idle (x = 0)
        Assert.True(a.IsInTransition(0));
        host.Step();
        Assert.Equal(5, a.Transform.LocalPosition.X, 3);
        Assert.Equal("Idle", a.GetNextAnimatorStateInfo(0).Name);
        host.Step();
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(0, a.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Wave lasts 1 s, so a step adds 0.1 to its normalized time. The mark at 0.5 has to be crossed
    /// in a frame in which the conditions hold; having passed it earlier does not count. Clearing
    /// Stop at 0.6 therefore leaves Wave running until 1.5.
    /// </summary>
    [Fact]
    public void An_exit_time_below_one_waits_for_the_next_loop_and_speed_parameters_scale_time()
    {
        var (host, a) = Make();
        using var _ = host;
        a.SetBool("Stop", true);
        host.Step();
        Assert.Equal("Wave", a.GetCurrentAnimatorStateInfo(0).Name);
        host.Step(6);                      // normalized 0.6: the 0.5 mark passed while Stop held
        a.SetBool("Stop", false);
        host.Step(3);                      // 0.9: no crossing since
        Assert.Equal("Wave", a.GetCurrentAnimatorStateInfo(0).Name);
        host.Step(6);                      // 1.5: crossed in the second loop
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).Name);

        // The first step enters Move at time 0; the two after it add 2 * 0.1 s * Pace 2 = 0.4 of
        // its 1 s clip.
        a.SetFloat("Pace", 2);
        a.SetBool("IsMove", true);
        host.Step();
        host.Step(2);
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    /// <summary>
    /// Play acts at once, before a step, and its offset is normalized: 0.5 of the 0.5 s clip is
    /// 0.25 s. A bad name or a setter of the wrong type logs a warning and leaves state and
    /// parameters as they were.
    /// </summary>
    [Fact]
    public void Play_enters_a_state_and_unknown_names_only_warn()
    {
        var (host, a) = Make();
        using var _ = host;
        using var log = new LogCapture();
        a.Play("Jump", 0, 0.5f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        host.Step();
        Assert.Equal(0.6f, a.Transform.LocalPosition.Y, 3);  // 0.35 s into the fall from 1 at 0.25 s to 0 at 0.5 s
        a.Play("Nowhere");
        a.SetBool("Missing", true);
        a.SetFloat("IsMove", 3);
        Assert.Equal("Jump", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(a.GetBool("IsMove"));
        var warnings = log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToList();
        Assert.Contains(warnings, w => w.Contains("'Nowhere'"));
        Assert.Contains(warnings, w => w.Contains("'Missing' does not exist"));
        Assert.Contains(warnings, w => w.Contains("'IsMove' is a Bool"));
    }

    /// <summary>
    /// Crossed tells whether the exit mark lies between the normalized times of two frames. When
    /// looping, a mark below 1 comes round again, so 0.5 is met at 1.5; without looping it is not.
    /// A mark of 1 is met between 0.9 and 1.1, but not again near 2 even when looping.
    /// </summary>
    [Theory]
    [InlineData(-0.000001f, 0.1f, 0f, true, true)]
    [InlineData(0.4f, 0.6f, 0.5f, true, true)]
    [InlineData(0.6f, 0.9f, 0.5f, true, false)]
    [InlineData(1.4f, 1.6f, 0.5f, true, true)]
    [InlineData(1.4f, 1.6f, 0.5f, false, false)]
    [InlineData(0.9f, 1.1f, 1f, false, true)]
    [InlineData(1.9f, 2.1f, 1f, true, false)]
    public void Exit_times_count_crossings(float prev, float cur, float exit, bool loop, bool crossed) =>
        Assert.Equal(crossed, Animator.Crossed(prev, cur, exit, loop));

    /// <summary>
    /// The lookup finds no clip, which is what makes 'missing' fail; the other rows name none. The
    /// message must carry the given text, so a refusal for another reason does not pass.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "states": [] } ] }""", "has no states")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "B" } ] } ] } ] }""", "unknown state 'B'")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "A", "conditions": [ { "param": "X" } ] } ] } ] } ] }""", "unknown parameter 'X'")]
    [InlineData("""{ "layers": [ { "default": "Z", "states": [ { "name": "A" } ] } ] }""", "default state 'Z'")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "clip": "missing" } ] } ] }""", "clip 'missing' not found")]
    [InlineData("""{ "parameters": [ { "name": "P", "type": "colour" } ], "layers": [] }""", "colour")]
    public void Broken_controllers_are_refused_with_a_reason(string json, string reason)
    {
        var e = Assert.Throws<TemplateException>(() => AnimatorController.FromJson(json, _ => null, "c"));
        Assert.Contains(reason, e.Message);
    }
}

public sealed class AnimationClipTests
{
    /// <summary>
    /// Halfway from 10 to 5, Linear gives 7.5 while Constant keeps the last key passed, 10. Smooth
    /// is checked on a key, where it must give that key's value. Times outside the keys give the
    /// end values: 0 at -1 and 5 at 9.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 7.5f)]
    [InlineData(CurveInterpolation.Constant, 1.5f, 10f)]
    [InlineData(CurveInterpolation.Smooth, 1f, 10f)]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Linear, 9f, 5f)]
    public void Curves_interpolate_between_keys_and_hold_outside(CurveInterpolation mode, float t, float expected)
    {
        var c = AnimationCurve.FromPoints([(0, 0), (1, 10), (2, 5)], mode);
        Assert.Equal(expected, c.Evaluate(t), 3);
    }

    /// <summary>
    /// A curve with a path drives that child, one without drives root itself. The rows reuse the
    /// same objects, so the last one also shows that a child switched off at 0.75 is still posed
    /// and switched on again.
    /// </summary>
    [Fact]
    public void A_clip_poses_children_active_flags_and_material_colours_at_fixed_times()
    {
        using var host = new HeadlessHost();
        host.Context.Scenes.Register("T", _ => { });
        host.Context.Scenes.LoadScene("T");
        host.Step();
        var root = new GameObject("Root");
        var arm = GameObject.CreatePrimitive(PrimitiveType.Cube);
        arm.Name = "Arm";
        arm.Transform.SetParent(root.Transform, false);
        var clip = AnimationClip.FromJson("""
            { "name": "wave", "loop": true, "curves": [
              { "path": "Arm", "property": "rotation.z", "keys": [[0, 0], [1, 90]] },
              { "path": "Arm", "property": "active", "interpolation": "constant", "keys": [[0, 1], [0.5, 0], [1, 0]] },
              { "path": "Arm", "property": "material.color.r", "keys": [[0, 0], [1, 1]] },
              { "property": "scale.y", "keys": [[0, 1], [1, 3]] } ] }
            """);
        // The last keys lie at 1 s, so 1.25 wraps to 0.25: angle 90 * 0.25 = 22.5, scale 1 + 2 *
        // 0.25 = 1.5. The constant active curve flips at its 0.5 key with nothing in between.
        var table = new (float time, float angle, bool active, float red, float scale)[]
        {
            (0.25f, 22.5f, true, 0.25f, 1.5f),
            (0.75f, 67.5f, false, 0.75f, 2.5f),
            (1.25f, 22.5f, true, 0.25f, 1.5f),   // looped
        };
        foreach (var (time, angle, active, red, scale) in table)
        {
            clip.SampleAnimation(root, time);
            Assert.Equal(angle, arm.Transform.LocalEulerAngles.Z, 2);
            Assert.Equal(active, arm.ActiveSelf);
            Assert.Equal(red, arm.GetComponent<MeshRenderer>()!.Material.Color.R, 3);
            Assert.Equal(scale, root.Transform.LocalScale.Y, 3);
            Assert.Equal(Vector3.Zero, arm.Transform.LocalPosition);
        }
    }

    /// <summary>
    /// A key needs both time and value, so [[0]] is refused like an empty list. The last row is
    /// cut-off JSON, which must surface as a TemplateException too, not as the parser's own
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("""{ "curves": [ { "property": "wobble", "keys": [[0, 1]] } ] }""", "unknown animated property 'wobble'")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": [] } ] }""", "needs keys")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": [[0]] } ] }""", "needs keys")]
    [InlineData("""{ "curves": """, "clip")]
    public void Broken_clips_are_refused(string json, string reason) =>
        Assert.Contains(reason, Assert.Throws<TemplateException>(() => AnimationClip.FromJson(json)).Message);
}

public sealed class AnimationAssetTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarn-anim-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Paths are relative to the resource root and leave out the suffix: anims/Floater finds
    /// Floater.controller.json and anims/Bob finds Bob.anim.json. The controller names no default
    /// state, so its only state is entered.
    /// </summary>
    [Fact]
    public void A_template_names_a_controller_file_whose_states_name_clip_files()
    {
        Directory.CreateDirectory(Path.Combine(_root, "anims"));
        File.WriteAllText(Path.Combine(_root, "anims", "Bob.anim.json"),
            """{ "loop": true, "curves": [ { "property": "position.y", "keys": [[0, 0], [0.5, 1], [1, 0]] } ] }""");
        File.WriteAllText(Path.Combine(_root, "anims", "Floater.controller.json"),
            """{ "layers": [ { "states": [ { "name": "Bob", "clip": "anims/Bob" } ] } ] }""");
        File.WriteAllText(Path.Combine(_root, "Floater.prefab.json"),
            """{ "name": "Floater", "components": [ { "type": "Animator", "runtimeAnimatorController": "anims/Floater" } ] }""");
        using var host = new HeadlessHost(frameTime: 0.25f, resourceRoots: [_root]);
        host.Context.Scenes.Register("T", _ => { });
        host.Context.Scenes.LoadScene("T");
        host.Step();
        var floater = GameObject.Instantiate(Resources.Load<GameObject>("Floater")!);
        host.Step();
        var a = floater.GetComponent<Animator>()!;
        Assert.Equal("Bob", a.GetCurrentClipName(0));
        // The default state has advanced by one 0.25 s frame, half way up the rise to 1 at 0.5 s.
        Assert.Equal(0.5f, floater.Transform.LocalPosition.Y, 3);
        host.Step();
        Assert.Equal(1f, floater.Transform.LocalPosition.Y, 3);
        // The controller and a direct load must share one clip object, not hold two copies.
        Assert.Same(Resources.Load<AnimationClip>("anims/Bob"), a.RuntimeAnimatorController!.AnimationClips.Single());
    }
}
