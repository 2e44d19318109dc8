/*
 * Runs two complete games in one process, joined through a room server started for the test, and
 * checks that what one owns appears and behaves properly on the other. Game bundles an engine
 * host, a realtime client and an object registry; SyncTests.InRoom brings such games into one
 * room, and Run then steps them in turn until a condition holds. The engine works on a current
 * context, so a test has to make a game's context current before touching that game's objects.
 * WakeProbe sits on the avatars to keep what was known about ownership at the moment of waking.
 */
using System.Numerics;
using Tarn.Client.Rooms;
using Tarn.Engine;

namespace Tarn.Realtime.Tests.Sync;

/// <summary>Records what a networked object's components see when they wake.</summary>
public sealed class WakeProbe : MonoBehaviour
{
    /// <summary>
    /// Stays null until Awake has run, and also when the object has no NetworkView, so a test can
    /// tell "not mine" from "never learned".
    /// </summary>
    public bool? MineAtWake;
    public string OwnerAtWake = "";

    /// <summary>
    /// Ownership is copied here and not read later, because a view filled in after waking would
    /// look the same to a later check.
    /// </summary>
    protected override void Awake()
    {
        var view = GetComponent<NetworkView>();
        MineAtWake = view?.IsMine;
        OwnerAtWake = view?.Owner?.NickName ?? "";
    }
}

/// <summary>One game in its own engine context, with its room client and object registry.</summary>
public sealed class Game : IDisposable
{
    /// <summary>
    /// Holds the prototypes by template name. A name missing here is how a game comes to not know a
    /// template that another game spawns.
    /// </summary>
    private readonly Dictionary<string, GameObject> _templates = new();

    /// <summary>
    /// The context is made current before the templates are built, since Avatar takes no context
    /// and relies on the current one. The lookup returns null for an unknown name, and messages
    /// from the registry collect in Logged, where tests count them.
    /// </summary>
    public Game(string nick, params string[] templates)
    {
        Host = new HeadlessHost();
        Nick = nick;
        Host.Context.MakeCurrent();
        foreach (var name in templates) _templates[name] = Avatar(name);
        Objects = new RoomObjects(Client, n => _templates.GetValueOrDefault(n)) { Log = Logged.Add };
        Objects.RemoteSpawned += v => Copies.Add(v);
    }

    public HeadlessHost Host { get; }
    public string Nick { get; }
    public RealtimeClient Client { get; } = new();
    public RoomObjects Objects { get; }
    public List<NetworkView> Copies { get; } = new();
    public List<string> Logged { get; } = new();

    /// <summary>
    /// Stepping comes first, then the context is made current once more for Service, which handles
    /// the room objects outside the engine's own step.
    /// </summary>
    public void Frame()
    {
        Host.Step();
        Host.Context.MakeCurrent();
        Objects.Service();
    }

    /// <summary>
    /// Builds a one-layer controller with a parameter of each kind that the tests sync. IsMove
    /// switches between Idle and Move, while the Jump trigger leads to Jump from any state. Jump
    /// has no transition of its own back, so its clip stays current and a test can wait for it.
    /// </summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Role");
        c.Parameters.Add(new("IsMove", AnimatorControllerParameterType.Bool));
        c.Parameters.Add(new("Speed", AnimatorControllerParameterType.Float));
        c.Parameters.Add(new("Kind", AnimatorControllerParameterType.Int));
        c.Parameters.Add(new("Jump", AnimatorControllerParameterType.Trigger));
        AnimationClip Clip(string name) => new(name) { Length = 1, Loop = true };
        c.Layers.Add(new AnimatorLayer
        {
            Name = "Base",
            States =
            {
                new AnimatorState { Name = "Idle", Clip = Clip("idle"), Transitions = { new AnimatorTransition { Destination = "Move", Conditions = { new("IsMove", AnimatorConditionMode.If) } } } },
                new AnimatorState { Name = "Move", Clip = Clip("move"), Transitions = { new AnimatorTransition { Destination = "Idle", Conditions = { new("IsMove", AnimatorConditionMode.IfNot) } } } },
                new AnimatorState { Name = "Jump", Clip = Clip("jump") },
            },
            AnyStateTransitions = { new AnimatorTransition { Destination = "Jump", Conditions = { new("Jump", AnimatorConditionMode.If) }, CanTransitionToSelf = false } },
        });
        return c;
    }

    /// <summary>
    /// Builds a prototype carrying the view, both sync components, an animator and the probe. The
    /// name goes into the JSON unescaped, so it must hold no quotes or backslashes;
    /// "Role_Prefab_11.prefab" becomes "Role_Prefab_11".
    /// </summary>
    private static GameObject Avatar(string name)
    {
        var root = Template.FromJson($$"""{"name": "{{name.Replace(".prefab", "")}}"}""").Prototype;
        root.AddComponent<NetworkView>();
        root.AddComponent<TransformSync>();
        root.AddComponent<AnimatorSync>();
        root.AddComponent<Animator>().RuntimeAnimatorController = Controller();
        root.AddComponent<WakeProbe>();
        return root;
    }

    public void Dispose()
    {
        Client.Dispose();
        Host.Dispose();
    }
}

public sealed class SyncTests
{
    private const string Role = "Role_Prefab_11.prefab";
    private static readonly RoomOptions Standard = new() { MaxPlayers = 200, PublishUserId = true };

    /// <summary>
    /// Steps the games in list order until the condition holds, testing it after each round and
    /// throwing after maxFrames rounds. The condition must not depend on which context is current.
    /// </summary>
    private static async Task Run(IReadOnlyList<Game> games, Func<bool> until, int maxFrames = 900)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            foreach (var g in games) g.Frame();
            // The sockets get a moment between frames.
            await Task.Delay(2);
            // The contexts are made current again after the await. The last game in the list ends
            // up current, both for the condition and for the caller, which is why tests switch
            // back to A before using its objects.
            foreach (var g in games) g.Host.Context.MakeCurrent();
            if (until()) return;
        }
        throw new TimeoutException("not reached within the frame bound");
    }

    /// <summary>
    /// Joins the games one at a time, stepping only those already added. Each join waits until all
    /// joined clients report the same player count, so on return nobody still has to learn of
    /// another player.
    /// </summary>
    private static async Task<List<Game>> InRoom(RoomHarness h, params Game[] games)
    {
        var list = new List<Game>();
        var n = 0;
        foreach (var g in games)
        {
            list.Add(g);
            g.Client.Connect(h.Settings("token-" + (10001 + n++), nick: g.Nick));
            await Run(list, () => g.Client.State == ClientState.ConnectedToMaster);
            g.Client.JoinOrCreateRoom("频道1", Standard);
            await Run(list, () => g.Client.InRoom && list.All(o => o.Client.CurrentRoom?.PlayerCount == list.Count));
        }
        return list;
    }

    [Fact]
    public async Task A_copy_wakes_knowing_its_owner_and_follows_its_transform_and_animator()
    {
        await using var h = await RoomHarness.StartAsync();
        using var a = new Game("甲", Role);
        using var b = new Game("乙", Role);
        var games = await InRoom(h, a, b);

        a.Host.Context.MakeCurrent();
        var avatar = a.Objects.Instantiate(Role, new Vector3(500, 35, 4600), Quaternion.Identity)!;
        Assert.True(avatar.GetComponent<WakeProbe>()!.MineAtWake);
        await Run(games, () => b.Copies.Count == 1);
        var copy = b.Copies[0];
        Assert.Equal((false, "甲"), (copy.GetComponent<WakeProbe>()!.MineAtWake, copy.GetComponent<WakeProbe>()!.OwnerAtWake));
        Assert.Equal((a.Client.LocalPlayer!.ActorNumber, Role), (copy.OwnerActor, copy.Template));

        // The owner walks 3 units a second for two seconds, turning, with its animator moving.
        var animator = avatar.GetComponent<Animator>()!;
        animator.SetBool("IsMove", true);
        animator.SetFloat("Speed", 2.5f);
        animator.SetInteger("Kind", 3);
        var biggestStep = 0f;
        var last = copy.Transform.Position;
        // Each pass moves the owner 3/60 = 0.05 units, 6 units over the 120 passes, and turns it
        // by 0.01 radians.
        for (var i = 0; i < 120; i++)
        {
            a.Host.Context.MakeCurrent();
            avatar.Transform.Position += new Vector3(3f / 60f, 0, 0);
            avatar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f);
            // The condition is true at once, so this steps both games exactly one frame and cannot
            // time out.
            await Run(games, () => true, 1);
            biggestStep = Math.Max(biggestStep, Vector3.Distance(copy.Transform.Position, last));
            last = copy.Transform.Position;
        }
        // The copy glides: no frame moves it by more than a few frames of the owner's walk.
        Assert.True(biggestStep < 0.5f, $"the copy jumped {biggestStep} units in one frame");

        var end = avatar.Transform.Position;
        var endRotation = avatar.Transform.Rotation;
        // The absolute value is needed because a quaternion and its negation describe the same
        // rotation, with dot products of 1 and -1.
        await Run(games, () => Vector3.Distance(copy.Transform.Position, end) < 0.001f
            && Math.Abs(Quaternion.Dot(copy.Transform.Rotation, endRotation)) > 0.99999f);
        var copyAnimator = copy.GetComponent<Animator>()!;
        Assert.Equal((true, 2.5f, 3), (copyAnimator.GetBool("IsMove"), copyAnimator.GetFloat("Speed"), copyAnimator.GetInteger("Kind")));
        Assert.Equal("move", copyAnimator.GetCurrentClipName(0));

        // A trigger set straight on the owner's animator reaches the copy.
        a.Host.Context.MakeCurrent();
        animator.SetTrigger("Jump");
        await Run(games, () => copyAnimator.GetCurrentClipName(0) == "jump");
        Assert.Equal("jump", copy.GetComponent<AnimatorSync>()!.RemoteClip);

        // A jump far away is not glided.
        a.Host.Context.MakeCurrent();
        avatar.Transform.Position = new Vector3(0, 0, 0);
        // The position must become exactly zero, within 120 frames instead of the usual 900.
        await Run(games, () => copy.Transform.Position == Vector3.Zero, 120);
    }

    [Fact]
    public async Task Objects_go_when_destroyed_or_when_their_owner_leaves_and_unknown_templates_are_not_made()
    {
        await using var h = await RoomHarness.StartAsync();
        using var a = new Game("甲", Role, "Vehicle_Prefab_3.prefab", "OnlyHere.prefab");
        using var b = new Game("乙", Role, "Vehicle_Prefab_3.prefab");
        var games = await InRoom(h, a, b);

        a.Host.Context.MakeCurrent();
        Assert.Null(a.Objects.Instantiate("Missing.prefab", default, Quaternion.Identity));
        var avatar = a.Objects.Instantiate(Role, default, Quaternion.Identity)!;
        var car = a.Objects.Instantiate("Vehicle_Prefab_3.prefab", default, Quaternion.Identity)!;
        Assert.NotNull(a.Objects.Instantiate("OnlyHere.prefab", default, Quaternion.Identity));
        // A makes three objects, but B knows only two of the templates: two copies appear and the
        // third leaves one log line.
        await Run(games, () => b.Copies.Count == 2 && b.Logged.Count == 1);
        Assert.Contains("OnlyHere.prefab", b.Logged[0]);

        // B cannot destroy A's avatar; A destroying its car the engine's way removes it for B too.
        b.Host.Context.MakeCurrent();
        var avatarCopy = b.Copies.Single(v => v.Template == Role);
        Assert.False(b.Objects.Destroy(avatarCopy.GameObject));
        a.Host.Context.MakeCurrent();
        EngineObject.Destroy(car);
        // Copies is only ever added to, so the view of the destroyed car can still be looked up
        // here and asked whether its object is alive.
        await Run(games, () => !b.Copies.Single(v => v.Template != Role).GameObject.IsAlive);
        Assert.True(avatarCopy.GameObject.IsAlive);

        // A leaves the room: its avatar goes on B, and its own objects go with the room on A.
        a.Client.LeaveRoom();
        await Run(games, () => !avatarCopy.GameObject.IsAlive && !avatar.IsAlive && a.Client.State == ClientState.ConnectedToMaster);
        Assert.Empty(b.Objects.Views);
        Assert.Empty(a.Objects.Views);
    }
}
