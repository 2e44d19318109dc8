namespace Tarn.Engine;

/// <summary>Names of the 32 object layers. Builtin: 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI".</summary>
public static class LayerMask
{
    private static readonly string[] s_names = new string[32];

    static LayerMask() => Reset();

    public static void Reset()
    {
        Array.Fill(s_names, "");
        s_names[0] = "Default"; s_names[1] = "TransparentFX"; s_names[2] = "Ignore Raycast"; s_names[4] = "Water"; s_names[5] = "UI";
    }

    /// <summary>Names a user layer (3 or 6..31).</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (s_names) s_names[layer] = name;
    }

    public static int NameToLayer(string name)
    {
        lock (s_names) return Array.IndexOf(s_names, name) is var i && i >= 0 && name.Length > 0 ? i : -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? s_names[layer] : "";

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { var l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }

    public const int Everything = ~0;
    public const int DefaultRaycastLayers = ~(1 << 2);
}

/// <summary>Object tags. "Untagged" and the builtin ones always exist; others are declared by the content.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    private static readonly HashSet<string> s_tags = new() { Untagged, "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController" };

    public static void Define(string tag) { lock (s_tags) s_tags.Add(tag); }

    public static bool IsDefined(string tag) { lock (s_tags) return s_tags.Contains(tag); }

    internal static void Validate(string tag)
    {
        // Undeclared tags are declared on first use; the game's content names its tags freely.
        if (string.IsNullOrEmpty(tag)) throw new ArgumentException("Tag must not be empty");
        lock (s_tags) s_tags.Add(tag);
    }
}
