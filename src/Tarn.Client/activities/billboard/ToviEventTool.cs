using System.Globalization;
using Tarn.Engine;
using TarnSDK;

namespace Vosk;

/// <summary>One entry of the billboard schedule: an address shown from a start to an end clock time of the day.</summary>
public sealed class MyVideo
{
    public MyVideo(string url, string startTime, string endTime)
    {
        Url = url;
        StartTime = startTime;
        EndTime = endTime;
    }

    public string Url;
    public string StartTime;
    public string EndTime;
}

/// <summary>The billboards' daily schedule, filled by the scripts from the game server's answer.</summary>
public sealed class ToviEventTool : Singleton<ToviEventTool>
{
    private static readonly DateTime s_epoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    public readonly List<MyVideo> myVideoList = new();

    public void AddVideo(string url, string startTime, string endTime) => myVideoList.Add(new MyVideo(url ?? "", startTime ?? "", endTime ?? ""));

    /// <summary>Empties the schedule before the server's full schedule is added again.</summary>
    public void ClearVideos() => myVideoList.Clear();

    public List<MyVideo> GetMyVideosList() => myVideoList;

    /// <summary>Seconds from 1970-01-01 08:00:00 to today at clock time <paramref name="clock"/> ("8:30:00"), on the
    /// local wall clock. A text that is no clock time throws <see cref="FormatException"/>.</summary>
    public static int GetTimeStamp(string clock)
    {
        // Read as a time of day and added to today's date: the same stamp as parsing the whole date and time, without
        // building the text (the billboards check their schedule every frame).
        var at = TimeOnly.ParseExact(clock, s_clockFormats, CultureInfo.InvariantCulture, DateTimeStyles.None);
        return Stamp(ClientSeams.WallClock().Date + at.ToTimeSpan());
    }

    /// <summary>The time stamp of the wall clock's present second.</summary>
    public static int Now()
    {
        var now = ClientSeams.WallClock();
        return Stamp(now.Date + new TimeSpan(now.Hour, now.Minute, now.Second));
    }

    private static readonly string[] s_clockFormats = ["H:m:s", "H:m"];

    private static int Stamp(DateTime at) => (int)Math.Round((at - s_epoch).TotalSeconds);
}
