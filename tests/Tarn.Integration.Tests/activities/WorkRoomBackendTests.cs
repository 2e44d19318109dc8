/*
 * Runs the work-room picture cache, room entry and signboard applications against a live local
 * backend. InitializeAsync starts the backend and client world, routes picture downloads through a
 * RangeRecorder and collects 1016 replies; each test then builds the work area from the scene
 * JSON, drives it and steps frames through Until before asserting. xUnit makes a new test object
 * for each case, so the recorder, the replies and the scheduler start fresh.
 * LuaSetting.ScriptSource is static and outlives a test, so its earlier value is kept and handed
 * to the teardown.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Integration.Tests.Activities;

/// <summary>Records the "Range" header of each picture request and, for a server that ignores ranges, drops it.</summary>
public sealed class RangeRecorder : DelegatingHandler
{
    /// <summary>
    /// A DelegatingHandler needs an inner handler to pass requests on to; this one sends them over
    /// the network, so the tests meet the real download host.
    /// </summary>
    public RangeRecorder() : base(new SocketsHttpHandler()) { }

    /// <summary>
    /// Only affects requests sent after it is set, so a test sets it before starting the download.
    /// </summary>
    public bool IgnoreRange { get; set; }
    public List<(string Path, string? Range)> Requests { get; } = new();

    /// <summary>
    /// The header is noted before it may be removed, so a test sees what the client asked for even
    /// when the host never gets it. AbsolutePath leaves out the query:
    /// "/download/workroom/5-1.png?n=x" is recorded as "/download/workroom/5-1.png".
    /// </summary>
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Null means the request had no Range header at all, which differs from asking for
        // "bytes=0-".
        var range = request.Headers.TryGetValues("Range", out var v) ? string.Join(",", v) : null;
        lock (Requests) Requests.Add((request.RequestUri!.AbsolutePath, range));
        // Without the header the host answers with the whole file, although the client asked for
        // its tail.
        if (IgnoreRange) request.Headers.Remove("Range");
        return base.SendAsync(request, cancellationToken);
    }
}

/// <summary>The work rooms and their pictures against the local backend: the image cache against the download host,
/// and a room's photo frames filled from the game server's room reply by the room script.</summary>
public sealed class WorkRoomBackendTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private ClientWorld _world = null!;
    private BackendFixture _backend = null!;
    private readonly RangeRecorder _recorder = new();
    private readonly ManualScheduler _clock = new();
    private readonly NetSetting _setting = new();
    private readonly List<Packed> _replies = new();
    /// <summary>
    /// Read while the object is constructed, before InitializeAsync puts Repo.Script in its place.
    /// </summary>
    private readonly Func<string, byte[]?> _scriptSource = LuaSetting.ScriptSource;
    /// <summary>
    /// Stays null in the cache tests, which never log in; the teardown is given it either way.
    /// </summary>
    private RealtimeRoomService? _rooms;

    private HeadlessHost Host => _world.Host;
    private string Base => _backend.Backend.BaseAddress.TrimEnd('/');
    /// <summary>
    /// The folder the download host serves, so a file copied here during a test becomes available
    /// under /download/workroom/.
    /// </summary>
    private string Pictures => Path.Combine(_backend.DataFolder, "download", "workroom");

    public async Task InitializeAsync()
    {
        (_backend, _world) = await RoomRoad.StartWorldAsync(_clock, () =>
        {
            LuaSetting.ScriptSource = Repo.Script;
            ClientSeams.Downloads = new HttpClient(_recorder);
        }, typeof(LuaSetting));
        RoomRoad.RunNetService(_world, _setting);
        // Registered before any test logs in, so the reply that follows a login is not missed.
        NetManage.Instance.message.AddMessageListener(1016, p => _replies.Add(p));
    }

    public Task DisposeAsync() => RoomRoad.EndNetWorldAsync(_world, _backend, _setting, _rooms, _scriptSource);

    private Task Until(Func<bool> condition, int maxFrames = 1500) =>
        Host.StepUntilAsync(condition, () => ClientLink.Describe(_backend), maxFrames);

    /// <summary>The work area of the generated "Main" scene, made on its own.</summary>
    private static DoWorkSystem WorkArea()
    {
        // Only the "WorkRooms" object is instantiated, not the whole scene; a scene without it
        // makes First throw.
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(Repo.Content, "scenes", "Main.scene.json")))!;
        var node = scene["objects"]!.AsArray().First(o => o!["name"]!.GetValue<string>() == "WorkRooms")!;
        return EngineObject.Instantiate(Template.FromJson(node.ToJsonString()).Prototype).GetComponent<DoWorkSystem>()!;
    }

    /// <summary>
    /// The room is looked up by name and the frame by index: the label "5-1" used below means room
    /// "5", photoFrames[1]. Null means no picture is shown yet, which the waits rely on.
    /// </summary>
    private static Texture? FrameTexture(DoWorkSystem work, int room, int frame) =>
        work.rooms.First(r => r.Name == room.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .GetComponent<WaterJoinIPRoom>()!.photoFrames[frame].GetComponent<MeshRenderer>()!.Material.GetTexture("_MainTex");

    /// <summary>
    /// The hash covers the whole URL, query included, so the same picture under another query gets
    /// its own cache file.
    /// </summary>
    private string CacheFile(DoWorkSystem work, string url) => Path.Combine(work.cacheDir, work.GetMD5WithString(url) + DoWorkSystem.ExtensionOf(url));

    public static TheoryData<string> Cases() => new() { "fresh", "resumed", "range ignored", "not found", "hostile name" };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_picture_cache_against_the_download_host(string kind)
    {
        var work = WorkArea();
        Host.Step();
        var file = Path.Combine(Pictures, "5-1.png");
        // In the "hostile name" case only the query climbs out of the folder and ends in ".sh";
        // the path is still 5-1.png, so a real picture arrives and must be cached as hash plus
        // ".png".
        var url = kind switch
        {
            "not found" => Base + "/download/workroom/9-9.png",
            "hostile name" => Base + "/download/workroom/5-1.png?n=/../../../../tarn-evil/x.sh",
            _ => Base + "/download/workroom/5-1.png",
        };
        var original = File.ReadAllBytes(file);
        var key = work.GetMD5WithString(url);
        var temp = Path.Combine(work.cacheDir, key + ".temp");
        Directory.CreateDirectory(work.cacheDir);
        // The first 100 bytes are genuine, so the client should ask for "bytes=100-" and the
        // joined file must equal the original.
        if (kind == "resumed") File.WriteAllBytes(temp, original[..100]);
        if (kind == "range ignored")
        {
            // These 100 zero bytes are not the picture's start. If the full reply were appended to
            // them, the cached file would differ from the original.
            File.WriteAllBytes(temp, new byte[100]);
            _recorder.IgnoreRange = true;
        }

        work.SetSameIPRoomPhotoFrameTextureOfMd5(url, "5-1");
        work.DownLoadRoomRes(url, "5-1");
        if (kind == "not found")
        {
            // An empty requestDic alone could also mean that nothing has started; the recorded
            // request shows the download was really tried.
            await Until(() => work.requestDic.Count == 0 && _recorder.Requests.Count == 1);
            // Extra frames give a late file or texture the chance to appear before its absence is
            // asserted.
            Host.Step(3);
            Assert.False(File.Exists(CacheFile(work, url)));
            Assert.False(File.Exists(temp));
            Assert.Null(FrameTexture(work, 5, 1));
            // A failed picture is not blocked: once the host has it, the next request brings it.
            File.Copy(file, Path.Combine(Pictures, "9-9.png"));
            // The failed try left no temp file, so this retry starts again at "bytes=0-".
            work.SetSameIPRoomPhotoFrameTextureOfMd5(url, "5-1");
            work.DownLoadRoomRes(url, "5-1");
        }
        await Until(() => FrameTexture(work, 5, 1) is not null);

        var texture = FrameTexture(work, 5, 1)!;
        Assert.Equal((300, 200), (texture.Width, texture.Height));
        Assert.Equal(original, File.ReadAllBytes(CacheFile(work, url)));
        Assert.False(File.Exists(temp));
        // The finished picture must be the only file in the cache folder, with no partial or oddly
        // named one beside it.
        Assert.Equal([key + ".png"], Directory.GetFiles(work.cacheDir).Select(Path.GetFileName));
        var expectedRange = kind == "resumed" || kind == "range ignored" ? "bytes=100-" : "bytes=0-";
        // The last request is the one that brought the picture; in the "not found" case it is the
        // retry, not the failed first try.
        var (path, range) = _recorder.Requests[^1];
        Assert.Equal(expectedRange, range);
        Assert.EndsWith(kind == "not found" ? "/9-9.png" : "/5-1.png", path);
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), "tarn-evil")));
    }

    [Fact]
    public async Task A_cached_picture_is_shown_after_a_restart_without_a_request()
    {
        var work = WorkArea();
        Host.Step();
        var url = Base + "/download/workroom/5-2.png";
        Directory.CreateDirectory(work.cacheDir);
        // A file already under its cache name before the first request stands for an earlier run.
        File.Copy(Path.Combine(Pictures, "5-2.png"), CacheFile(work, url));
        work.SetSameIPRoomPhotoFrameTextureOfMd5(url, "5-0");
        work.DownLoadRoomRes(url, "5-0");
        await Until(() => FrameTexture(work, 5, 0) is not null);
        // 200 by 300 is the size of 5-2.png, so the frame shows the cached picture although its
        // own label is "5-0".
        Assert.Equal((200, 300), (FrameTexture(work, 5, 0)!.Width, FrameTexture(work, 5, 0)!.Height));
        Assert.Empty(_recorder.Requests);
    }

    [Fact]
    public async Task Entering_a_work_room_fills_its_state_and_its_photo_frames_from_the_backend()
    {
        var work = WorkArea();
        work.Transform.Position = new Vector3(0, 0, 0);
        Host.Step();
        _rooms = await RoomRoad.LogInAndJoinAsync(Host, _backend, _setting);
        await Until(() => _replies.Any(p => p.packHead == 1016), maxFrames: 6000);

        var avatar = PlayerPhotonManager.LocalPlayerInstance!;
        Assert.Equal("Player", avatar.Tag);
        // Entry is triggered by placing the avatar half a unit above the room's origin, not by
        // walking.
        SceneTransmissionManager.Place(avatar, work.rooms[0].Transform.Position + new Vector3(0, 0.5f, 0));
        await Until(() => work.ReceiveMsg && Enumerable.Range(0, 3).All(i => FrameTexture(work, 5, i) is not null), maxFrames: 3000);

        // Room 5 belongs to the demo player, 10001, with the partner, 10002, as its clerk.
        Assert.Equal((5, 5, 10001), (work.currentClientRoomId, work.currentRoomId, work.currentRoomerId));
        Assert.Equal([10002], work.ClerkList);
        Assert.True(work.rooms[0].Transform.Find(DoWorkSystem.SignboardName)!.GameObject.ActiveSelf);
        // The three sizes differ, so a picture put in the wrong frame would be noticed.
        Assert.Equal([(256, 256), (300, 200), (200, 300)], Enumerable.Range(0, 3).Select(i => (FrameTexture(work, 5, i)!.Width, FrameTexture(work, 5, i)!.Height)));
        // Every picture is asked for with the resize query, which the host ignores safely.
        Assert.All(_recorder.Requests, r => Assert.StartsWith("/download/workroom/5-", r.Path));
        // One request for each of the three frames; a repeated download would raise the count.
        Assert.Equal(3, _recorder.Requests.Count);
    }

    /// <summary>
    /// A hidden or missing pop-up gives null, so text left in an inactive window does not count as
    /// a notice.
    /// </summary>
    private static string? Notice() =>
        UIManage.form.GetUIForms(Vosk.PopUpWindowTool.PanelKey) is { ActiveInHierarchy: true } p
            ? p.Transform.Find(Vosk.PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value
            : null;

    [Fact]
    public async Task Applying_at_a_signboard_stores_one_application_and_a_second_is_refused()
    {
        // The shipped feature switches, as the start-up reads them: row 2 turns the signboards on.
        var switches = File.ReadAllText(Path.Combine(Repo.Content, "tables", "_ButtonActive.csv")).Replace("\r\n", "\n").Replace("\n", "\r\n");
        // Line ends were first reduced to "\n" and then widened, so an existing "\r\n" does not
        // become "\r\r\n". The table is stored before the work area is made, so it is there when
        // the area first runs.
        CSVSetting.Instance.csvAllDic["_ButtonActive.csv"] = CSVManager.GetData("_ButtonActive.csv", switches);
        var work = WorkArea();
        Host.Step();
        _rooms = await RoomRoad.LogInAndJoinAsync(Host, _backend, _setting);
        // In the world, once the landing panel has closed by itself.
        await Until(() => _replies.Any(p => p.packHead == 1016) && ControlManage.instance is not null
            && UIManage.form.GetUIForms(Vosk.VoskKestTool.LoadedPanel) is not { ActiveInHierarchy: true }, maxFrames: 6000);
        var avatar = PlayerPhotonManager.LocalPlayerInstance!;
        // Room 6 is the partner's: walk into it, then up to its recruitment signboard.
        var room = work.rooms.First(r => r.Name == "6");
        SceneTransmissionManager.Place(avatar, room.Transform.Position + new Vector3(0, 0.5f, 0));
        // ReceiveMsg alone does not say which room answered, so the room id is checked with it.
        await Until(() => work.ReceiveMsg && work.currentRoomId == 6);
        Assert.Equal((10002, 0), (work.currentRoomerId, work.ClerkList.Count));
        SceneTransmissionManager.Place(avatar, room.Transform.Find(DoWorkSystem.SignboardName)!.Position + new Vector3(0, 0.5f, 0));

        // The same application is sent twice: the first pass expects the sent notice, the second
        // the refusal of a duplicate.
        foreach (var expected in new[] { ApplyAdminPanel.SentText, "你已提交过申请，请等待店主同意" })
        {
            await Until(() => ControlManage.instance!.Transform.Find("AcceptButton") is { GameObject.ActiveSelf: true });
            var accept = ControlManage.instance!.Transform.Find("AcceptButton")!;
            Assert.Equal(RecruitmentAd.ApplyLabel, accept.Find("Button/Text")!.GetComponent<Text>()!.Value);
            Pointer.ClickOn(Host, accept.Find("Button")!.GameObject);
            await Until(() => UIManage.form.GetUIForms(ApplyAdminPanel.PanelName) is not null);
            var panel = UIManage.form.GetUIForms(ApplyAdminPanel.PanelName)!.GetComponent<ApplyAdminPanel>()!;
            Host.Step();
            panel.IntroInput!.Text = "我会招呼客人";
            Pointer.ClickOn(Host, panel.SubmitBtn!.GameObject);
            // The button must already be off before the reply is awaited, so a second tap cannot
            // send the application again.
            Assert.False(panel.SubmitBtn.Interactable);
            await Until(() => Notice() == expected);
            var accepted = expected == ApplyAdminPanel.SentText;
            // An accepted application closes the panel; a refused one leaves it open to try again.
            Assert.Equal(accepted, UIManage.form.GetUIForms(ApplyAdminPanel.PanelName) is null);
            if (accepted)
            {
                // Walking away and back offers the button again.
                UIManage.form.DestroyUI(Vosk.PopUpWindowTool.PanelKey);
                // The avatar has to leave the signboard and come back, since the second pass waits
                // for the accept button to be offered again.
                SceneTransmissionManager.Place(avatar, room.Transform.Position + new Vector3(0, 0.5f, 0));
                await Until(() => work.ReceiveMsg);
                SceneTransmissionManager.Place(avatar, room.Transform.Find(DoWorkSystem.SignboardName)!.Position + new Vector3(0, 0.5f, 0));
            }
            else Assert.True(panel.SubmitBtn.Interactable);
        }
    }
}
