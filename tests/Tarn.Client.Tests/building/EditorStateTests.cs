/*
 * Covers the editor's limits and its stored state: calls the state machine must refuse, mouse
 * control of the camera, the build volume's effect on an arrow drag, and the settings read at
 * start. Refusals are observed through captured log lines together with unchanged state and
 * transition counts. Camera tests set the mouse position and buttons directly and step a frame
 * after each change, since movement is taken from one frame to the next. The settings test runs
 * Init again on the same manager to play through a later start.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Client.Tests.Building;

/// <summary>The state machine's refusals, the camera's orbit and pan, the arrows' volume limit and the stored settings.</summary>
public sealed class EditorStateTests
{
    /// <summary>
    /// Each row gives a label, the bad call, the exact log text and its severity. The text must
    /// match character for character, so rewording a message in the state machine breaks its row.
    /// The rows rely on the scene's own wiring: Drag already maps PitchNotNull, and PitchState, the
    /// current state, does not.
    /// </summary>
    public static TheoryData<string, Action<FSMSystem>, string, LogType> Refusals() => new()
    {
        { "null transition", f => f.states[StateID.Drag].AddTransition(Transition.NullTransition, StateID.PitchState), "不允许NullTransition", LogType.Error },
        { "null target", f => f.states[StateID.Drag].AddTransition(Transition.MouseOnclick, StateID.NullState), "不允许NullStateID", LogType.Error },
        { "mapped twice", f => f.states[StateID.Drag].AddTransition(Transition.PitchNotNull, StateID.Rotation), "添加转换条件的时候PitchNotNull已经存在于transitionStateDic中", LogType.Error },
        { "delete unmapped", f => f.states[StateID.Drag].DeleteTransition(Transition.MouseOnclick3), "删除转换条件的时候MouseOnclick3不存在于transitionStateDic中", LogType.Error },
        { "no state", f => f.AddState(null), "FSMState不能为空", LogType.Error },
        { "state twice", f => f.AddState(new FSMDragState(f)), "状态Drag已经存在，无法重复添加", LogType.Error },
        { "delete the null state", f => f.DeleteState(StateID.NullState), "无法删除空状态", LogType.Error },
        { "perform null", f => f.PerformTransition(Transition.NullTransition), "无法执行空的转换条件", LogType.Error },
        { "no mapping", f => f.PerformTransition(Transition.PitchNotNull), "当前状态PitchState无法根据转换条件PitchNotNull发生转换", LogType.Warning },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_state_machine_reports_a_bad_call_and_changes_nothing(string name, Action<FSMSystem> call, string text, LogType type)
    {
        using var w = new EditorWorld();
        // Capturing begins after the world is built, so messages from loading the scene are not
        // among the lines searched.
        using var log = new LogCapture();
        var fsm = w.Fsm;
        // The total over all states reveals a transition added or removed anywhere, even when the
        // number of states stays the same.
        var transitions = fsm.states.Values.Sum(s => s.transitionStateDic.Count);
        call(fsm);
        Assert.True(log.Lines.Any(l => l.Text == text && l.Type == type), $"{name}: {string.Join(" | ", log.Lines.Select(l => l.Text))}");
        Assert.Equal(4, fsm.states.Count);
        Assert.Equal(transitions, fsm.states.Values.Sum(s => s.transitionStateDic.Count));
        Assert.Equal(StateID.PitchState, fsm.currentStateID);
    }

    [Fact]
    public void A_transition_to_a_removed_state_is_refused()
    {
        using var w = new EditorWorld();
        using var log = new LogCapture();
        w.Fsm.DeleteState(StateID.Rotation);
        // Deleting Rotation leaves PitchState's mapping to it in place, so the transition is found
        // and then refused because its target is gone.
        w.Fsm.PerformTransition(Transition.MouseOnclick3);
        Assert.True(log.Has("在状态机里面不存在状态Rotation,无法进行状态转换"));
        Assert.Equal(StateID.PitchState, w.Fsm.currentStateID);
        w.Fsm.DeleteState(StateID.Rotation);
        Assert.True(log.Has("无法删除不存在的状态"));
    }

    [Fact]
    public void Alt_and_the_left_button_orbit_about_the_selection_but_not_while_the_centre_points_at_the_sky()
    {
        using var w = new EditorWorld();
        var rig = Tourcamera.Instance.Transform;
        var piece = w.Place(EditorWorld.Floor, new Vector3(2, 0, 3));
        var before = Vector3.Distance(rig.Position, piece.Transform.Position);
        var start = rig.Position;
        // Alt goes down before the button; without it the press would count as a selection click.
        w.Host.Input.Press(KeyCode.LeftAlt);
        w.Host.Input.MousePosition = new Vector2(400, 400);
        // A frame at the starting point comes before the press, so the orbit measures from (400,
        // 400).
        w.Host.Step();
        w.Host.Input.SetButton(0, true);
        for (int i = 1; i <= 5; i++) { w.Host.Input.MousePosition = new Vector2(400 + 10 * i, 400); w.Host.Step(); }
        Assert.NotEqual(start, rig.Position);
        // A sideways mouse move turns the rig about the vertical axis through the piece, so
        // distance and height stay the same while the position changes.
        Assert.Equal(before, Vector3.Distance(rig.Position, piece.Transform.Position), 3);
        Assert.Equal(start.Y, rig.Position.Y, 3);
        Assert.Equal(piece.GameObject, w.Fsm.pitchObject); // Alt keeps the selection
        w.Host.Input.SetButton(0, false);
        w.Host.Step();

        rig.EulerAngles = new Vector3(-30, 0, 0); // the screen centre looks up into the sky
        var sky = rig.Position;
        w.Host.Input.SetButton(0, true);
        for (int i = 1; i <= 5; i++) { w.Host.Input.MousePosition = new Vector2(300 + 10 * i, 400); w.Host.Step(); }
        w.Host.Input.SetButton(0, false);
        w.Host.Input.Release(KeyCode.LeftAlt);
        w.Host.Step();
        // Compared exactly: with no ground under the screen centre, the drag must not move the rig
        // at all.
        Assert.Equal(sky, rig.Position);
    }

    [Fact]
    public void The_middle_button_pans_against_the_mouse()
    {
        using var w = new EditorWorld();
        var rig = Tourcamera.Instance.Transform;
        var start = rig.Position;
        w.Host.Input.MousePosition = new Vector2(600, 400);
        w.Host.Step();
        w.Host.Input.SetButton(2, true);
        for (int i = 1; i <= 5; i++) { w.Host.Input.MousePosition = new Vector2(600 + 10 * i, 400); w.Host.Step(); }
        w.Host.Input.SetButton(2, false);
        w.Host.Step();
        // The mouse went 50 pixels to the right, so the rig's travel along its own right axis must
        // be negative.
        Assert.True(Vector3.Dot(rig.Position - start, rig.Right) < -0.1f, (rig.Position - start).ToString());
    }

    [Fact]
    public void An_arrow_drag_stops_at_the_volume_and_comes_back_at_once()
    {
        using var w = new EditorWorld(side: 20, height: 4);
        var piece = w.Place(EditorWorld.Floor, new Vector3(1.5f, 0, -2.25f));
        w.Host.Step();
        var handles = w.Manager.positionHandles!.Transform;
        var press = w.Screen(handles.Position + new Vector3(0, 0.9f * handles.LocalScale.Y, 0));
        w.MouseTo(press);
        w.Down();
        var p = press;
        // Thirty moves of 15 pixels make 450, far more than the piece needs to reach the top of
        // the volume.
        for (int i = 0; i < 30; i++) { p += new Vector2(0, 15); w.MouseTo(p); }
        var top = piece.Transform.Position.Y;
        Assert.InRange(top, 3f, 3.95f); // the build height is 4 (to 3.95)
        // Only 30 of the 450 pixels are taken back, yet the piece must already come down. If the
        // overshoot were stored up, the mouse would first have to retrace it.
        w.MouseTo(p - new Vector2(0, 30));
        Assert.True(piece.Transform.Position.Y < top - 0.1f, piece.Transform.Position.ToString());
        w.Up();
    }

    [Fact]
    public void A_first_start_turns_snapping_and_the_outline_on_and_sets_the_sliders_to_five()
    {
        using var w = new EditorWorld();
        var ui = ArchitectureUIManage.Instance;
        Assert.True(ui.GetToggleState("LeftToggle2"));
        Assert.True(ui.GetToggleState("LeftToggle3"));
        Assert.Equal(5, ui.GetSliderValue("LeftSlider1"));
        // The default is also written to the preferences, where a later Init finds it.
        Assert.Equal(1, PlayerPrefs.GetInt("LeftToggle2"));
        ui.ChangeToggleState("LeftToggle2");
        // The slider now holds 5, so this Init does not count as a first start and keeps the
        // switch turned off.
        ui.Init();
        Assert.False(ui.GetToggleState("LeftToggle2"));
        using var log = new LogCapture();
        // An unknown name gives 0 and a log message, not an exception.
        Assert.Equal(0, ui.GetSliderValue("NoSuchSlider"));
        Assert.True(log.Has("没有此滑动条！"));
        // A stored turn-speed of 0 counts as a first start again: the two switches flip.
        ui.ChangeSliderValue("LeftSlider1", 0);
        ui.Init();
        Assert.Equal(5, ui.GetSliderValue("LeftSlider1"));
        // Snapping was off and the outline on, so flipping leaves them the other way round; they
        // are not both set to on.
        Assert.True(ui.GetToggleState("LeftToggle2"));
        Assert.False(ui.GetToggleState("LeftToggle3"));
    }
}
