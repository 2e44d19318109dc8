using Tarn.Engine;

namespace TarnSDK;

/// <summary>The canvas and its three layer roots.</summary>
public sealed partial class FrameCoreDate
{
    public Transform? popUp;
    public Transform? fixation;
    public Transform? generalFull;
    /// <summary>A slot for a shared animation; nothing sets or reads it.</summary>
    public IUIAnimation? generalUIAnimation;
}

/// <summary>Where panel templates come from and go back to.</summary>
public interface IPanelAssets
{
    GameObject? Load(string key);
    void Release(string key);
}

/// <summary>
/// Panel templates by key from the addressable assets; a key the catalogs do not hold is looked for among the
/// built-in resources (the framework's own templates), and a key found nowhere is reported by the asset loader.
/// </summary>
public sealed class AddressablePanelAssets : IPanelAssets
{
    public GameObject? Load(string key)
    {
        if (!AddressableSystem.Of(EngineContext.Current).Exists(key) && Resources.Load<GameObject>(StripPrefab(key)) is { } builtIn)
            return builtIn;
        return AssetsManage.Instance.LoadAsset<GameObject>(key);
    }

    public void Release(string key) => AssetsManage.Instance.ReleaseAssets(key);

    private static string StripPrefab(string key) => key.EndsWith(".prefab", StringComparison.Ordinal) ? key[..^".prefab".Length] : key;
}

/// <summary>Static entry of the UI framework.</summary>
public static partial class UIManage
{
    private static IntiUIFrame? s_intiUIFrame;
    private static FrameCoreDate? s_coreDate;
    private static IUIMethod? s_form;
    private static UIFrameRuntime? s_core;
    private static UIFrameCache? s_cache;

    public static IntiUIFrame intiUIFrame => s_intiUIFrame ?? throw NotReady();
    public static FrameCoreDate coreDate => s_coreDate ?? throw NotReady();
    public static IUIMethod form => s_form ?? throw NotReady();
    public static UIFrameRuntime core => s_core ?? throw NotReady();
    public static UIFrameCache cache => s_cache ?? throw NotReady();

    private static InvalidOperationException NotReady() => new("The UI framework's values have not been made (UIManage.IntiValue)");

    /// <summary>Before the first scene: makes each of the framework's singletons that is still unset.</summary>
    public static void IntiValue()
    {
        s_intiUIFrame ??= new IntiUIFrame();
        s_coreDate ??= new FrameCoreDate();
        s_form ??= new UIFrameMethod();
        s_core ??= new UIFrameRuntime();
        s_cache ??= new UIFrameCache();
    }

    /// <summary>After the first scene has loaded: the canvas of the scene, its layers and the panel tables.</summary>
    public static void InitFrame() => intiUIFrame.InitFrame(null, null, true);

    /// <summary>Forgets the singletons; for tests that need a fresh framework.</summary>
    internal static void ResetState()
    {
        s_intiUIFrame = null; s_coreDate = null; s_form = null; s_core = null; s_cache = null;
    }
}
