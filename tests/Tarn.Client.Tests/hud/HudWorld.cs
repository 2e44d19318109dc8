/*
 * Builds the surroundings the heads-up panel tests run in, and tears them down again. The
 * constructor resets the static session state, swaps in local voice and room services, registers
 * the play scenes and replaces the network pack with a recording one. A test then usually loads a
 * scene, signs in with Member, creates an Avatar and opens panels, stepping the host so that
 * frame-bound work happens. The helpers read panels back through UIManage and press buttons
 * through the simulated pointer. Much of this state is static, so Dispose must run before another
 * world is built.
 */
using System.Numerics;
using Tarn.Client.Tests.net;
using Tarn.Engine;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Hud;

/// <summary>A client world for the heads-up panels: named play scenes, a local avatar, the popups read back, and
/// the packets that would be sent kept instead.</summary>
public sealed class HudWorld : IDisposable
{
    public static readonly string[] Scenes = ["Main", "FreshVillage", "shenhecj", "Y_island", "SY_island", "XZ_island", "Loading", "Check", "Elsewhere"];

    /// <summary>
    /// Field and property initializers run before the constructor body, so the host, Pack, Voice
    /// and Room already exist when the constructor uses them.
    /// </summary>
    private readonly ClientWorld _world = new();
    private readonly IMethodPack _realPack;

    public HudWorld()
    {
        // These statics outlive a single test. They are set to a known state before the world is
        // used, and Dispose resets them again for whatever runs next.
        Player.ResetToDefaults();
        EventManager.isRePos = EventManager.isSummon = EventManager.isInVehicle = EventManager.isSummonVehicl = false;
        GMEVoice.UserId = null;
        GMEVoice.Service = Voice;
        PhotonConnect.ResetState();
        PhotonConnect.Service = Room;
        VehiclePhotonManager.LocalVehicleInstance = null;
        // The empty callback registers a scene that builds no objects, so a test adds just what it
        // needs.
        foreach (var s in Scenes) Host.Context.Scenes.Register(s, _ => { });
        // Empty addressable copies of the scenes, for the loads that go through the asset loader.
        var folder = Path.Combine(Host.DataFolder, "scene-catalog");
        Directory.CreateDirectory(folder);
        var catalog = new AddressableCatalog { Version = "hud" };
        foreach (var s in Scenes)
        {
            // Each scene becomes a small JSON file and a catalog entry. For "Main" the key is
            // "Main.unity" and the file is "Main.scene.json", relative to the folder passed to
            // AddCatalog.
            File.WriteAllText(Path.Combine(folder, s + ".scene.json"), "{\"name\":\"" + s + "\",\"objects\":[]}");
            catalog.Entries.Add(new CatalogEntry { Key = s + ".unity", Type = "scene", File = s + ".scene.json", Labels = ["Scenes"] });
        }
        AddressableSystem.Of(Host.Context).AddCatalog(catalog, folder);
        // The real pack must be read before SetPack overwrites it, because Dispose puts this same
        // instance back.
        _realPack = NetManage.Instance.pack;
        SetPack(Pack);
    }

    public ClientWorld Client => _world;
    public HeadlessHost Host => _world.Host;
    public RecordingPack Pack { get; } = new();
    public LocalVoiceService Voice { get; } = new();
    public LocalRoomService Room { get; } = new();

    /// <summary>
    /// Sets the property through reflection, by name. GetProperty without flags finds public
    /// properties, so a pack that is no longer a public property would fail here with a null
    /// reference.
    /// </summary>
    private static void SetPack(IMethodPack pack) => typeof(NetManage).GetProperty(nameof(NetManage.pack))!.SetValue(NetManage.Instance, pack);

    /// <summary>
    /// The name should be one of Scenes, since those are registered. The step gives the load a
    /// frame before the test goes on.
    /// </summary>
    public void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
        Host.Step();
    }

    /// <summary>
    /// Signs in by writing the id to both GMEVoice and Player, which must agree. Call it before
    /// Avatar, which copies the voice id.
    /// </summary>
    public void Member(string uid = "10001", bool guest = false, int platform = 0, bool isChecked = true)
    {
        GMEVoice.UserId = uid;
        Player.userID = uid;
        Player.isTourists = guest;
        Player.platformType = platform;
        Player.isChecked = isChecked;
    }

    /// <summary>A local avatar with a rigid body at <paramref name="position"/>, under a scene root.</summary>
    public GameObject Avatar(Vector3 position)
    {
        var root = new GameObject("Players");
        var avatar = new GameObject("Avatar");
        avatar.Transform.SetParent(root.Transform, false);
        avatar.Transform.LocalPosition = position;
        var body = avatar.AddComponent<Rigidbody>();
        // Tests compare against this constraint to tell whether the player is free again after
        // being held or moved.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        body.UseGravity = false;
        // Without an earlier Member call the user id is null and the avatar gets an empty one.
        avatar.AddComponent<PlayerPhotonManager>().PlayerUserId = GMEVoice.UserId ?? "";
        PlayerPhotonManager.LocalPlayerInstance = avatar;
        return avatar;
    }

    public static GameObject? Panel(string key) => UIManage.form.GetUIForms(key);

    /// <summary>The text of the common message box, or none while it is closed.</summary>
    public static string? Notice() =>
        Panel(PopUpWindowTool.PanelKey)?.Transform.Find(PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value;

    public void CloseNotice()
    {
        UIManage.form.DestroyUI(PopUpWindowTool.PanelKey);
        Host.Step();
    }

    /// <summary>The two-text popup (it loads in the next frame): its title, text and shown button labels.</summary>
    public (string Title, string Text, string[] Buttons)? PopUp()
    {
        Host.Step();
        // A popup that is missing or inactive gives null, so a test can assert that nothing was
        // offered.
        if (Panel(MirelEventTool.PopUpKey) is not { } p || !p.ActiveInHierarchy) return null;
        var row = p.Transform.Find("Window/Buttons")!;
        // Inactive buttons are template leftovers as far as a test is concerned, so they are
        // filtered out. The labels keep the child order, which tests compare exactly.
        var labels = row.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Find("Text")!.GetComponent<Text>()!.Value).ToArray();
        return (p.Transform.Find("Window/Title")!.GetComponent<Text>()!.Value, p.Transform.Find("Window/Content")!.GetComponent<Text>()!.Value, labels);
    }

    /// <summary>
    /// The popup must be open and show an active button with exactly this label; otherwise the
    /// lookup throws and the test fails here.
    /// </summary>
    public void PressPopUp(string label)
    {
        var row = Panel(MirelEventTool.PopUpKey)!.Transform.Find("Window/Buttons")!;
        var button = row.Children.First(c => c.GameObject.ActiveSelf && c.Find("Text")!.GetComponent<Text>()!.Value == label);
        Tarn.Testing.Pointer.ClickOn(Host, button.GameObject);
        Host.Step();
    }

    /// <summary>Presses the button at <paramref name="path"/> under <paramref name="root"/> through the pointer.</summary>
    public void Click(GameObject root, string path) => Tarn.Testing.Pointer.ClickOn(Host, root.Transform.Find(path)!.GameObject);

    public void Dispose()
    {
        // Static references are replaced or cleared first and the world is disposed last. Leaving
        // the recording pack in place would send later packets into this test's list.
        SetPack(_realPack);
        GMEVoice.Service = new LocalVoiceService();
        PhotonConnect.Service = new LocalRoomService();
        PhotonConnect.ResetState();
        GMEVoice.UserId = null;
        PlayerPhotonManager.LocalPlayerInstance = null;
        VehiclePhotonManager.LocalVehicleInstance = null;
        Player.ResetToDefaults();
        EventManager.isRePos = EventManager.isSummon = EventManager.isInVehicle = EventManager.isSummonVehicl = false;
        EventListenerManager.EventDic.Clear();
        _world.Dispose();
    }
}
