using System.Text.RegularExpressions;
using Tarn.Engine;
using TarnSDK;

namespace Wim;

/// <summary>The panel of the player's team ("Team_prefab_teamPanel", filled by the scripts): leaving the team and
/// emptying the panel on a channel change or reconnect, and the text helpers of its scripts.</summary>
public sealed class TeamPanel : Vosk.Singleton<TeamPanel>
{
    public const string PanelName = "Team_prefab_teamPanel";
    public const string ListName = "teamList";
    public const string MenuName = "btnMenu";

    public GameObject? MenuPanel;
    public Transform? teamlist;

    /// <summary>Leaves the team and empties the panel; nothing while the panel is closed.</summary>
    public void ClearTeamPanel()
    {
        if (UIManage.coreDate.generalFull is not { IsAlive: true } full) return;
        var panel = full.Find(PanelName);
        if (panel is not null && !Alive(teamlist)) teamlist = panel.Find(ListName);
        if (panel is null || !panel.GameObject.ActiveInHierarchy) return;
        if (int.TryParse(Player.userID, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var uid))
            ReqServerMessage.Instance.LeaveTeam(uid);
        if (teamlist is not null)
        {
            foreach (var entry in teamlist.Children)
            {
                if (entry.Find(MenuName) is { } menu) { MenuPanel = menu.GameObject; break; }
            }
            foreach (var entry in teamlist.Children)
            {
                entry.GameObject.SetActive(false);
                entry.GameObject.Name = "";
            }
        }
        MenuPanel?.SetActive(false);
        panel.GameObject.SetActive(false);
    }

    /// <summary>The text in a rich-text colour and size.</summary>
    public string ChangeColor(string text, string color, int size) =>
        "<color=#" + color + "><size=" + size.ToString(System.Globalization.CultureInfo.InvariantCulture) + ">" + text + "</size></color>";

    /// <summary>A text as long as <paramref name="length"/> or longer keeps its first and last two characters around
    /// "****"; a shorter one stays whole.</summary>
    public string CutOut(string text, int length)
    {
        text ??= "";
        if (text.Length < length) return text;
        // A text of under four characters has no separate head and tail: it is masked whole.
        if (text.Length < 4) return "****";
        return text[..2] + "****" + text[^2..];
    }

    /// <summary>The text without its leading zeros.</summary>
    public string CubZero(string text) => (text ?? "").TrimStart('0');

    /// <summary>False when the text holds no Chinese ideograph; otherwise whether the whole text matches
    /// <paramref name="pattern"/>.</summary>
    public bool IsChineseLetter(string text, string pattern)
    {
        foreach (var c in text ?? "")
        {
            if (c is >= '\u4E00' and <= '\u9FA5')
                return Regex.IsMatch(text!, pattern, RegexOptions.None, TimeSpan.FromMilliseconds(200));
        }
        return false;
    }
}
