using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Engine;

namespace OST
{
    /// <summary>The editor build's stored settings: which version query it asks and its own version.</summary>
    public sealed class SceneEditorSetting
    {
        public const string ResourcePath = "ArchitecturePrefab/Setting/SceneEditorSetting";

        public int BudingType { get; set; }
        public float CurVersion { get; set; }

        public static SceneEditorSetting? Load()
        {
            if (Resources.Load<TextAsset>(ResourcePath) is not { } t) return null;
            try { return JsonSerializer.Deserialize<SceneEditorSetting>(t.Text); }
            catch (JsonException) { return null; }
        }
    }
}

namespace TarnSDK
{
    /// <summary>
    /// The login of the PC editor build: the editor version check, Tab between the two fields, Return to log in,
    /// and after the login the player's manors for the building editor.
    /// </summary>
    public sealed class PcLoginUI : MonoBehaviour
    {
        public const string PanelName = "Login_Prefab_PcLogin";
        /// <summary>The first scene of the PC editor build: a bare canvas under which the login is shown.</summary>
        public const string StartScene = "PcLogin";
        public const string ManorPath = "/app/user/queryUserHousingDocumentsNew";
        public const string ManorChoicePanel = "KivaEditor_Prefab_PcChoiceManor";
        public const string NewVersionText = "请前往公众号下载最新版本";

        public InputField? accout;
        public InputField? password;
        public Button? loginBtn;

        public static int myData;
        public static List<string> manorId = new();
        public static List<string> tribeId = new();
        public static Dictionary<int, string> tribeInfoDic = new();

        private Text? _tipsText;
        private OST.SceneEditorSetting? _editorSetting;
        private string _versionKey = "";
        private string _versionField = "";
        private readonly Dictionary<int, InputField> _tabOrder = new();
        private int _tabIndex;
        private GameObject? _selectedBefore;

        protected override void Start()
        {
            _editorSetting = OST.SceneEditorSetting.Load();
            (_versionKey, _versionField) = _editorSetting?.BudingType == 1 ? ("EDITOR_APP_VER", "editorVer") : ("EDITOR_TEST_APP_VER", "editorTest");
            PostManage.NetSendJson("/app/Version/" + _versionKey, "", CheckVersion);
            Transform.Find("ExitButton")?.GetComponent<Button>()?.OnClick.AddListener(Application.Quit);
            loginBtn?.OnClick.AddListener(Login);
            _tipsText = Transform.Find("TipsText")?.GetComponent<Text>();
            if (accout is not null) _tabOrder[0] = accout;
            if (password is not null) _tabOrder[1] = password;
            _tabIndex = 0;
            Select(accout);
        }

        /// <summary>A server version other than the build's asks the user to update; an unreadable reply changes nothing.</summary>
        public void CheckVersion(string reply)
        {
            var members = GameUpdate.ReadMembers(reply);
            if (members is null || !members.TryGetValue(_versionField, out var text) ||
                !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var server)) return;
            if (_editorSetting is not null && server == _editorSetting.CurVersion) return;
            MirelEventTool.Instance.ShowPopUp("提示", NewVersionText, [new PopCreat("确定", Application.Quit)]);
        }

        protected override void Update()
        {
            // The field that had the keyboard when Tab went down: a field may already have moved the selection on
            // its own Tab this frame, and moving again from there would land back on the first of two fields.
            var selected = _selectedBefore is { IsAlive: true } before ? before : EventSystem.Current.CurrentSelectedGameObject;
            if (selected is not null && Input.GetKeyDown(KeyCode.Tab))
            {
                var at = _tabOrder.FirstOrDefault(p => p.Value.GameObject == selected);
                if (at.Value is not null) _tabIndex = (at.Key + 1) % Math.Max(1, _tabOrder.Count);
                if (_tabOrder.TryGetValue(_tabIndex, out var next)) Select(next);
            }
            else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Login();
            _selectedBefore = EventSystem.Current.CurrentSelectedGameObject;
        }

        private static void Select(InputField? field)
        {
            if (field is not null) EventSystem.Current.SetSelectedGameObject(field.GameObject);
        }

        public void Login() =>
            ConnectLogin.Instance.RequestSeverMessage(accout?.Text ?? "", password?.Text ?? "", Success, () => Tip(ConnectLogin.SeverMessage));

        private void Success()
        {
            Tip("");
            var body = new JsonObject { ["userId"] = Player.userID ?? "" }.ToJsonString();
            PostManage.NetSendJson(ManorPath, body, ManorReply);
        }

        /// <summary>The manor reply: one array per manor, manor id then tribe id; anything else is ignored.</summary>
        public void ManorReply(string reply)
        {
            JsonNode? node;
            try { node = JsonNode.Parse(reply); }
            catch (JsonException) { return; }
            if (node is not JsonArray manors) return;
            // A second login lists its own manors, not the first one's as well.
            manorId.Clear();
            tribeId.Clear();
            tribeInfoDic.Clear();
            myData = manors.Count;
            foreach (var m in manors)
            {
                if (m is not JsonArray pair || pair.Count < 2) continue;
                manorId.Add(Text(pair[0]));
                tribeId.Add(Text(pair[1]));
            }
            ReadTribeInfoCSV.ReadFromCSV("_TribeInfo");
            for (var id = 1; id <= ReadTribeInfoCSV.dict.Count; id++)
                if (ReadTribeInfoCSV.GetManorData(id) is { } row) tribeInfoDic[row.ID] = row.Name;
            GameObject.SetActive(false);
            Vosk.VoskKestTool.Instance.ShowUIPanel(ManorChoicePanel);
        }

        private static string Text(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : n?.ToJsonString() ?? "";

        private void Tip(string text)
        {
            if (_tipsText is not null) _tipsText.Value = text;
        }
    }
}
