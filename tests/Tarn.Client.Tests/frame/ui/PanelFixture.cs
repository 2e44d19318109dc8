/*
 * Builds the world that the panel tests run in: a headless client, the UI framework's static
 * values and tables, a fake asset source and three layer roots. A test calls Panel to register a
 * template and Load to bring it up through the form layer, then reads the journal and the key
 * lists. Much of this state is static, so two fixtures must not be in use at once; the test
 * classes share one xUnit collection, which keeps them from running in parallel.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Frame;

/// <summary>A panel that writes each hook it gets into the fixture's journal.</summary>
public sealed class ProbePanel : UIDeploy
{
    /// <summary>
    /// Static because panels are created from templates and a test cannot hand them a list; while
    /// it is null, notes are dropped.
    /// </summary>
    public static List<string>? Journal;

    private void Note(string hook) => Journal?.Add(Name + "." + hook);

    /// <summary>
    /// Each override notes itself before calling the base, so anything the base sets off is
    /// journalled after it.
    /// </summary>
    public override void UIAwake() { Note("UIAwake"); base.UIAwake(); }
    public override void UIDisplay() { Note("UIDisplay"); base.UIDisplay(); }
    public override void UIHidden() { Note("UIHidden"); base.UIHidden(); }
    public override void UIBackstage() { Note("UIBackstage"); base.UIBackstage(); }
    public override void UIFrontDesk() { Note("UIFrontDesk"); base.UIFrontDesk(); }
    public override void UIDestroy() { Note("UIDestroy"); base.UIDestroy(); }
}

/// <summary>Panel templates from code, and a record of what was released.</summary>
public sealed class FakePanelAssets : IPanelAssets
{
    public Dictionary<string, GameObject> Templates { get; } = new();
    public List<string> Loaded { get; } = new();
    public List<string> Released { get; } = new();

    public GameObject? Load(string key)
    {
        // The key is recorded before the lookup, so failed loads count too; an unknown key returns
        // null.
        Loaded.Add(key);
        return Templates.GetValueOrDefault(key);
    }

    public void Release(string key) => Released.Add(key);
}

/// <summary>A headless world with the UI framework's values, tables and three plain layer roots.</summary>
public sealed class PanelFixture : IDisposable
{
    private readonly ClientFixture _client = new();

    public HeadlessHost Host => _client.Host;
    public FakePanelAssets Assets { get; } = new();
    public List<string> Journal { get; } = new();
    public Transform Root { get; }

    public PanelFixture()
    {
        UIManage.IntiValue();
        ClientSeams.PanelAssets = Assets;
        UIManage.cache.Create();
        Root = new GameObject("Canvas").Transform;
        UIManage.coreDate.fixation = Layer("Fixation");
        UIManage.coreDate.generalFull = Layer("GeneralFull");
        UIManage.coreDate.popUp = Layer("PopUp");
        ProbePanel.Journal = Journal;
        // Slide targets are worked out from this size, which puts the screen centre at (960, 540).
        Host.Input.ScreenWidth = 1920;
        Host.Input.ScreenHeight = 1080;
        Host.Step();
    }

    private Transform Layer(string name)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(Root, false);
        return t;
    }

    /// <summary>Adds a template named <paramref name="key"/> with a probe panel of the given settings.</summary>
    public GameObject Panel(string key, FormsType form = FormsType.General, LoadType show = LoadType.Default, bool dynamic = false,
        Vector3? position = null, int children = 0)
    {
        // The children are written twice, as nodes and as references in UIChild, and the names
        // must match: 2 children give C0 and C1 in both places.
        var json = $$"""
        {"name": "{{key}}", "position": [{{V(position ?? Vector3.Zero)}}],
         "components": [{"type": "{{typeof(ProbePanel).FullName}}", "formsType": "{{form}}", "loadType": "{{show}}", "isDynamic": {{(dynamic ? "true" : "false")}},
                         "UIChild": [{{string.Join(",", Enumerable.Range(0, children).Select(i => $"{{\"ref\": \"C{i}\"}}"))}}]}],
         "children": [{{string.Join(",", Enumerable.Range(0, children).Select(i => $"{{\"name\": \"C{i}\"}}"))}}]}
        """;
        var proto = Template.FromJson(json, key).Prototype;
        Assets.Templates[key] = proto;
        return proto;
    }

    /// <summary>
    /// Under a culture with decimal commas, 1.5 would become two JSON numbers, so the invariant
    /// culture is used.
    /// </summary>
    private static string V(Vector3 v) => string.Join(",", new[] { v.X, v.Y, v.Z }.Select(f => f.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Relies on the callback running before LoadUI returns; a failed load gives null.
    /// </summary>
    public UIFrameBasic? Load(string key)
    {
        UIFrameBasic? got = null;
        UIManage.form.LoadUI(key, null, p => got = p);
        return got;
    }

    public string[] Shown => UIManage.cache.curAllShow!.Keys.ToArray();
    public string[] LoadedKeys => UIManage.cache.curAllUI!.Keys.ToArray();
    /// <summary>
    /// Top of the stack first.
    /// </summary>
    public string[] Stack => UIManage.cache.uiCacheStack!.Select(p => p.Name).ToArray();

    public void Dispose()
    {
        // Cleared before the client goes, so hooks raised during teardown do not reach a finished
        // test's journal.
        ProbePanel.Journal = null;
        _client.Dispose();
    }
}
