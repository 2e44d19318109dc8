using System.Numerics;
using Tarn.Engine;
using TarnSDK;

public enum UnderLineType { Bottom = 0, Center = 1 }

/// <summary>Underlines a text with a row of "_" (or "-") as wide as the text, optionally making it a link.</summary>
public sealed class UnderLineText : MonoBehaviour
{
    public Text? linkText;
    public UnderLineType underLineType = UnderLineType.Bottom;
    public bool autoLink = true;
    public string underlineChar = "_";

    protected override void Awake() => underlineChar = underLineType == UnderLineType.Center ? "-" : "_";

    protected override void Start()
    {
        if (autoLink) CreateLink(linkText, null);
    }

    public void CreateLink(Text? t, Action? action)
    {
        if (t is null) return;
        var clone = EngineObject.Instantiate(t.GameObject, t.Transform);
        clone.Name = "Underline";
        if (clone.Transform is RectTransform rt)
        {
            rt.LocalScale = Vector3.One;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.AnchoredPosition = Vector2.Zero;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        var line = clone.GetComponent<Text>()!;
        line.Value = underlineChar;
        var k = (int)Math.Round(t.PreferredWidth / Math.Max(0.0001f, line.PreferredWidth), MidpointRounding.ToEven);
        if (k > 1) line.Value = string.Concat(Enumerable.Repeat(underlineChar, k));
        if (action is not null) (t.GetComponent<Button>() ?? t.GameObject.AddComponent<Button>()).OnClick.AddListener(action);
        if (clone.GetComponent<UnderLineText>() is { } u) u.autoLink = false;
    }
}

/// <summary>A loading spinner (200 degrees a second, clockwise) that gives up after 60 s with a message.</summary>
public sealed class LoadingRotation : MonoBehaviour
{
    public const string TimeoutText = "加载超时";
    public float elapsed;
    public float angle;

    protected override void OnEnable() => elapsed = 0;

    protected override void Update()
    {
        angle -= 200 * Time.DeltaTime;
        Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        elapsed += Time.DeltaTime;
        var parent = Transform.Parent;
        if (parent is null || !parent.GameObject.ActiveInHierarchy || elapsed < 60) return;
        Vosk.PopUpWindowTool.Instance.ShowPopUpWindow(TimeoutText);
        if (parent.Parent is { } panel) UIManage.form.DestroyUI(panel.GameObject.Name);
        elapsed = float.NegativeInfinity; // once per enable, even if the panel outlives the call
    }
}

/// <summary>Turns the child "Image" of a loading panel by 5 degrees per 1/30 s, at most 5 degrees a frame.</summary>
public sealed class LoadScenePanelEffect : MonoBehaviour
{
    public GameObject? spinImage;

    protected override void Start() => spinImage = Transform.Find("Image")?.GameObject;

    protected override void Update()
    {
        if (spinImage is null) return;
        var t = Math.Clamp(Time.DeltaTime * 30, 0, 1);
        var e = spinImage.Transform.LocalEulerAngles;
        spinImage.Transform.LocalEulerAngles = e with { Z = e.Z - 5 * t };
    }
}

/// <summary>Closes the loaded-scene panel at the end of its show.</summary>
public sealed class LoadedScenePanel : MonoBehaviour
{
    public void SpawnActivityPanel()
    {
        if (UIManage.form.GetUIForms(Vosk.VoskKestTool.LoadedPanel) is { } panel) UIManage.form.DestroyUI(panel.Name);
    }

    public void InvokeSpawnActivityPanel() => SpawnActivityPanel();

    /// <summary>Seconds after showing at which the template's timed call closes the panel; 0 leaves it to the template.</summary>
    public float closeAfter;
    private float _shownAt;

    protected override void OnEnable() => _shownAt = Time.GameTime;

    protected override void Update()
    {
        if (closeAfter > 0 && Time.GameTime - _shownAt >= closeAfter) { closeAfter = 0; InvokeSpawnActivityPanel(); }
    }
}

/// <summary>Rebuilds its rectangle's layout in every physics step.</summary>
public sealed class FixedForceBuildRect : MonoBehaviour
{
    public RectTransform? rectTransform;

    protected override void Awake() => rectTransform = Transform as RectTransform;

    protected override void FixedUpdate()
    {
        if (rectTransform is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(rectTransform);
    }
}

/// <summary>A button that hides the panel named like this object.</summary>
public sealed class PointHide : MonoBehaviour
{
    public Button? hideBtn;

    protected override void Start() => hideBtn?.OnClick.AddListener(() => UIManage.form.HideUI(Name));
}

public sealed class UICurrrencyHide : MonoBehaviour
{
    public void HideUI() => UIManage.form.HideUI(Name);
}

public sealed class SelectToggle : MonoBehaviour
{
    public int index;
}

[Serializable]
public sealed class ObjData
{
    public bool isActive;
}

namespace TarnSDK
{
    public abstract class SpaceBehaviour : MonoBehaviour;

    /// <summary>An animation set with no animations; nothing creates one.</summary>
    public sealed class UIAnimator : MonoBehaviour, IUIAnimation
    {
        public void GeneralOpen(Transform t, Action? done) => throw new NotImplementedException();
        public void GeneralClose(Transform t, Action? done) => throw new NotImplementedException();
        public void FixationAwake(Transform t, Action? done) => throw new NotImplementedException();
        public void FixationAwake(Transform t) => throw new NotImplementedException();
        public void FixationOpen(Transform t, Action? done) => throw new NotImplementedException();
        public void FixationClose(Transform t, Action? done) => throw new NotImplementedException();
        public void PopUpOpen(Transform t, Action? done) => throw new NotImplementedException();
        public void PopUpClose(Transform t, Action? done) => throw new NotImplementedException();
    }
}
