using Tarn.Engine;
using Vosk;

namespace TarnSDK;

/// <summary>Lets the launch URL (or a link that arrives while the client runs) choose a start scene.</summary>
public sealed class ProcessDeepLinkMngr : GameDateBehaviour
{
    public const string NoLink = "[none]";

    /// <summary>The only scenes a link may load.</summary>
    public static readonly string[] AllowedScenes = ["Check", "Loading"];

    public string deeplinkURL = NoLink;

    public override void OnActive()
    {
        Application.DeepLinkActivated += onDeepLinkActivated;
        if (!string.IsNullOrEmpty(Application.AbsoluteUrl)) onDeepLinkActivated(Application.AbsoluteUrl);
        else deeplinkURL = NoLink;
    }

    public void onDeepLinkActivated(string url)
    {
        deeplinkURL = url;
        if (SceneOf(url) is { } scene) VoskKestTool.Instance.LoadingAysncScene(scene + VoskKestTool.SceneEnding, null, null);
    }

    /// <summary>The text after the first "?" up to the next one, when it names an allowed scene exactly; else none.</summary>
    public static string? SceneOf(string? url)
    {
        if (url is null) return null;
        var q = url.IndexOf('?');
        if (q < 0) return null;
        var rest = url[(q + 1)..];
        var end = rest.IndexOf('?');
        var text = end < 0 ? rest : rest[..end];
        return Array.IndexOf(AllowedScenes, text) >= 0 ? text : null;
    }
}
