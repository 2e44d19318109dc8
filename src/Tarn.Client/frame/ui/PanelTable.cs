/*
 * Pairs a dictionary with a linked list, so a panel is found by key without a search while
 * enumeration follows the order of adding. The dictionary stores the list's own nodes, which lets
 * a removal unlink its entry directly. Both collections must change together: a key is in the
 * dictionary exactly when its node is in the list.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace TarnSDK;

/// <summary>Panels by key in the order they were added; lookup, add and removal take constant time.</summary>
public sealed class PanelTable : IEnumerable<KeyValuePair<string, UIFrameBasic>>
{
    private readonly Dictionary<string, LinkedListNode<KeyValuePair<string, UIFrameBasic>>> _byKey = new(StringComparer.Ordinal);
    private readonly LinkedList<KeyValuePair<string, UIFrameBasic>> _order = new();

    public int Count => _byKey.Count;
    /// <summary>
    /// Keys and Values are live views, evaluated at each enumeration; adding or removing a panel
    /// while walking one makes the next step throw, so copy first.
    /// </summary>
    public IEnumerable<string> Keys => _order.Select(e => e.Key);
    public IEnumerable<UIFrameBasic> Values => _order.Select(e => e.Value);

    public bool ContainsKey(string key) => _byKey.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out UIFrameBasic panel)
    {
        // The first Value is the node's key and panel pair, the second the panel itself.
        if (_byKey.TryGetValue(key, out var node)) { panel = node.Value.Value; return true; }
        panel = null;
        return false;
    }

    /// <summary>Adds at the end; false (and no change) when the key is present.</summary>
    public bool TryAdd(string key, UIFrameBasic panel)
    {
        if (_byKey.ContainsKey(key)) return false;
        _byKey[key] = _order.AddLast(new KeyValuePair<string, UIFrameBasic>(key, panel));
        return true;
    }

    public bool Remove(string key) => Remove(key, out _);

    public bool Remove(string key, [MaybeNullWhen(false)] out UIFrameBasic panel)
    {
        // An unlinked node keeps its pair, so the panel can still be read after the removal.
        if (!_byKey.Remove(key, out var node)) { panel = null; return false; }
        _order.Remove(node);
        panel = node.Value.Value;
        return true;
    }

    public IEnumerator<KeyValuePair<string, UIFrameBasic>> GetEnumerator() => _order.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
