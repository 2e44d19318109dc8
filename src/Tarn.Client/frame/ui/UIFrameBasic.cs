using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// Base of every framework panel. Its hooks hand over to the panel's lifecycle handler (<see cref="iRefactor"/>),
/// which the framework sets at the first load.
/// </summary>
public abstract class UIFrameBasic : MonoBehaviour
{
    private UIGlobalDate? _setting;

    public IUIRefactor? iRefactor;
    public IUIAnimation? iUIAnimation;

    /// <summary>The panel's settings, made with the defaults and filled by <see cref="UISetting"/> when first needed.</summary>
    public UIGlobalDate setting
    {
        get
        {
            if (_setting is null)
            {
                _setting = new UIGlobalDate();
                UISetting(_setting);
            }
            return _setting;
        }
        set => _setting = value;
    }

    protected override void Awake() => _ = setting;

    public virtual void UIAwake() => iRefactor?.UIAwake(this);
    public virtual void UIDisplay() => iRefactor?.UIDisplay(this);
    public virtual void UIHidden() => iRefactor?.UIHidden(this);
    public virtual void UIBackstage() => iRefactor?.UIBackstage(this);
    public virtual void UIFrontDesk() => iRefactor?.UIFrontDesk(this);
    public virtual void UIDestroy() => iRefactor?.UIDestroy(this);

    /// <summary>Keeps the message in the settings, then hands it to the handler.</summary>
    public virtual void UIMessage<T>(UIMessage<T> content)
    {
        setting.messages = content.messageValue;
        iRefactor?.UIMessage(content);
    }

    /// <summary>Fills the panel's settings.</summary>
    public abstract void UISetting(UIGlobalDate setting);
}

/// <summary>The panel component of the panel templates: its settings and the children callers fetch by index.</summary>
public class UIDeploy : UIFrameBasic
{
    public bool isDynamic = true;
    public FormsType formsType = FormsType.General;
    public LoadType loadType = LoadType.Default;
    public PierceType PierceType = PierceType.Impenetrate;
    public GameObject?[] UIChild = [];

    public override void UISetting(UIGlobalDate setting)
    {
        setting.formsType = formsType;
        setting.showType = loadType;
        setting.pierceType = PierceType;
        setting.isDynamic = isDynamic;
    }
}
