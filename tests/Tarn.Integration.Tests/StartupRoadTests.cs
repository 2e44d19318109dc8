/*
 * Runs the client's start-up against a real backend on loopback and checks the dialogs, panels,
 * scenes and files it ends in. xUnit makes a new instance for a test case, so a case works on its
 * own hosted copy: InitializeAsync creates it, the test alters it, StartAsync starts the backend
 * and then the client, and DisposeAsync stops both before deleting it. After that the test drives
 * everything itself: Until steps frames until a condition holds, and _time moves the clock that
 * reply time-outs are measured on. The second class tests the two download helpers against a
 * backend with one hosted file.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tarn.Engine;
using Tarn.Server;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Integration.Tests;

/// <summary>
/// The start-up road against the backend on loopback: a headless client over the built shipped folder
/// (build/StreamingAssets) and a backend serving a copy of build/Hosted.
/// </summary>
public sealed class StartupRoadTests : IAsyncLifetime
{
    /// <summary>
    /// Ten of the GUID's 32 hex digits keep the folders of parallel or aborted runs apart.
    /// </summary>
    private readonly string _hosted = Path.Combine(Path.GetTempPath(), "tarn-hosted-" + Guid.NewGuid().ToString("N")[..10]);
    private BackendFixture? _backend;
    private ClientFixture? _client;

    /// <summary>
    /// Throws until StartAsync has assigned _client. That happens only when ClientRoad.Start
    /// returns, so callbacks run inside Start must use the data folder they are handed, not
    /// DataFolder.
    /// </summary>
    private HeadlessHost Host => _client?.Host ?? throw new InvalidOperationException("client not started");
    private BackendFixture Backend => _backend ?? throw new InvalidOperationException("backend not started");
    private string DataFolder => Host.DataFolder;

    /// <summary>
    /// Only copies the hosted folder. The servers are started by the test itself, because most
    /// cases change the published files first.
    /// </summary>
    public Task InitializeAsync()
    {
        ClientRoad.HostedCopy(_hosted);
        return Task.CompletedTask;
    }

    /// <summary>Changes what the backend publishes before it starts.</summary>
    private void Publish(params (string Key, string Value)[] values) => ClientRoad.Publish(_hosted, values);

    /// <summary>The real-time clock of the reply time-outs, moved only by the test.</summary>
    private readonly ManualTimeProvider _time = new();

    /// <summary>
    /// Starts the backend first, since the client's start takes it as an argument. prepareData
    /// edits the client's data folder, and configure changes static settings. The scene chooses the
    /// entry point: "Check" begins with the version check, "Loading" enters at the pack handling,
    /// and "Demo" is for tests that add CheckGameUpdate themselves.
    /// </summary>
    private async Task StartAsync(Action<string>? prepareData = null, string startScene = "Check", Action? configure = null)
    {
        // The settings are built anew to point DownloadFolder at the hosted copy, with the
        // fixture's other three values carried over by hand. A further value set by the fixture
        // would be lost here unless it is copied too.
        _backend = await BackendFixture.StartAsync(s => new BackendSettings
        {
            DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, DownloadFolder = _hosted,
        });
        _client = ClientRoad.Start(Backend, startScene, prepareData: prepareData, configure: () =>
        {
            StartupSettings.PackTries = 2;
            StartupSettings.Clock = _time;
            // Runs after the two assignments above, so a test's own settings win over these
            // defaults.
            configure?.Invoke();
        });
    }

    /// <summary>Steps frames with a moment for the sockets between them, until the condition holds.</summary>
    private async Task Until(Func<bool> condition, string what, int maxFrames = 3000)
    {
        // The condition is tested before the step, so one that already holds costs no frame. It
        // runs once per frame, which lets callers collect passing texts inside it. 3000 frames are
        // 50 s of game time at 1/60 s, with at least 1 ms of real time between them for the
        // sockets.
        for (var i = 0; i < maxFrames; i++)
        {
            // The code after an await may resume on another thread, so the host's context is made
            // current again before the condition reads scenes and panels.
            Host.Context.MakeCurrent();
            if (condition()) return;
            Host.Step();
            await Task.Delay(1);
        }
        // One more check after the loop, so a condition that becomes true in the very last step
        // still passes.
        Host.Context.MakeCurrent();
        // The message is built before Assert.True is called, even when the condition holds, so its
        // lookups have to cope with panels that are not there.
        Assert.True(condition(), $"{what} not reached in {SceneManager.GetActiveScene().Name}; dialog: {StartupDialog.LastText}; {DialogBody()}; status: {TextAt(Panel(CheckingVersionManager.CheckPanel), "Status")}; shown: {string.Join(",", UIManage.form.GetShowUIS().Select(g => g.Name))}; backend:\n" + string.Join("\n", Backend.Log().TakeLast(6)));
    }

    private static GameObject? Panel(string key) => ClientRoad.Panel(key);

    /// <summary>
    /// Gives null when the panel, the child or its Text is missing. Comparing the result with an
    /// expected text therefore also waits for the panel to appear.
    /// </summary>
    private static string? TextAt(GameObject? root, string path) => root?.Transform.Find(path)?.GetComponent<Text>()?.Value;

    /// <summary>
    /// Start-up messages appear in one of two places: the check scene's own dialog or the general
    /// pop-up. The first is preferred, and the pop-up is read only when the first has no text.
    /// </summary>
    private static string? DialogBody() => TextAt(Panel(CheckingVersionManager.DialogPanel), "Body") ?? TextAt(Panel(MirelEventTool.PopUpKey), "Window/Content");

    private void Click(GameObject? root, string path)
    {
        // A missing button throws here with its path, instead of showing up later as a wait that
        // runs out of frames.
        var button = root?.Transform.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + path);
        Pointer.ClickOn(Host, button.GameObject);
    }

    /// <summary>The retry button of the start-up dialog.</summary>
    private void ClickRetry()
    {
        var buttons = Panel(MirelEventTool.PopUpKey)?.Transform.Find("Window/Buttons") ?? throw new InvalidOperationException("no start-up dialog");
        // Finds the button by its label among the active ones, so neither its position nor hidden
        // buttons matter. First throws if no such button is shown.
        var retry = buttons.Children.First(c => c.GameObject.ActiveSelf && c.Find("Text")?.GetComponent<Text>()?.Value == StartupDialog.RetryLabel);
        Pointer.ClickOn(Host, retry.GameObject);
    }

    /// <summary>
    /// Asks a new GameUpdate instead of an object of the running client. The tests expect an empty
    /// string as long as no pack has been unpacked.
    /// </summary>
    private string LocalVersion() => new GameUpdate().GetLocalAssetVersion();

    [Theory]
    // The built data publish no version under review: the local release is the normal build.
    [InlineData(null, true)]
    // The review build is reached by publishing the application's own version as the one under review.
    [InlineData("1.0.0", false)]
    public async Task A_first_run_on_an_empty_data_folder_unpacks_the_shipped_pack_and_reaches_the_login_panel(string? underReview, bool normalBuild)
    {
        // The shipped pack unpacks to version 1.0, so publishing 1.0 leaves nothing to download,
        // and the road leads to the login panel without the update popup.
        Publish(("testResVer", "1.0"), ("resVer", "1.0"));
        // Without a version under review the key stays as the hosted copy has it, which is the
        // normal-build case.
        if (underReview is not null) Publish(("gameVersionNew", underReview));
        await StartAsync();

        await Until(() => Panel(ConnectLogin.LoginPanel) is not null, "login panel");
        Assert.Equal("Loading", SceneManager.GetActiveScene().Name);
        Assert.True(File.Exists(Path.Combine(DataFolder, "Date", "element.zip")));
        Assert.Equal("1.0", LocalVersion());
        Assert.Equal(0, Player.RunMode);
        Assert.Null(Panel(GameUpdateDate.LODING_CHECK));
        Assert.Equal(normalBuild, Player.isChecked);
    }

    /// <summary>Cuts a zip a few bytes into the data of the named entry, so its header reads and its data breaks off.</summary>
    private static byte[] CutInside(byte[] zip, string entry)
    {
        // A zip entry starts with a local header: the signature 50 4B 03 04, then the name length
        // at offset 26 and the extra-field length at 28, with the name itself from offset 30. The
        // scan compares names header by header until it meets the wanted entry.
        var name = Encoding.ASCII.GetBytes(entry);
        for (var i = 0; i + 30 < zip.Length; i++)
        {
            if (zip[i] != 0x50 || zip[i + 1] != 0x4B || zip[i + 2] != 3 || zip[i + 3] != 4) continue;
            int n = BitConverter.ToUInt16(zip, i + 26), extra = BitConverter.ToUInt16(zip, i + 28);
            if (!zip.AsSpan(i + 30, n).SequenceEqual(name)) continue;
            // Keeps the header, name, extra field and four bytes of data. With the header at 0,
            // the 7-byte name "_Config" and no extra field, that is 30 + 7 + 0 + 4 = 41 bytes.
            // Everything after the cut goes, including the zip's central directory at the end.
            return zip[..(i + 30 + n + extra + 4)];
        }
        throw new InvalidOperationException(entry + " is not in the archive");
    }

    /// <summary>Gives a file its checksum in a checksum list, as a damaged file that the list agrees with.</summary>
    private static void Agree(string list, string file)
    {
        // The list is a JSON object from bare file name to upper-case MD5 hex, and its other
        // entries are kept. Without this step the checksum would refuse the cut pack, and the
        // failure while unpacking would not be reached.
        var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(list))!;
        map[Path.GetFileName(file)] = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file)));
        File.WriteAllText(list, JsonSerializer.Serialize(map));
    }

    /// <summary>
    /// The first value is also the key of the switches in the test, so a renamed case must be
    /// renamed there too. For the cut update pack the expected dialog text includes the name of the
    /// pack.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        // case, start scene, the dialog it ends in
        { "version file damaged", "Loading", GameUpdate.BadVersionFile },
        { "version file empty", "Loading", GameUpdate.BadVersionFile },
        { "information.txt damaged", "Check", CheckingVersionData.NoVersionText },
        { "update pack cut", "Check", GameUpdate.UnpackFailed + ": 1.01.zip" },
        { "shipped pack cut", "Loading", GameUpdateSDK.FirstUnpackFailed },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task A_damaged_data_file_ends_in_its_dialog_and_leaves_the_version_file_whole(string damage, string scene, string dialog)
    {
        // Path of the undamaged build output. It is only read here, to set up an earlier run and
        // to restore the damaged copy before the retry.
        var shipped = Path.Combine(Repo.Root, "build", "StreamingAssets", "Date", "element.zip");
        if (damage == "update pack cut")
        {
            // Hosted files are damaged before the backend starts. The cut falls inside _Config,
            // the version file, to show that a broken unpack does not spoil the local one.
            var pack = Path.Combine(_hosted, "Local", "TestServer", "1.01.zip");
            File.WriteAllBytes(pack, CutInside(File.ReadAllBytes(pack), "_Config"));
            Agree(Path.Combine(_hosted, "Verify", "TestService", "verify"), pack);
        }
        await StartAsync(data =>
        {
            var date = Path.Combine(data, "Date");
            Directory.CreateDirectory(date);
            switch (damage)
            {
                case "version file damaged" or "version file empty":
                    // An earlier run finished its unpack, and the version file was damaged since.
                    File.Copy(shipped, Path.Combine(date, "element.zip"));
                    // An empty file and 32 meaningless bytes are two ways to be unreadable, and
                    // both must lead to the same dialog.
                    File.WriteAllBytes(Path.Combine(date, "_Config"), damage == "version file empty" ? [] : Enumerable.Repeat((byte)0x5A, 32).ToArray());
                    break;
                case "information.txt damaged":
                    File.WriteAllBytes(Path.Combine(data, "StreamingAssets", "aa", "information.txt"), Enumerable.Repeat((byte)0x5A, 33).ToArray());
                    break;
                case "shipped pack cut":
                    // The data folder already holds its own copy of the shipped files when this
                    // callback runs, so the damage stays out of the build output.
                    var copy = Path.Combine(data, "StreamingAssets", "Date", "element.zip");
                    File.WriteAllBytes(copy, CutInside(File.ReadAllBytes(copy), "_Config"));
                    Agree(Path.Combine(data, "StreamingAssets", "Date", "verify"), copy);
                    break;
            }
        }, scene, configure: () => PostManage.ipConfig = StartupSettings.DevelopmentWebApi);

        if (damage == "update pack cut")
        {
            // Update packs are fetched only after the player consents, so this case has to click
            // through the popup before its failure can occur.
            await Until(() => Panel(GameUpdateDate.LODING_POPUP) is not null, "update popup");
            Click(Panel(GameUpdateDate.LODING_POPUP), "TopUp/Button/Consent");
        }
        // From the check scene the message may come in either dialog, so either one ends the wait.
        // From "Loading" the pop-up must also be on screen, because the retry below clicks inside
        // it.
        if (scene == "Check")
            await Until(() => StartupDialog.LastText == dialog || TextAt(Panel(CheckingVersionManager.DialogPanel), "Body") == dialog, dialog);
        else
            await Until(() => StartupDialog.LastText == dialog && Panel(MirelEventTool.PopUpKey) is not null, dialog);
        Assert.Null(Panel(ConnectLogin.LoginPanel));

        switch (damage)
        {
            case "update pack cut":
                // The version file the pack broke off in is the one of the version before.
                Assert.Equal("1.0", LocalVersion());
                break;
            case "shipped pack cut":
                // Nothing half-written is left, and no mark of a finished first run: restoring the pack and retrying
                // unpacks it.
                Assert.False(File.Exists(Path.Combine(DataFolder, "Date", "_Config")));
                Assert.False(File.Exists(Path.Combine(DataFolder, "Date", "element.zip")));
                // Pack and checksum list are restored together. Agree rewrote the list to match
                // the cut pack, so the good pack alone would fail its checksum.
                File.Copy(shipped, Path.Combine(DataFolder, "StreamingAssets", "Date", "element.zip"), true);
                File.Copy(Path.Combine(Repo.Root, "build", "StreamingAssets", "Date", "verify"), Path.Combine(DataFolder, "StreamingAssets", "Date", "verify"), true);
                ClickRetry();
                // The hosted copy still publishes newer versions, so the update popup is the first
                // sign that the shipped pack was unpacked and the road went on.
                await Until(() => Panel(GameUpdateDate.LODING_POPUP) is not null, "update popup after the retry");
                Assert.Equal("1.0", LocalVersion());
                break;
            case "version file damaged" or "version file empty":
                // The retry unpacks the shipped pack again, which brings its version file back.
                ClickRetry();
                // Reaching the popup means that the version file could be read again and compared
                // with the published version.
                await Until(() => Panel(GameUpdateDate.LODING_POPUP) is not null, "update popup after the repair");
                Assert.Equal("1.0", LocalVersion());
                break;
        }
    }

    [Theory]
    [InlineData("Check")]
    [InlineData("Demo")]
    public async Task Each_retry_of_a_failed_catalog_check_runs_the_road_once(string scene)
    {
        var catalog = Path.Combine(_hosted, "aa", "catalog.json");
        // With the catalog renamed, the backend has none to serve and the check fails. It is
        // renamed back while the backend runs, so the third attempt succeeds.
        File.Move(catalog, catalog + ".away");
        await StartAsync(startScene: scene);
        var loads = 0;
        // Counts how often the next scene loads. If an earlier failed attempt were still running
        // beside the retry, both would go on once the catalog is back, and the count would pass
        // one.
        Host.Context.Scenes.SceneLoaded += (s, _) => { if (s.Name == "Loading") loads++; };
        // In the "Demo" scene the check is started by adding its component, after the counter is
        // in place.
        if (scene == "Demo") new GameObject("CheckGameUpdate").AddComponent<CheckGameUpdate>();

        // The two scenes report the same failure in different dialogs, so both waiting and
        // retrying depend on the scene. The number only labels a wait that runs out.
        async Task Failed(int n)
        {
            if (scene == "Check")
                await Until(() => TextAt(Panel(CheckingVersionManager.DialogPanel), "Body") == CheckingAPPVersion.CatalogFailedText, "catalog failure " + n);
            else
                await Until(() => StartupDialog.LastText == CheckingAPPVersion.CatalogFailedText && Panel(MirelEventTool.PopUpKey) is not null, "catalog failure " + n);
        }
        void Retry()
        {
            if (scene == "Check") Click(Panel(CheckingVersionManager.DialogPanel), "Buttons/ButtonA");
            else ClickRetry();
        }

        await Failed(1);
        Retry();
        await Failed(2);
        File.Move(catalog + ".away", catalog);
        Retry();
        await Until(() => SceneManager.GetActiveScene().Name == "Loading", "next scene");
        // Another 120 frames, 2 s of game time, give a second load the chance to happen before the
        // count is checked.
        for (var i = 0; i < 120; i++) { Host.Step(); await Task.Delay(1); }
        Assert.Equal(1, loads);
    }

    [Fact]
    public async Task A_version_query_without_a_reply_times_out_in_real_time_not_in_frames()
    {
        // A listener that takes the connection but sends nothing, so the query stays open instead
        // of failing at once. Port 0 lets the system pick a free port, which is read back from
        // LocalEndpoint below.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = silent.AcceptTcpClientAsync();
        await StartAsync(configure: () =>
        {
            StartupSettings.ReplyTimeout = 2f;
            StartupSettings.DevelopmentWebApi = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port;
        });

        // Ten seconds of frames pass in a moment of real time: no time-out yet.
        for (var i = 0; i < 600; i++) { Host.Step(); await Task.Delay(1); }
        Assert.Null(Panel(CheckingVersionManager.DialogPanel));
        // Moves the clock by exactly the 2 s reply time-out. The dialog then has 60 frames to
        // appear, which ties it to this step.
        _time.Advance(TimeSpan.FromSeconds(2));
        await Until(() => TextAt(Panel(CheckingVersionManager.DialogPanel), "Body") == CheckingVersionData.NoReplyText, "time-out dialog", 60);
        (await accepted).Dispose();
    }

    [Fact]
    public async Task A_newer_resource_version_lists_its_notes_downloads_with_progress_and_unpacks_each_pack()
    {
        await StartAsync();

        // No version is published here: the hosted copy offers 1.01 and 1.02 to a client that has
        // just unpacked 1.0.
        await Until(() => Panel(GameUpdateDate.LODING_POPUP) is not null, "update popup");
        var popup = Panel(GameUpdateDate.LODING_POPUP);
        var notes = TextAt(popup, "TopUp/Message/Scroll View/Viewport/Content")!;
        Assert.Contains("【1.01 版本】资源大小（0.4MB）", notes);
        Assert.Contains("【1.02 版本】", notes);
        // The space after "1.0" matters: it keeps this text from matching the heading of 1.01, so
        // the check covers just the version the client already has.
        Assert.DoesNotContain("【1.0 版本】", notes);

        var loading = UIManage.form.GetUIForms(GameUpdateDate.LODING_LODING)!;
        var bar = loading.Transform.Find("ValueBack")!;
        // The progress bar slides up from below the screen (0.2 s) while the popup shows, and back down before the login.
        Host.Step(15);
        // The 15 frames are 0.25 s, enough for the 0.2 s slide to finish. The last argument allows
        // a difference of one unit.
        Assert.Equal(UpdateLoading.ValueBackY, bar.Position.Y, 1f);
        Click(popup, "TopUp/Button/Consent");
        // The progress text changes while the download runs, so each distinct text is collected
        // frame by frame and checked after the login panel appears.
        var seen = new HashSet<string>();
        await Until(() =>
        {
            if (TextAt(loading, "ValueBack/ValueText") is { Length: > 0 } t) seen.Add(t);
            return Panel(ConnectLogin.LoginPanel) is not null;
        }, "login after the update");
        Assert.Equal(-UpdateLoading.ValueBackY, bar.Position.Y, 1f);

        // Both counts must have been shown at some point, 1/2 and 2/2, which shows that the packs
        // are counted one after the other.
        Assert.Contains(seen, t => t.StartsWith("当前下载进度：", StringComparison.Ordinal) && t.EndsWith("更新数量：2/2", StringComparison.Ordinal));
        Assert.Contains(seen, t => t.EndsWith("更新数量：1/2", StringComparison.Ordinal));
        Assert.Equal("1.02", LocalVersion());
        // The downloaded packs stay in the folder under their final names after they are unpacked.
        Assert.True(File.Exists(Path.Combine(DataFolder, "Date", "1.01.zip")));
        Assert.True(File.Exists(Path.Combine(DataFolder, "Date", "1.02.zip")));
    }

    /// <summary>Notes the frame each web-API path is posted on, then posts it.</summary>
    private sealed class RecordingTransport(IWebTransport inner) : IWebTransport
    {
        public readonly List<(string Path, int Frame)> Sent = new();

        public Task<WebPostReply> PostAsync(WebPostRequest request)
        {
            // The frame is noted before the request is passed on, so it is the frame of sending,
            // not of the reply. The list is locked here and in the test's reads because posting
            // may happen on another thread.
            lock (Sent) Sent.Add((request.Url.AbsolutePath, Time.FrameCount));
            return inner.PostAsync(request);
        }
    }

    [Fact]
    public async Task The_version_query_goes_out_as_the_loading_fade_starts_and_its_answer_shows_after_the_fade()
    {
        RecordingTransport? web = null;
        // The inner transport is read before the property is overwritten, so the recorder wraps
        // the one in use and requests still reach the backend.
        await StartAsync(configure: () => ClientSeams.WebTransport = web = new RecordingTransport(ClientSeams.WebTransport));
        await Until(() => Panel(GameUpdateDate.LODING_LODING) is not null, "loading panel");
        var shown = Time.FrameCount;
        await Until(() => { lock (web!.Sent) return web.Sent.Any(s => s.Path.EndsWith(GameUpdateDate.POSTTestAPI, StringComparison.Ordinal)); }, "version query", 30);
        int sent;
        lock (web!.Sent) sent = web.Sent.First(s => s.Path.EndsWith(GameUpdateDate.POSTTestAPI, StringComparison.Ordinal)).Frame;
        // A negative difference would mean that the query went out before the panel was seen, and
        // more than three frames that it waited for the fade.
        Assert.InRange(sent - shown, 0, 3);

        // The popup waits for the 2 s fade and its 0.5 s pause (150 frames of 1/60 s), however early the reply came.
        await Until(() => Panel(GameUpdateDate.LODING_POPUP) is not null, "update popup");
        // 2.5 s at 60 frames a second are 150 frames. The lower bound allows one frame for when
        // the panel was first noticed, the upper one ten frames for opening the popup.
        Assert.InRange(Time.FrameCount - shown, 149, 160);
    }

    /// <summary>
    /// A row holds a label for failure messages, the settings to publish and the expected body. The
    /// maintenance text is published by the server and must be shown unchanged, while the other
    /// text is the client's own.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> Dialogs => new()
    {
        { "maintenance", [("whetherMaintain", "1"), ("maintenancePlatform", "0"), ("maintenanceVersion", "1.0.0"), ("maintenanceTime", "系统维护中，预计 10:00 结束")], "系统维护中，预计 10:00 结束" },
        { "newer application", [("gameVersion", "1.0.1"), ("gameVersionNew", "1.0.1")], CheckingAPPVersion.NewAppText },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public async Task The_check_scene_ends_in_its_dialog(string name, (string, string)[] published, string body)
    {
        Publish(published);
        await StartAsync();

        // Waits for any text rather than the expected one, so a wrong dialog fails below with both
        // texts shown instead of running out of frames.
        await Until(() => TextAt(Panel(CheckingVersionManager.DialogPanel), "Body") is { Length: > 0 }, name + " dialog");
        var dialog = Panel(CheckingVersionManager.DialogPanel);
        Assert.Equal(body, TextAt(dialog, "Body"));
        Assert.Equal("通知", TextAt(dialog, "Title"));
        Assert.True(dialog!.Transform.Find("Buttons/ButtonA")!.GameObject.ActiveSelf);
        Assert.False(dialog.Transform.Find("Buttons/ButtonB")!.GameObject.ActiveSelf);
        Assert.Equal("Check", SceneManager.GetActiveScene().Name);
        // The quit is checked right after the click without a wait, so it has to be requested
        // while the click is being handled.
        Click(dialog, "Buttons/ButtonA");
        Assert.True(Host.Context.QuitRequested);
    }

    [Theory]
    [InlineData(false, "206")]
    // A part longer than the pack cannot be continued: it is dropped and the pack fetched again from its first byte.
    [InlineData(true, "416")]
    public async Task A_download_cut_mid_way_resumes_from_the_bytes_it_has(bool overlong, string status)
    {
        var pack = Path.Combine(_hosted, "Local", "TestServer", "1.01.zip");
        var bytes = File.ReadAllBytes(pack);
        await StartAsync(data =>
        {
            Directory.CreateDirectory(Path.Combine(data, "Date"));
            // For a pack of 1000 bytes this gives either its first 500 bytes, which can be
            // continued, or 1100 bytes of 'x', which is past its end.
            var part = overlong ? Enumerable.Repeat((byte)'x', bytes.Length + 100).ToArray() : bytes[..(bytes.Length / 2)];
            File.WriteAllBytes(Path.Combine(data, "Date", "1.01.zip" + PackDownload.PartSuffix), part);
        });

        await Until(() => Panel(GameUpdateDate.LODING_POPUP) is not null, "update popup");
        Click(Panel(GameUpdateDate.LODING_POPUP), "TopUp/Button/Consent");
        await Until(() => Panel(ConnectLogin.LoginPanel) is not null, "login after the update");

        Assert.Equal("1.02", LocalVersion());
        // The status in the backend's log shows which way was taken: 206 means that a part was
        // sent, 416 that the requested start lay beyond the pack. The version check above passes
        // only if the finished pack could be unpacked.
        Assert.Contains(Backend.Log(), l => l.Contains("/download/Local/TestServer/1.01.zip " + status, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(DataFolder, "Date", "1.01.zip" + PackDownload.PartSuffix)));
    }

    [Fact]
    public async Task A_corrupt_pack_is_refused_and_the_player_may_retry_or_quit()
    {
        var pack = Path.Combine(_hosted, "Local", "TestServer", "1.01.zip");
        var bytes = File.ReadAllBytes(pack);
        // Flipping one byte in the middle leaves the length unchanged, so the damage shows in the
        // checksum and not in the size.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(pack, bytes);
        await StartAsync();

        await Until(() => Panel(GameUpdateDate.LODING_POPUP) is not null, "update popup");
        Click(Panel(GameUpdateDate.LODING_POPUP), "TopUp/Button/Consent");
        await Until(() => StartupDialog.LastText == GameUpdate.PackRefused && Panel(MirelEventTool.PopUpKey) is not null, "refusal dialog");

        Assert.Equal("1.0", LocalVersion());
        // A refused pack must not be left under its final name, where it would look like a
        // finished download.
        Assert.False(File.Exists(Path.Combine(DataFolder, "Date", "1.01.zip")));
        Assert.Null(Panel(ConnectLogin.LoginPanel));
        var dialog = Panel(MirelEventTool.PopUpKey)!;
        // Compares the labels in order, retry before quit, and leaves out buttons that exist but
        // are hidden.
        Assert.Equal([StartupDialog.RetryLabel, StartupDialog.QuitLabel],
            dialog.Transform.Find("Window/Buttons")!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Find("Text")!.GetComponent<Text>()!.Value));
    }

    [Fact]
    public async Task A_shipped_pack_that_fails_its_checksum_is_not_unpacked_and_the_next_start_tries_again()
    {
        await StartAsync(data =>
        {
            var shipped = Path.Combine(data, "StreamingAssets", "Date", "element.zip");
            var b = File.ReadAllBytes(shipped);
            // The checksum list is left as it is, unlike in the cut-pack cases, so the pack is
            // refused before unpacking starts.
            b[^10] ^= 0xFF;
            File.WriteAllBytes(shipped, b);
        });

        // Nothing was deleted: the refusal says the installed package is damaged.
        await Until(() => StartupDialog.LastText == GameUpdate.ShippedPackRefused, "refusal dialog");
        Assert.True(File.Exists(Path.Combine(DataFolder, "StreamingAssets", "Date", "element.zip")));
        // A copy of element.zip in this folder marks a finished first run. Its absence is what
        // makes the next start try the unpack again.
        Assert.False(File.Exists(Path.Combine(DataFolder, "Date", "element.zip")));
        Assert.Equal("", LocalVersion());
    }

    /// <summary>A newer remote catalog whose first entry has new content of the given size.</summary>
    private void PublishContent(int size)
    {
        var path = Path.Combine(_hosted, "aa", "catalog.json");
        var catalog = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        // The raised version marks the catalog as newer than the shipped one, and the changed size
        // and checksum below mark the content as new.
        catalog["version"] = "1.5";
        var file = catalog["entries"]![0]!["file"]!.GetValue<string>();
        var bytes = new byte[size];
        // The fixed seed gives the same bytes on each run, and random bytes differ from the
        // shipped content.
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(_hosted, "aa", file), bytes);
        // Every key of that file (with and without its extension) names the new content.
        foreach (var entry in catalog["entries"]!.AsArray().Where(e => e!["file"]!.GetValue<string>() == file))
        {
            entry!["size"] = size;
            entry["md5"] = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes));
        }
        File.WriteAllText(path, catalog.ToJsonString());
    }

    [Fact]
    public async Task New_content_in_the_check_scene_shows_the_announcement_downloads_and_asks_for_a_restart()
    {
        PublishContent(64 * 1024);
        await StartAsync();

        await Until(() => TextAt(Panel(CheckingVersionManager.DialogPanel), "Title") == "更新内容", "update offer");
        // The first button accepts the offer and starts the download.
        Click(Panel(CheckingVersionManager.DialogPanel), "Buttons/ButtonA");
        await Until(() => TextAt(Panel(CheckingVersionManager.DialogPanel), "Body") == "资源更新完成,请重启应用", "restart notice");
        // The dialog and the status line use different commas, ASCII in the dialog and full-width
        // here, so the two texts cannot share one constant.
        Assert.Equal("资源更新完成，请重启应用", TextAt(Panel(CheckingVersionManager.CheckPanel), "Status"));
        Assert.Equal("Check", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public async Task The_short_prompt_goes_on_at_once_without_new_content()
    {
        // The hosted catalog is left as copied, so the check finds nothing new and must load the
        // next scene without showing its window.
        await StartAsync(startScene: "Demo");
        new GameObject("CheckGameUpdate").AddComponent<CheckGameUpdate>();

        await Until(() => SceneManager.GetActiveScene().Name == "Loading", "next scene");
        Assert.Null(Panel(CheckGameUpdate.UpdateWin));
    }

    [Fact]
    public async Task The_short_prompt_offers_new_content_with_its_size_and_downloads_it_with_progress()
    {
        PublishContent(2048 * 1024);
        await StartAsync(startScene: "Demo");
        new GameObject("CheckGameUpdate").AddComponent<CheckGameUpdate>();

        await Until(() => TextAt(Panel(CheckGameUpdate.UpdateWin), "Window/Message") is { Length: > 0 }, "update dialog");
        // Message takes the size in KB: the published 2048 * 1024 bytes are passed as 2048.
        Assert.Equal(CheckGameUpdate.Message(2048), TextAt(Panel(CheckGameUpdate.UpdateWin), "Window/Message"));
        Click(Panel(CheckGameUpdate.UpdateWin), "Window/Update");
        var progress = new HashSet<string>();
        await Until(() =>
        {
            // The progress panel may be gone again by the time the scene changes, so its text is
            // gathered while frames are stepped.
            if (TextAt(Panel(CheckGameUpdate.ExaminPanel), "Tip/Text") is { } t) progress.Add(t);
            return SceneManager.GetActiveScene().Name == "Loading";
        }, "next scene after the download");
        Assert.Contains(progress, t => t.StartsWith(" 当前更新进度：", StringComparison.Ordinal));
        Assert.True(Directory.Exists(Path.Combine(DataFolder, AddressableSystem.CacheFolderName)));

        // The next start fetches the catalog again but keeps the content it downloaded: no offer, no download.
        SceneManager.LoadScene("Demo");
        // "Loading" is still active until the scene change takes effect. Without this wait, the
        // later wait for "Loading" could be met by the old scene.
        await Until(() => SceneManager.GetActiveScene().Name == "Demo", "start scene again");
        new GameObject("CheckGameUpdate").AddComponent<CheckGameUpdate>();
        await Until(() => SceneManager.GetActiveScene().Name == "Loading", "next scene at once");
        Assert.Null(Panel(CheckGameUpdate.UpdateWin));
    }

    /// <summary>
    /// Brings the client to the login panel by the shortest way: publishing 1.0 avoids the update
    /// popup. The tests then fill in the returned panel and call its methods directly.
    /// </summary>
    private async Task<UILoginPanel> LoginPanelAsync(Action? configure = null)
    {
        Publish(("testResVer", "1.0"), ("resVer", "1.0"));
        await StartAsync(configure: configure);
        await Until(() => Panel(ConnectLogin.LoginPanel) is not null, "login panel");
        return Panel(ConnectLogin.LoginPanel)!.GetComponent<UILoginPanel>()!;
    }

    [Fact]
    public async Task The_demo_account_logs_in_and_the_login_end_connects_the_game_server()
    {
        var panel = await LoginPanelAsync();
        panel.Account!.Text = BackendFixture.DemoPhone;
        panel.Password!.Text = BackendFixture.DemoPassword;
        // Asks to be remembered, so the stored values checked below are the result of a real
        // request and not of an untouched option.
        panel.Remember!.IsOn = true;
        panel.Login();

        await Until(() => Panel(ConnectLogin.LoginEndPanel) is not null, "login-end panel");
        Assert.False(string.IsNullOrEmpty(Player.token));
        Assert.False(string.IsNullOrEmpty(Player.userID));
        Assert.Equal(Player.PlayerName, TextAt(Panel(ConnectLogin.LoginEndPanel), "Window/PlayerNameText"));
        // The login-end panel appears before the game server link is up, so the link needs a wait
        // of its own.
        await Until(() => NetManage.Instance.value.isConnected, "game server link");
        // Without a protected store only the account is remembered, and no automatic login is promised.
        Assert.Equal(BackendFixture.DemoPhone, PlayerPrefs.GetString(ConnectLogin.KeyAccount));
        Assert.Equal(0, PlayerPrefs.GetInt(ConnectLogin.KeyState));
        Assert.DoesNotContain(BackendFixture.DemoPassword, File.ReadAllText(Path.Combine(DataFolder, "prefs.json")));
        var log = Path.Combine(DataFolder, "Log.txt");
        // The log file need not exist. If it does, the password must not appear in it.
        if (File.Exists(log)) Assert.DoesNotContain(BackendFixture.DemoPassword, File.ReadAllText(log));
    }

    [Fact]
    public async Task A_wrong_password_shows_the_servers_message()
    {
        var panel = await LoginPanelAsync();
        panel.Account!.Text = BackendFixture.DemoPhone;
        panel.Password!.Text = "wrong-password";
        panel.Login();

        await Until(() => Panel(Vosk.PopUpWindowTool.PanelKey) is not null, "message box");
        var message = TextAt(Panel(Vosk.PopUpWindowTool.PanelKey), Vosk.PopUpWindowTool.MessagePath)!;
        Assert.False(string.IsNullOrEmpty(ConnectLogin.SeverMessage));
        // The same server message is shown twice: in the message box with a colour tag and a
        // trailing space, and plain in the panel's tip line.
        Assert.Equal("<color='#FFEE42'>" + ConnectLogin.SeverMessage + " </color>", message);
        Assert.Equal(ConnectLogin.SeverMessage, panel.TipsText!.Value);
        Assert.True(string.IsNullOrEmpty(Player.token));
        Assert.Null(Panel(ConnectLogin.LoginEndPanel));
    }

    [Fact]
    public async Task A_visitor_enters_without_a_request_and_register_without_a_session_stays()
    {
        // configure runs after the backend has started, so its host and room port are already
        // known here.
        var panel = await LoginPanelAsync(() => ClientSeams.Rooms = new RealtimeRoomService { Address = (Backend.Backend.Host, Backend.Backend.RoomPort) });
        // There is no session yet, so registering only shows a tip. The panels are checked at
        // once, with no frames stepped in between.
        panel.Register();
        Assert.NotNull(Panel(ConnectLogin.LoginPanel));
        Assert.Null(Panel(ConnectLogin.LoginEndPanel));
        Assert.Equal(UILoginPanel.EmptyText, panel.TipsText!.Value);

        // Counts login requests before and after, so a request from earlier in the run would not
        // affect the result.
        var logins = Backend.Log().Count(l => l.Contains("/app/user/loginNew", StringComparison.Ordinal));
        panel.Visitor();
        Assert.True(Player.isTourists);
        Assert.Equal(UILoginPanel.VisitorRole, Player.castingRole);
        await Until(() => SceneManager.GetActiveScene().Name == StartupSettings.WorldScene, "world scene");
        Assert.Equal(logins, Backend.Log().Count(l => l.Contains("/app/user/loginNew", StringComparison.Ordinal)));
        // The visitor's role has an avatar, and with it the entry's loading panel goes.
        await Until(() => PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true }, "visitor avatar");
        await Until(() => Panel(Vosk.VoskKestTool.TempLoadingPanel) is null, "the world without its loading panel");
        Assert.Equal("Role_Prefab_10000", PlayerPhotonManager.LocalPlayerInstance!.Name);
    }

    [Fact]
    public async Task A_login_without_a_reply_ends_in_a_time_out_message()
    {
        // The panel is reached with the real backend. The address is switched to the silent
        // listener afterwards, so the login request is the one left without a reply.
        var panel = await LoginPanelAsync();
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = silent.AcceptTcpClientAsync();
        PostManage.ipConfig = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port;
        StartupSettings.ReplyTimeout = 2f;
        panel.Account!.Text = BackendFixture.DemoPhone;
        panel.Password!.Text = BackendFixture.DemoPassword;
        panel.Login();

        // 300 frames are 5 s of game time, well past the 2 s time-out. No message may appear yet,
        // because the time-out follows _time and not frames.
        for (var i = 0; i < 300; i++) { Host.Step(); await Task.Delay(1); }
        Assert.Null(Panel(Vosk.PopUpWindowTool.PanelKey));
        _time.Advance(TimeSpan.FromSeconds(2));
        await Until(() => Panel(Vosk.PopUpWindowTool.PanelKey) is not null, "time-out message");
        Assert.Equal(ConnectLogin.TimeoutText, TextAt(Panel(Vosk.PopUpWindowTool.PanelKey), Vosk.PopUpWindowTool.MessagePath));
        Assert.Equal(ConnectLogin.TimeoutText, panel.TipsText!.Value);
        // The time-out must also end the pending state, not just show its message.
        Assert.False(ConnectLogin.Instance.Pending);
        (await accepted).Dispose();
    }

    public async Task DisposeAsync()
    {
        // The client goes first because it is connected to the backend, and the backend before the
        // folder it serves. A hosted folder that was never created is accepted, while other delete
        // errors still fail the test.
        _client?.Dispose();
        if (_backend is not null) await _backend.DisposeAsync();
        try { Directory.Delete(_hosted, true); } catch (DirectoryNotFoundException) { }
    }
}

/// <summary>The editor's blocking download and the resumable handler.</summary>
public sealed class DownloadTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarn-downloads-" + Guid.NewGuid().ToString("N")[..10]);
    private BackendFixture? _backend;
    /// <summary>
    /// 5000 bytes whose value is the low byte of i * 7, for example 3 at index 37 (259 - 256). The
    /// pattern repeats only every 256 bytes, so a download continued at 1000 from the wrong offset,
    /// such as the start, would not match.
    /// </summary>
    private readonly byte[] _file = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    public async Task InitializeAsync()
    {
        // The hosted file has to exist before the backend is started on its folder, and creating
        // this folder creates _root as well.
        Directory.CreateDirectory(Path.Combine(_root, "hosted"));
        File.WriteAllBytes(Path.Combine(_root, "hosted", "layout.csv"), _file);
        _backend = await BackendFixture.StartAsync(s => new BackendSettings
        {
            DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, DownloadFolder = Path.Combine(_root, "hosted"),
        });
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1000, "206")]
    // A file as long as the remote one, or longer, cannot be continued (416): it is fetched again whole.
    [InlineData(5000, "416")]
    [InlineData(6000, "416")]
    public async Task A_blocking_download_continues_an_existing_file(int have, string? status)
    {
        using var host = new HeadlessHost();
        var target = Path.Combine(_root, "out", "layout.csv");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Builds the file that is already there: 1000 gives the first 1000 correct bytes, 5000 the
        // whole file, and 6000 the whole file plus 1000 bytes of 'x'. With 0 there is no file, and
        // no status is checked.
        if (have > 0) File.WriteAllBytes(target, [.. _file.Take(have), .. Enumerable.Repeat((byte)'x', Math.Max(0, have - _file.Length))]);
        Assert.True(new DRET.DownLoad().Downloading(new Uri(_backend!.Backend.DownloadAddress, "layout.csv").AbsoluteUri, target));
        // Compares the whole content, so surplus bytes from the 6000 case or a part joined twice
        // would be noticed.
        Assert.Equal(_file, File.ReadAllBytes(target));
        // The request's log line is written after its reply has gone out.
        if (status is not null) Assert.True(await _backend.WaitForLogAsync(l => l.Contains("/download/layout.csv " + status, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_file_on_the_server_fails()
    {
        using var host = new HeadlessHost();
        // A file the server does not have is reported by the return value, not by an exception.
        Assert.False(new DRET.DownLoad().Downloading(new Uri(_backend!.Backend.DownloadAddress, "none.csv").AbsoluteUri, Path.Combine(_root, "x.csv")));
    }

    [Fact]
    public void The_handler_continues_its_temporary_file_and_moves_it_into_place()
    {
        var folder = Path.Combine(_root, "images");
        Directory.CreateDirectory(folder);
        // The temporary file has the target's name with the extension replaced by .temp. Its 1000
        // bytes stand for an interrupted download, and the old a.png shows that the finished file
        // replaces an existing one.
        File.WriteAllBytes(Path.Combine(folder, "a.temp"), _file[..1000]);
        File.WriteAllText(Path.Combine(folder, "a.png"), "old");
        var handler = new DownloadFileHandler(folder, "a.png");
        Assert.Equal(1000, handler.NowLength);
        // Progress stays at 0 although 1000 bytes are present, because the total is not known
        // until the content length arrives.
        Assert.Equal(0f, handler.DownloadProgress);
        // The length is that of the remaining content, not of the whole file: 1000 present plus
        // 4000 to come make 5000, so progress reaches 1 after the next call.
        handler.ReceiveContentLength(4000);
        Assert.True(handler.ReceiveData(_file[1000..], 4000));
        Assert.Equal(1f, handler.DownloadProgress);
        handler.CompleteContent();
        Assert.True(handler.IsDone);
        Assert.Equal(_file, File.ReadAllBytes(Path.Combine(folder, "a.png")));
        // A handler made without a folder and name has nowhere to write, so it turns data down by
        // returning false.
        Assert.False(new DownloadFileHandler().ReceiveData(_file, 10));
        // A file name that leads out of the folder is rejected in the constructor, before anything
        // is written.
        Assert.Throws<ArgumentException>(() => new DownloadFileHandler(folder, "../a.png"));
    }

    public async Task DisposeAsync()
    {
        if (_backend is not null) await _backend.DisposeAsync();
        // Deleted only after the backend has stopped, since it serves files from this folder.
        try { Directory.Delete(_root, true); } catch (DirectoryNotFoundException) { }
    }
}
