/*
 * Finds a picture for a caller by turning its address into a key and trying three places in order:
 * the texture dictionary, the cache file, then a download. A finished download isn't shown
 * directly: its callback starts the same file load that a cached file uses, and that load fills
 * the dictionary. Room photo frames need two calls, one to register the frame as waiting for the
 * key and one to request the picture, since a file load paints the registered frames. The waiting
 * steps run as coroutines, and the dictionaries of textures, requests and waiting frames link them
 * by key. Awake must run first, because it sets the cache folder and collects the rooms.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// The work rooms: the room objects (the children of this object), the state of the room the player is in, the
/// recruitment signboards, and a two-level cache (memory, then files under "PhotoFrameImageCache") of the pictures
/// shown on photo frames, UI images and the preview image. The scripts that handle the game server's room replies
/// call the public operations.
/// </summary>
public sealed partial class DoWorkSystem : MonoBehaviour
{
    public const string CacheFolder = "PhotoFrameImageCache";
    public const string SignboardName = "P_RecruitmentAd_A";
    /// <summary>The extension of cache files whose address gives none that is safe to use.</summary>
    public const string PlainExtension = ".img";

    public static DoWorkSystem? instance;

    /// <summary>
    /// Accepts a dot and one to eight ASCII letters or digits, so an extension can't bring a
    /// separator or a second dot into a file name.
    /// </summary>
    private static readonly Regex s_extension = new("^\\.[A-Za-z0-9]{1,8}$", RegexOptions.CultureInvariant);

    public string cacheDir = "";
    /// <summary>
    /// Added to the address only when the request is sent. The key is made from the address without
    /// it, so files cached under another suffix are still found after a change here.
    /// </summary>
    public string previewSuffix = "?x-oss-process=image/auto-orient,1/resize,m_lfit,w_200/quality,q_30";
    public List<GameObject> rooms = new();
    public Dictionary<string, Texture2D> loadImageDic = new();
    /// <summary>
    /// Transfers in progress by picture key. An entry makes further requests for that picture
    /// return without starting another download.
    /// </summary>
    public Dictionary<string, PictureDownload> requestDic = new();
    /// <summary>
    /// Frames to paint, by picture key, once the file load of that picture succeeds. One picture
    /// can serve several frames.
    /// </summary>
    public Dictionary<string, List<GameObject>> waitingImages = new();
    /// <summary>
    /// Holds download routines only; file loads aren't tracked. A finished routine stays listed
    /// until StopDownLoad clears the list.
    /// </summary>
    public List<Coroutine> downloadRoutines = new();
    public Image? previewImage;
    public int currentPhotoFrameCount;
    public int currentClientRoomId;
    /// <summary>
    /// ApplyAdminPanel reads this when it opens, and refuses to send an application while the value
    /// is 0 or less.
    /// </summary>
    [ScriptWritable] public int currentRoomId;
    [ScriptWritable] public int currentRoomerId;
    /// <summary>
    /// The square sprite of the latest preview picture, set even when no preview image is alive to
    /// show it.
    /// </summary>
    public Sprite? defaultSprite;
    public List<int> ClerkList = new();
    [ScriptWritable] public bool ReceiveMsg;

    protected override void Awake()
    {
        cacheDir = Path.Combine(Application.PersistentDataPath, CacheFolder);
        // The folder above is set on every instance, but only the one that becomes the shared
        // instance collects rooms. Testing for a live instance, not just for null, lets a new
        // object take over from a destroyed one.
        if (Alive(instance)) return;
        instance = this;
        foreach (var child in Transform.Children) rooms.Add(child.GameObject);
    }

    /// <summary>
    /// Without this, transfers started by this object would be left without the routine that polls
    /// them.
    /// </summary>
    protected override void OnDestroy() => StopDownLoad();

    // ---- names ----

    /// <summary>The picture key: the MD5 of the address's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public string GetMD5WithString(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text ?? ""))).ToLowerInvariant();

    /// <summary>The cache file's extension: the address's own (".jpg", ".png") when it is a short run of letters and
    /// digits after the last dot of its path; otherwise <see cref="PlainExtension"/>. The address never names a
    /// path: the file is the key and this extension.</summary>
    public static string ExtensionOf(string url)
    {
        var path = url ?? "";
        // The query and fragment go first, because they may contain slashes or dots that would
        // mislead the searches below: "pics/a.JPG?v=1.2" must give ".jpg", not ".2".
        var cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0) path = path[..cut];
        var scheme = path.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0)
        {
            // Skips the host, so an address with no path yields the plain extension instead of
            // taking the end of the host name for one.
            var slash = path.IndexOf('/', scheme + 3);
            path = slash >= 0 ? path[slash..] : "";
        }
        var name = path[(path.LastIndexOf('/') + 1)..];
        var dot = name.LastIndexOf('.');
        var ext = dot >= 0 ? name[dot..] : "";
        return s_extension.IsMatch(ext) ? ext.ToLowerInvariant() : PlainExtension;
    }

    /// <summary>
    /// Derives everything from the address alone, so the same address leads to the same file in a
    /// later session. Addresses that differ only in letter case get different keys.
    /// </summary>
    private (string Key, string FileName, string Path) Names(string url)
    {
        var key = GetMD5WithString(url);
        var file = key + ExtensionOf(url);
        return (key, file, Path.Combine(cacheDir, file));
    }

    // ---- square sprites ----

    /// <summary>The largest centred square of the texture, pivot in its middle.</summary>
    public static Sprite SquareSprite(Texture texture)
    {
        int w = texture.Width, h = texture.Height;
        if (w == h) return Sprite.Create(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
        // The surplus of the longer side is split evenly and rounded down. A 300 by 201 texture
        // gives s = 201 and d = 49, so the square starts at x = 49 and leaves 50 pixels on the
        // right.
        int s = Math.Min(w, h), d = (int)((Math.Max(w, h) - s) * 0.5f);
        var rect = h > w ? new Rect(0, d, s, s) : new Rect(d, 0, s, s);
        return Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f));
    }

    private static void SetImageValue(Image image, Texture texture)
    {
        if (image.IsAlive) image.Sprite = SquareSprite(texture);
    }

    private void SetSurePhotoFrameTexture(Texture texture) => defaultSprite = SquareSprite(texture);

    /// <summary>
    /// A frame may be destroyed while its picture loads, so it is checked here, at the moment of
    /// painting. A frame without a MeshRenderer is passed over.
    /// </summary>
    private static void SetFrameTexture(GameObject frame, Texture texture)
    {
        if (frame.IsAlive && frame.GetComponent<MeshRenderer>() is { } renderer) renderer.Material.SetTexture("_MainTex", texture);
    }

    // ---- public operations ----

    public void DownSpriteSetImage(string url, Image image)
    {
        var (key, file, path) = Names(url);
        if (loadImageDic.TryGetValue(key, out var texture))
        {
            SetImageValue(image, texture);
            return;
        }
        // A file on disk still has to be decoded, so the image changes only when that routine
        // finishes, unlike the memory case above, which sets it at once.
        if (File.Exists(path))
        {
            StartCoroutine(AsyncSetImageValue(path, key, image));
            return;
        }
        Directory.CreateDirectory(cacheDir);
        if (requestDic.ContainsKey(key)) return;
        Track(StartCoroutine(IDownLoadImageSpriteRes(url, key, file, image)));
    }

    /// <summary>
    /// The fill amount of the preview image serves as the progress bar: a download moves it, and
    /// each way of finishing sets it to 1 so that the picture shows whole.
    /// </summary>
    public void DownPhotoFramePreviewImage(string url, string frameKey)
    {
        var (key, file, path) = Names(url);
        if (loadImageDic.TryGetValue(key, out var texture))
        {
            SetSurePhotoFrameTexture(texture);
            if (previewImage is { IsAlive: true } preview)
            {
                preview.FillAmount = 1;
                preview.Sprite = defaultSprite;
            }
            return;
        }
        if (File.Exists(path))
        {
            // The preview image is captured now, so the sprite goes to this one even if
            // previewImage is replaced during the load.
            if (previewImage is { IsAlive: true } preview) StartCoroutine(SetPhotoFrameValue(path, key, preview));
            return;
        }
        Directory.CreateDirectory(cacheDir);
        if (requestDic.ContainsKey(key)) return;
        Track(StartCoroutine(IDownLoadPhotoFrameRes(url, key, file)));
    }

    /// <summary>
    /// Registers the frame without loading anything. Call it before DownLoadRoomRes, whose file and
    /// download paths paint only registered frames. With no live room of that name nothing is
    /// registered; an index outside the room's frames throws.
    /// </summary>
    public void SetSameIPRoomPhotoFrameTextureOfMd5(string url, string frameKey)
    {
        var key = GetMD5WithString(url);
        var (roomName, index) = SplitFrameKey(frameKey);
        if (RoomNamed(roomName) is not { } room) return;
        var frame = room.GetComponent<WaterJoinIPRoom>()!.photoFrames[index];
        if (!waitingImages.TryGetValue(key, out var list)) waitingImages[key] = [frame];
        else if (!list.Any(o => o.IsAlive && o.Transform == frame.Transform)) list.Add(frame);
    }

    public void DownLoadRoomRes(string url, string frameKey)
    {
        var (key, file, path) = Names(url);
        // With the texture in memory, the frame named by the key is painted directly and the
        // waiting list isn't consulted.
        if (loadImageDic.ContainsKey(key))
        {
            LocalCacheTexture(frameKey, key);
            return;
        }
        if (File.Exists(path))
        {
            SetPhotoFrameTextures(frameKey, file);
            return;
        }
        Directory.CreateDirectory(cacheDir);
        // A second frame wanting the same picture needs no download of its own: if registered, it
        // is painted with the others when the running one completes.
        if (requestDic.ContainsKey(key)) return;
        Track(StartCoroutine(IDownLoadRes(url, key, file, frameKey)));
    }

    /// <summary>Photo frames of the room with this id; 0 when no room has it.</summary>
    public int GetphotoFramesNum(int roomId)
    {
        // Room object names must be whole numbers, or the parse throws. The first match decides
        // the count, whereas RoomNamed takes the last room and compares text, so "07" matches id 7
        // here but not the name "7" there.
        foreach (var room in rooms)
            if (int.Parse(room.Name, CultureInfo.InvariantCulture) == roomId)
                return room.GetComponent<WaterJoinIPRoom>()?.photoFrames.Count ?? 0;
        return 0;
    }

    /// <summary>Shows the recruitment signboard of every room with this id for state 1, hides it otherwise.</summary>
    public void SignboardState(int roomId, int state)
    {
        foreach (var room in rooms)
            if (int.Parse(room.Name, CultureInfo.InvariantCulture) == roomId)
                room.Transform.Find(SignboardName)?.GameObject.SetActive(state == 1);
    }

    /// <summary>
    /// Keeps the caller's list itself, so later changes to it show here. Null becomes an empty
    /// list, which spares readers a null check.
    /// </summary>
    public void SetClerkList(List<int> clerks) => ClerkList = clerks ?? new List<int>();

    /// <summary>
    /// Routines stop before their requests are aborted, so no completion callback runs for an
    /// aborted transfer. Removing the keys lets the same pictures be requested again.
    /// </summary>
    public void StopDownLoad()
    {
        foreach (var routine in downloadRoutines) StopCoroutine(routine);
        downloadRoutines.Clear();
        foreach (var request in requestDic.Values) request.Abort();
        requestDic.Clear();
    }

    // ---- rooms and frames ----

    private static (string Room, int Index) SplitFrameKey(string frameKey)
    {
        // "12-3" means frame 3, counted from zero, of the room named "12". A key without a dash
        // leaves an empty index, and the parse throws a FormatException.
        var parts = (frameKey ?? "").Split('-');
        return (parts[0], int.Parse(parts.Length > 1 ? parts[1] : "", CultureInfo.InvariantCulture));
    }

    /// <summary>The last room with that name, or none.</summary>
    private GameObject? RoomNamed(string name) => rooms.LastOrDefault(r => r.IsAlive && r.Name == name);

    private void LocalCacheTexture(string frameKey, string key)
    {
        var parts = (frameKey ?? "").Split('-');
        // The result is dropped on purpose of the check alone: a room part that isn't a number
        // throws here, before the room is looked up.
        int.Parse(parts[0], CultureInfo.InvariantCulture);
        if (rooms.Count == 0 || RoomNamed(parts[0]) is not { } room) return;
        var index = int.Parse(parts.Length > 1 ? parts[1] : "", CultureInfo.InvariantCulture);
        SetFrameTexture(room.GetComponent<WaterJoinIPRoom>()!.photoFrames[index], loadImageDic[key]);
    }

    /// <summary>
    /// Uses the frame key only to check that the room and frame exist. The load it starts paints
    /// the frames waiting for the picture, not this index in particular.
    /// </summary>
    private void SetPhotoFrameTextures(string frameKey, string fileName)
    {
        var parts = (frameKey ?? "").Split('-');
        int.Parse(parts[0], CultureInfo.InvariantCulture);
        var room = RoomNamed(parts[0]);
        // The key is hexadecimal and has no dot, so cutting at the last dot gives back exactly the
        // key that the waiting list uses.
        var key = fileName[..fileName.LastIndexOf('.')];
        var index = int.Parse(parts.Length > 1 ? parts[1] : "", CultureInfo.InvariantCulture);
        if (room is null || rooms.Count == 0) return;
        var frames = room.GetComponent<WaterJoinIPRoom>()!.photoFrames;
        if (index < 0 || index >= frames.Count) throw new ArgumentOutOfRangeException(nameof(frameKey), frameKey, "no such photo frame");
        StartCoroutine(AysncLoadImage(key, Path.Combine(cacheDir, fileName)));
    }

    // ---- downloads ----

    private void Track(Coroutine? routine)
    {
        if (routine is not null) downloadRoutines.Add(routine);
    }

    /// <summary>Fetches a picture into the cache, reporting progress after each frame; done when the transfer has
    /// ended, whether or not it brought the picture (a failed one is tried again on the next request).</summary>
    private IEnumerator Download(string url, string key, string file, Action<float>? progress, Action<bool> complete)
    {
        var request = PictureDownload.Start(url + previewSuffix, cacheDir, file);
        requestDic[key] = request;
        while (true)
        {
            yield return new WaitForEndOfFrame();
            // Reported before the check for completion, so the last progress value also reaches
            // the callback.
            progress?.Invoke(request.Progress);
            if (!request.IsDone) continue;
            // Removes the entry only if it is still this request, so a newer one under the same
            // key is kept. It happens before the callback and for failures too, which is what
            // makes a retry possible.
            if (requestDic.TryGetValue(key, out var current) && current == request) requestDic.Remove(key);
            if (!request.Succeeded) Log.Warning("图片下载失败：" + url + " " + request.Error);
            complete(request.Succeeded);
            yield break;
        }
    }

    private IEnumerator IDownLoadImageSpriteRes(string url, string key, string file, Image image) =>
        Download(url, key, file, null, ok => { if (ok) DownloadImageSpriteCompleteCallBack(image, key, Path.Combine(cacheDir, file)); });

    private IEnumerator IDownLoadPhotoFrameRes(string url, string key, string file) =>
        Download(url, key, file, DownProgressCallBack, ok => { if (ok) DownloadPreviewCompleteCallBack(1f, key, Path.Combine(cacheDir, file)); });

    private IEnumerator IDownLoadRes(string url, string key, string file, string frameKey) =>
        Download(url, key, file, null, ok => { if (ok) DownCompleteCallBack(frameKey, file); });

    private void DownloadImageSpriteCompleteCallBack(Image image, string key, string path) => StartCoroutine(AsyncSetImageValue(path, key, image));

    private void DownProgressCallBack(float progress)
    {
        if (previewImage is { IsAlive: true } preview) preview.FillAmount = progress;
    }

    private void DownloadPreviewCompleteCallBack(float progress, string key, string path)
    {
        // With no live preview the downloaded file simply stays in the cache, and a later request
        // finds it there.
        if (previewImage is not { IsAlive: true } preview) return;
        preview.FillAmount = 1;
        StartCoroutine(SetPhotoFrameValue(path, key, preview));
    }

    private void DownCompleteCallBack(string frameKey, string fileName) => SetPhotoFrameTextures(frameKey, fileName);

    // ---- file loads ----

    /// <summary>Reads a cached picture on the next frame; a file that is not a picture is removed from the cache.</summary>
    private IEnumerator LoadFile(string path, string key, Action<Texture2D> use)
    {
        // The callback runs only after a successful decode. A missing file or a read error ends
        // the routine quietly, leaving the dictionary and any waiting frames as they were.
        if (!File.Exists(path)) yield break;
        yield return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException) { yield break; }
        var texture = new Texture2D(2, 2) { Name = key };
        if (!texture.LoadImage(bytes))
        {
            Log.Warning("缓存的图片无法读取，已删除：" + path);
            // Left in place, an unreadable file would be found by each later request and block a
            // new download.
            File.Delete(path);
            yield break;
        }
        // Stored before the callback runs, so requests from then on are answered from memory.
        loadImageDic[key] = texture;
        use(texture);
    }

    private IEnumerator AsyncSetImageValue(string path, string key, Image image) => LoadFile(path, key, t => SetImageValue(image, t));

    private IEnumerator SetPhotoFrameValue(string path, string key, Image image) => LoadFile(path, key, t =>
    {
        SetSurePhotoFrameTexture(t);
        if (!image.IsAlive) return;
        image.FillAmount = 1;
        image.Sprite = defaultSprite;
    });

    private IEnumerator AysncLoadImage(string key, string path) => LoadFile(path, key, t =>
    {
        // The texture is already in memory by now, so having no waiting frames is no error.
        // Removing the entry after painting keeps a later load from painting these frames again.
        if (!waitingImages.TryGetValue(key, out var list)) return;
        foreach (var frame in list) SetFrameTexture(frame, t);
        list.Clear();
        waitingImages.Remove(key);
    });
}
