using System.Numerics;
using Tarn.Client.Building;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Client.Tests.Building;

/// <summary>
/// The editor scene of the repository's content on a headless host, with the mouse aimed at world points through the
/// scene's own camera.
/// </summary>
internal sealed class EditorWorld : IDisposable
{
    public EditorWorld(float side = 20, float height = 20)
    {
        PcChoiceManor.curSize = side;
        PcChoiceManor.curHeigt = height;
        Host = new HeadlessHost(scenesFolder: Path.Combine(Repo.Content, "scenes"));
        Host.Input.MousePosition = new Vector2(5, 5);
        EditorContent.Install(Host.Context, Repo.Content);
        SceneManager.LoadScene("SceneEditor");
        Host.Step(2);
        Manager = OstSceneEditorManager.Instance ?? throw new InvalidOperationException("no editor manager");
    }

    public HeadlessHost Host { get; }
    public OstSceneEditorManager Manager { get; }
    public FSMSystem Fsm => FSMSystem.Instance;
    public List<ArchitecturePrefabItem> Registry => PrefabItemDataManage.Instance.architecturePrefabItems;

    public static ArchitectureData Row(int id, string model) => new() { ID = id, Name = model, Type = 1, Part = 1, ModelUrl = model };

    public static readonly ArchitectureData Wall = Row(4, "Wall_Wood");
    public static readonly ArchitectureData Floor = Row(1, "Floor_Wood");

    /// <summary>A piece placed from the catalogue (what a catalogue cell's click does), then moved to a point and placed.</summary>
    public ArchitecturePrefabItem Place(ArchitectureData row, Vector3 at, float yaw = 0)
    {
        var item = Manager.ShowPrefabItem(row) ?? throw new InvalidOperationException("spawn failed: " + row.ModelUrl);
        item.Transform.Position = at;
        item.Transform.EulerAngles = new Vector3(0, yaw, 0);
        Host.Step();
        return item;
    }

    public Vector2 Screen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void MouseTo(Vector2 p)
    {
        Host.Input.MousePosition = p;
        Host.Step();
    }

    public void Down() { Host.Input.SetButton(0, true); Host.Step(); }
    public void Up() { Host.Input.SetButton(0, false); Host.Step(); }

    /// <summary>Presses a key for one frame (with modifiers held around it).</summary>
    public void Key(KeyCode key, params KeyCode[] held)
    {
        foreach (var h in held) Host.Input.Press(h);
        Host.Input.Press(key);
        Host.Step();
        Host.Input.Release(key);
        foreach (var h in held) Host.Input.Release(h);
        Host.Step();
    }

    /// <summary>Where the drag's ground ray meets the ground under a screen point.</summary>
    public static Vector3 GroundUnder(Vector2 screen)
    {
        var ray = Camera.Main!.ScreenPointToRay(new Vector3(screen, 0));
        Assert.True(Physics.Raycast(ray, out var hit, 1000f, FSMSystem.GroundMask));
        return hit.Point;
    }

    /// <summary>A point on the piece's surface facing the camera, clear of the handles at its pivot.</summary>
    public static Vector3 Grip(ArchitecturePrefabItem piece) =>
        piece.Transform.Position + (piece.architectureData!.ModelUrl.StartsWith("Wall", StringComparison.Ordinal) ? new Vector3(-0.6f, 1.2f, -0.05f) : new Vector3(-0.7f, 0.1f, -0.7f));

    /// <summary>Presses on the piece, then moves the mouse so the ground point under it travels by <paramref name="delta"/>.</summary>
    public void Drag(ArchitecturePrefabItem piece, Vector3 delta, int steps = 6, bool release = true)
    {
        var press = Screen(Grip(piece));
        MouseTo(press);
        Down();
        var start = GroundUnder(press);
        for (int i = 1; i <= steps; i++) MouseTo(Screen(start + delta * i / steps));
        if (release) Up();
    }

    public void Dispose() => Host.Dispose();
}
