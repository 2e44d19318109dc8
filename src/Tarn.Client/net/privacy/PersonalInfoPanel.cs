/*
 * Looks up the panel's nodes by path and carries a name change from the input field to the server
 * and back. PostChangeName keeps the typed name in newName and sends it; ChangeNameEvent copies
 * newName to userName and the label only if the reply text equals Changed. The displayed name
 * therefore stays as it was until the server has agreed.
 */
using Tarn.Engine;

namespace TarnSDK;

/// <summary>The personal information panel with its name change (message 1011).</summary>
public sealed class PersonalInfoPanel : MonoBehaviour
{
    public const int ChangeNameId = 1011;
    public const string Changed = "修改成功";

    public GameObject? leftNode;
    public Text? userNameText;
    public Image? headImage;
    public GameObject? rightNode;
    public GameObject? changeNamePanel;
    public InputField? nameInput;
    public Camera? portraitCamera;
    public RenderTexture? portraitTexture;
    private string userName = "";
    private string newName = "";

    public string UserName => userName;

    protected override void Awake()
    {
        // A node that is not found leaves its field null instead of stopping Awake, so later uses
        // must test for null.
        leftNode = Transform.Find("LeftNode")?.GameObject;
        userNameText = Transform.Find("LeftNode/UserName")?.GetComponent<Text>();
        headImage = Transform.Find("LeftNode/HeadImage")?.GetComponent<Image>();
        rightNode = Transform.Find("RightNode")?.GameObject;
        changeNamePanel = Transform.Find("ChangeNamePanel")?.GameObject;
        nameInput = Transform.Find("ChangeNamePanel/InputField")?.GetComponent<InputField>();
        changeNamePanel?.SetActive(false);
    }

    public void PostChangeName()
    {
        // Held in a field because ChangeNameEvent gets only a status text, not the name it
        // confirms.
        newName = nameInput?.Text ?? "";
        var p = PacketBuild.Net(ChangeNameId, PacketBuild.Uid(GMEVoice.UserId));
        p.WriteString(newName);
        NetManage.Instance.pack.PushPack(p);
    }

    /// <summary>The answer to a name change; a refusal says so in a popup whose buttons close it.</summary>
    public void ChangeNameEvent(string reply)
    {
        if (reply == Changed)
        {
            userName = newName;
            if (userNameText is not null) userNameText.Value = userName;
            return;
        }
        var tool = MirelEventTool.Instance;
        tool.ShowPopUp("通知", "修改失败",
            [new PopCreat("Btn1", tool.HidePopUp), new PopCreat("Btn2", tool.HidePopUp), new PopCreat("Btn3", tool.HidePopUp)]);
    }
}
