using Tarn.Engine;

namespace TarnSDK;

/// <summary>Marking and colouring of the option toggles of the quality pages.</summary>
public static class SettingToggles
{
    public static readonly Color Chosen = new(0.21960784f, 0.34901962f, 0.5058824f, 1f);

    /// <summary>Every toggle under the group (all depths) is on exactly when its name is <paramref name="name"/>.</summary>
    public static void ChangeToggle(GameObject? group, string name)
    {
        if (group is null) return;
        foreach (var t in group.GetComponentsInChildren<Toggle>(true)) t.IsOn = t.GameObject.Name == name;
    }

    /// <summary>The chosen option's label is blue and runs its action; the others are white.</summary>
    public static void SetTextColor(bool isOn, GameObject? group, string name, Action action)
    {
        var label = group?.Transform.Find(name + "/Label")?.GetComponent<Text>();
        if (isOn)
        {
            action();
            if (label is not null) label.Color = Chosen;
        }
        else if (label is not null) label.Color = Color.White;
    }

    public static string OnOff(string key) => PlayerPrefs.GetInt(key) != 0 ? "Open" : "Close";

    public static string? FpsName(int fps) => fps is 30 or 60 or 90 ? fps.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    public static string? MsaaName(int msaa) => msaa switch { 0 => "Close", 2 => "2MSAA", 4 => "4MSAA", 8 => "8MSAA", _ => null };
}
