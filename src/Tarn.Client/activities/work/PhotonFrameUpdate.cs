/*
 * Ties a trigger volume at a photo frame to the work system and to a click button in the control
 * UI. Awake reads the feature switch and the first Update loads the button template; entering the
 * volume then records the room and frame ids and shows the button, and leaving hides it. The
 * button is looked up by name under the capture button's parent, so frames share one instance. Its
 * click handler is static and reads the owner from DoWorkSystem, so it does not depend on which
 * frame created the button.
 */
using System.Globalization;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>
/// The volume in front of a work room's photo frame: tells the work system which room and frame the player stands
/// at and shows a click button beside the capture button; the click opens the work-room management page when the
/// room belongs to another player.
/// </summary>
public sealed class PhotonFrameUpdate : MonoBehaviour
{
    public const string ClickUiAddress = "Prefab/Vosk/VoskPhotoFrame/VoskPhotoFrameClickUI";
    public const string ClickUiName = "VoskPhotoFrameClickUI";

    public int roomID;
    public int frameID;
    public string clickUiAddress = "";
    public GameObject? clickUiTemplate;
    public GameObject? clickUi;
    public Button? clickButton;
    public bool frameSwitchOn;
    private bool _loaded;

    protected override void Awake()
    {
        ReadButtonActive.ReadFromCSV("_ButtonActive");
        frameSwitchOn = ReadButtonActive.GetIpModelData(1) is { State: 1 };
    }

    protected override void Update()
    {
        if (_loaded) return;
        _loaded = true;
        clickUiAddress = ClickUiAddress;
        clickUiTemplate = Resources.Load<GameObject>(clickUiAddress);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Player.platformType == 1 || Player.isTourists || !frameSwitchOn) return;
        if (DoWorkSystem.instance is { } work)
        {
            work.currentClientRoomId = roomID;
            work.currentPhotoFrameCount = frameID;
        }
        if (!other.GameObject.CompareTag("Player")) return;
        // The flag is held from entry to exit, so a second entry while it is set does not touch
        // the button.
        if (ControlManage.instance is not { } control || control.isEnterPhotoFrame) return;
        control.isEnterPhotoFrame = true;
        var capture = control.characterMovement?.captureBtn;
        var parent = capture?.Transform.Parent;
        if (parent?.Find(ClickUiName) is { } existing) clickUi = existing.GameObject;
        if (clickUi is { IsAlive: true })
        {
            clickUi.SetActive(true);
            return;
        }
        // The template is null until the first Update has run, and the new button takes its parent
        // and position from the capture button, so all three are needed here.
        if (clickUiTemplate is null || parent is null || capture is null) return;
        clickUi = Instantiate(clickUiTemplate, parent, false);
        clickUi.Name = ClickUiName;
        clickUi.Transform.Position = capture.Transform.Position;
        clickButton = clickUi.GetComponent<Button>();
        if (clickButton is null) return;
        clickButton.OnClick.RemoveAllListeners();
        clickButton.OnClick.AddListener(OpenManagement);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (ControlManage.instance is { } control) control.isEnterPhotoFrame = false;
        clickUi?.SetActive(false);
    }

    private static void OpenManagement()
    {
        // An owner id of 0 means the room has no tenant, so there is nothing to open.
        if (DoWorkSystem.instance is not { currentRoomerId: not 0 and var owner }) return;
        // A user id that does not parse as an integer cannot match the owner, so the page opens as
        // it does for any other visitor.
        if (int.TryParse(GMEVoice.UserId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var me) && me == owner) return;
        Application.OpenURL(WorkPages.Resolve(WorkPages.ManagementPage));
    }
}
