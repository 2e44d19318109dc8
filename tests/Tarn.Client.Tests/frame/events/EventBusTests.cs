/*
 * Covers the ways events travel in the client: the named listener table of EventListenerManager,
 * the music command, the level end component and the pointer relay. The table is one static
 * dictionary from name to combined delegate, and the delegate's type fixes which arguments a name
 * accepts. Adding, removing or broadcasting with another type must throw with an exact message,
 * while broadcasting an unknown name is silent. Tests with scene objects create their own
 * HeadlessHost, because components and pointer events need a running engine.
 */
using Tarn.Testing;
using Vosk;

namespace Tarn.Client.Tests.Frame;

[Collection(FrameCollection.Name)]
public sealed class EventBusTests : IDisposable
{
    private const string Name = "evt-test";

    /// <summary>
    /// The table outlives a test instance, so it is cleared on both sides: before, against entries
    /// left by other code, and after, so these listeners do not fire in later tests.
    /// </summary>
    public EventBusTests() => EventListenerManager.EventDic.Clear();

    public void Dispose() => EventListenerManager.EventDic.Clear();

    [Fact]
    public void Listeners_run_in_the_order_added_and_the_last_removal_drops_the_name()
    {
        var got = new List<string>();
        Callback<bool> a = v => got.Add("a" + v);
        Callback<bool> b = v => got.Add("b" + v);
        EventListenerManager.AddListener(EventListenerManager.Event_isMove, a);
        EventListenerManager.AddListener(EventListenerManager.Event_isMove, b);
        EventListenerManager.Broadcast(EventListenerManager.Event_isMove, true);
        Assert.Equal(["aTrue", "bTrue"], got);

        EventListenerManager.RemoveListener(EventListenerManager.Event_isMove, a);
        EventListenerManager.RemoveListener(EventListenerManager.Event_isMove, b);
        // Uses the literal key rather than the constant, so the test also fixes the string behind
        // Event_isMove. Once the last callback is gone the key itself must go, not stay with a
        // null value.
        Assert.False(EventListenerManager.EventDic.ContainsKey("isMove"));
        EventListenerManager.Broadcast(EventListenerManager.Event_isMove, false);
        // Still the two calls from the first broadcast; the second found no name and ran nothing.
        Assert.Equal(2, got.Count);
    }

    [Fact]
    public void Broadcasting_a_name_nobody_registered_does_nothing()
    {
        EventListenerManager.Broadcast(EventListenerManager.Event_changeRoom);
        EventListenerManager.Broadcast("never", 1, "two", 3f, 4L);
        // A broadcast must not create an entry for a name it fails to find.
        Assert.Empty(EventListenerManager.EventDic);
    }

    /// <summary>
    /// The listener count of arguments selects the overload, and the joined text shows that they
    /// arrive in order: e3 with 1, "a" and true gives "3:1aTrue".
    /// </summary>
    [Fact]
    public void Zero_to_four_arguments_reach_their_listeners()
    {
        var got = new List<string>();
        EventListenerManager.AddListener("e0", () => got.Add("0"));
        EventListenerManager.AddListener<int>("e1", x => got.Add("1:" + x));
        EventListenerManager.AddListener<int, string>("e2", (x, y) => got.Add("2:" + x + y));
        EventListenerManager.AddListener<int, string, bool>("e3", (x, y, z) => got.Add("3:" + x + y + z));
        EventListenerManager.AddListener<int, string, bool, char>("e4", (x, y, z, w) => got.Add("4:" + x + y + z + w));
        EventListenerManager.Broadcast("e0");
        EventListenerManager.Broadcast("e1", 1);
        EventListenerManager.Broadcast("e2", 1, "a");
        EventListenerManager.Broadcast("e3", 1, "a", true);
        EventListenerManager.Broadcast("e4", 1, "a", true, 'c');
        Assert.Equal(["0", "1:1", "2:1a", "3:1aTrue", "4:1aTruec"], got);
    }

    /// <summary>
    /// Rows hold a label, an action and the exact message. The actions do not run when the table is
    /// built but inside the test, after the constructor has emptied EventDic, so each one sets up
    /// the listener or null entry it needs before the call that fails.
    /// </summary>
    public static TheoryData<string, Action, string> Failures => new()
    {
        {
            "broadcast without the listener's argument",
            () => { EventListenerManager.AddListener<bool>(Name, _ => { }); EventListenerManager.Broadcast(Name); },
            "广播事件错误：事件evt-test对应委托具有不同的类型"
        },
        {
            "broadcast with another argument type",
            () => { EventListenerManager.AddListener<bool>(Name, _ => { }); EventListenerManager.Broadcast(Name, 3); },
            "广播事件错误：事件evt-test对应委托具有不同的类型"
        },
        {
            "add of another kind",
            () => { EventListenerManager.AddListener<bool>(Name, _ => { }); EventListenerManager.AddListener<int, int>(Name, (_, _) => { }); },
            "尝试为事件evt-test添加不同类型的委托，当前事件所对应的委托是Callback<Boolean>,要添加的委托类型为Callback<Int32, Int32>"
        },
        {
            "remove from a name never added",
            () => EventListenerManager.RemoveListener(Name, () => { }),
            "移除监听错误：没有事件码evt-test"
        },
        {
            "remove from a name without a callback",
            () => { EventListenerManager.EventDic[Name] = null; EventListenerManager.RemoveListener(Name, () => { }); },
            "移除监听错误：事件evt-test没有对应的委托"
        },
        {
            "remove of another kind",
            () => { EventListenerManager.AddListener(Name, () => { }); EventListenerManager.RemoveListener<string>(Name, _ => { }); },
            "移除监听错误：尝试为事件evt-test移除不同类型的委托，当前委托类型为Callback,要移除的类型为Callback<String>"
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Kind_mismatches_fail_with_their_texts(string what, Action act, string message)
    {
        // Assert.Throws accepts this exact exception type, not a derived one. The setup calls run
        // inside the same action, so it is the message that tells which call failed.
        var e = Assert.Throws<EventListenerException>(act);
        Assert.True(message == e.Message, what + ": " + e.Message);
    }

    [Fact]
    public void A_failed_add_leaves_the_table_unchanged()
    {
        var got = 0;
        Callback<bool> a = _ => got++;
        EventListenerManager.AddListener(Name, a);
        Assert.Throws<EventListenerException>(() => EventListenerManager.AddListener<int>(Name, _ => { }));
        // Delegates are immutable and combining makes a new object, so finding the same reference
        // shows that the failed add stored nothing.
        Assert.Same(a, EventListenerManager.EventDic[Name]);
        EventListenerManager.Broadcast(Name, true);
        Assert.Equal(1, got);
    }

    [Fact]
    public void The_music_command_reaches_listeners_added_from_several_threads()
    {
        var sum = 0;
        // The 64 handlers add to one sum from a call with 2, giving 128. A lost subscription would
        // leave less, and a lost removal would let the later call with 1 push the sum above 128.
        var handlers = Enumerable.Range(0, 64).Select(_ => (Action<int>)(c => Interlocked.Add(ref sum, c))).ToArray();
        Parallel.ForEach(handlers, h => EventHandler_GAV.UpdateMusic += h);
        EventHandler_GAV.CallUpdateMusic(2);
        Parallel.ForEach(handlers, h => EventHandler_GAV.UpdateMusic -= h);
        EventHandler_GAV.CallUpdateMusic(1);
        Assert.Equal(128, sum);
    }

    [Fact]
    public void The_level_end_component_runs_its_callback_when_its_scene_starts()
    {
        using var host = new HeadlessHost();
        var runs = 0;
        // The callback is static and would outlive the host, so it is cleared in the finally block
        // even when an assertion fails.
        EventLevelEnd.levelScene = () => runs++;
        try
        {
            new Tarn.Engine.GameObject("end").AddComponent<EventLevelEnd>();
            // Adding the component does not run the callback; it waits for the host to step. Three
            // steps are taken so that a callback repeated on each frame would show up as more than
            // one run.
            Assert.Equal(0, runs);
            host.Step(3);
            Assert.Equal(1, runs);
        }
        finally { EventLevelEnd.levelScene = null; }
    }

    [Fact]
    public void The_pointer_relay_is_attached_once_and_hands_each_event_to_its_callback()
    {
        using var host = new HeadlessHost();
        var go = new Tarn.Engine.GameObject("GoForward");
        var relay = UIEventManager.Get(go);
        // Get adds the relay on first use and finds it again later; a second relay on the object
        // would deliver each event twice.
        Assert.Same(relay, UIEventManager.Get(go));

        var got = new List<string>();
        relay.OnClickCallBack = e => got.Add("click " + e.PointerId);
        relay.OnPointerEnterCallBack = _ => got.Add("enter");
        relay.OnPointerLeaveCallBack = _ => got.Add("leave");
        relay.OnDragCallBack = _ => got.Add("drag");
        // A click reaches this added trigger before OnClickCallBack, which is why "trigger" stands
        // ahead of "click 3" in the expected list.
        relay.Add(Tarn.Engine.EventTriggerType.PointerClick, _ => got.Add("trigger"));
        var data = new Tarn.Engine.PointerEventData(Tarn.Engine.EventSystem.Current) { PointerId = 3 };
        Tarn.Engine.ExecuteEvents.Execute(go, data, Tarn.Engine.ExecuteEvents.PointerEnterHandler);
        Tarn.Engine.ExecuteEvents.Execute(go, data, Tarn.Engine.ExecuteEvents.PointerClickHandler);
        Tarn.Engine.ExecuteEvents.Execute(go, data, Tarn.Engine.ExecuteEvents.DragHandler);
        Tarn.Engine.ExecuteEvents.Execute(go, data, Tarn.Engine.ExecuteEvents.PointerExitHandler);
        Assert.Equal(["enter", "trigger", "click 3", "drag", "leave"], got);

        relay.OnClickCallBack = null;
        Tarn.Engine.ExecuteEvents.Execute(go, data, Tarn.Engine.ExecuteEvents.PointerClickHandler);
        // With the click callback null the relay skips it without failing, and the added trigger
        // still runs, taking the list from five entries to six.
        Assert.Equal(6, got.Count);
    }
}
