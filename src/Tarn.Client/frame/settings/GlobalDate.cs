using Tarn.Engine;

namespace TarnSDK;

/// <summary>Fixed resource paths and panel keys, and the data-folder path.</summary>
public static class GlobalDate
{
    public const string GAMESETTING = "Settings/GameSetting";
    public const string FORWARDRENDERER = "Settings/Render/ForwardRenderer";
    public const string QUALITYCONFIG = "Settings/Render/UniversalRP-MediumQuality";
    public const string POSTPROCESSIN = "Settings/Render/MainScene";
    public const string SCENEFORWARDRENDERER = "Settings/ForwardRenderer";
    public const string SCENEQUALITYCONFIG = "Settings/UniversalRP-HighQuality";
    public const string UIPOPUP = "PopUp";
    public const string INFORM = "Core/Inform";
    public const string PRIVACY = "Core/Privacy";
    public const string QUALITYSETTING = "Settings";
    public const string UIMANAGESCRIPT = "UIManage";

    /// <summary>The settings panel's one key: it is opened, closed and closed at log-out under this key.</summary>
    public const string SETTINGPANEL = "SettingPanel";

    /// <summary>The simpler quality panel with its save button.</summary>
    public const string SCENESETTINGPANEL = "Core/Settings";

    public static string FilePath() => Application.PersistentDataPath + "/";

    /// <summary>Makes the context's rendering setup loadable under the paths the settings panels read.</summary>
    public static void RegisterRenderAssets()
    {
        var ctx = EngineContext.Current;
        var pipeline = RenderPipeline.Of(ctx);
        pipeline.Register(ctx.Resources, QUALITYCONFIG, FORWARDRENDERER, POSTPROCESSIN);
        ctx.Resources.Register(SCENEQUALITYCONFIG, pipeline.Asset);
        ctx.Resources.Register(SCENEFORWARDRENDERER, pipeline.Renderer);
    }
}
