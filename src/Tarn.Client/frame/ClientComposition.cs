using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// The client's start as every host runs it (the app, the road tests): the content roots, the seams between
/// subsystems that only the composition joins, and the two start-up phases around the first scene. The PC editor
/// build starts in <see cref="PcLoginUI.StartScene"/>, where the PC login is shown once the frame is up.
/// </summary>
public static class ClientComposition
{
    /// <summary>Before the first scene: the start-up templates, the editor's content, the joined seams, then the
    /// framework's values and the lifecycle services. Call with the engine context current.</summary>
    public static void BeforeFirstScene(string contentFolder)
    {
        StartupTemplates.AddRoots(contentFolder);
        Tarn.Client.Building.EditorContent.Install(EngineContext.Current, contentFolder);
        JoinSubsystems();
        FrameStartup.BeforeFirstScene(contentFolder);
    }

    /// <summary>Seams between subsystems: the voice id of the session, the equipment panel of the heads-up start, and
    /// the avatar the room session makes bound to the control root and its camera, and dressed by the dress tool.</summary>
    public static void JoinSubsystems()
    {
        NetSession.VoiceUserId = () => GMEVoice.UserId;
        GameSystemInit.InitEquipPanel = () => new OST.UtilityScript().InitEquipPanel();
        ControlManage.ComposeRoomHooks();
        PymTool.ComposeRoomHooks();
    }

    /// <summary>After the first scene has loaded: the canvas and the services' finish; the PC editor build's start
    /// scene then shows its login.</summary>
    public static void AfterFirstScene()
    {
        FrameStartup.AfterFirstScene();
        if (SceneManager.GetActiveScene().Name == PcLoginUI.StartScene) StartPcEditor();
    }

    /// <summary>The PC editor build has no update road: the web API is the one of the shipped version file's
    /// environment, and the PC login comes up at once.</summary>
    private static void StartPcEditor()
    {
        try { AssetsAsyncVersion.ReadLocalVersion(); }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or System.Security.Cryptography.CryptographicException)
        {
            Debug.LogError("版本文件异常，无法确定服务器地址: " + e.Message);
        }
        Vosk.VoskKestTool.Instance.ShowUIPanel(PcLoginUI.PanelName);
    }
}
