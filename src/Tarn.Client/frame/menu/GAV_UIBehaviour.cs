/*
 * Opens the menu panel and acts as its lifecycle handler while it is shown. OpenMenu stops
 * movement and loads the panel with a new instance of this class; UIAwake then hides the fixed
 * layer and slides the panel in. UIDestroy reverses this and removes the object itself once the
 * slide has ended.
 */
using System.Numerics;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>Lifecycle of the slide-in menu: it slides in over 0.3 s with the fixed layer hidden, and out again.</summary>
public sealed class GAV_UIBehaviour : IUIRefactor
{
    public const string MenuKey = "Menu_Prefab_MenuPanel.prefab";
    public const float SlideDistance = 608f;
    public const float SlideSeconds = 0.3f;

    /// <summary>Holds the player in place and shows the menu; a menu that cannot be shown lets the player move again.</summary>
    public static void OpenMenu()
    {
        EventListenerManager.Broadcast(EventListenerManager.Event_isMove, false);
        UIManage.form.LoadUI(MenuKey, new GAV_UIBehaviour());
        // Movement normally returns through UIDestroy, which has no panel to run for when loading
        // failed.
        if (UIManage.form.GetUIForms(MenuKey) is null) EventListenerManager.Broadcast(EventListenerManager.Event_isMove, true);
    }

    private static Vector2 Anchored(UIFrameBasic panel) => panel.Transform is RectTransform rt ? rt.AnchoredPosition : new(panel.Transform.LocalPosition.X, panel.Transform.LocalPosition.Y);

    public void UIAwake(UIFrameBasic uiBasic)
    {
        uiBasic.GameObject.SetActive(true);
        var close = uiBasic.Transform.Find("Close")?.GameObject;
        // Slide targets are relative to the current position, so the close button stays hidden
        // until the panel has arrived.
        close?.SetActive(false);
        GavKeshTool.Instance.SwitchFixationUI(false);
        var a = Anchored(uiBasic);
        uiBasic.Transform.DOLocalMove(new Vector3(a.X - SlideDistance, a.Y, 0), SlideSeconds)
            .OnComplete(() => { if (close is { IsAlive: true }) close.SetActive(true); });
    }

    public void UIDestroy(UIFrameBasic uiBasic)
    {
        GavKeshTool.Instance.SwitchFixationUI(true);
        // Undoes the opening offset: a panel opened from x = 0 rests at -608 and returns to 0.
        var a = Anchored(uiBasic);
        var go = uiBasic.GameObject;
        uiBasic.Transform.DOLocalMove(new Vector3(a.X + SlideDistance, a.Y, 0), SlideSeconds).OnComplete(() =>
        {
            // The object may already be gone when the slide ends.
            if (go.IsAlive) EngineObject.Destroy(go);
            AssetsManage.Instance.ReleaseAssets(go.Name);
        });
        EventListenerManager.Broadcast(EventListenerManager.Event_isMove, true);
    }

    public void UIDisplay(UIFrameBasic uiBasic) { }
    public void UIHidden(UIFrameBasic uiBasic) { }
    public void UIBackstage(UIFrameBasic uiBasic) { }
    public void UIFrontDesk(UIFrameBasic uiBasic) { }
    public void UIMessage<T>(UIMessage<T> content) { }
}
