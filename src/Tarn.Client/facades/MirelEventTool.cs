using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>
/// The game-wide event tool: the two-text popup with buttons, the toast, delayed calls, and (in its other parts)
/// channels, vehicles, repositioning and pigeon mail.
/// </summary>
public sealed partial class MirelEventTool : Singleton<MirelEventTool>
{
    public const string PopUpKey = "PopUpWindow_Prefab_PopUp";
    public const string PopUpAddress = PopUpKey + ".prefab";
    public const string InformAddress = "Inform.prefab";

    [ScriptWritable] public int curMailID;
    [ScriptWritable] public string ReceiveMailID = "";
    public string CurRanksVoiceRoomID = "";
    public bool isChangeVoice;
    [ScriptWritable] public int VehicleOwnerId;
    [ScriptWritable] public int VehicleType;
    public float curHeight;
    public string pendingActivityRoom = "";
    [ScriptWritable] public bool VehicleIsEquip;

    /// <summary>A remembered world position of the player, set by the scripts.</summary>
    [ScriptWritable] public static Vector3 PlayerPos { get; set; }

    /// <summary>Loads the popup and shows a title, a text and up to one button per place of its button row.</summary>
    public void ShowPopUp(string title, string content, PopCreat[] btns)
    {
        AssetsManage.Instance.LoadAssetAsync<GameObject>(PopUpAddress, template =>
        {
            var form = UIManage.form;
            form.LoadUI(template);
            var panel = form.GetUIForms(PopUpKey)?.GetComponent<UIDeploy>();
            if (panel is null || panel.UIChild.Length < 3) return;
            if (panel.UIChild[0]?.GetComponent<Text>() is { } t) t.Value = title;
            if (panel.UIChild[1]?.GetComponent<Text>() is { } c) c.Value = content;
            if (panel.UIChild[2] is not { } row || btns is null || btns.Length == 0) return;
            for (int i = 0; i < btns.Length; i++)
            {
                var place = btns.Length == 1 ? 2 : i;
                if (place >= row.Transform.ChildCount) break;
                var child = row.Transform.GetChild(place).GameObject;
                child.SetActive(true);
                if (child.GetComponent<Button>() is { } b)
                {
                    b.OnClick.RemoveAllListeners();
                    var fun = btns[i].fun;
                    if (fun is not null) b.OnClick.AddListener(fun);
                }
                if (child.Transform.ChildCount > 0 && child.Transform.GetChild(0).GetComponent<Text>() is { } label) label.Value = btns[i].name;
            }
        });
    }

    public void HidePopUp() => UIManage.form.DestroyUI(PopUpKey);

    /// <summary>Shows <paramref name="text"/> as a toast; <paramref name="content"/> is not used.</summary>
    public void ShowInfo(string text, string content)
    {
        var message = new UIMessage<string>(text);
        AssetsManage.Instance.LoadAssetAsync<GameObject>(InformAddress, template =>
            UIManage.form.LoadUI(template, message, new ShowInformInterface()));
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void DelayCall(float delay, Action? action)
    {
        float dummy = 0;
        Tweens.To(() => 0f, v => dummy = v, 1f, delay).OnComplete(() => action?.Invoke());
        _ = dummy;
    }

    public void DOMoveX(Transform target, float x, float duration) => target.DOMoveX(x, duration);

    /// <summary>Whether row 1 of "_ButtonActive" switches the feature on.</summary>
    public bool GetCurAppState()
    {
        ReadButtonActive.ReadFromCSV("_ButtonActive");
        return ReadButtonActive.GetIpModelData(1) is { State: not 0 };
    }
}
