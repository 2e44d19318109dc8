using Tarn.Engine;
using TarnSDK;

/// <summary>Hides and shows the fixed-layer panels around full-screen views, and leaves the game.</summary>
public sealed class GavKeshTool : Vosk.Singleton<GavKeshTool>
{
    public const string LifeBar = "LifebarBar_Prefab_NewYearLifebar";

    private static List<string> FixedPanels()
    {
        var names = new List<string>();
        if (UIManage.coreDate.fixation is not { } root) return names;
        foreach (var child in root.Children)
            if (child.IsAlive) names.Add(child.GameObject.Name);
        return names;
    }

    /// <summary>Every fixed panel shown or hidden; the life bar only fades.</summary>
    public void SwitchFixationUI(bool show)
    {
        foreach (var name in FixedPanels())
        {
            if (name == LifeBar)
            {
                if (UIManage.coreDate.fixation!.Find(name)?.GetComponent<CanvasGroup>() is { } group) group.Alpha = show ? 1 : 0;
            }
            else Switch(name, show);
        }
    }

    /// <summary>Every fixed panel shown or hidden, the life bar too.</summary>
    public void SwitchFixationAllUI(bool show)
    {
        foreach (var name in FixedPanels()) Switch(name, show);
    }

    private static void Switch(string name, bool show)
    {
        if (show) UIManage.form.LoadUI(name);
        else UIManage.form.HideUI(name);
    }

    /// <summary>Quits the application, or logs out and goes back to the first scene.</summary>
    public void Exit(bool quit)
    {
        if (quit) Application.Quit();
        else SwitchFixationAllUI(false);
        ClientSeams.Rooms.Disconnect();
        PhotonConnect.isLocalSignin = false;
        GMEVoice.UnInitVoice();
        MirelEventTool.Instance.ExitGame();
        Vosk.VoskKestTool.Instance.InitGamePlayerInfo();
        Vosk.VoskKestTool.Instance.LoadingAysncScene("Loading" + Vosk.VoskKestTool.SceneEnding, _ => { }, null);
    }
}
