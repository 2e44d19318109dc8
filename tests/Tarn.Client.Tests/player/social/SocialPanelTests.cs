/*
 * Tests the social panels by clicking them in a simulated client and reading back their objects,
 * the static state and the packets or voice calls they cause. The voice tests swap in a fake
 * service that finishes a room entry only on request, so the time between asking and entering can
 * be examined. The others cover the paged character card, the re-position notice, the instrument
 * bank fed by room events, and the team panel's text helpers. Static inputs such as the voice
 * service, the notice's text and its action are set before the panel that uses them is shown.
 */
using System.Text;
using Tarn.Client.Tests.Frame;
using Tarn.Client.Tests.Hud;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Social;

/// <summary>A voice service whose room entries complete when the test says so, recording the switches.</summary>
internal sealed class DeferredVoice : IVoiceService
{
    /// <summary>
    /// Keeps the calls in order, since the tests compare whole sequences. Blacklist calls and
    /// UnInit are not recorded.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// The room asked for but not yet entered; a second request before Complete replaces it.
    /// </summary>
    public string? Entering { get; private set; }
    public bool IsRoomEntered => CurrentRoom is not null;
    public string? CurrentRoom { get; private set; }
    public event Action<int, string>? EnterRoomComplete;

    /// <summary>
    /// Returns 0 for an accepted request only. CurrentRoom stays as it was until Complete(0), so a
    /// caller that treats this result as having entered would be caught.
    /// </summary>
    public int EnterRoom(string roomId, string openId) { Entering = roomId; Calls.Add("enter " + roomId); return 0; }
    public void Complete(int code, string message = "")
    {
        // The room state is settled before the event is raised, so a listener already sees
        // IsRoomEntered as true. Any code but 0 leaves CurrentRoom unchanged.
        if (code == 0) CurrentRoom = Entering;
        Entering = null;
        EnterRoomComplete?.Invoke(code, message);
    }
    /// <summary>
    /// Leaves at once and raises no event, unlike entering.
    /// </summary>
    public int ExitRoom() { CurrentRoom = null; Calls.Add("exit"); return 0; }
    public int EnableSpeaker(bool on) { Calls.Add("speaker " + (on ? "on" : "off")); return 0; }
    public int EnableMic(bool on) { Calls.Add("mic " + (on ? "on" : "off")); return 0; }
    public int AddAudioBlackList(string openId) => 0;
    public int RemoveAudioBlackList(string openId) => 0;
    public void UnInit() { }
}

[Collection(FrameCollection.Name)]
public sealed class SocialPanelTests : IDisposable
{
    private readonly HudWorld _w = new();
    private readonly LogCapture _log = new();

    public SocialPanelTests()
    {
        _w.Member();
        PhotonConnect.RoomName = "频道1";
        // The card's atlases are built-in resources under the content folder, as in the app.
        _w.Host.Context.Resources.AddRoot(Repo.Content);
    }

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Searches the lines captured so far in this test for an exact, case-sensitive substring.
    /// </summary>
    private bool Logged(string text) => _log.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    // ---- the player's voice switches ----

    private GameObject VoicePanel()
    {
        // The voice panel sits under the button that toggles it, so the outer panel is shown first
        // and the button clicked once. A second click on that button hides it again.
        Vosk.VoskKestTool.Instance.ShowUIPanel(InstantUI_Panel.PanelKey);
        _w.Host.Step();
        var instant = HudWorld.Panel(InstantUI_Panel.PanelKey)!;
        _w.Click(instant, "DisplayButton/Voice");
        _w.Host.Step();
        var panel = instant.Transform.Find("DisplayButton/Voice/VoicePanel")!.GameObject;
        Assert.True(panel.ActiveInHierarchy);
        return panel;
    }

    [Fact]
    public void The_voice_switches_enter_the_channel_room_and_apply_their_wishes_when_it_is_entered()
    {
        var voice = new DeferredVoice();
        // Installed before the panel opens, so the panel's calls reach the fake.
        ClientSeams.Voice = voice;
        var panel = VoicePanel();
        var ui = panel.GetComponent<UIPlayerVoicePanel>()!;

        _w.Click(panel, "Voice");
        Assert.Equal(["enter 频道1"], voice.Calls); // only the entry starts
        // The marks follow the player's wish at once, while the room is still being entered: an
        // active mark means off.
        Assert.False(ui.voiceOffMark!.ActiveSelf);
        Assert.True(ui.micOffMark!.ActiveSelf);
        voice.Complete(0);
        // Both wishes are applied on entry, including the microphone's off, which was never
        // clicked.
        Assert.Equal(["enter 频道1", "speaker on", "mic off"], voice.Calls);
        Assert.True(Logged("进房成功"));

        // Drops the entry calls so that the next expected lists start from here.
        voice.Calls.Clear();
        _w.Click(panel, "Microphone");
        _w.Click(panel, "Voice"); // speaker off while the microphone is on keeps the room
        Assert.Equal(["mic on", "speaker off"], voice.Calls);
        Assert.True(voice.IsRoomEntered);
        _w.Click(panel, "Microphone"); // both off leaves it
        Assert.Equal(["mic on", "speaker off", "mic off", "exit"], voice.Calls);
        Assert.False(voice.IsRoomEntered);
        Assert.True(ui.voiceOffMark!.ActiveSelf && ui.micOffMark!.ActiveSelf);
    }

    [Fact]
    public void A_refused_entry_is_logged_and_a_hidden_panel_no_longer_listens()
    {
        var voice = new DeferredVoice();
        ClientSeams.Voice = voice;
        var panel = VoicePanel();
        _w.Click(panel, "Microphone");
        voice.Complete(7001, "forged");
        Assert.True(Logged("错误码:7001 错误信息:forged"));
        // After a refusal neither the speaker nor the microphone is switched; the entry request
        // remains the only call.
        Assert.Equal(["enter 频道1"], voice.Calls);

        _w.Click(HudWorld.Panel(InstantUI_Panel.PanelKey)!, "DisplayButton/Voice");
        Assert.False(panel.ActiveSelf);
        // Starts an entry without the panel. Were the hidden panel still subscribed, the
        // completion would add speaker and mic calls to the list.
        GMEVoice.JoinVoiceRoom();
        voice.Complete(0);
        Assert.Equal(["enter 频道1", "enter 频道1"], voice.Calls); // nothing switched by the hidden panel
    }

    // ---- the character card ----

    private static SpriteAtlas Atlas(int icons)
    {
        // Icons lie side by side in 64-pixel squares, so Honor_2 starts at x = 128. Math.Max keeps
        // the texture from having zero width when there are no icons.
        var atlas = new SpriteAtlas("Test", new Texture2D(64 * Math.Max(1, icons), 64));
        for (int i = 0; i < icons; i++) atlas.Add("Honor_" + i, new Rect(64 * i, 0, 64, 64), new System.Numerics.Vector2(0.5f, 0.5f));
        return atlas;
    }

    private CharacterInteractionPanel Card()
    {
        // Opens the card by spawning character 20002, the same way a script would, and needs one
        // step before the panel is looked up.
        new DRET.UtilityScript().SpawnCharacter(20002);
        _w.Host.Step();
        var card = HudWorld.Panel(CharacterInteractionPanel.PanelName);
        Assert.NotNull(card);
        return card.GetComponent<CharacterInteractionPanel>()!;
    }

    /// <summary>
    /// Gives each slot's own flag in slot order, whatever the state of its parents.
    /// </summary>
    private static bool[] Shown(CharacterInteractionPanel card) => card.honorObjArr.Select(s => s!.ActiveSelf).ToArray();

    [Fact]
    public void The_card_opens_on_another_player_with_its_pictures_and_pages_of_honours()
    {
        var card = Card();
        Assert.Equal(20002, TarnSDK.Player.PersonInfoPanerUserID);
        Assert.Equal(2, TarnSDK.Player.MailState);
        var sent = Assert.Single(_w.Pack.Pushed);
        Assert.Equal(1001, sent.packHead);
        Assert.Equal("Avatar", card.image_Top[0]!.Sprite!.Name);
        Assert.Equal("Gender_girl", card.image_Top[1]!.Sprite!.Name);
        // The shipped honour atlas holds seven icons: two pages.
        Assert.Equal(7, card.honorSprites.Length);
        Assert.Equal([true, true, true, true, true], Shown(card));
        _w.Host.Step();
        var (prev, next) = (card.btn_Middle[0]!.GameObject, card.btn_Middle[1]!.GameObject);
        Assert.False(prev.ActiveSelf);
        Assert.True(next.ActiveSelf);

        // Closed and opened again, one press still turns one page.
        UIManage.form.HideUI(CharacterInteractionPanel.PanelName);
        // Hiding takes some frames to deactivate the card, so the test waits, for up to 120 steps,
        // before opening it again.
        _w.Host.StepUntil(() => !card.GameObject.ActiveSelf, 120);
        // The same instance is reused, so a click listener added at each opening would pile up and
        // turn two pages on one press.
        Assert.Same(card, Card());
        Pointer.ClickOn(_w.Host, next);
        Assert.Equal(1, card.honorPageIndex);
        Assert.Equal([true, true, false, false, false], Shown(card));
        Assert.True(prev.ActiveSelf);
        Assert.False(next.ActiveSelf);
        Pointer.ClickOn(_w.Host, prev);
        Assert.Equal(0, card.honorPageIndex);
        Assert.Equal([true, true, true, true, true], Shown(card));
        Assert.False(prev.ActiveSelf);
        Assert.True(next.ActiveSelf);
    }

    /// <summary>
    /// With five slots to a page, the pages value is the index of the last page in most rows: 7
    /// icons give 1 with 2 left over, 10 give 1 with 0, and 12 give 2 with 2. Exactly 5 icons also
    /// give 1, although they fill a single page and the next button stays hidden.
    /// </summary>
    [Theory]
    // icons, pages, remainder, shown at first, next button at first, presses of next, shown after them
    [InlineData(3, 0, 3, new[] { true, true, true, false, false }, false, 0, new[] { true, true, true, false, false })]
    [InlineData(5, 1, 0, new[] { true, true, true, true, true }, false, 0, new[] { true, true, true, true, true })]
    [InlineData(7, 1, 2, new[] { true, true, true, true, true }, true, 1, new[] { true, true, false, false, false })]
    [InlineData(10, 1, 0, new[] { true, true, true, true, true }, true, 1, new[] { true, true, true, true, true })]
    [InlineData(12, 2, 2, new[] { true, true, true, true, true }, true, 2, new[] { true, true, false, false, false })]
    public void Honour_pages_by_count(int icons, int pages, int remainder, bool[] first, bool nextFirst, int presses, bool[] last)
    {
        // Registered under the card's own atlas path before it opens, so that the card pages
        // through these icons.
        _w.Host.Context.Resources.Register(CharacterInteractionPanel.HonorAtlasPath, Atlas(icons));
        var card = Card();
        _w.Host.Step();
        Assert.Equal((pages, remainder), (card.honorPageCount, card.honorRemainder));
        Assert.Equal(first, Shown(card));
        Assert.Equal(nextFirst, card.btn_Middle[1]!.GameObject.ActiveSelf);
        for (int i = 0; i < presses; i++)
        {
            // Next must be visible before each press and hidden after the last one, which fixes
            // the number of pages exactly.
            Assert.True(card.btn_Middle[1]!.GameObject.ActiveSelf);
            Pointer.ClickOn(_w.Host, card.btn_Middle[1]!.GameObject);
        }
        Assert.Equal(last, Shown(card));
        Assert.False(card.btn_Middle[1]!.GameObject.ActiveSelf);
        // Hidden slots must also lose their picture. With 12 icons the last page fills two slots,
        // and the other three may not keep icons from the page before.
        Assert.All(card.honorObjArr.Where(s => !s!.ActiveSelf), s => Assert.Null(s!.GetComponent<Image>()!.Sprite));
    }

    // ---- the re-position notice ----

    [Fact]
    public void The_notice_shows_its_text_and_runs_the_stored_action_once()
    {
        var runs = 0;
        // The text and the action are static and are set before the panel is shown.
        UIRePosPanel.content = "是否重置玩家位置";
        EventManager.PopUpEvent = () => runs++;
        Vosk.VoskKestTool.Instance.ShowUIPanel(UIRePosPanel.PanelName);
        _w.Host.Step();
        var panel = HudWorld.Panel(UIRePosPanel.PanelName)!;
        Assert.Equal("是否重置玩家位置", panel.Transform.Find(UIRePosPanel.TextPath)!.GetComponent<Text>()!.Value);
        _w.Click(panel, "TopUp/Button/Right");
        Assert.Equal(1, runs);
        // Confirming uses the action up, which is why the second confirmation below leaves the
        // count at 1.
        Assert.Null(EventManager.PopUpEvent);
        _w.Host.StepUntil(() => !panel.ActiveSelf, 120);
        Assert.False(panel.ActiveSelf);

        // Opened again without a new action, confirming only hides it; the close button never runs one.
        Vosk.VoskKestTool.Instance.ShowUIPanel(UIRePosPanel.PanelName);
        _w.Host.Step();
        _w.Click(panel, "TopUp/Button/Right");
        Assert.Equal(1, runs);
        _w.Host.StepUntil(() => !panel.ActiveSelf, 120);
        // Adds 10 rather than 1, so a wrong run from the close button would show as 11 and not be
        // mistaken for a repeat of the first action.
        EventManager.PopUpEvent = () => runs += 10;
        Vosk.VoskKestTool.Instance.ShowUIPanel(UIRePosPanel.PanelName);
        _w.Host.Step();
        _w.Click(panel, "TopUp/HeadLine/Close");
        _w.Host.StepUntil(() => !panel.ActiveSelf, 120);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, runs);
    }

    // ---- instrument notes ----

    private static AudioClip Clip()
    {
        // Builds a small WAV in memory: PCM, mono, 8000 samples a second at 16 bits, hence 16000
        // bytes a second and 2 bytes a sample. The 800 zero bytes are 400 samples, or 50 ms of
        // silence. The RIFF size is the data plus the 36 header bytes that follow the size field.
        var wav = new List<byte>();
        void Add(string s) => wav.AddRange(Encoding.ASCII.GetBytes(s));
        void Int(int v) => wav.AddRange(BitConverter.GetBytes(v));
        void Short(short v) => wav.AddRange(BitConverter.GetBytes(v));
        Add("RIFF"); Int(36 + 800); Add("WAVE"); Add("fmt "); Int(16); Short(1); Short(1); Int(8000); Int(16000); Short(2); Short(16);
        Add("data"); Int(800); wav.AddRange(new byte[800]);
        return AudioClip.FromBytes("note", wav.ToArray(), ".wav");
    }

    /// <summary>
    /// A note plays only when the payload's user id and the stamped sender both name the bank's
    /// owner, 20002, and the note is from 0 to 20. The rows break one condition at a time, or both
    /// identities together.
    /// </summary>
    [Theory]
    // payload user id, stamped sender, note, note that plays (-1: none)
    [InlineData(20002, "20002", 3, 3)]
    [InlineData(20002, "20002", 20, 20)]
    [InlineData(30003, "30003", 3, -1)]
    [InlineData(20002, "30003", 3, -1)]
    [InlineData(20002, "20002", 21, -1)]
    [InlineData(20002, "20002", -1, -1)]
    public void A_bank_plays_only_its_owners_notes_within_its_range(int user, string sender, int note, int played)
    {
        var bank = new GameObject("Bank");
        // Kept inactive while it is built, so the manager wakes only once the owner and all 21
        // notes are in place.
        bank.SetActive(false);
        var view = bank.AddComponent<RoomView>();
        view.Owner = new RoomMember(2, "20002", "别人", false, new Dictionary<string, object?>());
        bank.AddComponent<MusicalPhotonManager>();
        var notes = new GameObject("Notes");
        notes.Transform.SetParent(bank.Transform, false);
        var clip = Clip();
        for (int i = 0; i < 21; i++)
        {
            var n = new GameObject("Note" + i);
            n.Transform.SetParent(notes.Transform, false);
            var source = n.AddComponent<AudioSource>();
            // Otherwise activating the bank could start every source and spoil the check of which
            // one plays.
            source.PlayOnAwake = false;
            source.Clip = clip;
        }
        bank.SetActive(true);
        _w.Host.Step();
        Assert.Same(bank.GetComponent<MusicalPhotonManager>(), MusicalPhotonManager.Instance);

        _w.Room.ReceiveEvent(new RoomEventData(PhotonConnect.MusicVoice, new Dictionary<string, int> { ["userId"] = user, ["thisScale"] = note }, 2, sender));
        // Has the right owner and a valid note but another event code. If the bank ignored the
        // code, note 5 would play too and the comparison would fail.
        _w.Room.ReceiveEvent(new RoomEventData(117, new Dictionary<string, int> { ["userId"] = 20002, ["thisScale"] = 5 }, 2, "20002"));
        // Delivers the queued events; the sources are read straight afterwards, without a step
        // that could let the short clip run out.
        _w.Room.Poll();
        // The notes were added in order, so a child's index is its note number.
        var playing = notes.Transform.Children.Select((c, i) => (c, i)).Where(x => x.c.GetComponent<AudioSource>()!.IsPlaying).Select(x => x.i).ToArray();
        Assert.Equal(played < 0 ? [] : [played], playing);
    }

    // ---- the team panel's text helpers ----

    [Theory]
    [InlineData("abcdef", 6, "ab****ef")]
    [InlineData("abcdefg", 6, "ab****fg")]
    [InlineData("abcde", 6, "abcde")]
    [InlineData("玩家名字很长", 4, "玩家****很长")]
    [InlineData("abc", 3, "****")]
    [InlineData("a", 1, "****")]
    [InlineData("", 1, "")]
    public void CutOut_masks_texts_as_long_as_the_limit(string text, int length, string expected) =>
        Assert.Equal(expected, Wim.TeamPanel.Instance.CutOut(text, length));

    /// <summary>
    /// Both conditions must hold. "abc" matches its pattern but has no ideograph, "ab中" has one but
    /// fails the pattern, and an empty text is refused even with an empty pattern.
    /// </summary>
    [Theory]
    [InlineData("abc", "^.*$", false)]
    [InlineData("ab中", "^[a-z]+$", false)]
    [InlineData("中文", "^[一-龥]+$", true)]
    [InlineData("a中", "^[一-龥]+$", false)]
    [InlineData("", "", false)]
    public void IsChineseLetter_needs_an_ideograph_and_then_the_pattern(string text, string pattern, bool expected) =>
        Assert.Equal(expected, Wim.TeamPanel.Instance.IsChineseLetter(text, pattern));

    /// <summary>
    /// ChangeColor adds the # itself and puts the size tag inside the colour tag. CubZero strips
    /// leading zeros only, so 1000 is unchanged and a text of nothing but zeros becomes empty.
    /// </summary>
    [Fact]
    public void Colour_and_zero_helpers()
    {
        var team = Wim.TeamPanel.Instance;
        Assert.Equal("<color=#ff0000><size=20>队长</size></color>", team.ChangeColor("队长", "ff0000", 20));
        Assert.Equal(("120", "", "1000"), (team.CubZero("000120"), team.CubZero("000"), team.CubZero("1000")));
    }
}
