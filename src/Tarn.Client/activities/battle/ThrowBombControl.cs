using System.Globalization;
using System.Numerics;
using Tarn.Engine;

/// <summary>
/// The bomb throw stick: a scroll view whose content is the knob. A press takes a bomb into the avatar's hands, a
/// tap throws it gently and a drag throws it harder the further the knob was pulled; after each throw a cooldown
/// runs as a draining ring and a seconds counter, and the stick takes no bomb until it ends.
/// </summary>
public abstract class ThrowStickBase : ScrollRect, IPointerDownHandler, IPointerUpHandler
{
    public RectTransform? stickBackground;
    public float stickRadius;
    public Text? cooldownText;
    public float cooldownLeft = IslandBaseInfo.ThrowBoomCdTime;
    public bool coolingDown;
    public Image? cooldownImage;
    public Image? centerImage;
    public bool dragging;
    public float dragLength;
    public bool holdingBomb;

    private Vector2 _rest;
    private bool _found;

    /// <summary>Makes a bomb; true when the avatar now holds one made by this press.</summary>
    protected abstract bool MakeBomb();
    protected abstract void Throw(float power);
    /// <summary>Whether the stick reacts at all.</summary>
    protected virtual bool Allowed => true;

    protected override void Awake()
    {
        base.Awake();
        Find();
        cooldownLeft = IslandBaseInfo.ThrowBoomCdTime;
        if (cooldownText is not null) cooldownText.Value = Seconds(cooldownLeft);
    }

    private void Find()
    {
        if (_found) return;
        _found = true;
        stickBackground = Transform.Find("bg") as RectTransform;
        centerImage = Transform.Find("center")?.GetComponent<Image>();
        cooldownImage = Transform.Find("cdTime")?.GetComponent<Image>();
        cooldownText = Transform.Find("cdTime/Text")?.GetComponent<Text>();
        Content ??= centerImage?.Transform as RectTransform;
        if (Content is not null) _rest = Content.AnchoredPosition;
    }

    protected override void Start()
    {
        if (cooldownImage is not null) cooldownImage.FillAmount = 0;
        stickRadius = (Width(stickBackground) - 22) * 0.5f;
    }

    private static float Width(RectTransform? rt) => rt is null ? 0 : (rt.Rect.Width > 0 ? rt.Rect.Width : rt.SizeDelta.X);

    private static string Seconds(float s) => ((int)s).ToString(CultureInfo.InvariantCulture);

    public void OnPointerDown(PointerEventData e)
    {
        if (!Allowed || coolingDown || holdingBomb) return;
        // Only a bomb this press made goes into the hands: a bomb thrown before never comes back to the stick.
        if (!MakeBomb()) return;
        if (cooldownImage is not null) cooldownImage.FillAmount = 1;
        holdingBomb = true;
    }

    public override void OnDrag(PointerEventData e)
    {
        if (!Allowed) return;
        base.OnDrag(e);
        dragging = true;
        if (Content is null) return;
        var offset = Content.AnchoredPosition - _rest;
        if (stickRadius > 0 && offset.Length() > stickRadius)
        {
            offset = Vector2.Normalize(offset) * stickRadius;
            Content.AnchoredPosition = _rest + offset;
        }
        dragLength = offset.Length();
    }

    public override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        if (!coolingDown && dragging && holdingBomb) ThrowNow(dragLength);
        dragging = false;
        dragLength = 0;
        if (Content is not null) Content.AnchoredPosition = _rest;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (coolingDown || dragging) return;
        if (holdingBomb) ThrowNow(0);
    }

    private void ThrowNow(float power)
    {
        Throw(power);
        coolingDown = true;
        holdingBomb = false;
    }

    protected override void FixedUpdate()
    {
        if (!coolingDown) return;
        if (cooldownLeft > 0)
        {
            cooldownLeft -= Time.DeltaTime;
            if (cooldownImage is not null) cooldownImage.FillAmount = cooldownLeft * 0.5f;
            if (cooldownText is not null) cooldownText.Value = Seconds(Math.Max(cooldownLeft, 0));
            if (centerImage is not null) centerImage.RaycastTarget = false;
        }
        if (cooldownLeft <= 0)
        {
            cooldownLeft = IslandBaseInfo.ThrowBoomCdTime;
            if (cooldownText is not null) cooldownText.Value = Seconds(cooldownLeft);
            if (cooldownImage is not null) cooldownImage.FillAmount = 0;
            if (centerImage is not null) centerImage.RaycastTarget = true;
            coolingDown = false;
        }
    }
}

/// <summary>The battle panel's throw stick, on the local battle component.</summary>
public sealed class ThrowBombControl : ThrowStickBase
{
    protected override bool MakeBomb()
    {
        if (IslandBigBattlePlayer.Instance is not { IsAlive: true } player) return false;
        player.CreatBomb();
        return IslandBigBattlePlayer.isHaveBomb;
    }

    protected override void Throw(float power) => IslandBigBattlePlayer.Instance?.throwBoomOnClick(power);
}

/// <summary>The open-world throw stick: only with bombs left and an open-world component on the avatar.</summary>
public sealed class ThrowBombControl101 : ThrowStickBase
{
    /// <summary>The local avatar exists and carries the open-world component.</summary>
    public static bool GetScript() =>
        PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } avatar && avatar.GetComponent<IslandBigBattlePlayer101>() is not null;

    protected override bool Allowed => GetScript() && TarnSDK.Player.BombCount > 0;

    protected override bool MakeBomb()
    {
        if (PlayerPhotonManager.LocalPlayerInstance?.GetComponent<IslandBigBattlePlayer101>() is not { } player) return false;
        player.CreatBomb();
        return IslandBigBattlePlayer101.isHaveBomb;
    }

    protected override void Throw(float power) =>
        PlayerPhotonManager.LocalPlayerInstance?.GetComponent<IslandBigBattlePlayer101>()?.throwBoomOnClick(power);
}
