/*
 * Keeps a scene's identity, load flags and ordered root list for the scene registry. Its root
 * methods change just the list, not the objects' own scene link, so callers pair AddRoot with
 * SetSceneRecursive on the root's transform.
 */
namespace Tarn.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name, a build index and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, string path, int buildIndex)
    {
        Name = name; Path = path; BuildIndex = buildIndex;
    }

    public string Name { get; }
    public string Path { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public int Handle { get; } = Interlocked.Increment(ref s_handles);
    private static int s_handles;

    /// <summary>True for the scene that holds objects kept across loads.</summary>
    public bool IsPersistent { get; internal set; }

    public int RootCount => _roots.Count;
    public GameObject[] GetRootGameObjects() => _roots.Where(r => r.IsAlive).ToArray();
    internal List<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        // Removing first means the index counts places among the remaining roots: with three
        // roots, index 5 clamps to 2, the end. An object that was not listed is simply added.
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => $"Scene {Name} #{BuildIndex}";
}
