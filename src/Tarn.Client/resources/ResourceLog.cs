using Tarn.Engine;

namespace TarnSDK;

/// <summary>Where the resource code writes its log lines: the system's log when it is attached, the engine log otherwise.</summary>
public static class ResourceLog
{
    /// <summary>Set by the log library at start to take ordinary lines (level Log, type output).</summary>
    public static Action<string>? WriteSink { get; set; }

    /// <summary>Set by the log library at start to take error lines.</summary>
    public static Action<string>? ErrorSink { get; set; }

    public static void Write(string text)
    {
        if (WriteSink is { } s) s(text); else Debug.Log(text);
    }

    public static void Error(string text)
    {
        if (ErrorSink is { } s) s(text); else Debug.LogError(text);
    }
}
