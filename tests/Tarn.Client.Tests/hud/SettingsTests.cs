/*
 * Drives the settings panel, the quick quality panel and the privacy pages through their widgets,
 * then checks Application, the render pipeline and PlayerPrefs. In SettingsTests a choice takes
 * effect and is stored as soon as a toggle or slider changes; in SceneSettingTests it waits for
 * the Save button. Open reaches the settings panel by the button on the instant panel, while
 * SceneSettingTests loads its panels directly through UIManage. The frame rate is reached through
 * the static Application, so each class sets it to -1 before and after a test.
 */
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Hud;

[Collection(FrameCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    private readonly HudWorld _w = new();

    public SettingsTests() => Application.TargetFrameRate = -1;

    public void Dispose()
    {
        Application.TargetFrameRate = -1;
        _w.Dispose();
    }

    /// <summary>
    /// Clicks the settings button on the instant panel and runs one frame before looking the panel
    /// up under its key. Reopening works the same way, so a test can call this again after Close.
    /// </summary>
    private GameObject Open()
    {
        _w.Click(Instant(), "DisplayButton/Set");
        _w.Host.Step();
        return HudWorld.Panel(GlobalDate.SETTINGPANEL)!;
    }

    private GameObject Instant()
    {
        _w.Member();
        Vosk.VoskKestTool.Instance.ShowUIPanel(InstantUI_Panel.PanelKey);
        return HudWorld.Panel(InstantUI_Panel.PanelKey)!;
    }

    /// <summary>
    /// Option(panel, "FPSGroup", "90") looks up "Pages/Quality/FPSGroup/90". The result of Find is
    /// not checked, so a path that finds nothing fails here with a null reference rather than in an
    /// assertion.
    /// </summary>
    private static Toggle Option(GameObject panel, string group, string name) =>
        panel.Transform.Find("Pages/Quality/" + group + "/" + name)!.GetComponent<Toggle>()!;

    /// <summary>
    /// The name is used twice in the path: "playSlider" gives
    /// "Pages/Control/playSliderRow/playSlider".
    /// </summary>
    private static Slider Slider(GameObject panel, string name) =>
        panel.Transform.Find("Pages/Control/" + name + "Row/" + name)!.GetComponent<Slider>()!;

    /// <summary>
    /// Looked up again at each use, so it follows whichever engine context is current at that
    /// moment.
    /// </summary>
    private static RenderPipeline Pipeline => RenderPipeline.Of(EngineContext.Current);

    [Fact]
    public void A_first_run_marks_every_off_choice_no_frame_rate_and_sliders_at_one()
    {
        var panel = Open();
        // The group name is the assertion message, so a failure tells which of the four groups is
        // wrong.
        foreach (var g in new[] { "hdrGroup", "MSAAGroup", "AOGroup", "DepthOfFieldGroup" }) Assert.True(Option(panel, g, "Close").IsOn, g);
        Assert.DoesNotContain(new[] { "30", "60", "90" }, n => Option(panel, "FPSGroup", n).IsOn);
        Assert.Equal(1f, Slider(panel, "playSlider").Value);
        Assert.Equal(1f, Slider(panel, "carrierSlider").Value);
        Assert.Equal("昵称：" + Player.PlayerName, panel.Transform.Find("Pages/Account/UserName")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Choices_apply_at_once_are_stored_and_come_back_at_the_next_start()
    {
        var panel = Open();
        Option(panel, "FPSGroup", "90").IsOn = true;
        Option(panel, "AOGroup", "Open").IsOn = true;
        Option(panel, "hdrGroup", "Open").IsOn = true;
        Option(panel, "MSAAGroup", "8MSAA").IsOn = true;
        Option(panel, "DepthOfFieldGroup", "Open").IsOn = true;
        Slider(panel, "carrierSlider").Value = 0.5f;

        Assert.Equal(90, Application.TargetFrameRate);
        // Feature 0 is the one the AO choice switches, so reordering the renderer's features would
        // break this check.
        Assert.True(Pipeline.Renderer.RendererFeatures[0].IsActive);
        Assert.True(Pipeline.Asset.SupportsHDR);
        Assert.Equal(8, Pipeline.Asset.MsaaSampleCount);
        Assert.True(Pipeline.Current().DepthOfField);
        Assert.Equal(SettingToggles.Chosen, Option(panel, "AOGroup", "Open").Transform.Find("Label")!.GetComponent<Text>()!.Color);
        Assert.Equal(Color.White, Option(panel, "AOGroup", "Close").Transform.Find("Label")!.GetComponent<Text>()!.Color);
        Assert.Equal(0.5f, Player.CameraSpeedValue);
        // Frame rate and MSAA are stored as the chosen number itself, the open/close groups as 1
        // for open.
        Assert.Equal((90, 1, 1, 8, 1), (PlayerPrefs.GetInt("FPS"), PlayerPrefs.GetInt("AO"), PlayerPrefs.GetInt("HDR"), PlayerPrefs.GetInt("MSAA"), PlayerPrefs.GetInt("DepthOfField")));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("carrierSlider"));
        // A slider that was not moved writes no key, although the panel showed a value for it.
        Assert.False(PlayerPrefs.HasKey("playSlider"));

        // Reopening marks what was stored.
        _w.Click(panel, "Close");
        panel = Open();
        Assert.True(Option(panel, "FPSGroup", "90").IsOn);
        Assert.Equal(0.5f, Slider(panel, "carrierSlider").Value);

        // A fresh start over the same data folder applies the stored choices before any panel opens.
        PlayerPrefs.Save();
        var folder = _w.Host.DataFolder;
        var nextFolder = Path.Combine(folder, "next");
        Directory.CreateDirectory(nextFolder);
        // The save above must come first, or the copied file would lack the choices. A folder of
        // its own keeps the second host from sharing prefs.json with the first.
        File.Copy(Path.Combine(folder, "prefs.json"), Path.Combine(nextFolder, "prefs.json"));
        using var next = new HeadlessHost(dataFolder: nextFolder);
        // The clicks above already left the rate at 90. Clearing it means that the 90 found below
        // can come only from GameSetting reading the stored value.
        Application.TargetFrameRate = -1;
        next.Context.MakeCurrent();
        var setting = new GameSetting();
        setting.OnActive();
        setting.OnQuit();
        Assert.Equal(90, Application.TargetFrameRate);
        Assert.True(RenderPipeline.Of(next.Context).Renderer.RendererFeatures[0].IsActive);
        Assert.Equal(8, RenderPipeline.Of(next.Context).Asset.MsaaSampleCount);
        // The second host is disposed when the method ends and the first one later in Dispose, so
        // the first context is made current again before either happens.
        _w.Host.Context.MakeCurrent();
    }

    /// <summary>
    /// The two spellings are different keys with different meanings: "FPS" holds the rate itself
    /// (60 gives 60), "Fps" holds an option number (1 gives 30, 3 gives 90). A stored 0 leaves the
    /// rate at -1.
    /// </summary>
    [Theory]
    [InlineData("FPS", 60, 60)]
    [InlineData("Fps", 1, 30)]
    [InlineData("Fps", 3, 90)]
    [InlineData("FPS", 0, -1)]
    public void The_start_reads_the_frame_rate_the_panel_wrote(string key, int stored, int expected)
    {
        PlayerPrefs.SetInt(key, stored);
        QualityStore.ApplyStored();
        Assert.Equal(expected, Application.TargetFrameRate);
    }

    /// <summary>Contrast ratio of two colours by their relative luminance (1 to 21).</summary>
    private static double Contrast(Color a, Color b)
    {
        static double L(Color c)
        {
            // Turns an sRGB channel from 0 to 1 into linear light, with a straight line near black
            // and a power curve above it: 0.5 becomes about 0.21.
            static double Ch(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Ch(c.R) + 0.7152 * Ch(c.G) + 0.0722 * Ch(c.B);
        }
        double x = L(a), y = L(b);
        // Sorting the two luminances makes the argument order irrelevant, and 0.05 keeps the
        // divisor above zero. White on black gives 1.05 / 0.05 = 21, equal colours give 1.
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    [Fact]
    public void Every_option_label_reads_against_what_lies_under_it_chosen_or_not()
    {
        var panel = Open();
        foreach (var toggle in panel.Transform.Find("Pages/Quality")!.GameObject.GetComponentsInChildren<Toggle>(true))
        {
            var label = toggle.Transform.Find("Label")!.GetComponent<Text>()!;
            // A chosen toggle shows its Checkmark image behind the label, an unchosen one its own
            // image, so the background colour depends on the state.
            var under = toggle.IsOn ? toggle.Transform.Find("Checkmark")!.GetComponent<Image>()!.Color : toggle.GetComponent<Image>()!.Color;
            Assert.True(Contrast(label.Color, under) >= 4.5, $"{toggle.Transform.Parent!.Name}/{toggle.GameObject.Name} (on: {toggle.IsOn}): {Contrast(label.Color, under):0.0}");
        }
    }

    [Fact]
    public void The_quick_quality_button_opens_the_simpler_panel_which_closes_by_its_own_button()
    {
        var panel = Open();
        _w.Click(panel, "Pages/Quality/QuickSetting");
        var quick = HudWorld.Panel(GlobalDate.SCENESETTINGPANEL);
        Assert.True(quick is { ActiveInHierarchy: true });
        Assert.NotNull(quick!.GetComponent<SceneSetting>());
        _w.Click(quick, "Exit");
        Assert.False(quick.ActiveInHierarchy);
    }

    [Fact]
    public void The_settings_panel_closes_under_the_key_it_was_opened_with()
    {
        var panel = Open();
        _w.Click(panel, "Close");
        Assert.False(panel.ActiveSelf);
        _w.Click(Instant(), "DisplayButton/Set");
        // Closing hides the panel without discarding it, so opening it again must bring back the
        // same object and not a second one.
        Assert.Same(panel, HudWorld.Panel(GlobalDate.SETTINGPANEL));
        Assert.True(panel.ActiveSelf);
    }
}

[Collection(FrameCollection.Name)]
public sealed class SceneSettingTests : IDisposable
{
    private readonly HudWorld _w = new();

    public SceneSettingTests() => Application.TargetFrameRate = -1;

    public void Dispose()
    {
        Application.TargetFrameRate = -1;
        _w.Dispose();
    }

    [Fact]
    public void Choices_only_show_the_save_button_until_it_is_pressed()
    {
        UIManage.form.LoadUI(GlobalDate.SCENESETTINGPANEL);
        var panel = HudWorld.Panel(GlobalDate.SCENESETTINGPANEL)!;
        var save = panel.Transform.Find("Save")!.GameObject;
        Assert.False(save.ActiveSelf);
        panel.Transform.Find("FPSGroup/60")!.GetComponent<Toggle>()!.IsOn = true;
        panel.Transform.Find("AOGroup/Open")!.GetComponent<Toggle>()!.IsOn = true;
        Assert.True(save.ActiveSelf);
        // Both toggles are on by now, yet the rate, the stored key and the AO feature are
        // unchanged: until Save is pressed the choices live in the panel alone.
        Assert.Equal(-1, Application.TargetFrameRate);
        Assert.False(PlayerPrefs.HasKey("FPS"));
        Assert.False(RenderPipeline.Of(EngineContext.Current).Renderer.RendererFeatures[0].IsActive);

        save.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(save.ActiveSelf);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(RenderPipeline.Of(EngineContext.Current).Renderer.RendererFeatures[0].IsActive);
        // One press of Save applies and stores both choices together; HDR and MSAA were left alone
        // and read 0.
        Assert.Equal((60, 1, 0, 0), (PlayerPrefs.GetInt("FPS"), PlayerPrefs.GetInt("AO"), PlayerPrefs.GetInt("HDR"), PlayerPrefs.GetInt("MSAA")));
    }

    [Fact]
    public void The_privacy_pages_show_one_page_at_a_time_and_go_back()
    {
        // Here LoadUI gets a loaded prefab instead of a key, and the panel is then found under the
        // name "Privacy".
        UIManage.form.LoadUI(Tarn.Engine.Resources.Load<GameObject>(GlobalDate.PRIVACY)!);
        var panel = HudWorld.Panel("Privacy")!;
        var services = panel.GetComponent<PrivacyServices>()!;
        Assert.True(panel.Transform.Find("Pages/UserAgreement")!.GameObject.ActiveSelf);
        // True opens the Information page, which is page 3, and false leaves it again.
        services.ViewInformation(true);
        Assert.Equal(3, services.CurrentPage);
        Assert.True(panel.Transform.Find("Pages/Information")!.GameObject.ActiveSelf);
        services.ViewInformation(false);
        Assert.False(panel.Transform.Find("Pages/Information")!.GameObject.ActiveSelf);
        // With the Information page closed, Back removes the whole panel; the lookup follows one
        // frame later.
        services.Back();
        _w.Host.Step();
        Assert.Null(HudWorld.Panel("Privacy"));
    }
}
