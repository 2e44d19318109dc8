/*
 * Carries out a panel's lifecycle hooks, which UIFrameBasic forwards to its handler. UIAwake
 * decides whether the panel gets an animation player and stores it on the panel; display, hide and
 * destroy then choose by that player and the panel's layer. The default handler has no fields of
 * its own, so what it remembers lives on the panel.
 */
using Tarn.Engine;

namespace TarnSDK;

/// <summary>A panel's lifecycle handler; a caller can hand its own to <see cref="IUIMethod.LoadUI{T}"/> to take the hooks over.</summary>
public interface IUIRefactor
{
    void UIAwake(UIFrameBasic uiBasic);
    void UIDisplay(UIFrameBasic uiBasic);
    void UIHidden(UIFrameBasic uiBasic);
    void UIDestroy(UIFrameBasic uiBasic);
    void UIMessage<T>(UIMessage<T> content);
    void UIBackstage(UIFrameBasic uiBasic);
    void UIFrontDesk(UIFrameBasic uiBasic);
}

/// <summary>The default handler: activation, deactivation and destruction, animated for dynamic panels by layer.</summary>
public sealed class UIFrameOverrideLife : IUIRefactor
{
    public void UIAwake(UIFrameBasic uiBasic)
    {
        if (!uiBasic.setting.isDynamic) return;
        uiBasic.iUIAnimation = new UIFrameDynamic();
        // The resting place has to be recorded before the first slide, because FixationOpen moves
        // the panel back to that position.
        if (uiBasic.setting.formsType == FormsType.Fixation) uiBasic.iUIAnimation.FixationAwake(uiBasic.Transform, null);
    }

    public void UIDisplay(UIFrameBasic uiBasic)
    {
        var anim = uiBasic.iUIAnimation;
        // Without a player the panel is treated as General, so a PopUp with isDynamic false is
        // simply activated. Dynamic General panels also take the default branch, since the
        // player's GeneralOpen and GeneralClose throw.
        switch (anim is null ? FormsType.General : uiBasic.setting.formsType)
        {
            case FormsType.Fixation: anim!.FixationOpen(uiBasic.Transform, null); break;
            case FormsType.PopUp:
                // PopUpOpen takes the current scale as full size. Replaying it on an active panel
                // caught at scale 0.5 mid-bounce would leave it resting at 0.5.
                if (!uiBasic.GameObject.ActiveSelf) anim!.PopUpOpen(uiBasic.Transform, null);
                break;
            default: uiBasic.GameObject.SetActive(true); break;
        }
    }

    public void UIHidden(UIFrameBasic uiBasic)
    {
        var anim = uiBasic.iUIAnimation;
        switch (anim is null ? FormsType.General : uiBasic.setting.formsType)
        {
            case FormsType.Fixation: anim!.FixationClose(uiBasic.Transform, null); break;
            case FormsType.PopUp: anim!.PopUpClose(uiBasic.Transform, null); break;
            default: uiBasic.GameObject.SetActive(false); break;
        }
    }

    public void UIDestroy(UIFrameBasic uiBasic)
    {
        var anim = uiBasic.iUIAnimation;
        var go = uiBasic.GameObject;
        // Handed to the closing animation as its callback, so the object outlives the slide or
        // bounce. It may have been destroyed meanwhile, hence the check; the asset is released
        // either way.
        void Remove()
        {
            if (go.IsAlive) EngineObject.Destroy(go);
            ClientSeams.PanelAssets.Release(go.Name);
        }
        switch (anim is null ? FormsType.General : uiBasic.setting.formsType)
        {
            case FormsType.Fixation: anim!.FixationClose(uiBasic.Transform, Remove); break;
            case FormsType.PopUp: anim!.PopUpClose(uiBasic.Transform, Remove); break;
            default: Remove(); break;
        }
    }

    /// <summary>
    /// Nothing is left to do here: UIFrameBasic has already kept the message in the panel's
    /// settings.
    /// </summary>
    public void UIMessage<T>(UIMessage<T> content) { }
    public void UIBackstage(UIFrameBasic uiBasic) { }
    public void UIFrontDesk(UIFrameBasic uiBasic) { }
}
