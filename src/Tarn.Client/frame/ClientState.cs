using Vosk;

namespace TarnSDK;

/// <summary>
/// The client keeps its session and tools in statics, as its code has always done. This is the one place that puts
/// every one of them back to its start value: the link is closed, caches and listeners are dropped, the session is
/// logged out and the seams (<see cref="ClientSeams"/>) are the real ones again. Tests call it before and after each
/// test; a new static of the client's gets its reset here (a reflection test finds any that has none).
/// </summary>
public static class ClientState
{
    public static void ResetAll()
    {
        // The link first: its threads post into the statics below.
        NetManage.Shutdown();
        ClientSeams.Reset();
        NetSession.Reset();

        // Frame: lifecycle runtime, panels, popups, events, log.
        GameDateRuntime.ResetState();
        GameDateModules.Declared = GameDateModules.Default;
        GameSystemInit.ResetState();
        UIManage.ResetState();
        PopUP.ResetState();
        InformMessage.Instance = null;
        UIMassagePanel.TipsString = "";
        UIReconnetPanel.UIWaitString = UIReconnetPanel.ReconnectingText;
        EventListenerManager.EventDic.Clear();
        PackEvent.Events.Clear();
        EventManager.ResetState();
        EventHandler_GAV.ResetState();
        EventLevelEnd.levelScene = null;
        LogManage.ResetState();
        LogMethod.ResetState();
        Log.ResetState();

        // Resources and scripts.
        AssetsManage.ResetForTests();
        AssetBundleLoad.ResetForTests();
        AssetBundleLoad.DataFolder = null;
        AssetBundleSDK.ResetForTests();
        TableState.ResetAll();
        CSVSetting.ResetState();
        AssetsCheckSDK.assetsOperation = null;
        AssetsCheckSDK.assetsVersion = null;
        StartupSettings.Reset();
        StartupDialog.ResetForTests();
        DozadeDate.newVersionZip = DozadeDate.localAssetsFoloder = DozadeDate.localConfig = null;
        DRET.DownLoad.LoadPath = DRET.DownLoad.DefaultLoadPath;
        DataCipherSettings.ResetState();
        LuaSetting.ResetState();
        LuaSandbox.ResetState();
        ScriptIntegrity.ResetState();

        // Session, account and the player's tools.
        Player.ResetToDefaults();
        ConnectLogin.ResetForTests();
        PostManage.ipConfig = "";
        NetPost.ipConfig = "";
        PcLoginUI.myData = 0;
        PcLoginUI.manorId = new();
        PcLoginUI.tribeId = new();
        PcLoginUI.tribeInfoDic = new();
        MirelEventTool.PlayerPos = default;
        UtilityPym.ResetState();
        poolMgr.ResetState();
        BubbleTreasure.ResetState();
        PlayerFlight.ResetState();
        ControlManage.instance = null;
        MinCamera.MinCameraObj = null;
        PhotonConnect.ResetState();
        AvatarAnimation.ResetState();
        UIChannelPanel.ResetState();
        MusicalPhotonManager.ResetState();
        Musical_InstrumentPanel.ResetState();
        GoldenBean.ResetState();
        ThreeDCanvasRoot.ResetState();
        UIRePosPanel.ResetState();
        GMEVoice.UserId = null;
        GMEVoice.ResetState();
        VoskSummonSportsCar.ResetState();
        PymTool.ResetState();
        FacePanel.ResetState();
        VehiclePhotonManager.ResetState();
        TestDrivers.Enabled = false;

        // The island bomb battle and the open-world bombs.
        IslandBaseInfo.ResetState();
        IslandBigBattlePlayer.ResetState();
        IslandBigBattlePlayer101.ResetState();
        IslandControlPanel.ResetState();
        IsInActivityTime.ResetState();
        ActivityManager.ResetState();

        // The building editor.
        OstSceneEditorManager.ResetState();
        PcChoiceManor.ResetState();
        OstSceneEditorManager.partPath = "\\Resources\\ArchitecturePrefab\\LoadPart";
        HouseManager.VideoPage = "";
        ArchitectureMeshes.ResetState();

        // The world activities.
        ActivityState.ResetAll();
    }
}
