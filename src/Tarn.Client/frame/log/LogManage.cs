namespace TarnSDK;

/// <summary>
/// A set-up of the log file. The file, the writer thread and the engine hook exist once per process: the first
/// set-up checks the file against its line cap and starts the writer; later set-ups share them, and the writer
/// stops when the last set-up closes.
/// </summary>
public sealed class LogManage
{
    public const string FileName = "Log.txt";

    private static readonly object s_openLock = new();
    private static LogThread? s_writer;
    private static int s_users;
    private static int s_cap;
    private static bool s_exitHooked;
    private static int s_generation;
    private readonly int _generation;
    private bool _closed;

    /// <summary>Item1: the file's full path; Item2: "/Log.txt".</summary>
    public (string, string) logPath;
    /// <summary>The line cap in force (decided by the set-up that opened the file).</summary>
    public int maxCache;
    public LogThread logThreadMethod;

    public static ILogMethod? logMethod;
    public static bool IsGameDebug;
    /// <summary>Echo of every written entry, called on the writer thread while <see cref="IsGameDebug"/> is set.</summary>
    public static Action<LogInfo>? outPutEvent;

    internal static ILogMethod Formatter => logMethod ??= new LogMethod();

    /// <summary>True while a set-up holds the file open.</summary>
    public static bool IsOpen { get { lock (s_openLock) return s_writer is not null; } }

    /// <summary>The file the open log writes, or null.</summary>
    public static string? OpenPath { get { lock (s_openLock) return s_writer?.FilePath; } }

    public LogManage(string outPath, int maxCache)
    {
        _ = Formatter;
        var full = Path.GetFullPath(Path.Combine(outPath, FileName));
        lock (s_openLock)
        {
            if (s_writer is null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                ResetCheck(full, maxCache);
                // Entries made before now take their numbers before the writer can take them.
                Log.Opened();
                try { s_writer = new LogThread(full); }
                catch { Log.Closed(); throw; }
                s_cap = maxCache;
                Tarn.Engine.Debug.AnyMessageLogged += Log.EngineError;
                HookProcess();
            }
            else if (!string.Equals(s_writer.FilePath, full, StringComparison.Ordinal))
            {
                Log.Warning("日志已在 " + s_writer.FilePath + " 打开，" + full + " 不另开");
            }
            s_users++;
            _generation = s_generation;
            logThreadMethod = s_writer;
            this.maxCache = s_cap;
            logPath = (s_writer.FilePath, "/" + FileName);
        }
    }

    /// <summary>Empties the file when it holds at least <paramref name="cap"/> lines; else numbering continues after them.</summary>
    private static void ResetCheck(string path, int cap)
    {
        if (!File.Exists(path))
        {
            File.WriteAllBytes(path, []);
            Log.curLine = 0;
            return;
        }
        int lines = 0;
        using (var reader = new StreamReader(path))
            while (reader.ReadLine() is not null) lines++;
        if (lines == 0) return;
        if (lines >= cap)
        {
            File.Delete(path);
            File.WriteAllBytes(path, []);
        }
        else Log.curLine = lines;
    }

    /// <summary>Releases this set-up; the last one writes every queued entry, unhooks the engine and closes the file.</summary>
    public void Close()
    {
        lock (s_openLock)
        {
            if (_closed) return;
            _closed = true;
            // A set-up of a log that has since been closed as a whole has nothing left to release.
            if (_generation != s_generation || s_writer is null) return;
            if (--s_users > 0) return;
            StopWriter();
        }
    }

    private static void StopWriter()
    {
        if (s_writer is null) return;
        Tarn.Engine.Debug.AnyMessageLogged -= Log.EngineError;
        s_writer.Stop(TimeSpan.FromSeconds(2));
        s_writer = null;
        s_users = 0;
        s_generation++;
        Log.Closed();
    }

    // Unhandled exceptions get their block in the file; a process that exits with the log open still writes its queue.
    private static void HookProcess()
    {
        if (s_exitHooked) return;
        s_exitHooked = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var ex = e.ExceptionObject as Exception;
            Log.EngineError(ex is null ? e.ExceptionObject?.ToString() ?? "" : ex.GetType().FullName + ": " + ex.Message,
                ex?.StackTrace ?? "", Tarn.Engine.LogType.Exception);
            if (e.IsTerminating) lock (s_openLock) StopWriter();
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
            Log.EngineError(e.Exception.GetType().FullName + ": " + e.Exception.GetBaseException().Message,
                e.Exception.GetBaseException().StackTrace ?? "", Tarn.Engine.LogType.Exception);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { lock (s_openLock) StopWriter(); };
    }

    /// <summary>Closes every set-up at once; for tests that need a fresh log.</summary>
    internal static void CloseAll()
    {
        lock (s_openLock) StopWriter();
    }
}
