/*
 * Plays the zither through its panel with a simulated pointer and listens at two ends: the audio
 * sources of the note bank on the avatar, and the events raised to the room. `Open` must come
 * first, as it creates both bank and panel. The sharing test then feeds the raised event back into
 * the room to sound a second bank.
 */
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Activities;

/// <summary>The zither: opening it at the avatar, its keys, the share switch and closing it.</summary>
[Collection(FrameCollection.Name)]
public sealed class MusicTests : IDisposable
{
    private readonly ActivityWorld _w = new();
    private readonly List<(byte Code, object? Payload)> _raised = new();

    /// <summary>
    /// Each event raised to the room lands in `_raised`, so an empty list means that nothing was
    /// shared.
    /// </summary>
    public MusicTests() => _w.Room.Raised = (code, payload) => _raised.Add((code, payload));

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The audio bank is there as soon as the call returns, but the panel may take up to 120 frames
    /// to show. Two more frames pass before a test points at its keys.
    /// </summary>
    private GameObject Open()
    {
        PlayMusicManager.Instance.OpenPlayMusic();
        Assert.NotNull(PlayMusicManager.Instance.audioBank);
        _w.Host.StepUntil(() => ActivityWorld.Panel(PlayMusicManager.PanelName) is { ActiveInHierarchy: true }, 120);
        _w.Host.Step(2);
        return ActivityWorld.Panel(PlayMusicManager.PanelName) ?? throw new InvalidOperationException("no instrument panel");
    }

    /// <summary>
    /// Only moves the pointer and presses nothing: resting on a key is enough to sound it.
    /// </summary>
    private void MoveOnto(GameObject key)
    {
        _w.Host.Input.MousePosition = Pointer.ScreenCentre(key);
        _w.Host.Step(2);
    }

    /// <summary>
    /// Gives the indexes of the sounding notes under the bank's first child. An index is the note's
    /// scale number: of 21 notes, 中1 is 7 and 高7 is 20.
    /// </summary>
    private static int[] Playing(GameObject bank) =>
        bank.Transform.GetChild(0).Children.Select((c, i) => (c, i)).Where(x => x.c.GetComponent<AudioSource>()!.IsPlaying).Select(x => x.i).ToArray();

    [Fact]
    public void A_touched_key_plays_its_note_and_shares_it_only_while_the_switch_is_on()
    {
        var panel = Open();
        var bank = _w.Avatar.Transform.Find(PlayMusicManager.BankName)!.GameObject;
        Assert.Same(_w.Avatar.Transform, PlayMusicManager.Instance.qinModel?.Transform.Parent);
        Assert.Equal(21, bank.Transform.GetChild(0).ChildCount);

        MoveOnto(panel.Transform.Find("Window/Keys/中1")!.GameObject);
        Assert.Equal([7], Playing(bank));
        Assert.Empty(_raised);

        Pointer.ClickOn(_w.Host, panel.Transform.Find("Window/Share/Toggle")!.GameObject);
        Assert.True(Musical_InstrumentPanel.IsOpen);
        MoveOnto(panel.Transform.Find("Window/Keys/高7")!.GameObject);
        // Exactly one event, though two keys were touched: 中1 sounded before the switch was on and
        // stayed local.
        var (code, payload) = Assert.Single(_raised);
        Assert.Equal(PhotonConnect.MusicVoice, code);
        var map = Assert.IsType<Dictionary<string, int>>(payload);
        Assert.Equal(10001, map["userId"]);
        Assert.Equal(20, map["thisScale"]);

        // What this client raised reaches the sender's bank on another client, which plays the same note.
        var other = EngineObject.Instantiate(AssetsManage.Instance.LoadAsset<GameObject>(PlayMusicManager.BankName + ".prefab")!);
        _w.Host.Step();
        // The bank answers to the `userId` in the payload, so it must carry the sender's id for
        // the event to sound here.
        other.GetComponent<MusicalPhotonManager>()!.PlayerUserId = "10001";
        _w.Room.ReceiveEvent(new RoomEventData(code, payload, 1, "10001"));
        _w.Host.Step(2);
        Assert.Equal([20], Playing(other));
    }

    [Fact]
    public void Closing_undoes_the_opening_and_switches_sharing_off()
    {
        var panel = Open();
        Pointer.ClickOn(_w.Host, panel.Transform.Find("Window/Share/Toggle")!.GameObject);
        Assert.True(Musical_InstrumentPanel.IsOpen);

        Pointer.ClickOn(_w.Host, panel.Transform.Find("Window/Close")!.GameObject);
        _w.Host.Step(2);
        // `IsOpen` is static and outlives the panel, so closing has to reset it or the next
        // opening would start out sharing.
        Assert.False(Musical_InstrumentPanel.IsOpen);
        Assert.Null(ActivityWorld.Panel(PlayMusicManager.PanelName));
        Assert.Null(_w.Avatar.Transform.Find(PlayMusicManager.BankName));
    }
}
