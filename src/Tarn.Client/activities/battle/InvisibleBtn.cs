using Tarn.Engine;

/// <summary>
/// The invisibility skill's button: a first press switches the skill on, a second switches it off and starts a
/// cooldown shown as a filled image draining to empty, during which the button cannot be pressed. What on and off
/// do is given by the owner of the skill panel; the look follows the avatar's published invisibility.
/// </summary>
public sealed class InvisibleBtn : MonoBehaviour
{
    public float time = 5;
    public Image? coolingImage;
    public Image? iconImage;
    public Action? onSkillOn;
    public Action? onSkillOff;
    public int skillState = 1;
    [TarnSDK.ScriptWritable] public Sprite? sprite1;
    [TarnSDK.ScriptWritable] public Sprite? sprite2;
    public Button? skillButton;

    private bool _wired;

    /// <summary>Takes the state, then the cooldown length and the two actions.</summary>
    public void Init(float time, Action? on, Action? off)
    {
        SetState();
        this.time = time;
        onSkillOn = on;
        onSkillOff = off;
    }

    /// <summary>Invisible gives the "on" state and icon, visible the "off" ones.</summary>
    public void SetState()
    {
        if (PlayerPhotonManager.InvisibleState)
        {
            skillState = 2;
            SetIcon(sprite2);
        }
        else
        {
            skillState = 1;
            SetIcon(sprite1);
        }
    }

    private void SetIcon(Sprite? sprite)
    {
        iconImage ??= Transform.ChildCount > 0 ? Transform.GetChild(0).GetComponent<Image>() : null;
        if (iconImage is not null && sprite is not null) iconImage.Sprite = sprite;
    }

    protected override void OnEnable() => SetState();

    protected override void Start() => Wire();

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        coolingImage = Transform.ChildCount > 1 ? Transform.GetChild(1).GetComponent<Image>() : null;
        skillButton = GetComponent<Button>();
        if (skillButton is null) return;
        skillButton.Interactable = true;
        skillButton.OnClick.AddListener(OnBtnClickSkill);
    }

    public void OnBtnClickSkill()
    {
        if (skillState == 1)
        {
            onSkillOn?.Invoke();
            skillState = 2;
            SetIcon(sprite2);
            return;
        }
        if (skillButton is not null) skillButton.Interactable = false;
        if (coolingImage is not null) coolingImage.FillAmount = 1;
        onSkillOff?.Invoke();
        var image = coolingImage;
        Tweens.To(() => image?.FillAmount ?? 0f, v => { if (image is { IsAlive: true }) image.FillAmount = v; }, 0f, time).OnComplete(() =>
        {
            if (!IsAlive) return;
            if (skillButton is not null) skillButton.Interactable = true;
            skillState = 1;
            SetIcon(sprite1);
        });
    }
}
