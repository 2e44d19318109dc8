/*
 * Plays the start of the bubble hunt in a flight channel room: ride, take off, bring a bubble into
 * range and press the capture button. The world joins the room by name, and the constructor then
 * records the same name in PhotonConnect. The bubbles exist once the take-off is over, so the test
 * waits for that before it touches the list.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Vehicles;

/// <summary>The bubble hunt of the flight channel, from the flying vehicle's own controls.</summary>
public sealed class FlightChannelTests : IDisposable
{
    private readonly VehicleWorld _w = new(room: "飞行频道1");

    public FlightChannelTests() => PhotonConnect.RoomName = "飞行频道1"; // what the room session records on joining

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Taking_off_lays_out_the_bubbles_and_the_vehicles_capture_button_catches_one()
    {
        _w.SummonAndRide();
        _w.Click("VehicleMovement/Flight");
        _w.Host.StepSeconds(1.6f);
        Assert.True(PlayerFlight.isFlight);
        Assert.Equal(BubbleTreasure.Count, BubbleTreasure.TreasureList.Count);

        var f = Camera.Main!.Transform.Forward;
        // Dropping the vertical part and normalising again makes 12 a true horizontal distance at
        // the height of the finder's point, however far the camera looks up or down.
        var ahead = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        var point = Utility.DeepFind(_w.Ctr.RoleObj!, TargetFinder.PointName)!.Transform.Position;
        var bubble = BubbleTreasure.TreasureList[6];
        bubble.Transform.Position = point + ahead * 12;
        // Gives the target search and the button's fade time to finish; the button must be opaque
        // and take raycasts before it can be clicked.
        _w.Host.Step(30);
        var button = _w.Find("VehicleMovement/CaptureButton");
        Assert.True(button.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.Equal(1f, button.GetComponent<CanvasGroup>()!.Alpha, 2);

        Pointer.ClickOn(_w.Host, button);
        Assert.Same(bubble, BubbleTreasure.pendingBubble);
    }
}
