using Tarn.Engine;

namespace TarnSDK;

/// <summary>The stored quality and camera choices: their keys, and their application to the running setup.</summary>
public static class QualityStore
{
    public const string HDR = "HDR";
    public const string FPS = "FPS";
    public const string MSAA = "MSAA";
    public const string AO = "AO";
    public const string DepthOfField = "DepthOfField";
    public const string PlaySlider = "playSlider";
    public const string CarrierSlider = "carrierSlider";
    /// <summary>The frame-rate level the version check keeps (1 = 30, 2 = 60, 3 = 90, 4 = 120 frames per second);
    /// taken only while "FPS" has never been written.</summary>
    public const string LegacyFps = "Fps";

    public static void SetHdr(bool on) => RenderPipeline.Of(EngineContext.Current).Asset.SupportsHDR = on;
    public static void SetFps(int fps) => Application.TargetFrameRate = fps;
    /// <summary>0 is off (one sample).</summary>
    public static void SetMsaa(int samples) => RenderPipeline.Of(EngineContext.Current).Asset.MsaaSampleCount = Math.Max(1, samples);
    public static void SetAo(bool on) => RenderPipeline.Of(EngineContext.Current).Renderer.RendererFeatures.FirstOrDefault()?.SetActive(on);

    public static void SetDepthOfField(bool on)
    {
        foreach (var c in RenderPipeline.Of(EngineContext.Current).Profile.Components)
            if (c is Tarn.Engine.DepthOfField dof) dof.Active = on;
    }

    /// <summary>The frame rate that was chosen last, or none.</summary>
    public static int? StoredFps() =>
        PlayerPrefs.HasKey(FPS) ? PlayerPrefs.GetInt(FPS) : PlayerPrefs.HasKey(LegacyFps) ? LevelFps(PlayerPrefs.GetInt(LegacyFps)) : null;

    /// <summary>Frames per second of a frame-rate level.</summary>
    public static int LevelFps(int level) => level switch { 1 => 30, 3 => 90, 4 => 120, _ => 60 };

    /// <summary>The frame rate of a fresh start: the settings panel's choice, else the stored level, else 60.</summary>
    public static int StartFps() => StoredFps() is > 0 and var fps ? fps : 60;

    /// <summary>At start: every stored choice applied again, read under the keys the settings panels write.</summary>
    public static void ApplyStored()
    {
        if (PlayerPrefs.HasKey(HDR)) SetHdr(PlayerPrefs.GetInt(HDR) != 0);
        if (StoredFps() is { } fps && fps > 0) SetFps(fps);
        if (PlayerPrefs.HasKey(MSAA)) SetMsaa(PlayerPrefs.GetInt(MSAA));
        if (PlayerPrefs.HasKey(AO)) SetAo(PlayerPrefs.GetInt(AO) != 0);
        if (PlayerPrefs.HasKey(DepthOfField)) SetDepthOfField(PlayerPrefs.GetInt(DepthOfField) != 0);
        // The slider moved last set the turn speed; the stored values cannot tell which, so the on-foot one counts.
        if (PlayerPrefs.HasKey(PlaySlider)) Player.CameraSpeedValue = PlayerPrefs.GetFloat(PlaySlider);
    }
}
