/*
 * Checks scene loading and object lookup against scene files on disk. The constructor writes a
 * build list and two scenes to a temporary folder, then starts a HeadlessHost on it. Tests ask
 * SceneManager for a load, step the host so that it takes effect, and look for objects through
 * GameObject.Find. Dispose shuts the host down before it deletes the folder.
 */
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-scenes-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly HeadlessHost _host;

    public SceneTests()
    {
        Directory.CreateDirectory(_folder);
        // The position in this list is the scene's build index, so LoadScene(1) means Town.
        File.WriteAllText(Path.Combine(_folder, "build.json"), """["Start", "Town"]""");
        File.WriteAllText(Path.Combine(_folder, "Start.scene.json"), """
            {"name": "Start", "objects": [
              {"name": "Root", "tag": "Player", "children": [{"name": "Arm", "children": [{"name": "Hand", "layer": "UI"}]}]},
              {"name": "Camera", "tag": "MainCamera"}
            ]}
            """);
        File.WriteAllText(Path.Combine(_folder, "Town.scene.json"), """
            {"name": "Town", "objects": [{"name": "Square", "children": [{"name": "Well"}]}]}
            """);
        _host = new HeadlessHost(scenesFolder: _folder);
    }

    public void Dispose()
    {
        _host.Dispose();
        // An IOException during clean-up is swallowed so that it can't fail a test that has
        // already passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Finds_by_name_path_and_tag_with_layers_by_name()
    {
        SceneManager.LoadScene("Start");
        _host.Step();
        Assert.Equal("Hand", GameObject.Find("Root/Arm/Hand")!.Name);
        // A bare name matches at any depth, but a path must name every level: "Root/Hand" skips
        // Arm and finds nothing.
        Assert.Equal("Hand", GameObject.Find("Hand")!.Name);
        Assert.Null(GameObject.Find("Root/Hand"));
        Assert.Equal(5, GameObject.Find("Hand")!.Layer);
        Assert.Equal("Root", GameObject.FindWithTag("Player")!.Name);
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        // Hand itself stays switched on; it drops out of the search because its parent is
        // inactive.
        GameObject.Find("Arm")!.SetActive(false);
        Assert.Null(GameObject.Find("Hand")); // finds see active objects only
    }

    /// <summary>
    /// A single load removes Start's objects, while an object marked with DontDestroyOnLoad
    /// survives as the same instance and can still be found.
    /// </summary>
    [Fact]
    public void Single_load_replaces_scenes_but_keeps_persistent_objects()
    {
        SceneManager.LoadScene("Start");
        _host.Step();
        var keeper = new GameObject("GameManage");
        EngineObject.DontDestroyOnLoad(keeper);
        var loaded = new List<string>();
        // Subscribed after Start has loaded, so the list records Town alone.
        SceneManager.SceneLoaded += (s, _) => loaded.Add(s.Name);
        SceneManager.LoadScene(1);
        _host.Step();
        Assert.Equal(["Town"], loaded);
        Assert.Null(GameObject.Find("Root"));
        Assert.NotNull(GameObject.Find("Square/Well"));
        Assert.True(keeper.IsAlive);
        Assert.Same(keeper, GameObject.Find("GameManage"));
        Assert.Equal("Town", SceneManager.GetActiveScene().Name);
    }

    /// <summary>
    /// An additive load keeps Start in place, and AllowSceneActivation decides when Town's objects
    /// appear.
    /// </summary>
    [Fact]
    public void Additive_async_load_waits_for_activation_and_reports_progress()
    {
        SceneManager.LoadScene("Start");
        _host.Step();
        var op = SceneManager.LoadSceneAsync("Town", LoadSceneMode.Additive);
        // Must be cleared before the first step, or the load could finish before the test sees it
        // waiting.
        op.AllowSceneActivation = false;
        _host.Step(30);
        Assert.False(op.IsDone);
        // While activation is held back, progress stops at 0.9 however many frames pass; the last
        // tenth stands for activation.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.Null(GameObject.Find("Square"));
        op.AllowSceneActivation = true;
        _host.StepUntil(() => op.IsDone, 10);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(GameObject.Find("Square"));
        Assert.NotNull(GameObject.Find("Root"));
        Assert.Equal(2, SceneManager.SceneCount);
    }

    /// <summary>
    /// The two failures surface differently: a broken file still lets the asynchronous operation
    /// reach IsDone, while an unknown name throws at the call itself.
    /// </summary>
    [Fact]
    public void Loading_an_unknown_or_broken_scene_fails_without_a_crash()
    {
        File.WriteAllText(Path.Combine(_folder, "Start.scene.json"), "{ not json");
        var op = SceneManager.LoadSceneAsync("Start");
        _host.StepUntil(() => op.IsDone, 30);
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
    }
}
