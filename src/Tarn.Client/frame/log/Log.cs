using System.Diagnostics;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace TarnSDK;

/// <summary>Level of a log entry; picks the tag of the line.</summary>
public enum Level
{
    Log = 0,
    Error = 1,
    Warning = 2,
    Exception = 3,
}

/// <summary>Kind given to <see cref="Log.Write"/> by its callers; it does not change what is written.</summary>
public enum LogType
{
    debug = 0,
    output = 1,
    Batch = 2,
    Clear = 3,
}

/// <summary>One queued entry of the log file.</summary>
public sealed class LogInfo
{
    private string? _text;
    private LogMethod? _format;
    private string _message = "";
    private string _caller = "";
    private DateTime _time;

    /// <summary>The entry's line. A line of the log calls is made when first read (on the writer thread), from the
    /// parts the call kept, so the call itself only queues.</summary>
    public string logSting
    {
        get
        {
            if (_text is null && _format is { } f) _text = f.LogEntryAt(logLine, _message, logLevel, _caller, _time);
            return _text ?? "";
        }
        set
        {
            _text = value;
            _format = null;
        }
    }

    public Level logLevel;
    public int logLine;

    internal void Defer(LogMethod format, string message, string caller, DateTime time)
    {
        _format = format;
        _message = message;
        _caller = caller;
        _time = time;
        _text = null;
    }

    /// <summary>Gives an entry made while no log was open the number it takes when the log opens.</summary>
    internal void Renumber(int line)
    {
        logLine = line;
        if (_format is not null) _text = null;
    }
}

/// <summary>
/// Front end of the log file: formats an entry on the caller's thread and queues it for the writer thread.
/// Entries made before the log is opened wait in the queue and are written once it opens.
/// </summary>
public static class Log
{
    /// <summary>Entries kept while no log is open; the oldest are dropped beyond this.</summary>
    public const int MaxEntriesWhileClosed = 10_000;

    private static int s_curLine;
    private static bool s_open;

    /// <summary>The one lock of the entry queue: every add, count, take and clear holds it.</summary>
    internal static readonly object Sync = new();

    /// <summary>Running entry counter: the number the next entry takes. Written by the writer, read without a lock.</summary>
    public static int curLine
    {
        get => Volatile.Read(ref s_curLine);
        set => Volatile.Write(ref s_curLine, value);
    }

    /// <summary>Entries waiting for the writer, oldest first. Access only under the queue lock.</summary>
    public static Queue<LogInfo> logCacheStack { get; } = new();

    /// <summary>Entries currently waiting for the writer.</summary>
    public static int PendingCount
    {
        get { lock (Sync) return logCacheStack.Count; }
    }

    /// <summary>Queues a line with the level's tag and echoes it to the engine's console.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Write(string log, Level level = Level.Log, LogType type = LogType.debug,
        [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0)
    {
        var entry = Add(log, level, CallerAt(callerFile, callerLine));
        Tarn.Engine.Debug.Log(entry.logSting);
    }

    /// <summary>Queues a warning line; no console echo.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(string log, [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) =>
        Add(log, Level.Warning, CallerAt(callerFile, callerLine));

    /// <summary>Queues an error line; no console echo.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string log, [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0) =>
        Add(log, Level.Error, CallerAt(callerFile, callerLine));

    private readonly record struct CallSite(string File, int Line);

    private sealed class SiteComparer : IEqualityComparer<CallSite>
    {
        // The file is a compile-time constant, so one call site always hands over the same string.
        public bool Equals(CallSite a, CallSite b) => a.Line == b.Line && (ReferenceEquals(a.File, b.File) || a.File == b.File);
        public int GetHashCode(CallSite s) => RuntimeHelpers.GetHashCode(s.File) * 31 + s.Line;
    }

    private static readonly ConcurrentDictionary<CallSite, string> s_callers = new(new SiteComparer());

    /// <summary>
    /// The calling type and method of a <see cref="Write"/>, <see cref="Warning"/> or <see cref="Error"/>: found on
    /// the stack once per call site and then remembered.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string CallerAt(string file, int line)
    {
        if (file.Length > 0 && s_callers.TryGetValue(new CallSite(file, line), out var known)) return known;
        // Frame 0 is this method, frame 1 the log operation, frame 2 its caller.
        var name = LogMethod.CallerName(new StackFrame(2, false).GetMethod());
        if (file.Length > 0) s_callers.TryAdd(new CallSite(file, line), name);
        return name;
    }

    /// <summary>The engine's log hook: errors and exceptions become a framed block; every other kind is ignored.</summary>
    public static void EngineError(string logString, string stackTrace, Tarn.Engine.LogType type)
    {
        if (type is not (Tarn.Engine.LogType.Error or Tarn.Engine.LogType.Exception)) return;
        var text = LogManage.Formatter.LogErrorInfo(logString ?? "", stackTrace ?? "");
        Enqueue(new LogInfo { logSting = text, logLevel = Level.Exception, logLine = curLine });
    }

    private static LogInfo Add(string log, Level level, string caller)
    {
        var formatter = LogManage.Formatter;
        var line = curLine;
        var entry = new LogInfo { logLevel = level, logLine = line };
        // The own format's text is made later from the parts; the time is the call's.
        if (formatter is LogMethod own) entry.Defer(own, log ?? "", caller, ClientSeams.WallClock());
        else entry.logSting = formatter.LogInfo(line, log ?? "", level);
        Enqueue(entry);
        return entry;
    }

    private static void Enqueue(LogInfo entry)
    {
        lock (Sync)
        {
            if (!s_open)
            {
                while (logCacheStack.Count >= MaxEntriesWhileClosed) logCacheStack.Dequeue();
            }
            logCacheStack.Enqueue(entry);
        }
    }

    /// <summary>Called when the log opens: entries made before it take the current number.</summary>
    internal static void Opened()
    {
        lock (Sync)
        {
            s_open = true;
            var line = curLine;
            foreach (var e in logCacheStack) e.Renumber(line);
        }
    }

    internal static void Closed()
    {
        lock (Sync) s_open = false;
    }

    /// <summary>Takes up to <paramref name="max"/> entries off the queue into <paramref name="into"/>.</summary>
    internal static int Take(List<LogInfo> into, int max)
    {
        lock (Sync)
        {
            int n = 0;
            while (n < max && logCacheStack.Count > 0) { into.Add(logCacheStack.Dequeue()); n++; }
            return n;
        }
    }

    /// <summary>Empties the queue and the counter; for tools and tests that start a fresh log.</summary>
    internal static void ResetState()
    {
        lock (Sync)
        {
            logCacheStack.Clear();
            curLine = 0;
        }
    }
}
