using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// The start-up list of the client: two phases of static entries, run by the host. Each entry runs on its own; a
/// failing entry is logged and the next one still runs, as the platform's start-up list does.
/// </summary>
public static class FrameStartup
{
    /// <summary>Folder of the framework's own templates ("Core/Canvas", the test panel) under the content folder.</summary>
    public static string TemplatesFolder(string contentFolder) => Path.Combine(contentFolder, "templates", "frame");

    /// <summary>
    /// Before the first scene loads: the UI framework's values, then the lifecycle runtime (its services' OnActive,
    /// the object "GameManage"). Call with the engine context current; <paramref name="contentFolder"/> adds the
    /// framework's templates to the built-in resources.
    /// </summary>
    public static void BeforeFirstScene(string? contentFolder = null)
    {
        if (contentFolder is not null) EngineContext.Current.Resources.AddRoot(TemplatesFolder(contentFolder));
        Run(UIManage.IntiValue);
        Run(GameDateRuntime.OnActive);
    }

    /// <summary>After the first scene has loaded: the canvas and its layers, then the services' OnFinish.</summary>
    public static void AfterFirstScene()
    {
        Run(UIManage.InitFrame);
        Run(GameDateRuntime.OnFinish);
    }

    private static void Run(Action entry)
    {
        try { entry(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
