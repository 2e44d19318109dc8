using Tarn.Engine;
using TarnSDK;

namespace Tarn.Testing;

/// <summary>
/// A headless client world over the repository's content: the templates as addressable assets, the UI framework set
/// up on its canvas and the lifecycle runtime with the given services (none by default).
/// </summary>
public sealed class ClientWorld : IDisposable
{
    public ClientWorld(params Type[] services) : this(null, null, services) { }

    /// <param name="render">A render backend for tests that capture the screen; none by default.</param>
    public ClientWorld(IRenderBackend? render, params Type[] services) : this(render, null, services) { }

    /// <param name="arrange">Runs after the client's statics are reset and before the world starts: seams the test swaps in.</param>
    public ClientWorld(Action arrange, params Type[] services) : this(null, arrange, services) { }

    private ClientWorld(IRenderBackend? render, Action? arrange, Type[] services)
    {
        // The content folder is the resource root, as in the app (sounds, pictures and models by path).
        _client = new ClientFixture(() => new HeadlessHost(resourceRoots: [Repo.Content], render: render), arrange);
        Host.Input.ScreenWidth = 1280;
        Host.Input.ScreenHeight = 720;
        AddressableSystem.Of(Host.Context).AddCatalog(Repo.TemplateCatalog(), Path.Combine(Repo.Content, "templates"));
        new AssetsSetting().OnActive();
        new CSVSetting().OnActive();
        GameDateModules.Declared = services;
        FrameStartup.BeforeFirstScene(Repo.Content);
        // The first scene carries the UI canvas, as the game's scenes do.
        Host.Context.Scenes.Register("World", _ =>
        {
            var canvas = EngineObject.Instantiate(Resources.Load<GameObject>("Core/Canvas") ?? throw new InvalidOperationException("no Core/Canvas template"));
            canvas.Name = UIConstantDate.CANVAS;
        });
        SceneManager.LoadScene("World");
        Host.Step();
        FrameStartup.AfterFirstScene();
        Host.Step();
    }

    private readonly ClientFixture _client;

    public HeadlessHost Host => _client.Host;

    public void Dispose() => _client.Dispose();
}
