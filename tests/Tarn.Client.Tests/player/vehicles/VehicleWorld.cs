using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Vehicles;

/// <summary>
/// A client world in the play scene "Main": flat ground, the main camera, the player controls and the local avatar
/// made from its real template through a room service of this client alone, which also makes the vehicle and car
/// templates of the content.
/// </summary>
public sealed class VehicleWorld : IDisposable
{
    private readonly ClientWorld _world;

    public VehicleWorld(int role = 10, string room = "频道1")
    {
        _world = new ClientWorld(() =>
        {
            ClientSeams.Rooms = Room;
            Room.UserId = "10001";
        });
        ControlManage.ComposeRoomHooks();
        GMEVoice.UserId = "10001";
        Player.userID = "10001";
        Player.isChecked = true;
        Player.castingRole = role;
        Host.Context.Scenes.Register("Main", _ =>
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        });
        SceneManager.LoadScene("Main");
        Host.Step();
        Room.JoinOrCreateRoom(room, new Tarn.Realtime.RoomOptions());
        Avatar = Room.Instantiate("Role_Prefab_" + role.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".prefab", new Vector3(0, 0.02f, 0), Quaternion.Identity, 0)
            ?? throw new InvalidOperationException("no avatar template");
        VoskKestTool.Instance.SetRoleControllerInit();
        Host.Step();
        Control = ControlManage.instance ?? throw new InvalidOperationException("no control singleton");
        ControlManage.BindRole(Avatar);
        Host.Step(5);
    }

    public LocalRoomService Room { get; } = new();
    public HeadlessHost Host => _world.Host;
    public GameObject Avatar { get; }
    public ControlManage Control { get; }
    public MovementSystemController Ctr => Control.movementSystemCtr!;
    public GameObject Panel => Control.GameObject;

    public GameObject Find(string path) => Panel.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException("no " + path);

    public void Click(string path, int holdFrames = 1) => Pointer.ClickOn(Host, Find(path), holdFrames);

    /// <summary>Summons the vehicle through the event tool and gets on with the ride button, as the player does.</summary>
    public VehiclePhotonManager SummonAndRide(int id = 10)
    {
        MirelEventTool.Instance.SummonVehicle(id);
        Host.StepUntil(() => Find("RoleMovement/Ride").ActiveSelf, 120);
        Click("RoleMovement/Ride");
        return VehiclePhotonManager.instance ?? throw new InvalidOperationException("no own vehicle");
    }

    public Transform Vehicle => VehiclePhotonManager.LocalVehicleInstance!.Transform;

    public IReadOnlyDictionary<string, object?> Properties => Room.LocalPlayer!.CustomProperties;

    public static string? Notice() =>
        UIManage.form.GetUIForms(PopUpWindowTool.PanelKey)?.Transform.Find(PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value;

    public void Dispose() => _world.Dispose();
}
