/*
 * Tests VoskKestTool, which gathers scene checks, player reset, loading panels and the role view
 * with its extra camera. Every test runs in its own ClientWorld, which supplies the host, the data
 * folder and the UI that the tool works on. Scene changes and closing panels need a host step
 * before they can be observed. The role view has a fixed order: create the environment, spawn
 * models into it, then restore it.
 */
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Facades;

[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class VoskKestToolTests : IDisposable
{
    private readonly ClientWorld _world = new();
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looks the instance up on each use instead of storing it, so a test gets the one belonging to
    /// its current world.
    /// </summary>
    private static VoskKestTool Tool => VoskKestTool.Instance;

    /// <summary>
    /// Main is the one scene here for which both checks are true. The islands pass only
    /// IsUserPlayTool, and the remaining names pass neither.
    /// </summary>
    [Theory]
    [InlineData("Main", true, true)]
    [InlineData("Y_island", true, false)]
    [InlineData("PingGuoDao", true, false)]
    [InlineData("FreshVillage", false, false)]
    [InlineData("shenhecj", false, false)]
    [InlineData("Loading", false, false)]
    public void Play_scenes_are_known_by_name(string scene, bool play, bool main)
    {
        _world.Host.Context.Scenes.Register(scene, _ => { });
        SceneManager.LoadScene(scene);
        _world.Host.Step();
        Assert.Equal(play, Tool.IsUserPlayTool());
        Assert.Equal(main, Tool.IsUsedTool());
    }

    /// <summary>
    /// Leading zeros are fine as long as the value is above zero, so 007 passes and 00 fails. A
    /// sign or a letter anywhere makes the text invalid.
    /// </summary>
    [Theory]
    [InlineData("10", true)]
    [InlineData("007", true)]
    [InlineData("0", false)]
    [InlineData("00", false)]
    [InlineData("", false)]
    [InlineData("1a", false)]
    [InlineData("-5", false)]
    public void Whole_positive_numbers(string text, bool expected) => Assert.Equal(expected, Tool.IsInt(text));

    [Fact]
    public void Logout_reset_and_timing_lines()
    {
        // The fields are static, so they are first set to values that differ from the expected
        // ones; otherwise the test could pass without the reset doing anything.
        Player.roleMoveSpeed = 9f;
        Player.userID = "42";
        Player.currentCompound = 3;
        Tool.InitGamePlayerInfo();
        Assert.Equal(2.5f, Player.roleMoveSpeed);
        Assert.Equal("", Player.userID);
        Assert.Equal(-1, Player.currentCompound);
        using var log = new LogCapture();
        // Argument 3 writes no line at all and argument 1 writes exactly one, so Single also
        // guards against a doubled line.
        Tool.GetSystemDateTime(3);
        Assert.Empty(log.Lines);
        Tool.GetSystemDateTime(1);
        Assert.StartsWith("发送完成： ", log.Lines.Single().Text);
    }

    [Fact]
    public void Loading_panels_come_and_go()
    {
        Tool.TempLoadedScenePanel();
        Assert.NotNull(UIManage.form.GetUIForms(VoskKestTool.TempLoadingPanel));
        GameDateRuntime.runtime!.ToString(); // the runtime exists, so the reset can run
        Tool.DestroyTempLoadedScenePanel();
        // The form can still be registered until a step has passed, so the check for null comes
        // after it.
        _world.Host.Step();
        Assert.Null(UIManage.form.GetUIForms(VoskKestTool.TempLoadingPanel));
        Tool.LoadedScenePanel();
        Assert.NotNull(UIManage.form.GetUIForms(VoskKestTool.LoadedPanel));
        _world.Host.StepSeconds(1.6f); // the panel closes itself at the end of its show
        Assert.Null(UIManage.form.GetUIForms(VoskKestTool.LoadedPanel));
    }

    /// <summary>
    /// Writes two model templates to disk and registers them in a catalog, so that the tool can
    /// load them by key. Both are put on layer 6, which is the layer the role camera has to draw.
    /// </summary>
    private void AddRoleModels()
    {
        var folder = Path.Combine(_world.Host.DataFolder, "models");
        Directory.CreateDirectory(folder);
        var catalog = new AddressableCatalog { Version = "test" };
        foreach (var key in new[] { "Role_Prefab_1.prefab", "Role_Prefab_2.prefab" })
        {
            File.WriteAllText(Path.Combine(folder, key + ".json"), "{\"name\": \"" + key + "\", \"layer\": 6}");
            catalog.Entries.Add(new CatalogEntry { Key = key, Type = "template", File = key + ".json" });
        }
        AddressableSystem.Of(_world.Host.Context).AddCatalog(catalog, folder);
    }

    [Fact]
    public void The_role_view_stacks_a_camera_shows_one_model_and_restores()
    {
        AddRoleModels();
        // The main camera must exist and carry its tag before the environment is made, because the
        // new overlay camera is added to its stack.
        var mainCam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var main = mainCam.AddComponent<Camera>();
        Tool.CreateThirdPersonEnvironment();
        var ui = Tool.uiCamera!;
        Assert.Equal(CameraRenderType.Overlay, ui.RenderType);
        // 96 is 32 + 64, the bits of layers 5 and 6. Removing the role layer later takes away 64
        // and leaves 32.
        Assert.Equal(96, ui.CullingMask);
        Assert.Equal([ui], main.CameraStack);
        Assert.Equal(RenderMode.ScreenSpaceCamera, UIManage.coreDate.canvas!.RenderMode);

        Tool.SpawnThirdModel("Role_Prefab_1.prefab", new Vector3(0, -1, 5));
        var model = Tool.SpawnThirdModel("Role_Prefab_2.prefab", new Vector3(0, -1, 5));
        // Two models were spawned but one child remains: a new model replaces the previous one,
        // and this already holds before the next step.
        Assert.Equal(1, Tool.uiCameraObj!.Transform.ChildCount);
        Assert.Equal(new Vector3(0, -1, 5), model.Transform.Position);
        Tool.RemoveUICameraRoleTypeLayer();
        Assert.Equal(32, ui.CullingMask);

        // Restoring empties the view but keeps the camera object: its mask becomes 0, it leaves
        // the main camera's stack, the canvas returns to overlay mode and the model is gone after
        // the step.
        Tool.RestoreThirdPersonEnvironment();
        _world.Host.Step();
        Assert.Equal(0, ui.CullingMask);
        Assert.Empty(main.CameraStack);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, UIManage.coreDate.canvas!.RenderMode);
        Assert.Equal(0, Tool.uiCameraObj.Transform.ChildCount);
        Assert.Empty(Tool.loadedModelNames);
    }

    [Fact]
    public void The_role_view_used_before_it_is_made_says_so()
    {
        using var log = new LogCapture();
        Tool.RemoveUICameraRoleTypeLayer(); // nothing to change
        // Without CreateThirdPersonEnvironment there is no camera object to hold the model. The
        // call must throw, whatever the exception type, and also log NotInitialised.
        Assert.ThrowsAny<Exception>(() => Tool.SpawnThirdModel("Role_Prefab_1.prefab", Vector3.Zero));
        Assert.True(log.Has(VoskKestTool.NotInitialised));
    }
}
