/*
 * Checks two routes from pointer input to game code: an EventTrigger that runs listeners stored in
 * a template beside one added in code, and a world-space canvas that takes clicks through its
 * camera. Both tests build their scene on a UiFixture. The first steps the host after each touch
 * change, so every change is handled in a frame of its own. TriggerTarget logs the calls it
 * receives, which lets that test compare their order and arguments in one assertion.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Engine.Tests.UI;

public sealed class TriggerTarget : MonoBehaviour
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// The cast requires pointer data: any other event type would throw here instead of being
    /// logged.
    /// </summary>
    public void Hit(BaseEventData e) => Calls.Add("hit:" + ((PointerEventData)e).PointerId);
    public void Named(string s) => Calls.Add("named:" + s);
}

public sealed class EventTriggerTests
{
    [Fact]
    public void Event_triggers_run_code_and_stored_listeners_per_event_kind()
    {
        using var ui = new UiFixture();
        var proto = Template.FromJson("""
            { "name": "Stick", "rect": true, "components": [
                { "type": "RectTransform", "sizeDelta": [100, 100] },
                { "type": "Image" },
                { "type": "TriggerTarget" },
                { "type": "EventTrigger", "triggers": [
                    { "eventId": "PointerDown", "callback": { "calls": [ { "target": { "ref": "", "component": "TriggerTarget" }, "method": "Hit" } ] } },
                    { "eventId": "PointerUp", "callback": { "calls": [ { "target": { "ref": "", "component": "TriggerTarget" }, "method": "Named", "argument": "String", "stringValue": "up" } ] } }
                ] }
            ] }
            """).Prototype;
        var stick = EngineObject.Instantiate(proto, ui.Root);
        var trigger = stick.GetComponent<EventTrigger>()!;
        var drags = 0;
        trigger.Add(EventTriggerType.Drag, _ => drags++);
        var input = ui.Host.Input;
        input.TouchDown(2, new Vector2(640, 360)); ui.Host.Step();
        // Two moves in two separate steps should raise Drag twice, which is where the expected 2
        // comes from.
        input.TouchMove(2, new Vector2(660, 360)); ui.Host.Step();
        input.TouchMove(2, new Vector2(680, 360)); ui.Host.Step();
        input.TouchUp(2); ui.Host.Step();
        Assert.Equal(new[] { "hit:2", "named:up" }, stick.GetComponent<TriggerTarget>()!.Calls);
        Assert.Equal(2, drags);
    }

    [Fact]
    public void World_space_canvases_draw_in_canvas_space_and_take_hits_through_the_camera()
    {
        using var ui = new UiFixture();
        var camGo = new GameObject("Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var canvas = new GameObject("WorldCanvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = cam;
        var rt = canvas.RectTransform;
        rt.SizeDelta = new Vector2(400, 400);
        rt.LocalScale = new Vector3(0.01f);
        rt.Position = Vector3.Zero; // it kept the screen placement it had as an overlay
        var img = ui.Rect("Label", rt, size: new Vector2(100, 100));
        img.GameObject.AddComponent<Image>();
        var clicks = 0;
        img.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        ui.Host.Step();

        var list = ui.Frame().Overlays.OfType<UiDrawList>().Single(l => l.WorldCamera is not null);
        Assert.Same(cam, list.WorldCamera);
        // Vertices stay in canvas units: a 100-unit label centred on the canvas starts at -50,
        // while the 0.01 scale that makes this -0.5 in the world travels separately in
        // CanvasToWorld.
        var v0 = list.Commands[0].Vertices[0].Position;
        Assert.Equal(-50, v0.X, 0.01);
        Assert.Equal(-50, v0.Y, 0.01);
        Assert.Equal(0.01f, list.CanvasToWorld.M11, 5);

        ui.Click(new Vector2(640, 360)); // the camera looks at the canvas centre
        // This point is off the label, so the count must stay at 1.
        ui.Click(new Vector2(640 + 300, 360));
        Assert.Equal(1, clicks);
    }
}
