/*
 * Loads the editor scene together with its UI so that tests can click through the catalogue panel.
 * The constructor fills the static building tables, sets the plot, copies the blueprints and
 * installs the content before it loads the scene, because the scene and its panel read these as
 * they start. It then steps a few frames and picks up the manager and the panel. Tests address
 * controls by their path below the panel object, and disposing this object disposes the client
 * world.
 */
using System.Globalization;
using Tarn.Client.Building;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Building;

/// <summary>The editor scene with the UI framework (the catalogue panel shown at entry), the building tables read
/// from the content's source tables. No backend: the layout query finds no server, so nothing is loaded.</summary>
internal sealed class EditorUiWorld : IDisposable
{
    public EditorUiWorld()
    {
        // The tables and plot values are static, so they can be set before the client world
        // exists.
        FillTables();
        PcChoiceManor.curManorID = "1";
        PcChoiceManor.curSize = 20;
        PcChoiceManor.curHeigt = 20;
        World = new ClientWorld();
        // The blueprints ship in the streaming-assets folder.
        var blueprints = Path.Combine(Application.StreamingAssetsPath, ArchitectureUIItem.BluePrintFolder);
        // Copies with overwrite, so files left by an earlier run do not make the setup fail.
        Directory.CreateDirectory(blueprints);
        foreach (var f in Directory.GetFiles(Path.Combine(Repo.Content, ArchitectureUIItem.BluePrintFolder)))
            File.Copy(f, Path.Combine(blueprints, Path.GetFileName(f)), true);
        Host.Context.Scenes.UseSceneFolder(Path.Combine(Repo.Content, "scenes"));
        EditorContent.Install(Host.Context, Repo.Content);
        SceneManager.LoadScene("SceneEditor");
        // Gives the scene and the panel frames to start in before they are looked up; the lookups
        // throw if either is missing.
        Host.Step(3);
        Manager = OstSceneEditorManager.Instance ?? throw new InvalidOperationException("no editor manager");
        PanelObject = UIManage.form.GetUIForms(ArchitectureUIManage.PanelKey) ?? throw new InvalidOperationException("no catalogue panel");
        Panel = PanelObject.GetComponent<ArchitecturePanel>()!;
    }

    public ClientWorld World { get; }
    public HeadlessHost Host => World.Host;
    public OstSceneEditorManager Manager { get; }
    public GameObject PanelObject { get; }
    public ArchitecturePanel Panel { get; }
    public EnhancedScroller Scroller => PanelObject.Transform.Find("BottomUI/bg/ScrollView")!.GetComponent<EnhancedScroller>()!;

    /// <summary>
    /// Throws with the path in the message, so a renamed control fails here and not later as a null
    /// reference.
    /// </summary>
    public GameObject At(string path) => PanelObject.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException("no " + path);

    public void Click(string path) => Pointer.ClickOn(Host, At(path));

    /// <summary>The names shown by the active catalogue cells, left to right.</summary>
    public List<string> Cells() => Scroller.cells.Where(c => c.GameObject.ActiveSelf)
        .Select(c => c.GameObject.GetComponent<ArchitectureUIItem>()!.data!.Name).ToList();

    public static void FillTables()
    {
        var c = CultureInfo.InvariantCulture;
        // The dictionaries are static and outlive a test, so the CSV is read only while they hold
        // at most two entries. Rows are assigned by ID, which replaces an entry with the same ID
        // where Add would throw.
        if (ArchitectureTable.dict.Count <= 2)
            foreach (var f in Rows("_Architecture.csv"))
                ArchitectureTable.dict[int.Parse(f[0], c)] = new ArchitectureData
                {
                    ID = int.Parse(f[0], c), Name = f[1], Type = int.Parse(f[2], c), Part = int.Parse(f[3], c), ABName = f[4], IconUrl = f[5], ModelUrl = f[6],
                };
        // Checked separately, since one table can be filled while the other is not.
        if (ArchitectureTable.nameDict.Count <= 2)
            foreach (var f in Rows("_ArchitectureButtonName.csv"))
                ArchitectureTable.nameDict[int.Parse(f[0], c)] = new ButtonName
                {
                    ID = int.Parse(f[0], c), Classify = int.Parse(f[1], c), TypeOrPart = int.Parse(f[2], c), Name = f[3],
                };
    }

    /// <summary>
    /// Skips the header line and drops lines with fewer than four fields, such as a blank last
    /// line.
    /// </summary>
    private static IEnumerable<string[]> Rows(string file) =>
        File.ReadAllLines(Path.Combine(Repo.Content, "tables", file)).Skip(1).Select(l => l.Split(',')).Where(f => f.Length >= 4);

    public void Dispose() => World.Dispose();
}
