using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using TarnSDK;

namespace Tarn.Bench;

/// <summary>
/// Main-thread cost of one log call (format, caller, time, queue) with the writer running, against the bare
/// lock-and-enqueue of the same text that bounds it; and how many lines a second the writer puts in the file.
/// </summary>
[MemoryDiagnoser]
public class LogBench
{
    public const string Text = "网络连接失败，3秒后尝试重新连接！ id=1015";
    public const int Batch = 1000;

    private readonly object _lock = new();
    private readonly Queue<LogInfo> _bare = new();
    private string _dir = "";
    private LogManage? _log;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tarn-logbench-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, LogManage.FileName);
        File.Delete(file);
        // A full run makes hundreds of millions of lines: the writer does all its work, the system throws the bytes
        // away, and no gigabytes are left in the temporary folder.
        if (!OperatingSystem.IsWindows()) File.CreateSymbolicLink(file, "/dev/null");
        _log = new LogManage(_dir, int.MaxValue);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _log?.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void LogCall()
    {
        for (int i = 0; i < Batch; i++) Log.Warning(Text);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public void BareEnqueue()
    {
        for (int i = 0; i < Batch; i++)
            lock (_lock)
            {
                _bare.Enqueue(new LogInfo { logSting = Text, logLevel = Level.Warning });
                if (_bare.Count > 100_000) _bare.Clear();
            }
    }

    /// <summary>Queues <paramref name="lines"/> entries and times until the writer has put every one in the file.</summary>
    public static double WriterLinesPerSecond(int lines)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarn-logbench-w-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        File.Delete(Path.Combine(dir, LogManage.FileName));
        var log = new LogManage(dir, int.MaxValue);
        try
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < lines; i++) Log.Warning(Text);
            log.Close();
            return lines / sw.Elapsed.TotalSeconds;
        }
        finally
        {
            log.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
