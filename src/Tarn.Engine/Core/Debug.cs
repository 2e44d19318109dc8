namespace Tarn.Engine;

public enum LogType { Error, Assert, Warning, Log, Exception }

/// <summary>The engine's log entry point. Sinks (the console, the game's log file) subscribe to <see cref="MessageLogged"/>.</summary>
public static class Debug
{
    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event Action<string, string, LogType>? MessageLogged;

    public static void Log(object? message) => Emit(message?.ToString() ?? "Null", "", LogType.Log);
    public static void Log(object? message, EngineObject? context) => Log(message);
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogWarning(object? message) => Emit(message?.ToString() ?? "Null", "", LogType.Warning);
    public static void LogWarning(object? message, EngineObject? context) => LogWarning(message);
    public static void LogError(object? message) => Emit(message?.ToString() ?? "Null", Environment.StackTrace, LogType.Error);
    public static void LogError(object? message, EngineObject? context) => LogError(message);

    public static void LogException(Exception e, EngineObject? context = null) =>
        Emit($"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "", LogType.Exception, e);

    public static void Assert(bool condition, string? message = null)
    {
        if (!condition) Emit("Assertion failed" + (message is null ? "" : ": " + message), Environment.StackTrace, LogType.Assert);
    }

    /// <summary>The last exception logged on this thread, for sinks that want the object itself.</summary>
    [ThreadStatic] public static Exception? LastException;

    private static void Emit(string message, string stack, LogType type, Exception? e = null)
    {
        LastException = e;
        var h = MessageLogged;
        if (h is null) return;
        try { h(message, stack, type); }
        catch { /* a failing sink must not break the caller */ }
    }
}
