/*
 * Answers three session endpoints about the store's activities. EventStart and StartAndEndTime
 * find one activity through NamedActivity and reply "404" when there is none, while EventInfo
 * lists what Activities() returns. EventStart and EventInfo share Describe, so their entries have
 * the same members.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tarn.Server.Storage;

namespace Tarn.Server.Web;

/// <summary>Activity starts, information and time windows.</summary>
internal sealed partial class WebApi
{
    private const string DefaultEvent = "butterfly";

    private void MapEvents()
    {
        Post("/EventConfig/EventStart", true, "500", EventStart);
        Post("/EventConfig/StartAndEndTime", true, "500", StartAndEndTime);
        Post("/EventConfig/EventInfo", true, "500", EventInfo);
    }

    /// <summary>
    /// A missing or empty eventName means DefaultEvent; a name the store does not find gives null,
    /// with no fallback to the default.
    /// </summary>
    private Activity? NamedActivity(Call c) => _store.FindActivity(c.Body.Text("eventName") is { Length: > 0 } name ? name : DefaultEvent);

    /// <summary>
    /// isStart is worked out by IsOpen at the time of the reply, as "1" or "0" text.
    /// </summary>
    private JsonObject Describe(Activity a) => new()
    {
        ["name"] = a.Name,
        ["title"] = a.Title,
        ["isStart"] = _store.IsOpen(a) ? "1" : "0",
        ["startTime"] = a.StartTime,
        ["endTime"] = a.EndTime,
    };

    private IResult EventStart(Call c) =>
        NamedActivity(c) is { } a ? Replies.Envelope("200", "success", ("data", Describe(a))) : Replies.Fail("404", "活动不存在");

    /// <summary>Flat members "id", "remainTimes" (seconds left of today's window, 0 when closed), "startTime", "endTime".</summary>
    private IResult StartAndEndTime(Call c)
    {
        if (NamedActivity(c) is not { } a) return Replies.Fail("404", "活动不存在");
        return Replies.Envelope("200", "success",
            ("id", a.Name), ("remainTimes", _store.SecondsLeft(a).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("startTime", a.StartTime), ("endTime", a.EndTime));
    }

    private IResult EventInfo(Call c)
    {
        var list = new JsonArray();
        foreach (var a in _store.Activities()) list.Add(Describe(a));
        return Replies.Envelope("200", "success", ("data", list));
    }
}
