/*
 * Plays the "Main" work area on a headless client and checks what the player sees, which fields
 * change and which packets or browser addresses go out. Tests of the rooms call Area to load the
 * area from the shipped scene, move the player into a volume with StandAt, and read the result
 * after the host has stepped. No server answers here: a test writes currentRoomerId, the clerk
 * list and ReceiveMsg on the DoWorkSystem itself, as a room data reply would leave them. Picture
 * downloads go through the static ClientSeams.Downloads, which the last test swaps for a handler
 * it can hold back.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Client.Tests.Net;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Activities;

/// <summary>The work area of "Main" (rooms 5 and 6, as the generated scene has them): the room, counter, recruitment, advert
/// and photo-frame volumes, and the work system's rooms, signboards and picture cache without a network.</summary>
[Collection(FrameCollection.Name)]
public sealed class WorkRoomTests
{
    /// <summary>
    /// Moves the area into place before the host steps, so its components first run with the
    /// volumes where the tests expect them. Paths given to At are relative to the transform of the
    /// system returned here.
    /// </summary>
    private static DoWorkSystem Area(ActivityWorld w)
    {
        var area = MainWorkArea();
        area.Transform.Position = ActivityWorld.Grounds["Main"] + new Vector3(-20, 0, 0);
        w.Host.Step();
        return area.GetComponent<DoWorkSystem>()!;
    }

    /// <summary>The work area of the generated "Main" scene, made on its own.</summary>
    private static GameObject MainWorkArea()
    {
        // Only the "WorkRooms" node becomes a template, so nothing else of the scene is made.
        // First throws if the generated scene no longer has an object of that name.
        var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Repo.Content, "scenes", "Main.scene.json")))!;
        var node = scene["objects"]!.AsArray().First(o => o!["name"]!.GetValue<string>() == "WorkRooms")!;
        return EngineObject.Instantiate(Template.FromJson(node.ToJsonString()).Prototype);
    }

    /// <summary>
    /// World position of a child such as "5/CounterVolume", the first part being the room's object
    /// name. A path that does not exist fails here with a null reference.
    /// </summary>
    private static Vector3 At(DoWorkSystem work, string path) => work.Transform.Find(path)!.Position;

    /// <summary>
    /// Shows the room panel and steps the host before fetching it, because GetUIForms is expected
    /// to return it straight away.
    /// </summary>
    private static GameObject Instant(ActivityWorld w)
    {
        VoskKestTool.Instance.ShowUIPanel(PlayerJoinIPRoom.Panel);
        w.Host.Step();
        return UIManage.form.GetUIForms(PlayerJoinIPRoom.Panel)!;
    }

    /// <summary>
    /// Gives null both when the button was never made and when it exists but is switched off, so
    /// Assert.Null(Accept()) covers either state.
    /// </summary>
    private static GameObject? Accept() =>
        ControlManage.instance!.Transform.Find("AcceptButton") is { GameObject.ActiveSelf: true } a ? a.GameObject : null;

    /// <summary>
    /// Null when no accept button is showing, which lets a test compare one value for both the
    /// label and the absence of the button.
    /// </summary>
    private static string? AcceptLabel() => Accept()?.Transform.Find("Button/Text")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Standing in room 6 must send one RoomDataRequest whose first int is the room id, and make 6
    /// the current room. ReceiveMsg is then set by hand as if the reply had come; 12 units along Z
    /// is outside the room, and leaving has to clear the flag so old data is not taken for the next
    /// room's.
    /// </summary>
    [Fact]
    public void Entering_a_room_asks_for_its_data_and_leaving_marks_it_stale()
    {
        using var w = new ActivityWorld("Main");
        var work = Area(w);
        Assert.Equal(["5", "6"], work.rooms.Select(r => r.Name));
        w.StandAt(At(work, "6"));
        // Single also fails on a second request, so entering may ask only once.
        var sent = w.Pack.Pushed.Single(p => p.packHead == WaterJoinIPRoom.RoomDataRequest);
        Assert.Equal(6, sent.ReadInt());
        Assert.Equal(6, work.currentClientRoomId);
        work.ReceiveMsg = true;
        w.StandAt(At(work, "6") + new Vector3(0, 0, 12));
        Assert.False(work.ReceiveMsg);
    }

    /// <summary>
    /// Owner 0 hides both buttons, even an admin button that was showing. With an owner, the buy
    /// button shows, and clerk list 10001 turns the admin button on. Clerk list 10003 does not
    /// include the player, and the admin button then keeps its earlier state: off stays off in the
    /// third row, on stays on in the fourth.
    /// </summary>
    [Theory]
    // owner, clerks, shop-admin button before, purchase and shop-admin buttons while standing at the counter
    [InlineData(0, new int[0], true, false, false)]
    [InlineData(10002, new[] { 10001 }, false, true, true)]
    [InlineData(10002, new[] { 10003 }, false, true, false)]
    [InlineData(10002, new[] { 10003 }, true, true, true)]
    public void The_counter_shows_the_buy_button_once_the_room_data_is_in_and_shop_admin_to_clerks(int owner, int[] clerks, bool adminBefore, bool purchase, bool admin)
    {
        using var w = new ActivityWorld("Main");
        var work = Area(w);
        var panel = Instant(w);
        var buy = panel.Transform.Find(PlayerJoinIPRoom.PurchasePath)!.GameObject;
        var shop = panel.Transform.Find(PlayerJoinIPRoom.ShopAdminPath)!.GameObject;
        // Hidden first, so that a buy button seen later can only have been switched on by the
        // counter.
        buy.SetActive(false);
        shop.SetActive(adminBefore);
        w.StandAt(At(work, "5/CounterVolume"));
        // The player is already at the counter, but ReceiveMsg is not set yet, so nothing may be
        // offered.
        Assert.False(buy.ActiveSelf);
        work.currentRoomerId = owner;
        work.SetClerkList(clerks.ToList());
        work.ReceiveMsg = true;
        // The data arrives while the player is standing still inside the volume, so the counter
        // has to notice it on a later frame and not only on entry.
        w.Host.Step(3);
        Assert.Equal((purchase, admin), (buy.ActiveSelf, shop.ActiveSelf));
        w.StandAt(At(work, "5/CounterVolume") + new Vector3(0, 0, 3));
        Assert.False(buy.ActiveSelf);
    }

    /// <summary>
    /// Owner 0 or being a clerk removes the button altogether. A guest and a platform 1 player
    /// still get the button, and only pressing it differs: the guest gets a notice and platform 1
    /// gets nothing. The last column holds "panel" for the application panel, the notice text, or
    /// an empty string when neither appears.
    /// </summary>
    [Theory]
    // owner, clerks, guest, platform, the apply button, what pressing it does
    [InlineData(10002, new int[0], false, 0, true, "panel")]
    [InlineData(10002, new int[0], true, 0, true, "您是游客身份")]
    [InlineData(10002, new int[0], false, 1, true, "")]
    [InlineData(10002, new[] { 10001 }, false, 0, false, "")]
    [InlineData(0, new int[0], false, 0, false, "")]
    public void The_recruitment_signboard_offers_players_who_are_not_clerks_to_apply(int owner, int[] clerks, bool guest, int platform, bool button, string pressed)
    {
        using var w = new ActivityWorld("Main");
        var work = Area(w);
        Player.isTourists = guest;
        Player.platformType = platform;
        work.currentRoomerId = owner;
        work.SetClerkList(clerks.ToList());
        // Here the room data is in before the player reaches the signboard, so entering the volume
        // alone must bring up the button.
        work.ReceiveMsg = true;
        w.StandAt(At(work, "5/" + DoWorkSystem.SignboardName));
        Assert.Equal(button ? RecruitmentAd.ApplyLabel : null, AcceptLabel());
        if (!button) return;
        Pointer.ClickOn(w.Host, Accept()!.Transform.Find("Button")!.GameObject);
        w.Host.Step(2);
        // Each step of the lookup may be null, as the pop-up exists only if a notice was shown; a
        // missing one ends up as the empty string in the comparison below.
        var notice = ActivityWorld.Panel(PopUpWindowTool.PanelKey)?.Transform.Find(PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value;
        var applied = ActivityWorld.Panel("ShopWork_Prefab_ApplyAdmin") is not null;
        Assert.Equal(pressed, applied ? "panel" : notice ?? "");
        w.StandAt(At(work, "5/" + DoWorkSystem.SignboardName) + new Vector3(0, 0, 6));
        Assert.Null(Accept());
    }

    [Theory]
    [InlineData("ID,State,Path\n1,1,x\n2,1,y\n", "/download/advert/product.html", "http://127.0.0.1:9/download/advert/product.html")]
    [InlineData("ID,State,Path\n1,1,x\n2,1,y\n", "file:///etc/passwd", null)]
    [InlineData("ID,State,Path\n1,1,x\n2,1,y\n", "javascript:alert(1)", null)]
    [InlineData("ID,State,Path\n1,0,x\n2,1,y\n", "/download/advert/product.html", null)]
    public void An_advert_opens_only_http_addresses_in_the_browser_and_nothing_while_switched_off(string table, string address, string? opened)
    {
        using var w = new ActivityWorld("Main", buttonActive: table);
        PostManage.ipConfig = "http://127.0.0.1:9";
        var advert = w.Volume<AdvertisingCllider>("Advert", ActivityWorld.Grounds["Main"] + new Vector3(15, 0, -15));
        advert.advertUrl = address;
        w.StandAt(advert.Transform.Position);
        // Only the switched-off table contains "1,0", so this picks out the last row, where there
        // is no button to click.
        if (table.Contains("1,0", StringComparison.Ordinal))
        {
            Assert.Null(Accept());
            return;
        }
        Assert.Equal(AdvertisingCllider.Label, AcceptLabel());
        Pointer.ClickOn(w.Host, Accept()!.Transform.Find("Button")!.GameObject);
        Assert.Equal(opened is null ? [] : [opened], w.Host.Platform.Opened.Select(u => u.AbsoluteUri));
        w.StandAt(advert.Transform.Position + new Vector3(0, 0, 6));
        Assert.Null(Accept());
    }

    /// <summary>
    /// Each row breaks exactly one condition, being a guest, platform 1 or State 0 for ID 1, so
    /// each one alone must be enough to keep the button away.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "ID,State,Path\n1,1,x\n2,1,y\n")]
    [InlineData(false, 1, "ID,State,Path\n1,1,x\n2,1,y\n")]
    [InlineData(false, 0, "ID,State,Path\n1,0,x\n2,1,y\n")]
    public void A_visitor_platform_1_or_the_switch_off_sees_no_frame_button_and_changes_nothing(bool guest, int platform, string table)
    {
        using var w = new ActivityWorld("Main", buttonActive: table);
        var work = Area(w);
        Player.isTourists = guest;
        Player.platformType = platform;
        var volume = work.Transform.Find("6/FrameVolume_2")!.GetComponent<PhotonFrameUpdate>()!;
        // Cleared so that the 6 checked below must have been written by this visit. The frame
        // count staying 0 shows that the frame's volume, numbered 2, wrote nothing.
        work.currentClientRoomId = 0;
        // The room's own volume (around the frame's) sets its room; the frame's volume sets nothing.
        w.StandAt(volume.Transform.Position);
        Assert.Equal((6, 0), (work.currentClientRoomId, work.currentPhotoFrameCount));
        Assert.False(ControlManage.instance!.isEnterPhotoFrame);
        Assert.Null(volume.clickUi);
    }

    /// <summary>
    /// Follows the button through its life: another avatar must not create it, the local player's
    /// first visit does, and later visits reuse it. Clicking opens the page for owner 10002 but not
    /// for owner 0, meaning no owner, nor for 10001, the player's own room.
    /// </summary>
    [Fact]
    public void The_frame_button_opens_the_management_page_only_for_another_players_room_and_is_made_once()
    {
        using var w = new ActivityWorld("Main");
        PostManage.ipConfig = "http://127.0.0.1:9";
        var work = Area(w);
        var volume = work.Transform.Find("6/FrameVolume_2")!.GetComponent<PhotonFrameUpdate>()!;

        // Another player's avatar sets the fields on this client but shows nothing.
        var other = new GameObject("Other") { Tag = "OtherPlayer" };
        // The collider and rigid body let the volume's trigger notice this object, and without
        // gravity it stays where it is put while the host steps.
        other.AddComponent<CapsuleCollider>();
        other.AddComponent<Rigidbody>().UseGravity = false;
        other.Transform.Position = volume.Transform.Position + new Vector3(0, 1, 0);
        w.Host.Step(3);
        Assert.Equal((6, 2), (work.currentClientRoomId, work.currentPhotoFrameCount));
        Assert.Null(volume.clickUi);
        // Takes the other avatar out of the volume and clears the room id, so the values checked
        // next come from the local player's visit.
        other.Transform.Position += new Vector3(30, 0, 0);
        work.currentClientRoomId = 0;

        w.StandAt(volume.Transform.Position);
        var button = volume.clickUi!;
        Assert.True(button.ActiveInHierarchy);
        // The button must be a sibling of the capture button, so it appears in the same part of
        // the controls.
        Assert.Equal(ControlManage.instance!.characterMovement!.captureBtn!.Transform.Parent, button.Transform.Parent);
        Assert.Equal((6, 2), (work.currentClientRoomId, work.currentPhotoFrameCount));
        foreach (var owner in new[] { 0, 10001 })
        {
            work.currentRoomerId = owner;
            Pointer.ClickOn(w.Host, button);
            Assert.Empty(w.Host.Platform.Opened);
        }
        work.currentRoomerId = 10002;
        Pointer.ClickOn(w.Host, button);
        Assert.Equal(["http://127.0.0.1:9/download/workroom/manage.html"], w.Host.Platform.Opened.Select(u => u.AbsoluteUri));

        // Leaving hides the button without destroying it, which is why the same object can be
        // expected on return.
        w.StandAt(volume.Transform.Position + new Vector3(0, 0, 6));
        Assert.False(button.ActiveSelf);
        Assert.False(ControlManage.instance.isEnterPhotoFrame);
        w.StandAt(volume.Transform.Position);
        Assert.Same(button, volume.clickUi);
        Assert.True(button.ActiveSelf);
    }

    /// <summary>
    /// The side is the shorter edge and the offset is half the difference on the longer one. 300 by
    /// 200 gives (300 - 200) / 2 = 50 on x; 201 by 300 gives 99 / 2 on y, which is rounded down to
    /// 49 so the square starts on a whole pixel.
    /// </summary>
    [Theory]
    [InlineData(200, 200, 0, 0, 200)]
    [InlineData(300, 200, 50, 0, 200)]
    [InlineData(201, 300, 0, 49, 201)]
    public void A_picture_becomes_its_largest_centred_square(int w, int h, float x, float y, float side)
    {
        using var client = new ClientFixture();
        var sprite = DoWorkSystem.SquareSprite(new Texture2D(w, h));
        Assert.Equal(new Rect(x, y, side, side), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    /// <summary>
    /// The extension is lowercased and read from the last path segment only, so a query
    /// ("?x=1.exe") and dots in the host or a folder do not count. A missing extension, one with a
    /// space and one as long as "toolongextension" all fall back to ".img".
    /// </summary>
    [Theory]
    [InlineData("http://h/a/b.JPG", ".jpg")]
    [InlineData("http://h/a/b.png?x=1.exe", ".png")]
    [InlineData("http://h.example/a/photo", ".img")]
    [InlineData("http://h/a.b/photo", ".img")]
    [InlineData("http://h/a/b.p/../../x", ".img")]
    [InlineData("http://h/a/b.ph p", ".img")]
    [InlineData("http://h/a/b.toolongextension", ".img")]
    public void Cache_names_take_only_a_plain_extension_from_the_address(string url, string extension) =>
        Assert.Equal(extension, DoWorkSystem.ExtensionOf(url));

    /// <summary>
    /// An unknown room such as 99 counts 0 frames instead of failing. For signboards, state 2 hides
    /// the board and state 1 shows it.
    /// </summary>
    [Fact]
    public void Rooms_count_their_frames_and_show_their_signboards_by_id()
    {
        using var w = new ActivityWorld("Main");
        var work = Area(w);
        Assert.Equal((3, 0), (work.GetphotoFramesNum(6), work.GetphotoFramesNum(99)));
        var board = work.Transform.Find("5/" + DoWorkSystem.SignboardName)!.GameObject;
        work.SignboardState(5, 2);
        Assert.False(board.ActiveSelf);
        work.SignboardState(5, 1);
        Assert.True(board.ActiveSelf);
        // A second work system keeps no rooms.
        var second = new GameObject("Second");
        // A numbered child is what a work system would take for a room, so an empty list shows
        // that the second system did not collect it; the instance stays the first one.
        new GameObject("8").Transform.SetParent(second.Transform, false);
        var other = second.AddComponent<DoWorkSystem>();
        Assert.Empty(other.rooms);
        Assert.Same(work, DoWorkSystem.instance);
    }

    /// <summary>Answers picture requests only when released, counting them.</summary>
    private sealed class HeldPictures(byte[] picture) : HttpMessageHandler
    {
        /// <summary>
        /// A field, not a property, because Interlocked.Increment needs a reference to it; requests
        /// may run on other threads than the test.
        /// </summary>
        public int Count;
        /// <summary>
        /// Continuations run asynchronously so that SetResult in the test does not run the waiting
        /// request inline on the test's own thread.
        /// </summary>
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counted before the wait, so the test can see that a request has started while its
            // answer is still held.
            Interlocked.Increment(ref Count);
            await Release.Task.WaitAsync(cancellationToken);
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new ByteArrayContent(picture) };
        }
    }

    /// <summary>
    /// The bytes are JPEG, although the test serves them under an address ending in .png.
    /// </summary>
    private static byte[] Png(int w, int h) => JpegImage.Encode(new Texture2D(w, h));

    /// <summary>
    /// While one address is being fetched, a second ask for it starts no request, and its image
    /// gets no sprite. Once the picture is in memory, DownLoadRoomRes for "6-1" fills that frame
    /// alone and leaves frame 0 empty, still with a single request in total.
    /// </summary>
    [Fact]
    public async Task Two_images_asking_for_one_picture_start_one_request_and_a_picture_in_memory_goes_only_to_its_frame()
    {
        var held = new HeldPictures(Png(4, 4));
        using var w = new ActivityWorld("Main");
        ClientSeams.Downloads = new HttpClient(held);
        var work = Area(w);
        var a = new GameObject("A").AddComponent<Image>();
        var b = new GameObject("B").AddComponent<Image>();
        work.DownSpriteSetImage("http://127.0.0.1:9/p.png", a);
        work.DownSpriteSetImage("http://127.0.0.1:9/p.png", b);
        // Waits until the request has really begun, at most 20 rounds, so both asks are made
        // before the answer is released.
        for (int i = 0; i < 20 && held.Count == 0; i++) { w.Host.Step(); await Task.Delay(5); }
        held.Release.SetResult();
        await w.Host.StepUntilAsync(() => a.Sprite is not null, maxFrames: 600);
        w.Host.Step(3);
        Assert.Equal(1, held.Count);
        Assert.Null(b.Sprite);

        // Frames 0 and 1 of room 6 wait for the picture; one that is in memory already goes only to the frame named.
        work.SetSameIPRoomPhotoFrameTextureOfMd5("http://127.0.0.1:9/p.png", "6-0");
        work.SetSameIPRoomPhotoFrameTextureOfMd5("http://127.0.0.1:9/p.png", "6-1");
        work.DownLoadRoomRes("http://127.0.0.1:9/p.png", "6-1");
        // rooms[1] is room 6, since the rooms are listed as 5 and then 6; the index is the number
        // after the dash in "6-1".
        Texture? Frame(int i) => work.rooms[1].GetComponent<WaterJoinIPRoom>()!.photoFrames[i].GetComponent<MeshRenderer>()!.Material.GetTexture("_MainTex");
        Assert.Null(Frame(0));
        Assert.NotNull(Frame(1));
        Assert.Equal(1, held.Count);
        // Downloads is static and outlives this world, so a plain client is put back for the tests
        // that follow.
        ClientSeams.Downloads = new HttpClient();
    }
}
