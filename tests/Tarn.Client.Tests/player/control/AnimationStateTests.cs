/*
 * Checks how the static session flags on Player drive the avatar's state machine and the three
 * bools of its animator. Rig supplies a bare host and avatar without a control panel, so the flags
 * written by Frame are the only input. The last test uses ControlWorld instead, where key presses
 * travel through the real movement code. Because the flags and LocalPlayerInstance are static, Rig
 * resets them both when it is built and when it is disposed.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Control;

public sealed class AnimationStateTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly GameObject Avatar;

        public Rig()
        {
            TarnSDK.Player.ResetToDefaults();
            PlayerPhotonManager.LocalPlayerInstance = null;
            Avatar = ControlWorld.MakeAvatar(Vector3.Zero);
            // Tests reach for playerAsm right after construction, so the avatar gets its first
            // frame here.
            Host.Step();
        }

        public PlayerState State => Avatar.GetComponent<PlayerState>()!;
        public Animator Animator => Avatar.GetComponent<Animator>()!;

        /// <summary>One frame with the session flags given as letters: M move, J jump, F on the ground again.</summary>
        public void Frame(string flags)
        {
            TarnSDK.Player.isMove = flags.Contains('M');
            // Unlike the other two flags, the jump is only ever raised here and never lowered: it
            // is a request that the state machine has to take. Move and falling are rewritten each
            // frame.
            if (flags.Contains('J')) TarnSDK.Player.isJump = true;
            TarnSDK.Player.isFalling = flags.Contains('F');
            Host.Step();
        }

        public void Dispose()
        {
            TarnSDK.Player.ResetToDefaults();
            PlayerPhotonManager.LocalPlayerInstance = null;
            Host.Dispose();
        }
    }

    // Frames of session flags, then the state and the animator's IsMove, IsJump, IsFalling.
    [Theory]
    [InlineData(new string[] { }, StateType.Idle, false, false, false)]
    [InlineData(new[] { "M" }, StateType.Move, true, false, false)]
    [InlineData(new[] { "M", "" }, StateType.Idle, false, false, false)]
    // A jump while standing: Jump, landing gives Falling, and Idle one frame later.
    [InlineData(new[] { "J" }, StateType.Jump, false, true, false)]
    [InlineData(new[] { "J", "F" }, StateType.Falling, false, true, true)]
    [InlineData(new[] { "J", "F", "F" }, StateType.Idle, false, true, true)]
    [InlineData(new[] { "J", "F", "F", "" }, StateType.Idle, false, false, true)]
    [InlineData(new[] { "J", "", "" }, StateType.Jump, false, true, false)]
    // Jumping and stopping in the same frame while moving: the stop wins, the jump flag is still shown.
    [InlineData(new[] { "M", "J" }, StateType.Idle, false, true, false)]
    [InlineData(new[] { "M", "MJ" }, StateType.Jump, true, true, false)]
    public void Session_flags_drive_the_state_and_the_animator(string[] frames, StateType state, bool move, bool jump, bool landed)
    {
        using var r = new Rig();
        // The animator can trail the state. With J, F, F the frames end in Jump, Falling and Idle,
        // yet IsJump still reads true in that first Idle frame; a fourth, empty frame clears it
        // while IsFalling stays true.
        foreach (var f in frames) r.Frame(f);
        Assert.Equal(state, r.State.playerAsm!.curState);
        Assert.Equal((move, jump, landed), (r.Animator.GetBool("IsMove"), r.Animator.GetBool("IsJump"), r.Animator.GetBool("IsFalling")));
    }

    [Fact]
    public void Idle_takes_the_jump_request()
    {
        using var r = new Rig();
        r.Frame("J");
        // The request is spent on entering the jump, so one press cannot start a second jump
        // later.
        Assert.False(TarnSDK.Player.isJump);
    }

    [Fact]
    public void Another_players_copy_keeps_its_animator_to_the_room_sync()
    {
        using var r = new Rig();
        var service = new LocalRoomService();
        // The service is static, so it is saved here and put back in the finally block even when
        // an assertion fails.
        var saved = PhotonConnect.Service;
        PhotonConnect.Service = service;
        try
        {
            service.ConnectUsingSettings("test");
            // A view that is not ours makes this avatar another player's copy: it must ignore the
            // local flags and also leave the jump request for the local avatar to take.
            r.Avatar.AddComponent<RoomView>().IsMine = false;
            r.Frame("MJ");
            Assert.Equal(StateType.Idle, r.State.playerAsm!.curState);
            Assert.False(r.Animator.GetBool("IsMove") || r.Animator.GetBool("IsJump"));
            Assert.True(TarnSDK.Player.isJump);
            // The player's own networked avatar follows the flags.
            r.Avatar.GetComponent<RoomView>()!.IsMine = true;
            // The jump request from the previous frame is still pending, so only IsMove is
            // checked.
            r.Frame("M");
            Assert.True(r.Animator.GetBool("IsMove"));
        }
        finally { PhotonConnect.Service = saved; }
    }

    [Fact]
    public void A_state_without_a_class_is_refused_and_the_current_one_stays()
    {
        using var r = new Rig();
        var asm = r.State.playerAsm!;
        var before = asm.stateManage;
        // The message shows the class name that was looked up, the state type's name behind a
        // fixed prefix. The lookup must fail before the current state is given up, which the last
        // assertion pins.
        var e = Assert.Throws<NullReferenceException>(() => asm.StateSwitch(StateType.Evolve));
        Assert.Equal("状态类 ‘ TarnSDK.StateEvolve ’ 不存在！", e.Message);
        Assert.Same(before, asm.stateManage);
    }

    [Fact]
    public void Walking_and_jumping_avatar_runs_the_cycle()
    {
        using var w = new ControlWorld();
        w.Host.Step(20);
        var seen = new List<StateType>();
        var asm = w.Avatar.GetComponent<PlayerState>()!.playerAsm!;
        // Records a state only when it differs from the last one recorded, sampled after each
        // frame, so the list holds transitions and not durations. The expected leading Idle means
        // that the first frame after pressing W still ends in Idle.
        void Watch(int frames) { for (int i = 0; i < frames; i++) { w.Host.Step(); if (seen.Count == 0 || seen[^1] != asm.curState) seen.Add(asm.curState); } }
        w.Input.Press(KeyCode.W);
        Watch(20);
        w.Input.Release(KeyCode.W);
        Watch(20);
        w.Input.Press(KeyCode.Space);
        Watch(2);
        w.Input.Release(KeyCode.Space);
        Watch(60);
        Assert.Equal([StateType.Idle, StateType.Move, StateType.Idle, StateType.Jump, StateType.Falling, StateType.Idle], seen);
    }
}
