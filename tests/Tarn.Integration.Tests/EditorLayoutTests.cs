/*
 * Exercises saving and loading of manor layouts from the editor's panels down to the backend's
 * stored file. EnterEditorAsync starts a client, logs in by keyboard and picks a manor; SaveAsync
 * and SwitchManorAsync then work through the panels' buttons. The backend lives for the whole test
 * while a second EnterEditorAsync replaces the client and its data folder, so what the new client
 * shows must have come from the server. Failures are staged by Rewrite, which swaps replies to
 * posts, and by CuttingHandler, which breaks off the first download.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Tarn.Client.Building;
using Tarn.Engine;
using Tarn.Testing;
using Tarn.Server;
using TarnSDK;

namespace Tarn.Integration.Tests;

/// <summary>The editor's manor layouts against the local backend: load at entry, save and upload, load back in a fresh
/// data folder; refused uploads and registrations, a cut download, hostile addresses.</summary>
public sealed class EditorLayoutTests : IAsyncLifetime
{
    private BackendFixture _backend = null!;
    /// <summary>
    /// Null until EnterEditorAsync runs, and replaced when it runs again, so Host and Until can't
    /// be used before the first entry.
    /// </summary>
    private ClientFixture? _client;

    private HeadlessHost Host => _client!.Host;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync(s => new BackendSettings
    {
        DataFolder = s.DataFolder, PasswordIterations = s.PasswordIterations, Log = s.Log, UploadLimitBytes = Limit,
    });

    /// <summary>Upload limit of the backend: the demo layout fits, a test's large layout does not.</summary>
    private const long Limit = 4096;

    /// <summary>
    /// The client is disposed before the backend it talks to; the null check covers a test that
    /// failed before entering the editor.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client?.Dispose();
        await _backend.DisposeAsync();
    }

    private Task Until(Func<bool> condition, int maxFrames = 1500) =>
        Host.StepUntilAsync(condition, () => ClientLink.Describe(_backend), maxFrames);

    /// <summary>Presses and lets go of a key over two frames, as a hand would.</summary>
    private void Key(KeyCode key)
    {
        // A frame runs between press and release so that the client sees the key held down;
        // released within the same frame, the press could go unnoticed.
        Host.Input.Press(key);
        Host.Step();
        Host.Input.Release(key);
        Host.Step();
    }

    /// <summary>A fresh client (its own data folder) started as the editor build: the PC login, typed in with Tab
    /// between the fields and Return to log in, then the manor choice into the editor.</summary>
    private async Task<OstSceneEditorManager> EnterEditorAsync(string manor = "1", IWebTransport? transport = null, HttpClient? downloads = null)
    {
        // Disposing the former client first lets a test call this twice as a restart. Layout
        // objects held from the earlier client must not be used afterwards.
        _client?.Dispose();
        _client = ClientRoad.Start(_backend, PcLoginUI.StartScene, arrange: () =>
        {
            // The replacements go in through arrange, so they are in place before login and the
            // first layout load; a null argument leaves the normal one.
            if (transport is not null) ClientSeams.WebTransport = transport;
            if (downloads is not null) ClientSeams.Downloads = downloads;
        });
        await Until(() => ClientRoad.Panel(PcLoginUI.PanelName) is not null);
        Host.Step(2);
        var login = ClientRoad.Panel(PcLoginUI.PanelName)!.GetComponent<PcLoginUI>()!;
        Assert.Same(login.accout!.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        Host.Input.Type(BackendFixture.DemoPhone);
        Host.Step();
        Key(KeyCode.Tab);
        Assert.Same(login.password!.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        Host.Input.Type(BackendFixture.DemoPassword);
        Host.Step();
        Assert.Equal(BackendFixture.DemoPhone, login.accout.Text);
        Key(KeyCode.Return);
        await Until(() => ClientRoad.Panel(PcChoiceManor.PanelKey)?.GetComponent<PcChoiceManor>() is { Rows.Count: > 0 });
        var choice = ClientRoad.Panel(PcChoiceManor.PanelKey)!.GetComponent<PcChoiceManor>()!;
        Assert.Equal(["50x50x60", "50x50x30", "50x50x20"], choice.Rows.Select(r => r.Transform.GetChild(2).GetComponentInChildren<Text>()!.Value));
        // In a manor row, child 0 holds the manor number, child 2 the size and child 3 the button
        // that enters it.
        var row = choice.Rows.First(r => r.Transform.GetChild(0).GetComponent<Text>()!.Value == manor);
        Pointer.ClickOn(Host, row.Transform.GetChild(3).GameObject);
        // LoadSettled also becomes true when the load failed, so the wait ends either way; callers
        // check LayoutLoaded and LoadError for the outcome.
        await Until(() => OstSceneEditorManager.Instance is { LoadSettled: true });
        // The choice has made way for the editor's own panel.
        Assert.Null(ClientRoad.Panel(PcChoiceManor.PanelKey));
        Assert.NotNull(ClientRoad.Panel(ArchitectureUIManage.PanelKey));
        return OstSceneEditorManager.Instance!;
    }

    /// <summary>
    /// Lists the pieces in child order, so comparing two results also compares the order in which
    /// the pieces were placed.
    /// </summary>
    private static List<(string model, System.Numerics.Vector3 pos)> Pieces(OstSceneEditorManager m) =>
        m.itemRoot!.Transform.Children.Select(c => (c.GameObject.GetComponent<ArchitecturePrefabItem>()!.architectureData!.ModelUrl, c.LocalPosition)).ToList();

    /// <summary>
    /// Gives the popup's message, or null when the popup is missing, hidden or has no text, so one
    /// check serves both for waiting and for closing.
    /// </summary>
    private static string? PopUpText() =>
        UIManage.form.GetUIForms(MirelEventTool.PopUpKey) is { ActiveInHierarchy: true } p &&
        p.GetComponent<UIDeploy>()?.UIChild[1]?.GetComponent<Text>() is { } t ? t.Value : null;

    /// <summary>
    /// Clicks the panel's save button and waits for the given notice, which tells success from
    /// refusal. The loading panel must be gone by then, or the editor would stay covered.
    /// </summary>
    private async Task SaveAsync(OstSceneEditorManager m, string expectedText)
    {
        Pointer.ClickOn(Host, UIManage.form.GetUIForms(ArchitectureUIManage.PanelKey)!.Transform.Find("TopUI/SaveButton")!.GameObject);
        await Until(() => PopUpText() == expectedText, 3000);
        Assert.Null(UIManage.form.GetUIForms(OstSceneEditorManager.LoadingPanelKey) is { ActiveInHierarchy: true } ? "shown" : null);
    }

    [Fact]
    public async Task An_edited_layout_is_saved_uploaded_and_loaded_back_in_a_fresh_data_folder()
    {
        var m = await EnterEditorAsync();
        Assert.True(m.LayoutLoaded, m.LoadError);
        Assert.Equal(5, PrefabItemDataManage.Instance.architecturePrefabItems.Count);

        var row = ArchitectureTable.GetArchitectureDataById(10)!;
        var chair = m.ShowPrefabItem(row)!;
        chair.Transform.Position = new System.Numerics.Vector3(3, 0.1f, -2);
        Host.Step();
        // Taken before the save: the 5 demo pieces plus the moved chair, 6 in all, to be matched
        // after the restart.
        var before = Pieces(m);
        await SaveAsync(m, OstSceneEditorManager.SavedText);
        Assert.False(m.HaveChange);
        // Saving has recorded the uploaded file's address under the manor id; it is compared below
        // with the address the server gives out.
        var address = m.uDIc["1"];

        m = await EnterEditorAsync();
        Assert.True(m.LayoutLoaded, m.LoadError);
        Assert.Equal(before.Select(p => (p.model, Round(p.pos))), Pieces(m).Select(p => (p.model, Round(p.pos))));
        // Asks the backend directly, past the editor, whether the registered address is still the
        // one from the save.
        var stored = await _backend.PostAsync("/app/user/queryUserHousingDocuments",
            new JsonObject { ["userId"] = Player.userID, ["housingId"] = "1", ["campId"] = "1" }, Player.token);
        Assert.Equal(address, stored["msg"]!.ToString());
    }

    /// <summary>
    /// Two decimals absorb small float differences from writing and reading positions as text:
    /// 0.10000002 and 0.1 both become 0.1.
    /// </summary>
    private static System.Numerics.Vector3 Round(System.Numerics.Vector3 v) =>
        new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    [Fact]
    public async Task A_refused_upload_shows_an_error_keeps_the_local_file_and_the_server_layout()
    {
        var m = await EnterEditorAsync();
        // Enough pieces to pass the backend's upload limit.
        var row = ArchitectureTable.GetArchitectureDataById(1)!;
        // Together with the 5 pieces loaded at entry this makes 75; the length check further down
        // confirms that their file passes the 4096-byte limit.
        for (int i = 0; i < 70; i++) m.ShowPrefabItem(row);
        Host.Step();
        await SaveAsync(m, OstSceneEditorManager.UploadFailedText);
        // A refused upload must leave the change flag set, or the editor would count the layout as
        // saved.
        Assert.True(m.HaveChange);
        var local = DRET.ExportDataUtil.Resolve(OstSceneEditorManager.savePath + OstSceneEditorManager.saveFileName);
        Assert.True(new FileInfo(local).Length > Limit);
        Assert.Empty(m.uDIc);

        // A fresh client has no local file to fall back on, so finding 5 pieces and not 75 shows
        // that the server kept the old layout.
        m = await EnterEditorAsync();
        Assert.Equal(5, m.itemRoot!.Transform.ChildCount);
    }

    [Fact]
    public async Task A_refused_registration_shows_an_error_and_keeps_the_local_file()
    {
        // The upload itself goes through; it is the reply to the registration that is replaced.
        // The refusal sits in the JSON code, while the HTTP status stays 200.
        var m = await EnterEditorAsync(transport: new Rewrite(path => path.EndsWith(OstSceneEditorManager.pathID, StringComparison.Ordinal)
            ? """{"code":"500","msg":"庄园不存在"}""" : null));
        m.ShowPrefabItem(ArchitectureTable.GetArchitectureDataById(10)!);
        Host.Step();
        await SaveAsync(m, OstSceneEditorManager.UploadFailedText);
        Assert.True(m.HaveChange);
        Assert.Contains("10,Chair_Wood", File.ReadAllText(DRET.ExportDataUtil.Resolve(OstSceneEditorManager.savePath + OstSceneEditorManager.saveFileName)));
    }

    [Fact]
    public async Task A_cut_download_leaves_the_plot_unsaveable_and_the_next_load_resumes_it()
    {
        var cutter = new CuttingHandler(cutAfter: 100);
        var m = await EnterEditorAsync(downloads: new HttpClient(cutter));
        Assert.False(m.LayoutLoaded);
        Assert.Equal(0, m.itemRoot!.Transform.ChildCount);

        // The empty plot is written locally but never uploaded over the stored layout.
        await SaveAsync(m, OstSceneEditorManager.NotLoadedText);
        ClosePopUp();
        Assert.Empty(m.uDIc);

        // Through the manor choice to manor 2 (loaded whole), then back to manor 1, whose cut download continues.
        await SwitchManorAsync("2");
        Assert.True(m.LayoutLoaded, m.LoadError);
        Assert.Equal(5, m.itemRoot!.Transform.ChildCount);
        await SwitchManorAsync("1");
        Assert.True(m.LayoutLoaded, m.LoadError);
        Assert.Equal(5, m.itemRoot!.Transform.ChildCount);
        // Three downloads, in order: manor 1 from the start and cut after 100 bytes, manor 2 from
        // the start, then manor 1 again from byte 100. A null is a request without a Range header.
        Assert.Equal([null, null, 100L], cutter.RangeStarts);
        Assert.Equal("1", OstSceneEditorManager.CurManorId);
    }

    /// <summary>Presses the notice popup's "确定".</summary>
    private void ClosePopUp()
    {
        var row = UIManage.form.GetUIForms(MirelEventTool.PopUpKey)!.GetComponent<UIDeploy>()!.UIChild[2]!;
        // Picks the button by its label among the active children, since the row may also hold
        // hidden buttons.
        var ok = row.Transform.Children.First(c => c.GameObject.ActiveSelf && c.ChildCount > 0 && c.GetChild(0).GetComponent<Text>()?.Value == "确定");
        Pointer.ClickOn(Host, ok.GameObject);
        Assert.Null(PopUpText());
    }

    /// <summary>
    /// Goes back to the manor choice and enters the given manor within the same client, so files
    /// already downloaded stay in its data folder. The choice panel is read right after the click,
    /// without a wait.
    /// </summary>
    private async Task SwitchManorAsync(string manor)
    {
        var panel = UIManage.form.GetUIForms(ArchitectureUIManage.PanelKey)!;
        Pointer.ClickOn(Host, panel.Transform.Find("TopUI/BackButton")!.GameObject);
        var choice = UIManage.form.GetUIForms(PcChoiceManor.PanelKey)!.GetComponent<PcChoiceManor>()!;
        var row = choice.Rows.First(r => r.Transform.GetChild(0).GetComponent<Text>()!.Value == manor);
        Pointer.ClickOn(Host, row.Transform.GetChild(3).GameObject);
        Assert.True(panel.ActiveSelf);
        var m = OstSceneEditorManager.Instance!;
        await Until(() => m.LoadSettled);
    }

    [Fact]
    public async Task Entering_the_manor_already_open_only_swaps_the_panels()
    {
        var queries = 0;
        var m = await EnterEditorAsync(transport: new Rewrite(path =>
        {
            // Counts layout queries and returns null, which lets the real reply through unchanged.
            if (path.EndsWith(OstSceneEditorManager.queryFile, StringComparison.Ordinal)) queries++;
            return null;
        }));
        var pieces = m.itemRoot!.Transform.Children.ToList();
        await SwitchManorAsync("1");
        // Ten more frames give a stray second query or a rebuild of the pieces time to show up
        // before the checks.
        Host.Step(10);
        Assert.Equal(1, queries);
        Assert.Equal(pieces, m.itemRoot!.Transform.Children.ToList());
        Assert.True(UIManage.form.GetUIForms(ArchitectureUIManage.PanelKey)!.ActiveSelf);
        Assert.False(UIManage.form.GetUIForms(PcChoiceManor.PanelKey)!.ActiveSelf);
    }

    /// <summary>
    /// Schemes other than http and a relative path, which a lying server could send as a layout's
    /// address.
    /// </summary>
    public static TheoryData<string> HostileAddresses() => ["file:///etc/passwd", "ftp://127.0.0.1/a.csv", "../../a.csv", "javascript:alert(1)"];

    [Theory]
    [MemberData(nameof(HostileAddresses))]
    public async Task A_layout_address_that_is_not_http_is_refused(string address)
    {
        // The code is 200, so the reply looks like a success and the address itself has to be the
        // reason for refusal.
        var m = await EnterEditorAsync(transport: new Rewrite(path => path.EndsWith(OstSceneEditorManager.queryFile, StringComparison.Ordinal)
            ? new JsonObject { ["code"] = "200", ["msg"] = address }.ToJsonString() : null));
        Assert.False(m.LayoutLoaded);
        Assert.Contains("布局地址无效", m.LoadError);
        Assert.Equal(0, m.itemRoot!.Transform.ChildCount);
    }

    /// <summary>The real transport, with the replies of chosen paths replaced (a peer that refuses or lies).</summary>
    private sealed class Rewrite(Func<string, string?> reply) : IWebTransport
    {
        private readonly SystemWebTransport _inner = new();

        /// <summary>
        /// The request reaches the backend first and its effects there stand; a non-null text from
        /// reply then replaces what the client gets to see. The path is matched without host or
        /// query.
        /// </summary>
        public async Task<WebPostReply> PostAsync(WebPostRequest request)
        {
            var real = await _inner.PostAsync(request);
            return reply(request.Url.AbsolutePath) is { } text ? new WebPostReply(200, text) : real;
        }
    }

    /// <summary>Passes downloads to the backend; the first body is cut after some bytes, as a dropped link would.</summary>
    private sealed class CuttingHandler(int cutAfter) : DelegatingHandler(new HttpClientHandler())
    {
        /// <summary>
        /// One entry for each request seen, which also serves to tell the first download from later
        /// ones.
        /// </summary>
        public List<long?> RangeStarts { get; } = new();

        /// <summary>
        /// Overrides the synchronous Send, so it cuts and records downloads made that way; requests
        /// sent with SendAsync would pass straight through.
        /// </summary>
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken ct)
        {
            RangeStarts.Add(request.Headers.Range?.Ranges.First().From);
            var response = base.Send(request, ct);
            if (RangeStarts.Count > 1) return response;
            // The body is read whole and its first bytes are put into a stream that ends in an
            // error. Math.Min covers a body shorter than the cut, which then arrives complete but
            // still ends in the error.
            var body = response.Content.ReadAsByteArrayAsync(ct).GetAwaiter().GetResult();
            var cut = new StreamContent(new CutStream(body.AsSpan(0, Math.Min(cutAfter, body.Length)).ToArray()));
            response.Content = cut;
            return response;
        }
    }

    private sealed class CutStream(byte[] head) : MemoryStream(head)
    {
        /// <summary>
        /// At the end of the data a plain stream returns 0, which a reader takes as a finished
        /// download. Throwing instead makes the end look like a lost connection.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = base.Read(buffer, offset, count);
            return n > 0 ? n : throw new IOException("connection reset");
        }
    }
}
