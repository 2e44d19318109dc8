/*
 * Checks two separate things in a headless client world: the web requests of ActivitySystem and
 * the swipe handling of SlideImage. The request test swaps in a fake transport, makes the calls,
 * steps the host until the replies are in, then compares what was posted. The swipe test builds a
 * touch area under the canvas and drives the mouse over it frame by frame. Both are in
 * FrameCollection, so xUnit does not run them in parallel with each other.
 */
using System.Numerics;
using System.Text;
using Tarn.Client.Tests.Frame;
using Tarn.Client.Tests.Net;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Activities;

/// <summary>The activity requests of the web API, and the instrument's swipe area that tells the scripts to change
/// the music.</summary>
[Collection(FrameCollection.Name)]
public sealed class ActivityRequestTests
{
    [Fact]
    public void The_four_activity_requests_post_their_paths_and_hand_back_the_reply_text_as_it_came()
    {
        var web = new FakeWebTransport { Reply = r => Task.FromResult(new WebPostReply(200, "7")) };
        using var world = new ClientWorld(() => ClientSeams.WebTransport = web);
        // The request addresses are built on this static prefix, so it is set before the first
        // call.
        PostManage.ipConfig = "http://127.0.0.1:9";
        var replies = new List<string>();
        var activities = ActivitySystem.Instance;
        activities.GetActivityCountNum("123", replies.Add);
        activities.ShowButterflyUIPanel(replies.Add, "{\"eventName\":\"butterfly\"}");
        activities.GetSearchButterflyActivityData(replies.Add);
        activities.GetActivityTime(replies.Add, "{\"eventName\":\"throwBomb\"}");
        world.Host.StepUntil(() => replies.Count == 4, 120);
        // Requests are compared in call order. A missing body is read as empty text, which is what
        // the search request without parameters is expected to send.
        Assert.Equal(
            [
                ("http://127.0.0.1:9/app/user/queryUserCatchTimes", "{\"userId\":\"123\"}"),
                ("http://127.0.0.1:9/app/EventConfig/EventStart", "{\"eventName\":\"butterfly\"}"),
                ("http://127.0.0.1:9/app/EventConfig/EventInfo", ""),
                ("http://127.0.0.1:9/app/EventConfig/StartAndEndTime", "{\"eventName\":\"throwBomb\"}"),
            ],
            web.Requests.Select(r => (r.Url.ToString(), Encoding.UTF8.GetString(r.RawBody ?? []))));
        Assert.All(replies, r => Assert.Equal("7", r));
        // An id is a JSON string however it is written.
        activities.GetActivityCountNum("1\"2", replies.Add);
        world.Host.Step(2);
        Assert.Equal("{\"userId\":\"1\\u00222\"}", Encoding.UTF8.GetString(web.Requests[^1].RawBody!));
    }

    /// <summary>
    /// The threshold is inclusive: 29 pixels down does nothing and 30 sends command 2. A sideways
    /// swipe of 40 also sends 2; only the upward one sends 1.
    /// </summary>
    [Theory]
    [InlineData(0, -29, 0)]
    [InlineData(0, -30, 2)]
    [InlineData(40, 0, 2)]
    [InlineData(0, 45, 1)]
    public void A_swipe_of_at_least_30_pixels_changes_the_music_up_1_otherwise_2(float dx, float dy, int command)
    {
        using var world = new ClientWorld();
        var host = world.Host;
        var calls = new List<int>();
        EventHandler_GAV.UpdateMusic += calls.Add;
        var canvas = GameObject.Find(UIConstantDate.CANVAS)!;
        var area = new GameObject("SlideArea");
        var rect = area.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(600, 400);
        area.AddComponent<Image>().Color = new Color(1, 1, 1, 0.1f);
        var slide = area.AddComponent<SlideImage>();
        host.Step();

        var start = Pointer.ScreenCentre(area);
        host.Input.MousePosition = start;
        host.Step();
        host.Input.SetButton(0, true);
        host.Step();
        // The drag starts once the pointer has moved 10 pixels; the swipe is measured from there.
        var begin = start + Vector2.Normalize(new Vector2(dx, dy)) * 10;
        host.Input.MousePosition = begin;
        host.Step();
        // The pointer moves in five equal steps and ends exactly (dx, dy) from the drag's start.
        // For the 30-pixel case it has then travelled 40 pixels from the press, of which the first
        // 10 do not count.
        for (int i = 1; i <= 5; i++)
        {
            host.Input.MousePosition = begin + new Vector2(dx, dy) * (i / 5f);
            host.Step();
        }
        host.Input.SetButton(0, false);
        host.Step(2);
        Assert.Equal(command == 0 ? [] : [command], calls);
        // The stored start and end points are back at zero after the release, even when the swipe
        // was too short to send a command.
        Assert.Equal((0f, 0f, 0f, 0f), (slide.startX, slide.startY, slide.endX, slide.endY));
    }
}
