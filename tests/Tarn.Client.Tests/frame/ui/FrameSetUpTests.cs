/*
 * Checks the UI frame from set-up to release, and the whole client start with a test panel.
 * UIManage.IntiValue makes the managers and must come before InitFrame, which finds the canvas,
 * fills in its layers and prepares the tables that panels need. Most tests build a canvas by hand
 * and look at UIManage.coreDate and UIManage.cache afterwards. The host reads its resources from
 * the templates folder, so the real templates are loaded, and logged messages are collected in a
 * list.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Frame;

[Collection(FrameCollection.Name)]
public sealed class FrameSetUpTests : IDisposable
{
    private readonly ClientFixture _client = new(() => new HeadlessHost(resourceRoots: [FrameStartup.TemplatesFolder(ContentFolder)]));
    private HeadlessHost Host => _client.Host;
    private readonly List<string> _console = new();

    public static string ContentFolder => Repo.Content;

    public FrameSetUpTests()
    {
        // The event is static, so Dispose must unsubscribe or this instance would go on collecting
        // messages from later tests.
        Debug.MessageLogged += Capture;
    }

    /// <summary>
    /// The lock is there because a List does not support adds from several threads at once.
    /// </summary>
    private void Capture(string m, string s, Tarn.Engine.LogType t) { lock (_console) _console.Add(m); }

    public void Dispose()
    {
        Debug.MessageLogged -= Capture;
        _client.Dispose();
    }

    /// <summary>
    /// Adds the children in argument order, which the layer tests rely on.
    /// </summary>
    private static Canvas NewCanvas(params string[] children)
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        foreach (var c in children) new GameObject(c).AddComponent<RectTransform>().SetParent(go.Transform, false);
        return canvas;
    }

    [Fact]
    public void Making_the_values_twice_keeps_the_first_ones()
    {
        UIManage.IntiValue();
        var (form, cache, core) = (UIManage.form, UIManage.cache, UIManage.core);
        UIManage.IntiValue();
        Assert.Same(form, UIManage.form);
        Assert.Same(cache, UIManage.cache);
        Assert.Same(core, UIManage.core);
        // The managers exist now, but the tables are made only by InitFrame.
        Assert.Null(cache.curAllUI);
    }

    [Fact]
    public void A_canvas_without_layers_gets_three_new_ones_the_pop_up_layer_inset_by_a_tenth()
    {
        UIManage.IntiValue();
        // The unrelated child shows that set-up keeps what is already there and adds the new
        // layers after it.
        var canvas = NewCanvas("Other");
        var raised = 0;
        UIManage.intiUIFrame.intiResult += () => raised++;
        UIManage.InitFrame();
        Host.Step();

        var core = UIManage.coreDate;
        Assert.Same(canvas, core.canvas);
        Assert.Equal(["Other", "Fixation", "GeneralFull", "PopUp"], canvas.Transform.Children.Select(c => c.GameObject.Name));
        var pop = (RectTransform)core.popUp!;
        // With both offsets zero the anchors alone set the size: on a canvas 1000 wide the layer
        // runs from 100 to 900, or eight tenths of each side.
        Assert.Equal(new Vector2(0.1f, 0.1f), pop.AnchorMin);
        Assert.Equal(new Vector2(0.9f, 0.9f), pop.AnchorMax);
        Assert.Equal(Vector2.Zero, pop.OffsetMin);
        Assert.Equal(Vector2.Zero, pop.OffsetMax);
        Assert.Equal(new Vector2(1, 1), ((RectTransform)core.fixation!).AnchorMax);
        Assert.NotNull(core.generalFull!.GameObject.GetComponent<CanvasRenderer>());
        Assert.Equal(Vector3.One, core.generalFull.LocalScale);
        Assert.True(canvas.GameObject.Scene!.IsPersistent);
        Assert.NotNull(UIManage.cache.curAllShow);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_canvas_that_has_its_layers_keeps_them()
    {
        UIManage.IntiValue();
        // The pop-up layer comes first here, unlike the order used for new layers, so the checks
        // below pass only if layers are found by name and not by position.
        var canvas = NewCanvas("PopUp", "Fixation", "GeneralFull");
        var existing = canvas.Transform.Children.ToArray();
        UIManage.InitFrame();
        Assert.Equal(existing, canvas.Transform.Children);
        Assert.Same(existing[0], UIManage.coreDate.popUp);
        Assert.Same(existing[1], UIManage.coreDate.fixation);
    }

    [Fact]
    public void Without_a_canvas_the_set_up_fails_with_its_message_and_panels_cannot_load()
    {
        UIManage.IntiValue();
        // A missing canvas does not throw; it is logged, and the layers stay null.
        UIManage.InitFrame();
        Assert.Contains(_console, m => m.StartsWith(IntiUIFrame.InitFailed, StringComparison.Ordinal));
        Assert.Null(UIManage.coreDate.canvas);
        Assert.Null(UIManage.coreDate.popUp);

        var got = new List<UIFrameBasic?>();
        UIManage.form.LoadUI(FrameTestPanel.Key, null, p => got.Add(p));
        // The callback still runs, once and with null, so a caller waiting for a panel learns that
        // it failed.
        Assert.Equal([null], got);
        Assert.Null(GameObject.Find(FrameTestPanel.Key + "(Clone)"));
        // Hiding or destroying a panel that never loaded must not throw.
        UIManage.form.HideUI(FrameTestPanel.Key);
        UIManage.form.DestroyUI(FrameTestPanel.Key);
    }

    [Fact]
    public void The_canvas_template_is_copied_into_the_scene_when_asked_for()
    {
        UIManage.IntiValue();
        UIManage.intiUIFrame.InitFrame(null, UIConstantDate.CANVASPATH, true);
        var canvas = UIManage.coreDate.canvas!;
        // The scene must hold a live copy under the plain name "Canvas", without the "(Clone)"
        // ending, and not the loaded template itself.
        Assert.False(canvas.GameObject.IsPrototype);
        Assert.Equal("Canvas", canvas.GameObject.Name);
        Assert.Equal(["Fixation", "GeneralFull", "PopUp"], canvas.Transform.Children.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void Releasing_destroys_the_canvas_and_forgets_tables_and_layers()
    {
        UIManage.IntiValue();
        var canvas = NewCanvas();
        UIManage.InitFrame();
        UIManage.intiUIFrame.ReleaseUIFrame();
        // Gives the destruction a frame to take effect before the canvas is checked.
        Host.Step();
        Assert.False(canvas.IsAlive);
        Assert.Null(UIManage.cache.curAllUI);
        Assert.Null(UIManage.cache.uiCacheStack);
        Assert.Null(UIManage.coreDate.canvas);
        Assert.Null(UIManage.coreDate.fixation);
    }

    [Fact]
    public void The_client_starts_through_the_runtime_into_a_scene_where_the_test_panel_opens_animates_and_closes()
    {
        // Closes and resets any log state left by earlier tests, so that this start opens the log
        // in its own data folder, where it is read at the end.
        LogManage.CloseAll();
        Log.ResetState();
        Host.Context.Scenes.Register("Start", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            new GameObject("opener").AddComponent<FrameTestPanelOpener>().closeAfter = 1f;
        });
        FrameStartup.BeforeFirstScene();
        Assert.NotNull(GameDateRuntime.runtime);
        SceneManager.SceneLoaded += AfterFirst;
        // Removes itself on the first scene load, so the after-scene step runs once. It has to be
        // subscribed before LoadScene is called.
        void AfterFirst(Scene s, LoadSceneMode m) { SceneManager.SceneLoaded -= AfterFirst; FrameStartup.AfterFirstScene(); }
        SceneManager.LoadScene("Start");
        Host.Step();
        Assert.NotNull(UIManage.coreDate.popUp);

        Host.Step();
        var panel = UIManage.form.GetUIForms(FrameTestPanel.Key)!;
        Assert.Same(UIManage.coreDate.popUp, panel.Transform.Parent);
        Assert.True(panel.ActiveSelf);
        // The panel is still growing: the upper bound above 1 leaves room for the animation to
        // overshoot. After a further 0.3 s the scale must be exactly one.
        Assert.InRange(panel.Transform.LocalScale.X, 0.01f, 1.09f);
        Host.StepSeconds(0.3f);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal("测试面板", panel.Transform.Find("Title")!.GameObject.GetComponent<Text>()!.Value);

        // Together with the 0.3 s above this passes the opener's 1 s limit. The panel's key is
        // already forgotten here, but the object is checked only 0.3 s later, which leaves time
        // for its closing animation.
        Host.StepSeconds(1f);
        Assert.Null(UIManage.form.GetUIForms(FrameTestPanel.Key));
        Host.StepSeconds(0.3f);
        Assert.False(panel.IsAlive);

        Host.Context.DoQuit();
        // Read after the quit, when the log has been closed.
        var log = File.ReadAllText(Path.Combine(Host.DataFolder, "Log.txt"));
        Assert.Contains("测试面板打开: " + FrameTestPanel.Key, log);
        Assert.Contains("测试面板关闭: " + FrameTestPanel.Key, log);
    }

    [Fact]
    public void The_close_button_of_the_test_panel_destroys_it()
    {
        UIManage.IntiValue();
        NewCanvas();
        UIManage.InitFrame();
        UIFrameBasic? p = null;
        UIManage.form.LoadUI(FrameTestPanel.Key, null, got => p = got);
        var button = ((FrameTestPanel)p!).closeButton!;
        // The close button is found by index 1 in the panel's child list, so reordering that list
        // in the template would break the lookup.
        Assert.Same(UIManage.form.GetUIChild(FrameTestPanel.Key, 1), button.GameObject);
        Pointer.ClickOn(Host, button.GameObject);
        // No step comes between the click and this check, so the key must be forgotten within the
        // click itself.
        Assert.Null(UIManage.form.GetUIForms(FrameTestPanel.Key));
    }

    /// <summary>
    /// A null form marks the canvas template, which needs only a Canvas; the others must have a
    /// UIDeploy with the given type.
    /// </summary>
    [Theory]
    [InlineData("Core/Canvas", null)]
    [InlineData("Core/PopUp", FormsType.PopUp)]
    [InlineData("Frame_Prefab_TestPanel", FormsType.PopUp)]
    public void The_framework_templates_load_with_the_children_their_code_looks_up(string key, FormsType? form)
    {
        var t = Tarn.Engine.Resources.Load<GameObject>(key)!;
        Assert.NotNull(t);
        if (form is null)
        {
            Assert.NotNull(t.GetComponent<Canvas>());
            return;
        }
        var deploy = t.GetComponent<UIDeploy>()!;
        Assert.Equal(form, deploy.formsType);
        // Code reaches these children by index, so an empty entry, or one pointing outside the
        // template, would surface only when a panel is used.
        Assert.All(deploy.UIChild, c => Assert.True(c is not null && c.Transform.IsChildOf(t.Transform)));
    }
}
