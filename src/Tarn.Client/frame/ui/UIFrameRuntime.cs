using Tarn.Engine;

namespace TarnSDK;

/// <summary>Loading, showing and closing of panels.</summary>
public sealed class UIFrameRuntime
{
    private static UIFrameCache Cache => UIManage.cache;

    /// <summary>
    /// The panel of <paramref name="assets"/> (a key text or an object template), shown in its tables: a loaded
    /// panel as it is, otherwise a new copy placed in its layer with its show-type step and <see cref="UIFrameBasic.UIAwake"/>.
    /// </summary>
    public UIFrameBasic? LoadUIToScenes<T>(T assets, IUIRefactor? overrideLift)
    {
        var key = assets switch
        {
            GameObject template => template.Name,
            string text => text,
            _ => null,
        };
        if (key is null) return null;
        var core = UIManage.coreDate;
        if (Cache.curAllUI is null || core.popUp is null || core.fixation is null || core.generalFull is null)
        {
            Debug.LogWarning(IntiUIFrame.InitFailed + key);
            return null;
        }

        var loaded = Cache.CheckFromCache(key, CacheType.curAllUI);
        if (loaded is not null)
        {
            Cache.AddFromCache(loaded.Name, loaded, true, true);
            // A stack panel shown again goes back on top of the stack, so hiding it later pops to it.
            if (loaded.setting.showType == LoadType.Stack && Cache.uiCacheStack is { } stack && !stack.Contains(loaded))
                UIStackShow(loaded.Name);
            return loaded;
        }

        UIFrameBasic? panel = null;
        try
        {
            var template = assets as GameObject ?? ClientSeams.PanelAssets.Load(key);
            if (template is null) return null;
            var copy = EngineObject.Instantiate(template);
            panel = copy.GetComponent<UIFrameBasic>();
            if (panel is null)
            {
                EngineObject.DestroyImmediate(copy);
                Debug.LogWarning("UI模板缺少面板组件: " + key);
                return null;
            }
            copy.Name = key;
            copy.SetActive(false);
            panel.iRefactor = overrideLift ?? new UIFrameOverrideLife();
            Cache.AddFromCache(copy.Name, panel, true, true);
            var layer = LayerOf(panel.setting.formsType);
            if (layer is not null) copy.Transform.SetParent(layer, false);
            switch (panel.setting.showType)
            {
                case LoadType.Indie: UIIndieShow(copy.Name); break;
                case LoadType.Stack: UIStackShow(copy.Name); break;
                default: UIGeneralShow(copy.Name); break;
            }
            panel.UIAwake();
        }
        catch (Exception e)
        {
            Debug.LogWarning("UI加载失败: " + key + " " + e.Message);
        }
        return panel;
    }

    private static Transform? LayerOf(FormsType type)
    {
        var core = UIManage.coreDate;
        return type switch
        {
            FormsType.PopUp => core.popUp,
            FormsType.Fixation => core.fixation,
            _ => core.generalFull,
        };
    }

    /// <summary>Default show type: the panel moves to the front of its layer.</summary>
    public void UIGeneralShow(string uiName)
    {
        var p = Cache.CheckFromCache(uiName, CacheType.curAllShow);
        if (p is null) { Debug.LogWarning(" 错误警告！当前UI对象" + uiName + "未在字典中找到！"); return; }
        p.Transform.SetAsLastSibling();
    }

    /// <summary>Indie show type: every other shown panel is hidden and this one becomes the only shown panel.</summary>
    public void UIIndieShow(string uiName)
    {
        try
        {
            var p = Cache.CheckFromCache(uiName, CacheType.curAllShow);
            if (p is null) { Debug.LogWarning(" 错误警告！当前UI对象" + uiName + "未在字典中找到！"); return; }
            foreach (var (name, other) in Cache.curAllShow!.ToArray())
                if (name != uiName) other.UIHidden();
            var only = new PanelTable();
            only.TryAdd(uiName, p);
            Cache.curAllShow = only;
        }
        catch (Exception e)
        {
            Debug.LogWarning(" 显示UI错误！错误代码：" + e.Message);
        }
    }

    /// <summary>Stack show type: the panel in front is sent to the back and this one is pushed on top.</summary>
    public void UIStackShow(string uiName)
    {
        var stack = Cache.uiCacheStack!;
        if (stack.Count > 0) stack.Peek().UIBackstage();
        var p = Cache.CheckFromCache(uiName, CacheType.curAllUI);
        if (p is null) { Debug.LogWarning(" 压栈失败，错误警告！UI加载记录中不存在" + uiName + "！"); return; }
        stack.Push(p);
    }

    /// <summary>Hides (or destroys, with <paramref name="isDelete"/>) the panel with key <paramref name="uiName"/>.</summary>
    public UIFrameBasic? ColoseUIToScenes(string uiName, bool isDelete)
    {
        var p = Cache.CheckFromCache(uiName, CacheType.curAllShow);
        if (p is null)
        {
            // A hidden panel can still be destroyed; hiding it again does nothing.
            if (!isDelete || Cache.CheckFromCache(uiName, CacheType.curAllUI) is not { } hidden) return null;
            Cache.RemoveElemetForCache(uiName, false, true, null);
            hidden.UIDestroy();
            ClientSeams.PanelAssets.Release(uiName);
            return hidden;
        }
        var onStack = p.setting.showType == LoadType.Stack && Cache.uiCacheStack!.Contains(p);
        if (!isDelete)
        {
            if (onStack) Cache.RemoveElemetForStackCache(uiName, true, false, popped => popped.UIHidden());
            else
            {
                Cache.RemoveElemetForCache(uiName, true, false, null);
                p.UIHidden();
            }
            return p;
        }
        if (onStack) Cache.RemoveElemetForStackCache(uiName, true, true, popped => popped.UIDestroy());
        else Cache.RemoveElemetForCache(uiName, true, true, (removed, table) => { if (table == "All") removed.UIDestroy(); });
        ClientSeams.PanelAssets.Release(uiName);
        return p;
    }
}
