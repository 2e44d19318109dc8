using Tarn.Engine;

namespace TarnSDK;

/// <summary>
/// The one facade over the addressable assets: typed loads by key (waited for or with a callback), loads by label,
/// scene loads by key, and release. It keeps the handle of the first successful load of each key until that key is
/// released.
/// </summary>
public sealed class AssetsManage
{
    public const string LoadErrorText = "资源加载错误，请检查资源类型或资源名称是否正确！";

    private static AssetsManage? s_instance;

    public static AssetsManage Instance => s_instance ??= new AssetsManage();

    /// <summary>Handle of the first successful load of each key since it was last released; made by <see cref="AssetsSetting"/>.</summary>
    public Dictionary<string, AddressableHandle>? cachePairs { get; set; }

    private static AddressableSystem System => AddressableSystem.Of(EngineContext.Current);

    /// <summary>Loads and waits (the frame blocks). Gives null and logs with the key on failure.</summary>
    public T? LoadAsset<T>(string key) where T : EngineObject
    {
        var h = System.LoadAssetAsync<T>(key);
        var asset = h.WaitForCompletion();
        if (h.Status != AsyncOperationStatus.Succeeded || asset is null)
        {
            ResourceLog.Error(LoadErrorText + key);
            System.Release(h);
            return null;
        }
        Record(key, h);
        return asset;
    }

    /// <summary>Starts a load; the callback runs on success in a later frame. A failure logs without the key and calls nothing.</summary>
    public void LoadAssetAsync<T>(string key, Action<T>? callback) where T : EngineObject
    {
        var h = System.LoadAssetAsync<T>(key);
        h.CompletedTyped += done =>
        {
            if (done.Status != AsyncOperationStatus.Succeeded || done.Result is null)
            {
                Debug.LogError(LoadErrorText);
                System.Release(done);
                return;
            }
            Record(key, done);
            callback?.Invoke(done.Result);
        };
    }

    /// <summary>All assets of type T under a key or label, waited for; null when the load failed. Not recorded.</summary>
    public IList<T>? LoadAssets<T>(string keyOrLabel) where T : EngineObject
    {
        var h = System.LoadAssetsAsync<T>(keyOrLabel, _ => { });
        return h.WaitForCompletion();
    }

    public void LoadAssetsAsync<T>(string keyOrLabel, Action<IList<T>>? callback) where T : EngineObject
    {
        var h = System.LoadAssetsAsync<T>(keyOrLabel, _ => { });
        h.CompletedTyped += done =>
        {
            if (done.Status != AsyncOperationStatus.Succeeded || done.Result is null) { Debug.LogError(LoadErrorText); return; }
            callback?.Invoke(done.Result);
        };
    }

    /// <summary>Loads a scene by key, replacing the open scenes. Progress and completion are told only when a completion callback is given.</summary>
    public void LoadSceneAsync(string key, Action<float>? progress, Action? completed)
    {
        var h = System.LoadSceneAsync(key, LoadSceneMode.Single, true, 100);
        h.CompletedTyped += done =>
        {
            if (completed is null) return;
            progress?.Invoke(done.PercentComplete);
            if (done.Status == AsyncOperationStatus.Succeeded) completed();
        };
    }

    /// <summary>Releases the recorded handle of a key and forgets it; nothing for an unknown key.</summary>
    public void ReleaseAssets(string key)
    {
        if (cachePairs is null || !cachePairs.Remove(key, out var h)) return;
        System.Release(h);
    }

    public GameObject? LoadAssetOfGameObject(string key) => LoadAsset<GameObject>(key);
    public TextAsset? LoadAssetOfText(string key) => LoadAsset<TextAsset>(key);
    public Sprite? LoadAssetOfSprite(string key) => LoadAsset<Sprite>(key);
    public Texture? LoadAssetOfTexture(string key) => LoadAsset<Texture>(key);
    public SpriteAtlas? LoadAssetOfAtlas(string key) => LoadAsset<SpriteAtlas>(key);
    public VideoClip? LoadAssetOfVideoClip(string key) => LoadAsset<VideoClip>(key);
    public AudioClip? LoadAssetOfAudioClip(string key) => LoadAsset<AudioClip>(key);

    private void Record(string key, AddressableHandle h)
    {
        cachePairs ??= new Dictionary<string, AddressableHandle>(StringComparer.Ordinal);
        // Only the first handle is kept; later loads give back their reference at once so repeated loads of one key
        // do not pile up references that no release could reach. The asset stays alive through the first handle.
        if (!cachePairs.TryAdd(key, h)) System.Release(h);
    }

    /// <summary>Drops the single instance (tests, a new engine context).</summary>
    public static void ResetForTests() => s_instance = null;
}

/// <summary>Lifecycle service that gives the asset facade its handle memory at start.</summary>
public sealed class AssetsSetting : GameDateBehaviour
{
    public override void OnActive() => AssetsManage.Instance.cachePairs = new Dictionary<string, AddressableHandle>(StringComparer.Ordinal);
}
