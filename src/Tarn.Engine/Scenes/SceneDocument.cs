/*
 * Turns a scene file into root objects in two steps, and gives game code a static entry to scene
 * loading. Load reads and checks the text without creating engine objects; Build later parses the
 * kept text again, has the template code make the roots and puts them into the given scene.
 * SceneManager holds no state and forwards to the registry of the current EngineContext.
 */
using System.Text.Json;

namespace Tarn.Engine;

/// <summary>A scene file: {"name": ..., "objects": [nodes as in templates]}. Parsed off the main thread, built on it.</summary>
public sealed class SceneDocument
{
    /// <summary>
    /// Kept as text because the JsonDocument used for checking is disposed when Load returns, and
    /// its elements die with it.
    /// </summary>
    private readonly string _json;

    private SceneDocument(string json, string name) { _json = json; Name = name; }

    public string Name { get; }

    public static SceneDocument Load(string file)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"Scene file not found: {file}");
        var json = File.ReadAllText(file);
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Checking here reports a malformed scene at load time and lets Build use GetProperty
        // without a test of its own.
        if (!doc.RootElement.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
            throw new TemplateException($"{file}: a scene needs an \"objects\" array");
        // Just the last extension is cut from the fallback name: Cave.scene.json gives
        // "Cave.scene".
        var name = doc.RootElement.TryGetProperty("name", out var n) ? n.GetString() ?? "" : Path.GetFileNameWithoutExtension(file);
        return new SceneDocument(json, name);
    }

    internal void Build(EngineContext ctx, Scene scene)
    {
        using var doc = JsonDocument.Parse(_json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var root in Template.BuildRoots(doc.RootElement.GetProperty("objects")))
        {
            // Both calls are needed: one lists the root in the scene, the other tells the tree
            // which scene it is in. Lifecycle refresh is left to the registry, once the scene
            // counts as loaded.
            scene.AddRoot(root);
            root.Transform.SetSceneRecursive(scene);
        }
    }
}

/// <summary>Scene loading of the current context, in the shape the game code expects.</summary>
public static class SceneManager
{
    /// <summary>
    /// Read anew on each use, so an event handler must be removed under the same context it was
    /// added in.
    /// </summary>
    private static SceneRegistry R => EngineContext.Current.Scenes;

    public static event Action<Scene, LoadSceneMode> SceneLoaded { add => R.SceneLoaded += value; remove => R.SceneLoaded -= value; }
    public static event Action<Scene> SceneUnloaded { add => R.SceneUnloaded += value; remove => R.SceneUnloaded -= value; }
    public static event Action<Scene?, Scene> ActiveSceneChanged { add => R.ActiveSceneChanged += value; remove => R.ActiveSceneChanged -= value; }

    public static Scene GetActiveScene() => R.ActiveScene;
    public static bool SetActiveScene(Scene s) => R.SetActiveScene(s);
    public static int SceneCount => R.SceneCount;
    public static int SceneCountInBuildSettings => R.BuildList.Count;
    public static Scene GetSceneAt(int i) => R.GetSceneAt(i);
    public static Scene? GetSceneByName(string name) => R.GetSceneByName(name);
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadScene(name, mode);
    public static void LoadScene(int index, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadScene(index, mode);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadSceneAsync(name, mode);
    public static AsyncOperation LoadSceneAsync(int index, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadSceneAsync(index, mode);
    public static AsyncOperation UnloadSceneAsync(Scene scene) => R.UnloadSceneAsync(scene);
    public static AsyncOperation? UnloadSceneAsync(string name) => R.GetSceneByName(name) is { } s ? R.UnloadSceneAsync(s) : null;
}
