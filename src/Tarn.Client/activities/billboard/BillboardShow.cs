using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>
/// A billboard: shows the schedule's entry of the present time, a video (".mp4", streamed and muted, played once) or
/// a picture (downloaded once per entry). The video image is off while the billboard is off screen.
/// </summary>
public sealed class BillboardShow : MonoBehaviour, IVisibilityHandler
{
    public const int ScheduleRequest = 1501;
    public const string VideoChild = "MyPlayerVideo";
    public const string ImageChild = "MyImage";

    public VideoPlayer? videoPlayer;
    public RawImage? videoImage;
    public RawImage? pictureImage;
    public GameObject? videoObj;
    public GameObject? imageObj;
    public MyVideo? currentVideo;
    public MyVideo? lastStartedVideo;
    public bool videoChanged;
    public int startStamp, endStamp, nowStamp;

    private bool _started;
    private Task<byte[]>? _download;
    private MyVideo? _downloading;

    public void SetComponent(VideoPlayer player, RawImage image)
    {
        videoPlayer = player;
        videoImage = image;
    }

    public void SendBackpackMessage() => PacketBuild.DefaultPack().PushPack(PacketBuild.Net(ScheduleRequest));

    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            SendBackpackMessage();
        }
        videoObj ??= Transform.Find(VideoChild)?.GameObject;
        imageObj ??= Transform.Find(ImageChild)?.GameObject;
        if (videoPlayer is not { IsAlive: true }) videoPlayer = videoObj?.GetComponent<VideoPlayer>();
        if (videoImage is not { IsAlive: true }) videoImage = videoObj?.GetComponent<RawImage>();
        if (pictureImage is not { IsAlive: true }) pictureImage = imageObj?.GetComponent<RawImage>();
        FinishDownload();
        // The video image shows the player's picture, as a render texture shared by both would.
        if (videoImage is not null && videoPlayer?.Texture is { } frame && !ReferenceEquals(videoImage.Texture, frame)) videoImage.Texture = frame;

        if (videoPlayer is { IsPlaying: true } playing)
        {
            if ((ulong)Math.Max(0, playing.Frame) + 1 < playing.FrameCount) return;
            playing.Pause();
        }
        ChooseEntry();
        Show();
    }

    /// <summary>The schedule's entry whose window holds the present time (a later one wins); none outside every window.
    /// A newly chosen entry is started on this same check.</summary>
    private void ChooseEntry()
    {
        MyVideo? chosen = null;
        nowStamp = ToviEventTool.Now();
        foreach (var entry in ToviEventTool.Instance.GetMyVideosList())
        {
            int start, end;
            try
            {
                start = ToviEventTool.GetTimeStamp(entry.StartTime);
                end = ToviEventTool.GetTimeStamp(entry.EndTime);
            }
            catch (FormatException)
            {
                continue;
            }
            if (start <= nowStamp && nowStamp < end)
            {
                chosen = entry;
                (startStamp, endStamp) = (start, end);
            }
        }
        videoChanged = chosen is not null && !ReferenceEquals(chosen, lastStartedVideo);
        if (videoChanged) lastStartedVideo = chosen;
        // Outside every window the billboard shows nothing, and the same entry starts again in its next window.
        if (chosen is null) lastStartedVideo = null;
        currentVideo = chosen;
    }

    /// <summary>Whether the address names a video: its path ends in ".mp4", in any case; a query does not count.</summary>
    public static bool IsVideo(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url.Split('?', '#')[0];
        return path.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase);
    }

    private void Show()
    {
        if (currentVideo is null)
        {
            videoObj?.SetActive(false);
            imageObj?.SetActive(false);
            return;
        }
        if (IsVideo(currentVideo.Url))
        {
            videoObj?.SetActive(true);
            imageObj?.SetActive(false);
            if (videoPlayer is not { } player || player.IsPlaying || !videoChanged) return;
            player.Source = VideoSource.Url;
            player.Url = currentVideo.Url;
            if (player.IsPrepared) { Start(player); return; }
            player.PrepareCompleted -= Start;
            player.PrepareCompleted += Start;
            player.Prepare();
            return;
        }
        videoObj?.SetActive(false);
        imageObj?.SetActive(true);
        if (videoChanged) BeginDownload(currentVideo);
    }

    private void Start(VideoPlayer player)
    {
        player.PrepareCompleted -= Start;
        if (videoImage is not null) videoImage.Enabled = true;
        player.Play();
        player.SetDirectAudioVolume(0, 0);
    }

    private void BeginDownload(MyVideo entry)
    {
        _downloading = entry;
        var url = entry.Url;
        _download = Task.Run(() => ClientSeams.Downloads.GetByteArrayAsync(url));
    }

    /// <summary>Shows a finished picture of the entry still shown; a failed download leaves the old picture.</summary>
    private void FinishDownload()
    {
        if (_download is not { IsCompleted: true } done) return;
        _download = null;
        if (!done.IsCompletedSuccessfully || !ReferenceEquals(_downloading, currentVideo) || pictureImage is null) return;
        var texture = new Texture2D(2, 2);
        if (ImageConversion.LoadImage(texture, done.Result)) pictureImage.Texture = texture;
    }

    public void OnBecameVisible()
    {
        if (videoImage is not null) videoImage.Enabled = true;
    }

    public void OnBecameInvisible()
    {
        if (videoImage is not null) videoImage.Enabled = false;
    }
}
