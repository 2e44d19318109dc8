using Tarn.Engine;
using TarnSDK;

namespace Tarn.Testing;

/// <summary>
/// The app's own start in a headless client: the built shipped folder in the client's data folder, the road pointed
/// at a loopback backend, the client composed as the app composes it, and the first scene loaded. What follows is
/// the game's road, driven by frames and pointer clicks.
/// </summary>
public static class ClientRoad
{
    /// <summary>The lifecycle services of the app's start road.</summary>
    public static readonly Type[] Services =
        [typeof(AssetsCheckSDK), typeof(GameSystemInit), typeof(AssetsSetting), typeof(CSVSetting), typeof(GameSetting), typeof(NetSetting)];

    /// <param name="arrange">Seams swapped in after the reset, before the host is made.</param>
    /// <param name="prepareData">Changes the data folder (the shipped folder is copied in already) before the start.</param>
    /// <param name="configure">Settings changed after the road points at the backend, before the client is composed.</param>
    /// <param name="services">The lifecycle services, when not <see cref="Services"/> (the message scripts' service is one the app adds).</param>
    public static ClientFixture Start(BackendFixture backend, string startScene = "Check", Action? arrange = null,
        Action<string>? prepareData = null, Action? configure = null, Type[]? services = null)
    {
        var client = new ClientFixture(() => new HeadlessHost(resourceRoots: [Repo.Content], scenesFolder: Path.Combine(Repo.Content, "scenes")), () =>
        {
            ClientSeams.Credentials = new NoCredentialStore();
            arrange?.Invoke();
        });
        var host = client.Host;
        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        Repo.CopyFolder(Repo.Built("StreamingAssets"), Path.Combine(host.DataFolder, "StreamingAssets"));
        prepareData?.Invoke(host.DataFolder);
        var b = backend.Backend;
        StartupSettings.UseLocalBackend(b.BaseAddress, b.DownloadAddress, b.Host, b.TcpPort);
        configure?.Invoke();
        GameDateModules.Declared = services ?? Services;
        ClientComposition.BeforeFirstScene(Repo.Content);
        SceneManager.LoadScene(startScene);
        host.Step();
        // A start scene without the UI canvas gets one, as the start scenes carry it.
        if (GameObject.Find(UIConstantDate.CANVAS) is null)
            EngineObject.Instantiate(Resources.Load<GameObject>("Core/Canvas") ?? throw new InvalidOperationException("no Core/Canvas template")).Name = UIConstantDate.CANVAS;
        ClientComposition.AfterFirstScene();
        return client;
    }

    /// <summary>A copy of the built hosted packs in <paramref name="folder"/>, with some published values changed.</summary>
    public static void HostedCopy(string folder, params (string Key, string Value)[] published)
    {
        Repo.CopyFolder(Repo.Built("Hosted"), folder);
        if (published.Length > 0) Publish(folder, published);
    }

    /// <summary>Changes what a hosted folder publishes (its versions.json).</summary>
    public static void Publish(string folder, params (string Key, string Value)[] values)
    {
        var path = Path.Combine(folder, "versions.json");
        var map = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        foreach (var (k, v) in values) map[k] = v;
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(map));
    }

    /// <summary>The casting panel's Sure button once its wheel shows the bag (a role is then chosen), or null.</summary>
    public static GameObject? CastingSure() =>
        Panel(CastingUIPanel.PanelName) is { } panel && panel.Transform.Find("RolePanel/Center") is { ChildCount: > 0 } && Player.castingRole != 0
            ? panel.Transform.Find("SureButton")?.GameObject : null;

    /// <summary>The shown panel of that key, or null.</summary>
    public static GameObject? Panel(string key) => UIManage.form.GetUIForms(key) is { ActiveInHierarchy: true } p ? p : null;
}
