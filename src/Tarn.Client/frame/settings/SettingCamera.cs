/*
 * Loads both sliders from PlayerPrefs when the page is enabled, and on each move applies and
 * stores the value. Both feed the single Player.CameraSpeedValue, so the slider moved last decides
 * the speed.
 */
using Tarn.Engine;

namespace TarnSDK;

/// <summary>The camera page: the turn-speed factors on foot and in a vehicle.</summary>
public sealed class SettingCamera : MonoBehaviour
{
    public Slider? playSlider;
    public Slider? carrierSlider;

    protected override void Awake()
    {
        playSlider?.OnValueChanged.AddListener(_ => SetPlayCamera());
        carrierSlider?.OnValueChanged.AddListener(_ => SetCarrierCamera());
    }

    protected override void OnEnable()
    {
        // Set without notifying, since the listeners would otherwise store the default 1 and
        // overwrite the current speed just because the page was opened.
        playSlider?.SetValueWithoutNotify(PlayerPrefs.HasKey(QualityStore.PlaySlider) ? PlayerPrefs.GetFloat(QualityStore.PlaySlider) : 1f);
        carrierSlider?.SetValueWithoutNotify(PlayerPrefs.HasKey(QualityStore.CarrierSlider) ? PlayerPrefs.GetFloat(QualityStore.CarrierSlider) : 1f);
    }

    public void SetPlayCamera() => Set(playSlider, QualityStore.PlaySlider);
    public void SetCarrierCamera() => Set(carrierSlider, QualityStore.CarrierSlider);

    private static void Set(Slider? slider, string key)
    {
        if (slider is null) return;
        Player.CameraSpeedValue = slider.Value;
        PlayerPrefs.SetFloat(key, slider.Value);
        PlayerPrefs.Save();
    }
}
