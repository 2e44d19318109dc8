/*
 * Runs the frame of the settings panel. Awake registers and loads the render assets and hooks the
 * close button and the tabs; Start fills in the player's name and id. A tab change goes to
 * ShowPage, which turns the name of the active tab into an index in Pages and lets HidePage switch
 * the page objects.
 */
using Tarn.Engine;

namespace TarnSDK;

/// <summary>The settings panel's page tabs, its render-settings assets and the player's name and id.</summary>
public sealed class SettingBasics : MonoBehaviour
{
    /// <summary>
    /// Each name is both a tab's object name and a child of settingPage, and the order matches the
    /// parameters of HidePage; change them together.
    /// </summary>
    public static readonly string[] Pages = ["Quality", "Sound", "Control", "Account"];

    /// <summary>The first settings panel created; later ones do not replace it.</summary>
    public static SettingBasics? Instance;

    public UniversalRenderPipelineAsset? universalRenderPipelineAsset;
    public ForwardRendererData? forwardRendererData;
    public List<ScriptableRendererFeature>? reader;
    public VolumeProfile? volumeProfile;
    public ToggleGroup? menuGroup;
    public GameObject? settingPage;
    public Text? userName;
    public Text? userId;
    public string xx = "";

    protected override void Awake()
    {
        // An Instance that is no longer alive counts as absent, so a panel created after it takes
        // over.
        if (!Alive(Instance)) Instance = this;
        GlobalDate.RegisterRenderAssets();
        forwardRendererData = Resources.Load<EngineObject>(GlobalDate.FORWARDRENDERER) as ForwardRendererData;
        universalRenderPipelineAsset = Resources.Load<EngineObject>(GlobalDate.QUALITYCONFIG) as UniversalRenderPipelineAsset;
        volumeProfile = Resources.Load<EngineObject>(GlobalDate.POSTPROCESSIN) as VolumeProfile;
        reader = forwardRendererData?.RendererFeatures;
        Transform.Find("Close")?.GetComponent<Button>()?.OnClick.AddListener(CloseSetting);
        if (menuGroup is not null)
            foreach (var tab in menuGroup.GetComponentsInChildren<Toggle>(true)) tab.OnValueChanged.AddListener(ShowPage);
    }

    protected override void Start()
    {
        if (userName is not null) userName.Value = "昵称：" + Player.PlayerName;
        if (userId is not null) userId.Value = "ID:" + Player.userID;
    }

    /// <summary>Shows the page of the tab that is on.</summary>
    public void ShowPage(bool isOn)
    {
        // The tab being left reports false and is ignored; the one coming on does the work.
        if (!isOn || menuGroup is null) return;
        foreach (var tab in menuGroup.GetComponentsInChildren<Toggle>())
        {
            if (!tab.IsOn) continue;
            // For "Sound" the index is 1, so only the second flag is true. A tab whose name is not
            // in Pages gives -1 and changes nothing.
            var i = Array.IndexOf(Pages, tab.GameObject.Name);
            if (i >= 0) HidePage(i == 0, i == 1, i == 2, i == 3);
        }
    }

    /// <summary>
    /// A true flag shows its page and a false one hides it; a page missing under settingPage is
    /// skipped.
    /// </summary>
    public void HidePage(bool quality, bool sound, bool control, bool account)
    {
        bool[] flags = [quality, sound, control, account];
        for (var i = 0; i < Pages.Length; i++) settingPage?.Transform.Find(Pages[i])?.GameObject.SetActive(flags[i]);
    }

    public void CloseSetting() => UIManage.form.HideUI(GlobalDate.SETTINGPANEL);

    public void PrivacyPage() { }
}
