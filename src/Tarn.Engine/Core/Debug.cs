namespace Tarn.Engine;

public enum LogType { Error, Assert, Warning, Log, Exception }

/// <summary>
/// The engine's log entry point. A message goes to the sinks of the context current where it is logged, so parallel
/// worlds never read each other's lines, and to the process's sinks (the console, the game's log file).
/// </summary>
public static class Debug
{
    private static readonly object s_lock = new();
    private static Action<string, string, LogType>? s_any;

    /// <summary>
    /// The current context's messages (see <see cref="EngineContext.MessageLogged"/>); added where no context is
    /// current, every message of the process (see <see cref="AnyMessageLogged"/>).
    /// </summary>
    public static event Action<string, string, LogType>? MessageLogged
    {
        add
        {
            if (EngineContext.TryCurrent is { } c) c.MessageLogged += value;
            else AnyMessageLogged += value;
        }
        remove
        {
            if (EngineContext.TryCurrent is { } c) c.MessageLogged -= value;
            else AnyMessageLogged -= value;
        }
    }

    /// <summary>Every message of the process, whichever context (or none) logged it, on the thread that logged it.</summary>
    public static event Action<string, string, LogType>? AnyMessageLogged
    {
        add { lock (s_lock) s_any += value; }
        remove { lock (s_lock) s_any -= value; }
    }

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
        Raise(EngineContext.TryCurrent?.LogSinks, message, stack, type);
        Raise(s_any, message, stack, type);
    }

    private static void Raise(Action<string, string, LogType>? h, string message, string stack, LogType type)
    {
        if (h is null) return;
        try { h(message, stack, type); }
        catch { /* a failing sink must not break the caller */ }
    }
}
