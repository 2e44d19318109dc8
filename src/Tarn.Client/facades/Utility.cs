using Tarn.Engine;

/// <summary>Layers, tags, searches, collections and clones over whole subtrees of the scene graph.</summary>
public static class Utility
{
    public static void SetGameObjectLayer(GameObject obj, string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return;
        SetGameObjectLayer(obj, LayerMask.NameToLayer(layerName));
    }

    public static void SetGameObjectLayer(GameObject obj, int layer)
    {
        if (layer is < 0 or > 31) return;
        foreach (var t in obj.GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = layer;
    }

    public static void SetGameObjectTag(GameObject obj, string tag)
    {
        if (string.IsNullOrEmpty(tag)) return;
        foreach (var t in obj.GetComponentsInChildren<Transform>(true)) t.GameObject.Tag = tag;
    }

    /// <summary>Destroys the children at the end of the frame; with <paramref name="all"/> false only the active ones.</summary>
    public static void DestoryAllChildren(Transform parent, bool all)
    {
        foreach (var child in parent.Children.ToArray())
            if (all || child.GameObject.ActiveSelf) EngineObject.Destroy(child.GameObject);
    }

    public static void DestoryAllChildren(GameObject parent, bool all) => DestoryAllChildren(parent.Transform, all);

    /// <summary>Destroys every child now; false for no parent.</summary>
    public static bool DestroyAllChildren(GameObject? parent)
    {
        if (!EngineObject.Alive(parent)) return false;
        var count = parent!.Transform.ChildCount;
        for (int i = 0; i < count && parent.Transform.ChildCount > 0; i++) EngineObject.DestroyImmediate(parent.Transform.GetChild(0).GameObject);
        return true;
    }

    /// <summary>The first object below <paramref name="root"/> (not the root) named <paramref name="name"/>, depth first.</summary>
    public static GameObject? DeepFind(GameObject root, string name)
    {
        foreach (var child in root.Transform.Children)
        {
            if (child.GameObject.Name == name) return child.GameObject;
            if (DeepFind(child.GameObject, name) is { } found) return found;
        }
        return null;
    }

    public static GameObject? DeepFindChild(GameObject root, string name) => DeepFind(root, name);

    public static GameObject[] DeepFindChildren(GameObject root, string name) =>
        Below(root).Where(g => g.Name == name).ToArray();

    public static GameObject[]? GetAllChildren(GameObject? root) => root is null ? null : Below(root).ToArray();

    public static Component[] GetAllComponentsInChildren(GameObject root, Type type, bool includeSelf)
    {
        var result = new List<Component>();
        if (includeSelf && root.GetComponent(type) is { } own) result.Add(own);
        Collect(root, type, result);
        return result.ToArray();
    }

    private static void Collect(GameObject root, Type type, List<Component> into)
    {
        foreach (var child in root.Transform.Children)
        {
            if (child.GameObject.GetComponent(type) is { } c) into.Add(c);
            Collect(child.GameObject, type, into);
        }
    }

    /// <summary>A clone of the component's object beside it, at the parent's origin, active.</summary>
    public static T? Clone<T>(T? source) where T : Component => CloneComponent(source) as T;

    /// <summary>The non-generic form of <see cref="Clone{T}"/> for scripts: the clone's component of the source's type.</summary>
    public static Component? CloneComponent(Component? source)
    {
        if (!EngineObject.Alive(source)) return null;
        var go = EngineObject.Instantiate(source!.GameObject, source.Transform.Parent);
        go.Transform.LocalPosition = default;
        go.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        go.SetActive(true);
        return go.GetComponent(source.GetType());
    }

    public static void Destory<T>(T[]? components) where T : Component
    {
        if (components is null) return;
        foreach (var c in components) if (EngineObject.Alive(c)) EngineObject.Destroy(c.GameObject);
    }

    /// <summary>Every object below the root, in pre-order.</summary>
    private static IEnumerable<GameObject> Below(GameObject root)
    {
        foreach (var child in root.Transform.Children)
        {
            yield return child.GameObject;
            foreach (var g in Below(child.GameObject)) yield return g;
        }
    }
}
