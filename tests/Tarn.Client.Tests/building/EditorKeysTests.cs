/*
 * Checks what the keyboard does in the editor: arrow keys clone the selected piece, Ctrl+Z undoes
 * steps, and the camera rig flies, changes views and jumps to the selection. Keys go through the
 * headless host's input and take effect when frames are stepped, so a test presses, steps and then
 * reads the rig, the registry or the undo list. The last tests cover the cases where keys must do
 * nothing: no selection, or a text field that has the keyboard.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Client.Tests.Building;

/// <summary>The camera rig's flying and views, the clone arrows and undo, driven by keys as the player presses them.</summary>
public sealed class EditorKeysTests
{
    /// <summary>
    /// Looked up on every use because each test loads the scene anew and so gets a new rig.
    /// </summary>
    private static Transform Rig => Tourcamera.Instance.Transform;

    /// <summary>
    /// Up and down clone along +Z and -Z, right and left along +X and -X, two units away. These
    /// world axes hold because the source piece is unturned.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0f, 0f, 2f })]
    [InlineData(1, new[] { 0f, 0f, -2f })]
    [InlineData(2, new[] { -2f, 0f, 0f })]
    [InlineData(3, new[] { 2f, 0f, 0f })]
    public void An_arrow_clones_the_selected_piece_next_to_itself(int direction, float[] offset)
    {
        using var w = new EditorWorld();
        var source = w.Place(EditorWorld.Floor, new Vector3(1, 0, 1));
        var steps = w.Manager.operatingSteps.Count;
        var count = w.Registry.Count;
        w.Key(direction switch { 0 => KeyCode.UpArrow, 1 => KeyCode.DownArrow, 2 => KeyCode.LeftArrow, _ => KeyCode.RightArrow });
        Assert.Equal(count + 1, w.Registry.Count);
        // A new piece is appended to the registry, so the clone is the last entry.
        var clone = w.Registry[^1];
        Assert.True(Vector3.Distance(new Vector3(1, 0, 1) + new Vector3(offset[0], offset[1], offset[2]), clone.Transform.Position) < 1e-4f, clone.Transform.Position.ToString());
        // The selection passes to the clone, so a second arrow press would clone from there.
        Assert.Equal(clone.GameObject, w.Fsm.pitchObject);
        Assert.Equal(ItemState.HasPlaced, source.itemState);
        Assert.Equal(source.architectureData, clone.architectureData);
        // The catalogue data is shared but the index must differ, because undo finds a piece by
        // its index.
        Assert.NotEqual(source.itemIndex, clone.itemIndex);
        Assert.Equal(steps + 1, w.Manager.operatingSteps.Count);
        Assert.Equal(OperatType.Create, w.Manager.operatingSteps[^1].operatType);
    }

    [Fact]
    public void A_turned_piece_clones_to_its_own_left_and_a_clone_outside_the_volume_is_refused()
    {
        // With a side of 20 centred on the origin, the plot runs from -10 to 10 in X and Z.
        using var w = new EditorWorld(side: 20);
        var turned = w.Place(EditorWorld.Wall, new Vector3(-3, 0, 0), yaw: 90);
        var right = turned.Transform.Right;
        // A yaw of 90 degrees puts the piece's right along the Z axis. The clone must therefore
        // move in Z, which a world-axis offset would get wrong.
        Assert.True(MathF.Abs(right.X) < 1e-4f);
        w.Key(KeyCode.LeftArrow);
        Assert.True(Vector3.Distance(new Vector3(-3, 0, 0) - right * 2, w.Registry[^1].Transform.Position) < 1e-4f);

        // From X = 9 a clone to the right would stand at 11, past the edge at 10.
        var edge = w.Place(EditorWorld.Wall, new Vector3(9, 0, 0));
        var steps = w.Manager.operatingSteps.Count;
        var count = w.Registry.Count;
        w.Key(KeyCode.RightArrow);
        // A refused clone leaves the registry, the undo list and the selection as they were.
        Assert.Equal(count, w.Registry.Count);
        Assert.Equal(steps, w.Manager.operatingSteps.Count);
        Assert.Equal(edge.GameObject, w.Fsm.pitchObject);
    }

    [Fact]
    public void Undo_takes_back_each_kind_of_step_in_order_finding_re_created_pieces_by_index()
    {
        using var w = new EditorWorld();
        var m = w.Manager;
        var piece = m.ShowPrefabItem(EditorWorld.Floor)!;           // Create
        w.Host.Step();
        var spawnedAt = piece.Transform.Position;
        // Kept so the re-created piece can be matched with this one after the original object is
        // gone.
        var index = piece.itemIndex;
        w.Drag(piece, new Vector3(3, 0, 2));                        // Trans
        var movedTo = piece.Transform.Position;
        Assert.True(Vector3.Distance(spawnedAt + new Vector3(3, 0, 2), movedTo) < 0.01f);
        // The delete button's step (its panel comes with the catalogue): a record, the piece leaves the registry and the scene, nothing selected.
        m.AddOperatingSteps(new OperatingSteps(OperatType.Delete, piece, movedTo, piece.Transform.Rotation));
        // The step is added while the piece still exists, since it is built from the piece and its
        // transform. The registry entry goes next, and the object last.
        PrefabItemDataManage.Instance.RemovePrefabItem(piece);
        EngineObject.Destroy(piece.GameObject);
        w.Fsm.pitchObject = null;
        w.Host.Step();
        Assert.False(piece.IsAlive);
        // Create, Trans and Delete are now on the list, and undo works from the end backwards.
        Assert.Equal(3, m.operatingSteps.Count);

        w.Key(KeyCode.Z, KeyCode.LeftControl);                      // undo Delete: re-created with its index
        var again = Assert.Single(w.Registry);
        // The Trans and Create steps were recorded for the destroyed piece. They can be undone on
        // its replacement because the index came back with it.
        Assert.Equal(index, again.itemIndex);
        Assert.Equal(movedTo, again.Transform.Position);
        Assert.Equal(again.GameObject, w.Fsm.pitchObject);

        w.Key(KeyCode.Z, KeyCode.LeftControl);                      // undo Trans: the re-created piece moves back
        // Going back to the spawn point shows that the Trans step acted on the new object.
        Assert.Equal(spawnedAt, again.Transform.Position);
        Assert.Equal(again.GameObject, w.Fsm.pitchObject);

        w.Key(KeyCode.Z, KeyCode.LeftControl);                      // undo Create: the re-created piece goes
        Assert.Empty(w.Registry);
        Assert.False(again.IsAlive);
        Assert.False(m.positionHandles!.ActiveSelf);
        Assert.Empty(m.operatingSteps);

        // With the list empty, further undos must neither fail nor mark the layout as changed.
        m.HaveChange = false;
        for (int i = 0; i < 5; i++) w.Key(KeyCode.Z, KeyCode.LeftControl);
        Assert.False(m.HaveChange);
    }

    [Fact]
    public void W_and_S_cancel_out_and_the_wheel_replaces_the_forward_key()
    {
        using var w = new EditorWorld();
        var cam = Tourcamera.Instance;
        // A fixed speed makes the climb at the end of this test computable.
        cam.moveSpeed = 6;
        var start = Rig.Position;
        w.Host.Input.Press(KeyCode.W);
        w.Host.Input.Press(KeyCode.S);
        w.Host.Step(10);
        Assert.Equal(start, Rig.Position);
        w.Host.Input.Release(KeyCode.S);
        w.Host.Step();
        // Both sides are normalized, so this compares the direction and leaves the length open.
        Assert.Equal(Vector3.Normalize(Rig.Forward), Vector3.Normalize(cam.moveDirection));
        w.Host.Input.Scroll(1);
        w.Host.Step();
        // W is still held here. Equality with the wheel's vector alone shows that the key's share
        // is replaced, not added.
        Assert.Equal(Rig.Forward * cam.scrollWheelSpeed, cam.moveDirection);
        w.Host.Input.Release(KeyCode.W);
        var at = Rig.Position;
        w.Host.Input.Press(KeyCode.E);
        w.Host.Step(30);
        w.Host.Input.Release(KeyCode.E);
        // The climb is speed × frames × frame time, here 6 × 30 frames. The start height was read
        // after W was released and before another frame ran.
        Assert.Equal(at.Y + 6 * 30 * w.Host.FrameTime, Rig.Position.Y, 3);
    }

    [Fact]
    public void Left_shift_doubles_the_speed_while_held()
    {
        using var w = new EditorWorld();
        var cam = Tourcamera.Instance;
        cam.moveSpeed = 5;
        w.Host.Input.Press(KeyCode.LeftShift);
        // Three frames with the key held must give 10 and not 40, so the doubling happens once per
        // press.
        w.Host.Step(3);
        Assert.Equal(10, cam.moveSpeed);
        w.Host.Input.Release(KeyCode.LeftShift);
        w.Host.Step();
        Assert.Equal(5, cam.moveSpeed);
    }

    [Fact]
    public void Views_put_the_camera_around_the_plot_centre_or_the_selected_piece()
    {
        using var w = new EditorWorld();
        var cam = Tourcamera.Instance;
        cam.cameraLook("upViewButton");
        // Nothing is selected yet, so the views are placed around the plot centre at the origin.
        Assert.Equal(new Vector3(0, 12.5f, 0), Rig.Position);
        Assert.True(Vector3.Distance(-Vector3.UnitY, Rig.Forward) < 1e-4f);
        cam.cameraLook("rearViewButton");
        Assert.Equal(new Vector3(0, 0.5f, -12), Rig.Position);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Rig.Forward) < 1e-4f);

        var piece = w.Place(EditorWorld.Floor, new Vector3(2, 0, 3));
        cam.cameraLook("leftViewButton");
        // With a piece at (2, 0, 3) selected, the left view stands 12 units towards -X, at X = 2 -
        // 12 = -10, and takes over the piece's own height and Z.
        Assert.Equal(new Vector3(-10, 0, 3), Rig.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, Rig.Forward) < 1e-4f);
        // A name that matches no view leaves the rig where it is.
        cam.cameraLook("");
        Assert.Equal(new Vector3(-10, 0, 3), Rig.Position);

        var main = Camera.Main!;
        cam.Camera2dTo3D();
        Assert.True(main.Orthographic);
        cam.Camera2dTo3D();
        Assert.False(main.Orthographic);

        // Space flies to ten units in front of the selection over half a second.
        w.Key(KeyCode.Space);
        // Waits a little longer than the flight, so the final position is read and not a point on
        // the way.
        w.Host.StepSeconds(0.6f);
        Assert.True(Vector3.Distance(piece.Transform.Position - Rig.Forward * 10, Rig.Position) < 1e-3f, Rig.Position.ToString());
    }

    [Fact]
    public void Without_a_selection_the_arrows_and_space_do_nothing()
    {
        using var w = new EditorWorld();
        var at = Rig.Position;
        foreach (var k in new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Space }) w.Key(k);
        Assert.Empty(w.Registry);
        // The wait is longer than a Space flight takes, so a flight started by mistake would show
        // up.
        w.Host.StepSeconds(0.6f);
        Assert.Equal(at, Rig.Position);
    }

    [Fact]
    public void Keys_typed_into_a_text_field_neither_fly_clone_nor_undo()
    {
        using var w = new EditorWorld();
        var piece = w.Place(EditorWorld.Floor, Vector3.Zero);
        var canvas = GameObject.Find("Canvas")!.GetComponent<Canvas>()!;
        var panel = SamplePanel.Build(canvas);
        var field = panel.GetComponentInChildren<InputField>()!;
        Pointer.ClickOn(w.Host, field.GameObject);
        Assert.True(field.IsFocused);
        Assert.Equal(piece.GameObject, w.Fsm.pitchObject); // a press on the interface leaves the selection alone

        var at = Rig.Position;
        var steps = w.Manager.operatingSteps.Count;
        var count = w.Registry.Count;
        // Tries flying, cloning, undoing and jumping in turn while the field has focus. The
        // comparisons come after the wait, so a delayed flight would be caught too.
        w.Host.Input.Press(KeyCode.W);
        w.Host.Step(10);
        w.Host.Input.Release(KeyCode.W);
        w.Key(KeyCode.RightArrow);
        w.Key(KeyCode.Z, KeyCode.LeftControl);
        w.Key(KeyCode.Space);
        w.Host.StepSeconds(0.6f);
        Assert.Equal(at, Rig.Position);
        Assert.Equal(count, w.Registry.Count);
        Assert.Equal(steps, w.Manager.operatingSteps.Count);

        // Once the field lets go of the keyboard the same keys work again.
        field.DeactivateInputField();
        // Steps a frame after the field is deactivated, before the next key is sent.
        w.Host.Step();
        w.Key(KeyCode.RightArrow);
        // The same key now clones, which shows that the focus blocked it earlier and not some
        // other condition.
        Assert.Equal(count + 1, w.Registry.Count);
    }
}
