/*
 * Keeps the choices for HDR, frame rate, MSAA and AO in staged fields until the save button is
 * pressed. Awake loads the render assets and ties each toggle to a handler; OnEnable then marks
 * the stored choices, which fills the staged fields through those handlers. A handler only stages
 * its value and shows the button. SaveChange applies the staged values, hides the button and
 * writes them under the keys that QualityStore reads at start-up.
 */
using Tarn.Engine;

namespace TarnSDK;

/// <summary>The simpler quality panel "Core/Settings": choices are staged and applied by its save button.</summary>
public sealed class SceneSetting : MonoBehaviour
{
    public bool stagedHdr;
    public bool stagedAo;
    /// <summary>
    /// Frames per second; while it is 0, SaveChange leaves the running frame rate alone.
    /// </summary>
    public int stagedFps;
    public int stagedMsaa;
    public UniversalRenderPipelineAsset? sceneAsset;
    public ForwardRendererData? sceneRenderer;
    public List<ScriptableRendererFeature>? sceneFeatures;
    public GameObject? saveButton;
    public GameObject? hdrGroup;
    public GameObject? FPSGroup;
    public GameObject? AOGroup;
    public GameObject? MSAAGroup;

    protected override void Awake()
    {
        // Registration has to come first, because the loads below look up paths it registers. They
        // yield the running pipeline's own objects, so saving acts on the live setup.
        GlobalDate.RegisterRenderAssets();
        sceneRenderer = Resources.Load<EngineObject>(GlobalDate.SCENEFORWARDRENDERER) as ForwardRendererData;
        sceneAsset = Resources.Load<EngineObject>(GlobalDate.SCENEQUALITYCONFIG) as UniversalRenderPipelineAsset;
        sceneFeatures = sceneRenderer?.RendererFeatures;
        saveButton = Transform.Find("Save")?.GameObject;
        saveButton?.GetComponent<Button>()?.OnClick.AddListener(SaveChange);
        Bind(hdrGroup, "Open", HDROpen); Bind(hdrGroup, "Close", HDRClose);
        Bind(FPSGroup, "30", FPSLower); Bind(FPSGroup, "60", FPSMid); Bind(FPSGroup, "90", FPSHeight);
        Bind(AOGroup, "Open", AOOpen); Bind(AOGroup, "Close", AOClose);
        Bind(MSAAGroup, "Close", MSAAClose); Bind(MSAAGroup, "2MSAA", MSAAMid); Bind(MSAAGroup, "4MSAA", MSAAHeight); Bind(MSAAGroup, "8MSAA", MSAAUltra);
    }

    /// <summary>
    /// Only a toggle going on runs its handler, so a sibling going off stages nothing. A missing
    /// group, child or Toggle is skipped silently.
    /// </summary>
    private static void Bind(GameObject? group, string name, Action handler) =>
        group?.Transform.Find(name)?.GetComponent<Toggle>()?.OnValueChanged.AddListener(on => { if (on) handler(); });

    protected override void OnEnable()
    {
        SettingToggles.ChangeToggle(hdrGroup, SettingToggles.OnOff(QualityStore.HDR));
        // A stored rate other than 30, 60 or 90 has no name and leaves the group as it is, whereas
        // MSAA 0 does have one, "Close".
        if (SettingToggles.FpsName(PlayerPrefs.GetInt(QualityStore.FPS)) is { } fps) SettingToggles.ChangeToggle(FPSGroup, fps);
        if (SettingToggles.MsaaName(PlayerPrefs.GetInt(QualityStore.MSAA)) is { } msaa) SettingToggles.ChangeToggle(MSAAGroup, msaa);
        SettingToggles.ChangeToggle(AOGroup, SettingToggles.OnOff(QualityStore.AO));
        // Marking the stored choices stages them; it is not a change to save.
        saveButton?.SetActive(false);
    }

    private void Stage(Action change)
    {
        change();
        saveButton?.SetActive(true);
    }

    public void HDROpen() => Stage(() => stagedHdr = true);
    public void HDRClose() => Stage(() => stagedHdr = false);
    public void FPSLower() => Stage(() => stagedFps = 30);
    public void FPSMid() => Stage(() => stagedFps = 60);
    public void FPSHeight() => Stage(() => stagedFps = 90);
    public void AOOpen() => Stage(() => stagedAo = true);
    public void AOClose() => Stage(() => stagedAo = false);
    public void MSAAClose() => Stage(() => stagedMsaa = 0);
    public void MSAAMid() => Stage(() => stagedMsaa = 2);
    public void MSAAHeight() => Stage(() => stagedMsaa = 4);
    public void MSAAUltra() => Stage(() => stagedMsaa = 8);

    public void SaveChange()
    {
        if (sceneAsset is not null)
        {
            sceneAsset.SupportsHDR = stagedHdr;
            // "Close" stages 0, which becomes one sample here; SaveChangeDate still stores the 0,
            // so that MsaaName finds "Close" again.
            sceneAsset.MsaaSampleCount = Math.Max(1, stagedMsaa);
        }
        if (stagedFps > 0) Application.TargetFrameRate = stagedFps;
        // AO is taken to be the renderer's first feature, as in QualityStore.SetAo, so the order
        // of that list matters.
        sceneFeatures?.FirstOrDefault()?.SetActive(stagedAo);
        saveButton?.SetActive(false);
        SaveChangeDate();
    }

    /// <summary>
    /// Writes all four values even when one was changed, so the other staged fields must already
    /// hold the stored choices.
    /// </summary>
    public void SaveChangeDate()
    {
        PlayerPrefs.SetInt(QualityStore.HDR, stagedHdr ? 1 : 0);
        PlayerPrefs.SetInt(QualityStore.AO, stagedAo ? 1 : 0);
        PlayerPrefs.SetInt(QualityStore.FPS, stagedFps);
        PlayerPrefs.SetInt(QualityStore.MSAA, stagedMsaa);
        PlayerPrefs.Save();
    }

    public void CloseSetting() => UIManage.form.HideUI(GlobalDate.SCENESETTINGPANEL);
}
