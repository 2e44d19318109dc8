using Tarn.Engine;
using TarnSDK;

/// <summary>The channel list panel; its confirmation popup switches channels.</summary>
public sealed class UIChannelPanel : MonoBehaviour
{
    public const string PanelKey = "Channel_Prefab_UIPanel";

    private static UIChannelPanel? s_instance;

    public static UIChannelPanel Instance
    {
        get
        {
            if (!Alive(s_instance)) s_instance = FindObjectOfType<UIChannelPanel>();
            if (s_instance is null)
            {
                var go = new GameObject(nameof(UIChannelPanel));
                s_instance = go.AddComponent<UIChannelPanel>();
            }
            return s_instance;
        }
    }

    /// <summary>The channel marked as chosen in the list.</summary>
    public string markedChannel = "";

    /// <summary>Asks whether to switch to <paramref name="channelName"/>; agreeing switches.</summary>
    public void ChangeChannelPopUp(string channelName)
    {
        UIManage.form.HideUI(PanelKey);
        var tool = MirelEventTool.Instance;
        tool.ShowPopUp("通知", "是否切换至" + channelName,
        [
            new PopCreat("拒绝", tool.HidePopUp),
            new PopCreat("同意", () =>
            {
                markedChannel = channelName;
                tool.ChangeChannel(channelName, null);
                UIManage.form.HideUI(PanelKey);
                tool.HidePopUp();
            }),
        ]);
    }
}
