using Tarn.Engine;
using TarnSDK;

/// <summary>Helpers of the avatar panels: the role-view model, sprites from cached atlases, one shown child among siblings.</summary>
public static class UtilityPym
{
    private static readonly Dictionary<string, SpriteAtlas?> atlasCache = new(StringComparer.Ordinal);

    internal static void ResetState() => atlasCache.Clear();

    /// <summary>The root or its first active descendant (root first, then depth first) named <paramref name="name"/>.</summary>
    public static GameObject? FindChildGameObject(GameObject root, string name)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(false))
            if (t.GameObject.Name == name) return t.GameObject;
        return null;
    }

    public static void SetGameObjectLayer(GameObject obj, string layerName) => Utility.SetGameObjectLayer(obj, layerName);

    /// <summary>The role model shown in the role view: the first child of the UI camera object.</summary>
    public static GameObject? FindRoleObj()
    {
        var cam = Vosk.VoskKestTool.Instance.uiCameraObj;
        return cam is { IsAlive: true } && cam.Transform.ChildCount > 0 ? cam.Transform.GetChild(0).GameObject : null;
    }

    public static Sprite? LoadSprite(string atlasName, string spriteName) => GetSpriteAtlas(atlasName)?.GetSprite(spriteName);

    private static SpriteAtlas? GetSpriteAtlas(string atlasName)
    {
        if (!atlasCache.TryGetValue(atlasName, out var atlas) || !EngineObject.Alive(atlas))
            atlasCache[atlasName] = atlas = AssetsManage.Instance.LoadAsset<SpriteAtlas>(atlasName);
        return atlas;
    }

    /// <summary>Deactivates every direct child, then activates the one at <paramref name="name"/> (a name or a path); false without a parent.</summary>
    public static bool HideAllChildrenExcept(Transform? parent, string name)
    {
        if (parent is null) return false;
        foreach (var child in parent.Children) child.GameObject.SetActive(false);
        // A missing name leaves every child hidden.
        parent.Find(name)?.GameObject.SetActive(true);
        return true;
    }

    /// <summary>True when every element equals <paramref name="value"/> (an empty or missing list too).</summary>
    public static bool ListIsDefault(List<int>? list, int value) => list is null || list.TrueForAll(v => v == value);
}
