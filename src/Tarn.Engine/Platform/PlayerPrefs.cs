/*
 * Holds typed preferences in a dictionary and mirrors them to one JSON file, where an entry looks
 * like "volume": { "t": "f", "v": 0.5 }. The constructor loads the file once; after that, reads
 * come from memory and changes only raise a dirty flag until Save or FlushIfDirty writes them out.
 * The tag in "t" records the value's type, so an int and a float with the same digits stay
 * distinct across a reload. The static class at the end keeps no values and forwards to the store
 * of the current engine context.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarn.Engine;

/// <summary>A small persistent key-value store of ints, floats and strings, saved atomically to one JSON file.</summary>
public sealed class PlayerPrefsStore
{
    private readonly object _lock = new();
    /// <summary>
    /// Values are boxed int, float or string; the runtime type picks the tag on saving and decides
    /// which getter will answer.
    /// </summary>
    private readonly Dictionary<string, object> _values = new();
    /// <summary>
    /// True while memory holds changes that no save has taken up yet.
    /// </summary>
    private bool _dirty;

    public PlayerPrefsStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Hook for tests: replaces the write used by <see cref="Save"/>.</summary>
    public Action<string, string>? Writer { get; set; }

    private void Load()
    {
        // A missing file is the normal first run and leaves the store empty. No lock is taken here
        // because the constructor is the caller, so no other thread has the instance yet.
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject;
            if (root is null) return;
            foreach (var (k, v) in root)
            {
                // An entry of the wrong shape is skipped alone, while a value that doesn't fit its
                // tag, such as "i" with 1.5, throws and ends the load in the catch below. An entry
                // with an unknown tag isn't kept, so the next written save drops it.
                if (v is not JsonObject o || o["t"] is not JsonValue t || o["v"] is not JsonValue val) continue;
                switch (t.GetValue<string>())
                {
                    case "i": _values[k] = val.GetValue<int>(); break;
                    case "f": _values[k] = val.GetValue<float>(); break;
                    case "s": _values[k] = val.GetValue<string>(); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            Debug.LogWarning($"Preferences file unreadable, starting empty: {e.Message}");
        }
    }

    public void SetInt(string key, int v) => Set(key, v);
    public void SetFloat(string key, float v) => Set(key, v);
    public void SetString(string key, string v) => Set(key, v ?? "");

    /// <summary>
    /// The getters don't convert: after SetInt("a", 1), GetFloat("a", 2f) returns 2 although
    /// HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int def = 0) { lock (_lock) return _values.TryGetValue(key, out var v) && v is int i ? i : def; }
    public float GetFloat(string key, float def = 0f) { lock (_lock) return _values.TryGetValue(key, out var v) && v is float f ? f : def; }
    public string GetString(string key, string def = "") { lock (_lock) return _values.TryGetValue(key, out var v) && v is string s ? s : def; }
    public bool HasKey(string key) { lock (_lock) return _values.ContainsKey(key); }

    public void DeleteKey(string key) { lock (_lock) { if (_values.Remove(key)) _dirty = true; } }
    public void DeleteAll() { lock (_lock) { _values.Clear(); _dirty = true; } }

    private void Set(string key, object v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) { _values[key] = v; _dirty = true; }
    }

    internal void FlushIfDirty() { if (_dirty) Save(); }

    public void Save()
    {
        string text;
        lock (_lock)
        {
            // A clean store still writes when its file is missing, so Save can recreate a deleted
            // file.
            if (!_dirty && File.Exists(FilePath)) return;
            var root = new JsonObject();
            // Ordinal order makes the text depend on the contents alone, not on the order of the
            // Set calls.
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                root[k] = v switch
                {
                    int i => new JsonObject { ["t"] = "i", ["v"] = i },
                    float f => new JsonObject { ["t"] = "f", ["v"] = f },
                    _ => new JsonObject { ["t"] = "s", ["v"] = (string)v },
                };
            text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            // Cleared before the write, inside the lock that took the snapshot, so a Set arriving
            // during the write raises it again and isn't lost. The catch below raises it too, so a
            // later save retries.
            _dirty = false;
        }
        try { (Writer ?? AtomicFile.WriteAllText)(FilePath, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_lock) _dirty = true;
            Debug.LogError($"Saving preferences failed: {e.Message}");
        }
    }
}

/// <summary>The current context's key-value store.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on each call, so the methods follow a change of the current context.
    /// </summary>
    private static PlayerPrefsStore S => EngineContext.Current.Prefs;
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
