/*
 * Gives callers one entry point for panels and passes the work on: loading and closing go to
 * UIManage.core, while the lookups read the tables in UIManage.cache. A load brings the panel into
 * the scene, delivers any message, displays it and then runs the callback.
 */
using Tarn.Engine;

namespace TarnSDK;

/// <summary>The operations through which every caller opens, hides and destroys panels (<see cref="UIManage.form"/>).</summary>
public abstract class IUIMethod
{
    public abstract void LoadUI<T>(T assets, IUIRefactor? overrideLift = null, Action<UIFrameBasic?>? callBack = null);
    public abstract void LoadUI<T, M>(T assets, UIMessage<M>? message, IUIRefactor? overrideLift = null, Action<UIFrameBasic?>? callBack = null);
    public abstract void HideUI(string assets);
    public abstract void DestroyUI(string assets);
    public abstract GameObject? GetUIChild(string assets, int index);
    public abstract GameObject? GetUIForms(string assets);
    public abstract T? GetUIMessage<T>(string assets);
    public abstract List<GameObject> GetShowUIS();

    /// <summary>The non-generic form of <see cref="LoadUI{T}"/> for scripts, which cannot call generic methods:
    /// shows the panel of an address with the default show and no callback.</summary>
    public void LoadUIByAddress(string address) => LoadUI(address);
}

public sealed class UIFrameMethod : IUIMethod
{
    public override void LoadUI<T>(T assets, IUIRefactor? overrideLift = null, Action<UIFrameBasic?>? callBack = null)
    {
        var p = UIManage.core.LoadUIToScenes(assets, overrideLift);
        p?.UIDisplay();
        // The callback runs even when no panel came back, so it must accept null.
        callBack?.Invoke(p);
    }

    public override void LoadUI<T, M>(T assets, UIMessage<M>? message, IUIRefactor? overrideLift = null, Action<UIFrameBasic?>? callBack = null)
    {
        var p = UIManage.core.LoadUIToScenes(assets, overrideLift);
        // The message goes in before the display, so a panel's UIDisplay can already read it from
        // its settings. With a null message, an earlier one stays in the settings.
        if (p is not null && message is not null) p.UIMessage(message);
        p?.UIDisplay();
        callBack?.Invoke(p);
    }

    public override void HideUI(string assets) => UIManage.core.ColoseUIToScenes(assets, false);

    public override void DestroyUI(string assets) => UIManage.core.ColoseUIToScenes(assets, true);

    public override GameObject? GetUIChild(string assets, int index)
    {
        if (UIManage.cache.CheckFromCache(assets, CacheType.curAllShow) is not { } p) return null;
        // Answers only for a shown panel; a hidden one gives null, as does a panel without a
        // UIDeploy component. An index outside UIChild throws.
        return p.GetComponent<UIDeploy>()?.UIChild[index];
    }

    /// <summary>
    /// Looks in the table of loaded panels, so hidden ones are found too.
    /// </summary>
    public override GameObject? GetUIForms(string assets) => UIManage.cache.CheckFromCache(assets, CacheType.curAllUI)?.GameObject;

    public override T? GetUIMessage<T>(string assets) where T : default
    {
        var p = UIManage.cache.CheckFromCache(assets, CacheType.curAllShow);
        // With no panel shown or no message kept, the result is T's default, such as 0 for int.
        // The cast is exact for value types: a message stored as int and asked for as long throws.
        return p?.setting.messages is { } m ? (T)m : default;
    }

    public override List<GameObject> GetShowUIS() =>
        UIManage.cache.curAllShow is { } show ? show.Values.Select(p => p.GameObject).ToList() : new List<GameObject>();
}
