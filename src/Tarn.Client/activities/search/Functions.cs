/*
 * Provides the functions behind the capture button: which object is the target, and what the
 * button shows for it. A function passes its reach to TargetFinder.Find, and its LoadingInit fills
 * the sprite and texts. UpdateButtonView then hands these to the widgets through
 * CaptureSprites.Bind, which also stores the widgets in the function for later updates, so
 * LoadingInit has to come first for the button to have its contents. TreasureFunction goes
 * further: it highlights its target and asks ActivitySystem for a count, which arrives in a
 * callback.
 */
using Tarn.Engine;
using TarnSDK;

namespace Vosk
{
    /// <summary>The pigeon catch: a target among the role's direct children' reach of 10; its creator sets the type.</summary>
    public sealed class SearchFunction : IFunction
    {
        public float Length = 10;
        /// <summary>
        /// Stays Null until the setter is used, since LoadingInit here, unlike in the other two
        /// functions, assigns no type.
        /// </summary>
        private int _type = (int)FunctionType.Null;

        // Its creator (a script) sets the type.
        [TarnSDK.ScriptWritable] public override int functionType { get => _type; set => _type = value; }

        public override GameObject? FiltrateOfObject() => TargetFinder.Find(Length, deep: false);

        public override void FiltrateObjectEffect(GameObject? obj) { }

        public override void LoadingInit()
        {
            sprite = CaptureSprites.Load("gezi");
            propName = "鸽子";
            content = "点击捕捉";
        }

        public override void UpdateButtonView(Image image, Text text, Text prop) => CaptureSprites.Bind(this, image, text, prop);

        /// <summary>
        /// The widgets are null until UpdateButtonView has bound them, so an earlier call changes
        /// nothing.
        /// </summary>
        public override void UpdateButtonContent()
        {
            if (imageButton is not null) imageButton.Sprite = sprite;
            if (textText is not null) textText.Value = content;
            if (propText is not null) propText.Value = propName;
        }
    }

    /// <summary>Shared parts of the capture-button functions: the sprites of "activitypanel" and the button binding.</summary>
    public static class CaptureSprites
    {
        public const string Bundle = "activitypanel";

        /// <summary>The sprite, or none (logged) when the bundle or the sprite is missing: the button then shows its texts only.</summary>
        public static Sprite? Load(string name)
        {
            try
            {
                // An asset of another type also becomes null through `as`, but without the log;
                // exceptions other than IOException reach the caller.
                return AssetBundleSDK.Instance.updataManage.LoadAsset(Bundle, name, typeof(Sprite)) as Sprite;
            }
            catch (IOException e)
            {
                Log.Warning("没有按钮图片 " + Bundle + "/" + name + "：" + e.Message);
                return null;
            }
        }

        public static void Bind(IFunction f, Image image, Text text, Text prop)
        {
            image.Sprite = f.sprite;
            text.Value = f.content;
            prop.Value = f.propName;
            f.imageButton = image;
            f.textText = text;
            f.propText = prop;
        }
    }
}

/// <summary>The dig-treasure pick-up: treasure boxes within 8, highlighted (child 3) while targeted, with the
/// player's catch count on the button.</summary>
public sealed class TreasureFunction : Vosk.IFunction
{
    public float Length = 8;
    public GameObject? selectObject;
    private int _type = (int)Vosk.FunctionType.Null;

    public override int functionType { get => _type; set => _type = value; }

    public override GameObject? FiltrateOfObject() => Vosk.TargetFinder.Find(Length, deep: true);

    /// <summary>
    /// With box A selected and B passed in, A's highlight goes off and B's on; a null after that
    /// only switches B off. An old box destroyed meanwhile is skipped.
    /// </summary>
    public override void FiltrateObjectEffect(GameObject? obj)
    {
        if (selectObject is { IsAlive: true } old && old != obj) Highlight(old, false);
        selectObject = obj;
        if (obj is not null) Highlight(obj, true);
    }

    private static void Highlight(GameObject box, bool on)
    {
        // Index 3 needs at least four children; a box with fewer gets no highlight.
        if (box.Transform.ChildCount > 3) box.Transform.GetChild(3).GameObject.SetActive(on);
    }

    public override void LoadingInit()
    {
        functionType = (int)Vosk.FunctionType.Search;
        sprite = Vosk.CaptureSprites.Load("PhotoFrameButton");
        propName = "宝箱";
        AskCount();
    }

    public override void UpdateButtonView(Image image, Text text, Text prop) => Vosk.CaptureSprites.Bind(this, image, text, prop);

    public override void UpdateButtonContent() => AskCount();

    /// <summary>
    /// The reply may come before the button is bound or after it is gone: content is stored in
    /// either case for the next Bind, while the text is written only to a live widget. A reply of 3
    /// gives "点击捡宝(3次)".
    /// </summary>
    private void AskCount() => Vosk.ActivitySystem.Instance.GetActivityCountNum(GMEVoice.UserId ?? "", reply =>
    {
        content = "点击捡宝(" + reply + "次)";
        if (textText is { IsAlive: true } t) t.Value = content;
    });
}

/// <summary>The bubble catch of the flight channel: bubbles within 25.</summary>
public sealed class BubbleTreasuteFunction : Vosk.IFunction
{
    public float Length = 25;
    public GameObject? selectObject;
    private int _type = (int)Vosk.FunctionType.Null;

    public override int functionType { get => _type; set => _type = value; }

    public override GameObject? FiltrateOfObject() => Vosk.TargetFinder.Find(Length, deep: true);

    public override void FiltrateObjectEffect(GameObject? obj) { }

    public override void LoadingInit()
    {
        functionType = (int)Vosk.FunctionType.Search;
        sprite = Vosk.CaptureSprites.Load("Treasure");
        content = "点击捡宝";
        propName = "宝箱";
    }

    public override void UpdateButtonView(Image image, Text text, Text prop) => Vosk.CaptureSprites.Bind(this, image, text, prop);

    /// <summary>
    /// The texts are fixed, so nothing is left to refresh after the binding.
    /// </summary>
    public override void UpdateButtonContent() { }
}
