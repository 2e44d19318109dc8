using System.Numerics;
using System.Text.Json.Nodes;
using Tarn.Client.Tests.Net;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Activities;

/// <summary>
/// A client world for the world activities: the play scenes as addressable scenes that each hold a room-session
/// connection object and a ground under their landing points, the shipped "_Interactive" and "_ButtonActive"
/// tables, the local room service with the player's avatar in "频道1", the context column, and the packets kept.
/// </summary>
public sealed class ActivityWorld : IDisposable
{
    public static readonly Dictionary<string, Vector3> Grounds = new()
    {
        ["Main"] = new Vector3(512, 30, 4615),
        ["FreshVillage"] = new Vector3(0, 996, 0),
        ["SY_island"] = new Vector3(64, 0, 76),
        ["Y_island"] = new Vector3(3879, 118, 6332),
        ["XZ_island"] = new Vector3(652, -3, 2173),
        ["Elsewhere"] = new Vector3(0, 0, 0),
    };

    private readonly ClientWorld _world;

    /// <param name="shipped">Scenes whose generated world file (content/scenes) is used instead of the small stand-in,
    /// with the game's scripts bound (their scene scripts and the message scripts).</param>
    public ActivityWorld(string scene = "Main", string? buttonActive = null, params string[] shipped)
    {
        _world = shipped.Length == 0 ? new ClientWorld() : new ClientWorld(() => LuaSetting.ScriptSource = Repo.Script, typeof(LuaSetting));
        ClientSeams.Voice = new LocalVoiceService();
        ClientSeams.Rooms = Room;
        typeof(NetManage).GetProperty(nameof(NetManage.pack))!.SetValue(NetManage.Instance, Pack);
        var folder = Path.Combine(Host.DataFolder, "activity-scenes");
        Directory.CreateDirectory(folder);
        var catalog = new AddressableCatalog { Version = "activities" };
        foreach (var (name, ground) in Grounds)
        {
            File.WriteAllText(Path.Combine(folder, name + ".scene.json"), shipped.Contains(name) ? Tarn.Content.WorldScenes.Build(name) : SceneText(name, ground));
            catalog.Entries.Add(new CatalogEntry { Key = name + VoskKestTool.SceneEnding, Type = "scene", File = name + ".scene.json", Labels = ["Scenes"] });
        }
        AddressableSystem.Of(Host.Context).AddCatalog(catalog, folder);
        Table("_Interactive", File.ReadAllText(Path.Combine(Repo.Content, "tables", "_Interactive.csv")));
        Table("_ButtonActive", buttonActive ?? File.ReadAllText(Path.Combine(Repo.Content, "tables", "_ButtonActive.csv")));
        if (shipped.Length > 0) Table("_Supermarket", File.ReadAllText(Path.Combine(Repo.Content, "tables", "_Supermarket.csv")));
        GMEVoice.UserId = "10001";
        Player.userID = "10001";
        // A member whose role list has not been read yet: the account kind is still "no account".
        Player.accountStatus = AccountStatus.NoAccount;
        Player.isTourists = false;
        ControlManage.ComposeRoomHooks();
        BarrowTools.Instance.Interactive();
        Load(scene);
        Host.StepUntil(() => PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } && ControlManage.instance is not null, 120);
        WaitForLoadingPanels();
    }

    /// <summary>Steps until the loading panels of an entry or a transfer have gone, as a player waits for them.</summary>
    public void WaitForLoadingPanels() =>
        Host.StepUntil(() => Panel(VoskKestTool.LoadedPanel) is not { ActiveInHierarchy: true } && Panel(VoskKestTool.TempLoadingPanel) is null, 300);

    public HeadlessHost Host => _world.Host;
    public RecordingPack Pack { get; } = new();
    public LocalRoomService Room { get; } = new();
    public GameObject Avatar => PlayerPhotonManager.LocalPlayerInstance ?? throw new InvalidOperationException("no avatar");

    private static string SceneText(string name, Vector3 ground)
    {
        JsonArray V(Vector3 v) => new(v.X, v.Y, v.Z);
        var scene = new JsonObject
        {
            ["name"] = name,
            ["objects"] = new JsonArray(
                new JsonObject { ["name"] = "PhotonConnect", ["components"] = new JsonArray(new JsonObject { ["type"] = "PhotonConnect" }) },
                new JsonObject
                {
                    ["name"] = "Ground", ["position"] = V(ground - new Vector3(0, 0.5f, 0)),
                    ["components"] = new JsonArray(new JsonObject { ["type"] = "BoxCollider", ["size"] = V(new Vector3(60, 1, 60)) }),
                },
                new JsonObject
                {
                    ["name"] = "SceneTransmission", ["position"] = V(ground + new Vector3(-20, 0, -20)),
                    ["components"] = new JsonArray(
                        new JsonObject { ["type"] = "BoxCollider", ["isTrigger"] = true, ["center"] = V(new Vector3(0, 1.5f, 0)), ["size"] = V(new Vector3(4, 3, 4)) },
                        new JsonObject { ["type"] = "SceneTransmissionManager" }),
                },
                new JsonObject
                {
                    ["name"] = "Main Camera", ["tag"] = "MainCamera", ["position"] = V(ground + new Vector3(0, 5, -10)),
                    ["components"] = new JsonArray(new JsonObject { ["type"] = "Camera" }),
                }),
        };
        return scene.ToJsonString();
    }

    /// <summary>A shipped table's rows as the reader keeps them.</summary>
    public static void Table(string name, string text)
    {
        var key = name + ".csv";
        CSVSetting.Instance.csvAllDic[key] = CSVManager.GetData(key, text.Replace("\r\n", "\n").Replace("\n", "\r\n"));
    }

    /// <summary>Loads a play scene the way the game does, by its address.</summary>
    public void Load(string scene)
    {
        var done = false;
        VoskKestTool.Instance.LoadingAysncScene(scene + VoskKestTool.SceneEnding, null, () => done = true);
        Host.StepUntil(() => done, 300);
        Host.Step();
    }

    public string ActiveScene => SceneManager.GetActiveScene().Name;

    /// <summary>A trigger volume of 4 × 3 × 4 with <typeparamref name="T"/>, at <paramref name="at"/> (its floor).</summary>
    public T Volume<T>(string name, Vector3 at) where T : Component
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 1.5f, 0);
        box.Size = new Vector3(4, 3, 4);
        return go.AddComponent<T>();
    }

    /// <summary>Puts the avatar at <paramref name="at"/> and lets physics see it there.</summary>
    public void StandAt(Vector3 at)
    {
        SceneTransmissionManager.Place(Avatar, at);
        Host.Step(3);
    }

    /// <summary>The labels of the context column's buttons, in order.</summary>
    public static string[] ColumnLabels() =>
        InteractiveScript.Instance.buttonList.Where(b => b.IsAlive)
            .Select(b => b.Transform.Find("Label")!.GetComponent<Text>()!.Value).ToArray();

    public GameObject ColumnButton(string label) =>
        InteractiveScript.Instance.buttonList.First(b => b.IsAlive && b.Transform.Find("Label")!.GetComponent<Text>()!.Value == label);

    public static GameObject? Panel(string key) => UIManage.form.GetUIForms(key);

    public void Dispose() => _world.Dispose();
}

/// <summary>Reading and pressing the common popup window.</summary>
public static class PopUps
{
    /// <summary>The popup's title, text and shown button labels once it has loaded, or none.</summary>
    public static (string Title, string Text, string[] Buttons)? Read(HeadlessHost host)
    {
        host.Step(2);
        if (ActivityWorld.Panel(MirelEventTool.PopUpKey) is not { ActiveInHierarchy: true } p) return null;
        var row = p.Transform.Find("Window/Buttons")!;
        var labels = row.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Find("Text")!.GetComponent<Text>()!.Value).ToArray();
        return (p.Transform.Find("Window/Title")!.GetComponent<Text>()!.Value, p.Transform.Find("Window/Content")!.GetComponent<Text>()!.Value, labels);
    }

    public static void Press(HeadlessHost host, string label)
    {
        var row = ActivityWorld.Panel(MirelEventTool.PopUpKey)!.Transform.Find("Window/Buttons")!;
        Pointer.ClickOn(host, row.Children.First(c => c.GameObject.ActiveSelf && c.Find("Text")!.GetComponent<Text>()!.Value == label).GameObject);
        host.Step();
    }
}
