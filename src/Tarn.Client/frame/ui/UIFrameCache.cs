namespace TarnSDK;

/// <summary>The framework's bookkeeping: the loaded panels, the shown panels and the stack of stack-type panels.</summary>
public sealed class UIFrameCache
{
    /// <summary>Every loaded panel, shown or hidden, by key.</summary>
    public PanelTable? curAllUI { get; set; }
    /// <summary>The shown panels by key, in the order they were added.</summary>
    public PanelTable? curAllShow { get; set; }
    /// <summary>Stack-type panels; the top is the one in front.</summary>
    public Stack<UIFrameBasic>? uiCacheStack { get; set; }

    internal void Create()
    {
        curAllUI = new();
        curAllShow = new();
        uiCacheStack = new();
    }

    internal void Clear()
    {
        curAllUI = null;
        curAllShow = null;
        uiCacheStack = null;
    }

    public UIFrameBasic? CheckFromCache(string key, CacheType cacheType)
    {
        var table = cacheType switch
        {
            CacheType.curAllUI => curAllUI,
            CacheType.curAllShow => curAllShow,
            _ => null,
        };
        return table is not null && table.TryGetValue(key, out var p) ? p : null;
    }

    /// <summary>Adds the panel to the chosen tables where the key is absent; an existing entry is never replaced.</summary>
    public void AddFromCache(string key, UIFrameBasic uIBasic, bool deleteFormCurAllShow, bool deleteFormCurAllUI)
    {
        if (deleteFormCurAllShow) Tables(out var show, out _).TryAdd(key, uIBasic);
        if (deleteFormCurAllUI) { Tables(out _, out var all); all.TryAdd(key, uIBasic); }
    }

    /// <summary>Removes the key from the chosen tables, telling the callback "Show" and then "All" for each removal.</summary>
    public void RemoveElemetForCache(string key, bool deleteFormCurAllShow, bool deleteFormCurAllUI, Action<UIFrameBasic, string>? result)
    {
        Tables(out var show, out var all);
        if (deleteFormCurAllShow && show.Remove(key, out var shown)) result?.Invoke(shown, "Show");
        if (deleteFormCurAllUI && all.Remove(key, out var loaded)) result?.Invoke(loaded, "All");
    }

    /// <summary>
    /// Pops the stack down to and including the panel named <paramref name="key"/> (the whole stack when the key is not
    /// on it), removing each popped panel from the chosen tables and handing it to the callback.
    /// </summary>
    public void RemoveElemetForStackCache(string key, bool deleteFormCurAllShow, bool deleteFormCurAllUI, Action<UIFrameBasic>? result)
    {
        var stack = uiCacheStack ?? throw new InvalidOperationException("The UI framework has not been set up");
        Tables(out var show, out var all);
        int n = stack.Count;
        for (int popped = 0; popped < n;)
        {
            var p = stack.Pop();
            popped++;
            var name = p.IsAlive ? p.GameObject.Name : "";
            if (deleteFormCurAllShow) show.Remove(name);
            if (deleteFormCurAllUI) all.Remove(name);
            result?.Invoke(p);
            if (name == key) break;
        }
    }

    private PanelTable Tables(out PanelTable show, out PanelTable all)
    {
        show = curAllShow ?? throw new InvalidOperationException("The UI framework has not been set up");
        all = curAllUI ?? throw new InvalidOperationException("The UI framework has not been set up");
        return show;
    }
}
