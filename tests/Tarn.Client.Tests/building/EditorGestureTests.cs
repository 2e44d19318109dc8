/*
 * Drives the editor with a simulated mouse and checks selection, ground drags, wall snapping, the
 * rotation ring and the axis arrows. Each test builds its own EditorWorld, places pieces at known
 * points, and turns world points into screen points through the scene's camera. A press moves the
 * state machine from PitchState into a gesture state and the release brings it back, so tests read
 * currentStateID between Down and Up. Most results are checked twice: on the piece's transform and
 * on the manager's list of undo steps.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Tests.Building;

/// <summary>Selection, drags, turns and axis moves driven by the mouse through the scene's camera.</summary>
public sealed class EditorGestureTests
{
    [Fact]
    public void A_press_selects_a_piece_and_a_press_on_the_ground_or_the_sky_deselects()
    {
        using var w = new EditorWorld();
        var a = w.Place(EditorWorld.Floor, new Vector3(-3, 0, 0));
        var b = w.Place(EditorWorld.Floor, new Vector3(3, 0, 0));
        // Placing a piece selects it, so the last one placed holds the selection until the mouse
        // says otherwise.
        Assert.Equal(b.GameObject, w.Fsm.pitchObject);
        w.MouseTo(w.Screen(EditorWorld.Grip(a)));
        w.Down(); w.Up();
        Assert.Equal(a.GameObject, w.Fsm.pitchObject);
        Assert.Equal(ItemState.IsDraging, a.itemState);
        Assert.Equal(ItemState.HasPlaced, b.itemState);
        Assert.True(w.Manager.positionHandles!.ActiveSelf);

        // This ground point lies between the two floors in X and beyond them in Z, so the ray
        // meets no piece.
        w.MouseTo(w.Screen(new Vector3(0, 0, 6)));
        w.Down(); w.Up();
        Assert.Null(w.Fsm.pitchObject);
        Assert.Equal(ItemState.HasPlaced, a.itemState);
        Assert.False(w.Manager.positionHandles.ActiveSelf);
        Assert.False(w.Manager.rotationHandles!.ActiveSelf);

        // Selects b again first; otherwise the selection would already be null and the sky press
        // would prove nothing.
        w.MouseTo(w.Screen(EditorWorld.Grip(b)));
        w.Down(); w.Up();
        w.MouseTo(new Vector2(640, 715)); // the sky above the plot
        w.Down(); w.Up();
        Assert.Null(w.Fsm.pitchObject);
    }

    [Fact]
    public void Holding_left_alt_neither_selects_nor_deselects()
    {
        using var w = new EditorWorld();
        var a = w.Place(EditorWorld.Floor, new Vector3(-3, 0, 0));
        w.Host.Input.Press(KeyCode.LeftAlt);
        // The same kind of press on bare ground, made without Alt, clears the selection.
        w.MouseTo(w.Screen(new Vector3(5, 0, 5)));
        w.Down(); w.Up();
        w.Host.Input.Release(KeyCode.LeftAlt);
        Assert.Equal(a.GameObject, w.Fsm.pitchObject);
    }

    [Fact]
    public void A_drag_follows_the_ground_keeps_the_height_and_records_one_undo_step()
    {
        using var w = new EditorWorld();
        var piece = w.Place(EditorWorld.Floor, new Vector3(-2, 0, -2));
        piece.ChangePosition(new Vector3(-2, 1, -2));
        // Counted after the lift to height 1, so the comparison below covers the drag alone.
        var steps = w.Manager.operatingSteps.Count;
        w.Drag(piece, new Vector3(4, 0, 3));
        Assert.Equal(StateID.PitchState, w.Fsm.currentStateID);
        // From (-2, 1, -2) a ground travel of (4, 0, 3) ends at (2, 1, 1). X and Z pass through
        // screen projection and are compared to two decimals, while the height must be kept
        // exactly.
        Assert.Equal(2f, piece.Transform.Position.X, 2);
        Assert.Equal(1f, piece.Transform.Position.Y);
        Assert.Equal(1f, piece.Transform.Position.Z, 2);
        Assert.Equal(steps + 1, w.Manager.operatingSteps.Count);
        var record = w.Manager.operatingSteps[^1];
        Assert.Equal(OperatType.Trans, record.operatType);
        // The step holds the position before the drag, which is what an undo needs to restore.
        Assert.Equal(new Vector3(-2, 1, -2), record.position);
    }

    [Fact]
    public void A_drag_that_ends_where_it_began_records_nothing()
    {
        using var w = new EditorWorld();
        var piece = w.Place(EditorWorld.Floor, new Vector3(-2, 0, -2));
        var steps = w.Manager.operatingSteps.Count;
        // A zero delta still presses, sends six mouse moves to the same spot and releases, so it
        // is the unchanged position that keeps the step out of the list.
        w.Drag(piece, Vector3.Zero);
        Assert.Equal(steps, w.Manager.operatingSteps.Count);
    }

    [Fact]
    public void A_dragged_wall_snaps_onto_its_neighbour_and_holds_until_the_mouse_leaves_ten_pixels()
    {
        using var w = new EditorWorld();
        var a = w.Place(EditorWorld.Wall, Vector3.Zero);
        // Seen from the camera's side, so the press and the rays behind the wall stay clear of its handles.
        var b = w.Place(EditorWorld.Wall, new Vector3(-4, 0, 3));
        // Towards (-2.12, 0, 0.05): the nearest vertex pair is 0.13 apart, so the wall jumps onto (-2, 0, 0).
        w.Drag(b, new Vector3(1.88f, 0, -2.95f), release: false);
        // The button is still down here, so these checks see the snap during the drag and not a
        // result of the release.
        Assert.Equal(a, b.NearPiece);
        Assert.True(b.isAdsorbing);
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 0), b.Transform.Position) < 1e-4f, b.Transform.Position.ToString());

        var snappedAt = w.Manager.AdsorbBeginVec;
        // Both moves are measured from the stored snap point: 7 pixels is inside the hold radius
        // of ten, 80 is well outside it and hands the piece back to the mouse.
        w.MouseTo(snappedAt - new Vector2(7, 0));
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 0), b.Transform.Position) < 1e-4f, "moved within the hold circle");
        w.MouseTo(snappedAt - new Vector2(80, 0));
        Assert.True(b.Transform.Position.X < -2.3f, b.Transform.Position.ToString());
        Assert.False(b.isAdsorbing);
        w.Up();
    }

    [Fact]
    public void Snapping_stops_when_the_snap_switch_is_off()
    {
        using var w = new EditorWorld();
        // The call flips the switch and does not set it, so the next line confirms that it ended
        // up off.
        ArchitectureUIManage.Instance.ChangeToggleState("LeftToggle2");
        Assert.False(ArchitectureUIManage.Instance.GetToggleState("LeftToggle2"));
        w.Place(EditorWorld.Wall, Vector3.Zero);
        var b = w.Place(EditorWorld.Wall, new Vector3(-4, 0, 3));
        w.Drag(b, new Vector3(1.88f, 0, -2.95f));
        Assert.False(b.isAdsorbing);
        // The same drag as in the snapping test: -4 + 1.88 = -2.12, where a snap would have pulled
        // the wall to -2.
        Assert.Equal(-2.12f, b.Transform.Position.X, 2);
    }

    /// <summary>The screen point of the rotation ring on its diagonal, clear of the arrows.</summary>
    private static Vector2 RingPoint(EditorWorld w)
    {
        // The ring's scale changes with the camera distance, so the radius is worked out from the
        // current scale. The factor 0.7071 is the cosine of 45 degrees, which makes the offset
        // exactly r long on the diagonal between -X and -Z.
        var ring = w.Manager.rotationHandles!.Transform;
        var r = 1.22f * ring.LocalScale.X;
        return w.Screen(ring.Position + new Vector3(-r * 0.7071f, 0, -r * 0.7071f));
    }

    /// <summary>
    /// Moving 40 pixels left gives 40 × 0.5 = 20 degrees. Moving 30 pixels right gives -15, which
    /// the Euler angle reports as 345.
    /// </summary>
    [Theory]
    [InlineData(40, 20)]
    [InlineData(-30, 345)]
    public void The_ring_turns_the_piece_half_a_degree_per_pixel(int pixelsLeft, float yaw)
    {
        using var w = new EditorWorld();
        var piece = w.Place(EditorWorld.Floor, new Vector3(0, 0, 0));
        w.Host.Step();
        var steps = w.Manager.operatingSteps.Count;
        var press = RingPoint(w);
        w.MouseTo(press);
        w.Down();
        Assert.Equal(StateID.Rotation, w.Fsm.currentStateID);
        // The travel is split over two frames, so the turn has to add up correctly across moves.
        w.MouseTo(press - new Vector2(pixelsLeft / 2, 0));
        w.MouseTo(press - new Vector2(pixelsLeft, 0));
        w.Up();
        Assert.Equal(StateID.PitchState, w.Fsm.currentStateID);
        Assert.Equal(yaw, piece.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(yaw, w.Manager.rotationHandles!.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(steps + 1, w.Manager.operatingSteps.Count);
        Assert.Equal(Quaternion.Identity, w.Manager.operatingSteps[^1].rotation);

        // Undo of the turn restores the start rotation where the piece stands.
        piece.ChangePosition(new Vector3(1, 0, 1));
        // The piece was moved to (1, 0, 1) just before, so this undo has both a rotation and a
        // position to put back.
        w.Key(KeyCode.Z, KeyCode.LeftControl);
        Assert.True(VectorMath.Angle(Quaternion.Identity, piece.Transform.Rotation) < 0.01f);
        // The undo brings back the recorded position as well as the rotation, so the piece returns
        // to the origin.
        Assert.Equal(new Vector3(0, 0, 0), piece.Transform.Position);
    }

    [Fact]
    public void A_turn_of_no_pixels_records_nothing_but_marks_the_layout_changed()
    {
        using var w = new EditorWorld();
        w.Place(EditorWorld.Floor, Vector3.Zero);
        w.Host.Step();
        var steps = w.Manager.operatingSteps.Count;
        // Cleared after placing, so a true value at the end comes from the turn.
        w.Manager.HaveChange = false;
        w.MouseTo(RingPoint(w));
        w.Down();
        w.Host.Step(3);
        w.Up();
        Assert.Equal(steps, w.Manager.operatingSteps.Count);
        Assert.True(w.Manager.HaveChange);
    }

    [Fact]
    public void The_y_arrow_raises_the_piece_and_leaves_the_other_coordinates_exactly()
    {
        using var w = new EditorWorld();
        var piece = w.Place(EditorWorld.Floor, new Vector3(1.5f, 0, -2.25f));
        w.Host.Step();
        var handles = w.Manager.positionHandles!.Transform;
        // Aims at a point 0.9 local units up the Y arrow, multiplied by the handles' current scale
        // to get world units.
        var press = w.Screen(handles.Position + new Vector3(0, 0.9f * handles.LocalScale.Y, 0));
        var steps = w.Manager.operatingSteps.Count;
        w.MouseTo(press);
        w.Down();
        Assert.Equal(StateID.Position, w.Fsm.currentStateID);
        // The step is already there before the mouse has moved, unlike the ring, which adds none
        // when the turn is zero.
        Assert.Equal(steps + 1, w.Manager.operatingSteps.Count); // every press records a step
        for (int i = 1; i <= 5; i++) w.MouseTo(press + new Vector2(0, 12 * i));
        w.Up();
        Assert.Equal(StateID.PitchState, w.Fsm.currentStateID);
        Assert.True(piece.Transform.Position.Y > 1f, piece.Transform.Position.ToString());
        Assert.Equal(1.5f, piece.Transform.Position.X);
        Assert.Equal(-2.25f, piece.Transform.Position.Z);
        // The handles must move along with the piece, or the next press would miss them.
        Assert.Equal(piece.Transform.Position, handles.Position);
    }

    [Fact]
    public void Handles_keep_their_size_on_screen()
    {
        using var w = new EditorWorld();
        var piece = w.Place(EditorWorld.Floor, Vector3.Zero);
        w.Host.Step();
        var cam = Camera.Main!.Transform.Position;
        var near = w.Manager.positionHandles!.Transform.LocalScale.X;
        // The scale is 0.15 times the distance from camera to piece, for example 3 at a distance
        // of 20. Growing in step with distance cancels the perspective shrink.
        Assert.Equal(Vector3.Distance(cam, piece.Transform.Position) * 0.15f, near, 3);
        Assert.Equal(near, w.Manager.rotationHandles!.Transform.LocalScale.X, 3);
    }
}
