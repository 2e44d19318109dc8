using System.Runtime.CompilerServices;

namespace Tarn.Engine;

/// <summary>
/// Resource loaders of the rendering, animation, audio and video assets. The composition root installs them on its
/// context; templates that name such an asset install them on the current context on first use.
/// </summary>
public static class MediaLoaders
{
    private static readonly ConditionalWeakTable<ResourceStore, object> s_installed = new();
    private static readonly List<Func<IAssetLoader>> s_loaders =
    [
        () => new Loader<AnimationClip>([".anim.json"], (file, path) => AnimationClip.FromJson(File.ReadAllText(file), Path.GetFileName(path))),
        () => new Loader<AnimatorController>([".controller.json"], (file, path) =>
            AnimatorController.FromJson(File.ReadAllText(file), clip => EngineContext.Current.Resources.Load<AnimationClip>(clip), Path.GetFileName(path))),
        () => new Loader<AudioClip>([".wav", ".ogg"], (file, path) => AudioClip.FromFile(file, Path.GetFileName(path))),
        () => new Loader<Texture2D>([".png", ".jpg", ".jpeg"], (file, _) => ImageConversion.FromFile(file)),
        () => new Loader<ModelAsset>([".glb", ".gltf"], (file, _) => ModelAsset.Load(file)),
        () => new Loader<VideoClip>([".mp4", ".webm", ".mov", ".mkv"], (file, _) => new VideoClip(file)),
    ];

    /// <summary>Adds a loader that every later install includes (audio, video and model loaders of other folders).</summary>
    public static void Register(Func<IAssetLoader> loader) { lock (s_loaders) s_loaders.Add(loader); }

    public static void Install(EngineContext ctx)
    {
        lock (s_installed)
        {
            if (s_installed.TryGetValue(ctx.Resources, out _)) return;
            s_installed.Add(ctx.Resources, new object());
        }
        lock (s_loaders)
            foreach (var make in s_loaders) ctx.Resources.AddLoader(make());
    }

    /// <summary>Loads an asset by path from the current context, installing the loaders first.</summary>
    public static T? Load<T>(string path) where T : EngineObject
    {
        var ctx = EngineContext.Current;
        Install(ctx);
        return ctx.Resources.Load<T>(path);
    }

    public sealed class Loader<T>(IReadOnlyList<string> extensions, Func<string, string, T> load) : IAssetLoader where T : EngineObject
    {
        public Type AssetType => typeof(T);
        public IReadOnlyList<string> Extensions => extensions;
        public EngineObject Load(EngineContext ctx, string file, string assetPath) => load(file, assetPath);
    }
}
