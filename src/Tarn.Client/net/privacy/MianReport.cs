/*
 * Checks the typed nickname and text, posts them as JSON through PostManage, and turns the reply
 * into one popup. Start wires the buttons to Report and Block, which stop at the first empty field
 * and otherwise hand Send a path, a body and two result texts. Send puts the reply through
 * Outcome, while a failed request shows the not-sent text directly.
 */
using System.Text.Json;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>The report and block panel: both are sent to the web API, and only the server's consent is shown as success.</summary>
public sealed class MianReport : MonoBehaviour
{
    public const string ReportPath = "/app/user/reportPlayer";
    public const string BlockPath = "/app/user/blockPlayer";
    public const string ReportTitle = "举报";
    public const string ReportOk = "举报成功！";
    public const string BlockOk = "屏蔽成功！";
    public const string ReportNotSent = "举报未能发送，请稍后再试！";
    public const string BlockNotSent = "屏蔽未能发送，请稍后再试！";

    public Button? report;
    public Button? cancel;
    public Button? shield;
    public InputField? plyerName;
    public InputField? conten;

    protected override void Start()
    {
        report?.OnClick.AddListener(Report);
        cancel?.OnClick.AddListener(() => UIManage.form.DestroyUI(GameObject.Name));
        shield?.OnClick.AddListener(Block);
    }

    private static void Say(string text) =>
        MirelEventTool.Instance.ShowPopUp(ReportTitle, text, [new PopCreat("确认", MirelEventTool.Instance.HidePopUp)]);

    public void Report()
    {
        var name = plyerName?.Text ?? "";
        var text = conten?.Text ?? "";
        if (name.Length == 0) { Say("请输入需要举报的玩家昵称！"); return; }
        if (text.Length == 0) { Say("请输入举报内容！"); return; }
        Send(ReportPath, PostManage.ToJson(new { nickName = name, content = text }), ReportOk, ReportNotSent);
    }

    public void Block()
    {
        var name = plyerName?.Text ?? "";
        if (name.Length == 0) { Say("请输入需要屏蔽的玩家昵称！"); return; }
        Send(BlockPath, PostManage.ToJson(new { nickName = name }), BlockOk, BlockNotSent);
    }

    private static void Send(string path, string json, string ok, string notSent) =>
        PostManage.NetSendJson(path, json, reply => Say(Outcome(reply, ok, notSent)), error: () => Say(notSent));

    /// <summary>Success only on code "200"; otherwise the server's message, or the not-sent text.</summary>
    public static string Outcome(string reply, string ok, string notSent)
    {
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var root = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on a root that is not an object,
            // which the catch below does not cover, so the kind is tested first. An array or a
            // bare number as reply ends as notSent.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("code", out var code)) return notSent;
            // The code may come as a string or a number: GetString turns "200" into 200 and
            // GetRawText gives a bare 200 as written, so both match the test below.
            var c = code.ValueKind == JsonValueKind.String ? code.GetString() : code.GetRawText();
            if (c == "200") return ok;
            // The server's own message is shown only when it is a non-empty string; a missing,
            // null, numeric or empty msg falls back to notSent.
            return root.TryGetProperty("msg", out var msg) && msg.ValueKind == JsonValueKind.String && msg.GetString() is { Length: > 0 } m ? m : notSent;
        }
        catch (JsonException)
        {
            return notSent;
        }
    }
}
