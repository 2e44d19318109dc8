/*
 * Awake pairs each path with a handler and registers the buttons it finds; Start then decides
 * whether the channel button is visible. Apart from closing, every handler first asks
 * MenuGate.Pass, which shows the notice itself when it refuses, so a handler just returns.
 * CloseBtn destroys the panel under the key that GAV_UIBehaviour.OpenMenu loaded it with.
 */
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>The slide-in menu: mail, friends, compound panels, backpack, feedback, channels, casting, pigeon mail,
/// homework, photographs and lease.</summary>
public sealed class MenuPanel : MonoBehaviour
{
    /// <summary>
    /// Paired by index with the handlers in Awake: entry 8, "Gather/Channel", gets ChannelBtn.
    /// Insert, remove or reorder in both arrays together.
    /// </summary>
    public static readonly string[] ButtonPaths =
    [
        "Close", "Gather/Message", "Gather/Friend", "Gather/Role_compound", "Gather/Knapsack", "Gather/Feedback",
        "Gather/Carrier_compound", "Gather/Mailbox", "Gather/Channel", "Gather/Select", "Gather/NewZarudoRirodo",
        "Gather/Homework", "Gather/Photograph", "Gather/Lease",
    ];

    /// <summary>
    /// Holds only the buttons found in the template, so look them up with TryGetValue.
    /// </summary>
    public readonly Dictionary<string, Button> buttons = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        Action[] handlers =
        [
            CloseBtn, UserInfoBtn, FriendBtn, CarrierSyntheticBtn, KnapsackBtn, FeedbackBtn, RoleSyntheticBtn, SendEmails,
            ChannelBtn, CastingBtn, NewZarudoRirodoEvent, HomeworkBtn, PhotographBtn, LeaseEvent,
        ];
        for (var i = 0; i < ButtonPaths.Length; i++)
        {
            if (Transform.Find(ButtonPaths[i])?.GetComponent<Button>() is not { } b) continue;
            buttons[ButtonPaths[i]] = b;
            // The lambda needs its own copy: i is shared by all passes and would be 14, past the
            // end, at the time of a click.
            var handler = handlers[i];
            b.OnClick.AddListener(() => handler());
        }
    }

    protected override void Start()
    {
        if (buttons.TryGetValue("Gather/Channel", out var channel)) channel.GameObject.SetActive(VoskKestTool.Instance.IsUsedTool());
    }

    /// <summary>The own user id as an integer; a guest never gets here.</summary>
    public void UserInfoBtn()
    {
        if (!MenuGate.Pass()) return;
        // An empty or non-numeric id opens nothing.
        if (int.TryParse(GMEVoice.UserId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var uid))
            new OST.UtilityScript().SpawnCharacter(uid);
    }

    public void FriendBtn() { if (MenuGate.Pass()) BarrowTools.Instance.Friends(); }
    public void CarrierSyntheticBtn() { if (MenuGate.Pass()) VoskKestTool.Instance.ShowUIPanel("RoleCompoundUIPanel_Prefab_WaterPanel"); }
    /// <summary>
    /// Open on a restricted platform too; only guests are refused.
    /// </summary>
    public void KnapsackBtn() { if (MenuGate.Pass(restricted: false)) BarrowTools.Instance.Backpack(); }
    public void FeedbackBtn() { if (MenuGate.Pass()) VoskKestTool.Instance.ShowUIPanel("FeedBack_Prefab_FeedBackPanel"); }
    /// <summary>
    /// Opens no panel: a player who passes the gate reads that the function is off.
    /// </summary>
    public void RoleSyntheticBtn() { if (MenuGate.Pass()) MenuGate.Notice(MenuGate.OffNotice); }
    public void SendEmails() { if (MenuGate.Pass()) MirelEventTool.Instance.OpenMailUI(); }

    public void ChannelBtn()
    {
        if (!MenuGate.Pass()) return;
        // Checked after the gate, so a refused player sees one notice, not two. A summoned vehicle
        // must be put away before the channel list opens.
        if (EventManager.isSummonVehicl) { MenuGate.Notice(MenuGate.VehicleOutNotice); return; }
        MirelEventTool.Instance.OpenChannel();
    }

    public void CastingBtn() { if (MenuGate.Pass()) MenuGate.Notice(MenuGate.ClosedNotice); }
    public void NewZarudoRirodoEvent() { if (MenuGate.Pass()) new OST.UtilityScript().ShowZarudoRirodoPanel(); }
    public void HomeworkBtn() { if (MenuGate.Pass()) BarrowTools.Instance.Homework(); }
    public void PhotographBtn() { if (MenuGate.Pass()) VoskKestTool.Instance.ShowUIPanel("Photograph_Prefab_UIPanel"); }
    public void LeaseEvent() { if (MenuGate.Pass()) new OST.UtilityScript().ShowLeaseCompanyListPanel(); }

    /// <summary>
    /// Ungated, so guests and restricted players can close the menu too.
    /// </summary>
    public void CloseBtn() => UIManage.form.DestroyUI(GAV_UIBehaviour.MenuKey);
}
