/*
 * Drives the message window, the shared accept button, the queued toasts and the delayed calls
 * against a ClientWorld whose host moves only when a test steps it. A test calls PopUpWindowTool
 * or MirelEventTool, clicks through Pointer, steps the host and then reads the result back from
 * the live objects. Windows are found by key in UIManage.form, so a null lookup is how a test sees
 * that one has closed. Each test gets its own world, which Dispose ends.
 */
using Tarn.Engine;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Frame.Popups;

[Collection(FrameCollection.Name)]
public sealed class PopupTests : IDisposable
{
    private readonly ClientWorld _world = new();
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up afresh on each use, because a second message or a close changes what the key leads
    /// to.
    /// </summary>
    private static GameObject? Box => UIManage.form.GetUIForms(PopUpWindowTool.PanelKey);
    private static string TextAt(GameObject root, string path) => root.Transform.Find(path)!.GetComponent<Text>()!.Value;
    private void Click(GameObject root, string path) => Pointer.ClickOn(_world.Host, root.Transform.Find(path)!.GameObject);

    [Fact]
    public void A_second_message_replaces_the_first_and_either_button_runs_only_the_last_callback()
    {
        var calls = new List<string>();
        PopUpWindowTool.Instance.ShowPopUpWindow("A", () => calls.Add("F"));
        PopUpWindowTool.Instance.ShowPopUpWindow("B", () => calls.Add("G"));
        Assert.Equal("B", TextAt(Box!, PopUpWindowTool.MessagePath));
        Click(Box!, PopUpWindowTool.ClosePath);
        // The window is checked only after a full frame has followed the click.
        _world.Host.Step();
        Assert.Equal(["G"], calls);
        Assert.Null(Box);

        PopUpWindowTool.Instance.ShowPopUpWindow("C");
        Click(Box!, PopUpWindowTool.ConsentPath); // no callback: the click only closes
        _world.Host.Step();
        Assert.Null(Box);
        Assert.Equal(["G"], calls);
    }

    [Fact]
    public void The_accept_button_keeps_its_first_label_until_hidden()
    {
        // The control is built as a prototype and then instantiated under the scene's canvas.
        // Later checks must use the live copy, since the prototype's own button is never shown.
        var control = GameObject.CreatePrototype("Control");
        control.AddComponent<ControlManage>();
        var accept = new GameObject("AcceptButton");
        accept.AddComponent<RectTransform>();
        var button = new GameObject("Button");
        button.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(160, 60);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var label = new GameObject("Text");
        label.AddComponent<Text>();
        label.Transform.SetParent(button.Transform, false);
        button.Transform.SetParent(accept.Transform, false);
        accept.Transform.SetParent(control.Transform, false);
        // Starts inactive, so that finding it active later proves the show call turned it on.
        accept.SetActive(false);
        var live = EngineObject.Instantiate(control, GameObject.Find(UIConstantDate.CANVAS)!.Transform);
        var liveAccept = live.Transform.Find("AcceptButton")!.GameObject;

        var hits = 0;
        // The two callbacks add different amounts to tell them apart: a click gives 1 if only the
        // first runs, 10 if only the second does and 11 if both do. The expected 1 shows that a
        // second call, made while the button is showing, changes neither label nor callback.
        PopUpWindowTool.Instance.ShowUniversalityWindow("上车", () => hits++);
        PopUpWindowTool.Instance.ShowUniversalityWindow("下车", () => hits += 10);
        Assert.True(liveAccept.ActiveSelf);
        Assert.Equal("上车", TextAt(liveAccept, "Button/Text"));
        Click(liveAccept, "Button");
        Assert.Equal(1, hits);
        Assert.True(liveAccept.ActiveSelf); // a click does not hide it
        PopUpWindowTool.Instance.HideInUniversalityWindow();
        Assert.False(liveAccept.ActiveSelf);
        Assert.Same(liveAccept, PopUpWindowTool.Instance.GetUniversalityWindow);
    }

    [Fact]
    public void Toasts_show_in_order_each_for_three_and_a_half_seconds()
    {
        var seen = new List<(string text, float at)>();
        MirelEventTool.Instance.ShowInfo("一", "unused");
        MirelEventTool.Instance.ShowInfo("二", "");
        MirelEventTool.Instance.ShowInfo("三", "");
        _world.Host.StepUntil(() => InformMessage.Instance is { isShowing: true }, 30);
        var toast = InformMessage.Instance!;
        var text = toast.Transform.Find(InformMessage.TextPath)!.GetComponent<Text>()!;
        string last = "";
        var start = Time.GameTime;
        _world.Host.StepUntil(() =>
        {
            // Sampled on every step, but a text is recorded only when it differs from the last
            // one, so a toast that stays up for many frames counts once. This needs neighbouring
            // messages to have different texts.
            if (toast.isShowing && text.Value != last) { last = text.Value; seen.Add((last, Time.GameTime - start)); }
            // Both conditions are needed: the queue is already empty while the last message is
            // still on screen.
            return toast.queue.Count == 0 && !toast.isShowing;
        }, 60 * 12);
        Assert.Equal(["一", "二", "三"], seen.Select(s => s.text));
        // Comparing two start times cancels the delay before the first sample. The range allows
        // about 0.1 s above 3.5 s for frame steps.
        Assert.InRange(seen[1].at - seen[0].at, 3.49f, 3.6f);
        Assert.InRange(seen[2].at - seen[1].at, 3.49f, 3.6f);
        // At rest the toast sits one screen width to the left of its old position, compared to one
        // decimal place.
        Assert.Equal(toast.oldPos.X - ScreenSize.Width, toast.Transform.LocalPosition.X, 1);
    }
}

[Collection(FrameCollection.Name)]
public sealed class EventToolPopupTests : IDisposable
{
    private readonly ClientWorld _world = new();
    public void Dispose() => _world.Dispose();

    private static GameObject? Panel => UIManage.form.GetUIForms(MirelEventTool.PopUpKey);

    private GameObject Show(params PopCreat[] buttons)
    {
        MirelEventTool.Instance.ShowPopUp("通知", "是否切换至一线", buttons);
        _world.Host.StepUntil(() => Panel is not null, 10);
        return Panel!;
    }

    /// <summary>
    /// The third UIChild entry is the button row, and its children are the places from first to
    /// last.
    /// </summary>
    private static GameObject Place(GameObject panel, int i) => panel.GetComponent<UIDeploy>()!.UIChild[2]!.Transform.GetChild(i).GameObject;

    /// <summary>
    /// Each array gives the place of every button, indexed by button number. A single button goes
    /// to place 2, while two buttons fill places 0 and 1 and leave place 2 hidden.
    /// </summary>
    public static TheoryData<int, int[]> Placements => new() { { 0, [] }, { 1, [2] }, { 2, [0, 1] }, { 3, [0, 1, 2] } };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Buttons_take_their_places_in_the_row(int count, int[] places)
    {
        var clicked = new List<int>();
        var panel = Show(Enumerable.Range(0, count).Select(i => new PopCreat("b" + i, () => clicked.Add(i))).ToArray());
        var deploy = panel.GetComponent<UIDeploy>()!;
        Assert.Equal("通知", deploy.UIChild[0]!.GetComponent<Text>()!.Value);
        Assert.Equal("是否切换至一线", deploy.UIChild[1]!.GetComponent<Text>()!.Value);
        for (int p = 0; p < 3; p++)
        {
            var place = Place(panel, p);
            // Turns the place back into a button number, or -1 for an empty place. With one
            // button, places is [2], so place 2 gives 0 and must read "b0", while places 0 and 1
            // give -1 and must be inactive.
            var used = Array.IndexOf(places, p);
            Assert.Equal(used >= 0, place.ActiveSelf);
            if (used < 0) continue;
            Assert.Equal("b" + used, place.Transform.GetChild(0).GetComponent<Text>()!.Value);
            Pointer.ClickOn(_world.Host, place);
        }
        // Places are clicked in rising order and each callback adds its own number, so the list
        // also proves that no button runs another's callback.
        Assert.Equal(Enumerable.Range(0, count), clicked);
        Assert.NotNull(Panel); // a click does not close it
        MirelEventTool.Instance.HidePopUp();
        _world.Host.Step();
        Assert.Null(Panel);
        MirelEventTool.Instance.HidePopUp(); // nothing shown: nothing happens
    }

    [Fact]
    public void Delayed_calls_run_once_after_their_delay()
    {
        var runs = 0;
        MirelEventTool.Instance.DelayCall(0.5f, () => runs++);
        // A null callback that falls due first must neither throw nor hold up the other call.
        MirelEventTool.Instance.DelayCall(0.2f, null);
        // The total is 0.45 s here, just short of the 0.5 s delay, and 0.55 s after the next step,
        // just past it. The last full second shows that the call does not repeat.
        _world.Host.StepSeconds(0.45f);
        Assert.Equal(0, runs);
        _world.Host.StepSeconds(0.1f);
        Assert.Equal(1, runs);
        _world.Host.StepSeconds(1f);
        Assert.Equal(1, runs);
    }
}
