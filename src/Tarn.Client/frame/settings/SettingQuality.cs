/*
 * Applies a quality choice to the running setup and stores it as soon as its toggle goes on. Awake
 * binds each toggle to a public handler, which passes its fixed value to the helper of its group.
 * The helper has SettingToggles.SetTextColor colour the label and, for a toggle that is on, run
 * the QualityStore setter and then Store. OnEnable marks the stored choices, which goes through
 * the same path.
 */
using Tarn.Engine;

namespace TarnSDK;

/// <summary>The quality page: every choice is applied and stored at once.</summary>
public sealed class SettingQuality : MonoBehaviour
{
    public GameObject? hdrGroup;
    public GameObject? FPSGroup;
    public GameObject? AOGroup;
    public GameObject? MSAAGroup;
    public GameObject? DepthOfFieldGroup;

    protected override void Awake()
    {
        Bind(hdrGroup, "Open", HDROpen); Bind(hdrGroup, "Close", HDRClose);
        Bind(FPSGroup, "30", FPSLower); Bind(FPSGroup, "60", FPSMid); Bind(FPSGroup, "90", FPSHeight);
        Bind(MSAAGroup, "Close", MSAAClose); Bind(MSAAGroup, "2MSAA", MSAAMid); Bind(MSAAGroup, "4MSAA", MSAAHeight); Bind(MSAAGroup, "8MSAA", MSAAUltra);
        Bind(AOGroup, "Open", AOOpen); Bind(AOGroup, "Close", AOClose);
        Bind(DepthOfFieldGroup, "Open", DepthOfFieldOpen); Bind(DepthOfFieldGroup, "Close", DepthOfFieldClose);
    }

    /// <summary>
    /// Passes on both states, unlike a binding that reacts only to on, because a toggle going off
    /// must have its label turned white.
    /// </summary>
    private static void Bind(GameObject? group, string name, Action<bool> handler) =>
        group?.Transform.Find(name)?.GetComponent<Toggle>()?.OnValueChanged.AddListener(v => handler(v));

    /// <summary>
    /// Awake has bound the handlers by now, so marking the toggles also colours their labels.
    /// </summary>
    protected override void OnEnable() => LoadQualitySetting();

    /// <summary>
    /// Saves at once, as the page has no save step; the keys are those QualityStore.ApplyStored
    /// reads at start-up.
    /// </summary>
    private static void Store(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// isOn is the toggle's state, on is the setting it stands for. "Close" going on arrives as
    /// isOn true and on false, so HDR is switched off and 0 stored; "Open" going off only whitens
    /// its label.
    /// </summary>
    private void Hdr(bool isOn, string name, bool on) =>
        SettingToggles.SetTextColor(isOn, hdrGroup, name, () => { QualityStore.SetHdr(on); Store(QualityStore.HDR, on ? 1 : 0); });

    /// <summary>
    /// The name must not be null, so fps has to be a rate FpsName knows: 30, 60 or 90. A new option
    /// needs an entry there as well.
    /// </summary>
    private void Fps(bool isOn, int fps) =>
        SettingToggles.SetTextColor(isOn, FPSGroup, SettingToggles.FpsName(fps)!, () => { QualityStore.SetFps(fps); Store(QualityStore.FPS, fps); });

    /// <summary>
    /// samples must be 0, 2, 4 or 8 for MsaaName to give a name. For 0 the pipeline gets one sample
    /// but 0 is stored, since a stored 1 would match no option when the page is marked again.
    /// </summary>
    private void Msaa(bool isOn, int samples) =>
        SettingToggles.SetTextColor(isOn, MSAAGroup, SettingToggles.MsaaName(samples)!, () => { QualityStore.SetMsaa(samples); Store(QualityStore.MSAA, samples); });

    /// <summary>
    /// Without any renderer feature SetAo does nothing, yet the choice is still stored.
    /// </summary>
    private void Ao(bool isOn, string name, bool on) =>
        SettingToggles.SetTextColor(isOn, AOGroup, name, () => { QualityStore.SetAo(on); Store(QualityStore.AO, on ? 1 : 0); });

    private void Dof(bool isOn, string name, bool on) =>
        SettingToggles.SetTextColor(isOn, DepthOfFieldGroup, name, () => { QualityStore.SetDepthOfField(on); Store(QualityStore.DepthOfField, on ? 1 : 0); });

    public void HDROpen(bool isOn) => Hdr(isOn, "Open", true);
    public void HDRClose(bool isOn) => Hdr(isOn, "Close", false);
    public void FPSLower(bool isOn) => Fps(isOn, 30);
    public void FPSMid(bool isOn) => Fps(isOn, 60);
    public void FPSHeight(bool isOn) => Fps(isOn, 90);
    public void MSAAClose(bool isOn) => Msaa(isOn, 0);
    public void MSAAMid(bool isOn) => Msaa(isOn, 2);
    public void MSAAHeight(bool isOn) => Msaa(isOn, 4);
    public void MSAAUltra(bool isOn) => Msaa(isOn, 8);
    public void AOOpen(bool isOn) => Ao(isOn, "Open", true);
    public void AOClose(bool isOn) => Ao(isOn, "Close", false);
    public void DepthOfFieldOpen(bool isOn) => Dof(isOn, "Open", true);
    public void DepthOfFieldClose(bool isOn) => Dof(isOn, "Close", false);
    public void QualityLow(bool isOn) { }
    public void QualityMid(bool isOn) { }
    public void QualityHight(bool isOn) { }
    public void QualityCustom(bool isOn) { }

    /// <summary>Marks the stored choices; marking fires the handlers, which apply and store them again.</summary>
    public void LoadQualitySetting()
    {
        SettingToggles.ChangeToggle(hdrGroup, SettingToggles.OnOff(QualityStore.HDR));
        // A stored value without an option gives null and leaves the group unmarked by this call,
        // so no handler runs and the stored value stays.
        if (SettingToggles.FpsName(PlayerPrefs.GetInt(QualityStore.FPS)) is { } fps) SettingToggles.ChangeToggle(FPSGroup, fps);
        if (SettingToggles.MsaaName(PlayerPrefs.GetInt(QualityStore.MSAA)) is { } msaa) SettingToggles.ChangeToggle(MSAAGroup, msaa);
        SettingToggles.ChangeToggle(AOGroup, SettingToggles.OnOff(QualityStore.AO));
        SettingToggles.ChangeToggle(DepthOfFieldGroup, SettingToggles.OnOff(QualityStore.DepthOfField));
    }
}
