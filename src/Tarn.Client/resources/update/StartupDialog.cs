using Tarn.Engine;
using Vosk;

namespace TarnSDK;

/// <summary>The dialog that ends a failed start-up step: the reason, and retry or quit, so no road ends in a silent hang.</summary>
public static class StartupDialog
{
    public const string Title = "通知";
    public const string RetryLabel = "重试";
    public const string QuitLabel = "退出";

    /// <summary>The last text shown, for the log and the tests.</summary>
    public static string? LastText { get; private set; }

    public static void RetryOrQuit(string text, Action retry)
    {
        LastText = text;
        Log.Warning(text);
        MirelEventTool.Instance.ShowPopUp(Title, text, [new PopCreat(RetryLabel, () => { Close(); retry(); }), new PopCreat(QuitLabel, Application.Quit)]);
    }

    public static void QuitOnly(string text)
    {
        LastText = text;
        MirelEventTool.Instance.ShowPopUp(Title, text, [new PopCreat(QuitLabel, Application.Quit)]);
    }

    public static void Close() => UIManage.form.DestroyUI(MirelEventTool.PopUpKey);

    public static void ResetForTests() => LastText = null;
}
