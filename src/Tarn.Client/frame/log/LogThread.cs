using System.Text;

namespace TarnSDK;

/// <summary>The log's writer: one background thread that drains the entry queue into the file.</summary>
public sealed class LogThread
{
    private const int BatchSize = 256;
    private readonly string _path;
    private volatile bool _stop;

    public StreamWriter? logStream;
    public Thread logThread;

    /// <summary>Entries that could not be written (the file failed and could not be reopened).</summary>
    public int DroppedEntries { get; private set; }

    public LogThread(string filePath)
    {
        _path = filePath;
        logStream = Open(filePath);
        logThread = new Thread(Run) { IsBackground = true, Name = "Log writer" };
        logThread.Start();
    }

    public string FilePath => _path;
    public bool IsRunning => logThread.IsAlive;

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false));

    private void Run()
    {
        var batch = new List<LogInfo>(BatchSize);
        while (true)
        {
            if (Log.Take(batch, BatchSize) == 0)
            {
                if (_stop) break;
                lock (Log.Sync)
                {
                    if (Log.logCacheStack.Count == 0 && !_stop) Monitor.Wait(Log.Sync, 1);
                }
                continue;
            }
            foreach (var entry in batch) WriteEntry(entry);
            batch.Clear();
            if (Log.PendingCount == 0) FlushQuietly();
        }
        FlushQuietly();
    }

    private void WriteEntry(LogInfo entry)
    {
        if (!TryWrite(entry.logSting))
        {
            // The file went away or failed: reopen once, and drop the entry if that fails too.
            try { logStream?.Dispose(); } catch (IOException) { }
            try { logStream = Open(_path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { logStream = null; }
            if (!TryWrite(entry.logSting)) { DroppedEntries++; return; }
        }
        if (LogManage.IsGameDebug && LogManage.outPutEvent is { } echo)
        {
            try { echo(entry); }
            catch (Exception) { /* a failing echo must not stop the writer */ }
        }
        Log.curLine = Log.curLine + 1;
    }

    private bool TryWrite(string text)
    {
        if (logStream is null) return false;
        try
        {
            logStream.Write(text);
            logStream.Write('\n');
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { return false; }
    }

    private void FlushQuietly()
    {
        try { logStream?.Flush(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>Writes every queued entry, stops the thread and closes the file. False when the thread did not end in time.</summary>
    public bool Stop(TimeSpan timeout)
    {
        _stop = true;
        lock (Log.Sync) Monitor.PulseAll(Log.Sync);
        if (Thread.CurrentThread != logThread && !logThread.Join(timeout)) return false;
        try { logStream?.Dispose(); } catch (IOException) { }
        logStream = null;
        return true;
    }
}
