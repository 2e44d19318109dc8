/*
 * Tests the client log from the call that queues an entry to the text in the file. Log's methods
 * put entries in a static queue, an open LogManage drains it on a writer thread, and Close
 * finishes that work so a test can read the file at once. Entries can also be queued while no log
 * is open, and several set-ups can share one writer. Since the queue is shared by the process,
 * each test tags its messages with a random marker and looks for those alone, in a temporary
 * directory of its own.
 */
using System.Text.RegularExpressions;
using TarnSDK;

namespace Tarn.Client.Tests.Frame;

[Collection(FrameCollection.Name)]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// Fixed so that whole lines can be compared; it is written as 12/30/2026 08:05:09, month
    /// first.
    /// </summary>
    private static readonly DateTime Pinned = new(2026, 12, 30, 8, 5, 9);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-log-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly string _marker = "m" + Guid.NewGuid().ToString("N")[..8];

    private readonly ClientFixture _client = new();

    public LogTests()
    {
        // Field initialisers run before this body, so the fixture already exists when the clock is
        // replaced and cannot overwrite the pinned one while it is being built.
        ClientSeams.WallClock = () => Pinned;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        _client.Dispose();
        // A directory that is still in use is left behind rather than failing the test; its random
        // name keeps it from being picked up by another run.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, LogManage.FileName);

    /// <summary>
    /// Returns the latest queued entry containing the text and throws when there is none. The lock
    /// is the one that guards the queue, as other threads may be adding to it. Call it while no log
    /// is open, since a writer would take entries out.
    /// </summary>
    private LogInfo QueuedWith(string text)
    {
        lock (Log.Sync) return Log.logCacheStack.Last(e => e.logSting.Contains(text, StringComparison.Ordinal));
    }

    private static int Count(string haystack, string needle) => Regex.Matches(haystack, Regex.Escape(needle)).Count;

    /// <summary>
    /// Exception has no tag of its own here and shares the green one of Log.
    /// </summary>
    [Theory]
    [InlineData(Level.Warning, "<color=yellow>警告 |=> </color>")]
    [InlineData(Level.Error, "<color=red>重要 |=> </color>")]
    [InlineData(Level.Log, "<color=green>提示 |=> </color>")]
    [InlineData(Level.Exception, "<color=green>提示 |=> </color>")]
    public void Entry_text_has_number_tag_text_caller_and_time(Level level, string tag)
    {
        Log.curLine = 7;
        var text = _marker + "a";
        if (level == Level.Warning) Log.Warning(text);
        else if (level == Level.Error) Log.Error(text);
        else Log.Write(text, level, LogType.output);

        var e = QueuedWith(text);
        var caller = typeof(LogTests).FullName + "/" + nameof(Entry_text_has_number_tag_text_caller_and_time);
        // Two spaces follow the text, one ending the message and one starting the caller part. The
        // number at the front is curLine at the time of the call, 7 here.
        Assert.Equal("7: " + tag + text + " " + " \n\n 来自: " + caller + " \n\n 时间: 12/30/2026 08:05:09 \n", e.logSting);
        Assert.Equal(7, e.logLine);
        Assert.Equal(level, e.logLevel);
    }

    [Fact]
    public void An_entry_written_later_keeps_the_time_and_number_of_its_call()
    {
        Log.curLine = 3;
        Log.Warning(_marker + "late");
        // The line is made when first read; by then the clock and the counter have moved on.
        ClientSeams.WallClock = () => Pinned.AddHours(1);
        // The call took number 3 and the pinned time, so neither 9 nor 09:05:09 may appear
        // although the text is built after both changed.
        Log.curLine = 9;
        var e = QueuedWith(_marker + "late");
        Assert.StartsWith("3: ", e.logSting);
        Assert.Contains("时间: 12/30/2026 08:05:09 ", e.logSting);
    }

    [Fact]
    public void Caller_of_a_lambda_or_an_iterator_is_the_method_that_holds_it()
    {
        Action fromLambda = () => Log.Warning(_marker + "lambda");
        fromLambda();
        // An iterator's body does not run until it is enumerated, so this loop is what makes the
        // log call inside Iterate happen. The caller named must then be Iterate and not the test
        // that drives it.
        foreach (var _ in Iterate()) { }

        var type = typeof(LogTests).FullName;
        Assert.Contains("来自: " + type + "/" + nameof(Caller_of_a_lambda_or_an_iterator_is_the_method_that_holds_it) + " ", QueuedWith(_marker + "lambda").logSting);
        Assert.Contains("来自: " + type + "/" + nameof(Iterate) + " ", QueuedWith(_marker + "iterator").logSting);
    }

    private IEnumerable<int> Iterate()
    {
        Log.Error(_marker + "iterator");
        yield return 1;
    }

    [Fact]
    public void Write_echoes_to_the_engine_console_but_warnings_and_errors_do_not()
    {
        var seen = new List<(string msg, Tarn.Engine.LogType type)>();
        // The lock is needed because the engine may raise messages from other threads while the
        // list is being filled.
        void Sink(string m, string s, Tarn.Engine.LogType t) { lock (seen) seen.Add((m, t)); }
        Tarn.Engine.Debug.MessageLogged += Sink;
        try
        {
            Log.Write(_marker + "w", Level.Log, LogType.debug);
            Log.Warning(_marker + "x");
            Log.Error(_marker + "y");
        }
        finally { Tarn.Engine.Debug.MessageLogged -= Sink; }
        var mine = seen.Where(s => s.msg.Contains(_marker, StringComparison.Ordinal)).ToList();
        // Three entries carry the marker but one message may reach the console: the one from
        // Log.Write. Its text is the complete entry, tag and caller included, not the bare
        // message.
        var echo = Assert.Single(mine);
        Assert.Equal(Tarn.Engine.LogType.Log, echo.type);
        Assert.Equal(QueuedWith(_marker + "w").logSting, echo.msg);
    }

    public static TheoryData<int?, int, bool, int> ResetCases => new()
    {
        // existing lines (null: no file), cap, file kept, number of the first new entry
        { null, 2000, false, 0 },
        { 0, 2000, true, 0 },
        { 1999, 2000, true, 1999 },
        { 2000, 2000, false, 0 },
        { 7, 5, false, 0 },
    };

    /// <summary>
    /// The cap is compared with the lines already in the file when the log opens: 1999 under a cap
    /// of 2000 keeps them and numbering goes on at 1999, while 2000 reaches the cap, so the file is
    /// emptied and numbering starts at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResetCases))]
    public void Opening_empties_the_file_only_at_the_line_cap(int? existing, int cap, bool kept, int firstNumber)
    {
        var old = existing is { } n ? Enumerable.Range(0, n).Select(i => "old " + i).ToArray() : null;
        if (old is not null) File.WriteAllLines(FilePath, old);

        var log = new LogManage(_dir, cap);
        Log.Warning(_marker);
        log.Close();

        var lines = File.ReadAllLines(FilePath);
        // Index of the first new line: after the old lines if they were kept, otherwise the top of
        // the file.
        var firstNew = kept && old is not null ? old.Length : 0;
        if (kept && old is not null) Assert.Equal(old, lines[..old.Length]);
        Assert.StartsWith(firstNumber + ": ", lines[firstNew]);
        Assert.Contains(_marker, string.Join('\n', lines));
    }

    [Fact]
    public void Close_writes_every_entry_still_queued()
    {
        var log = new LogManage(_dir, 2000);
        // 5000 entries exceed the cap of 2000 on purpose: the cap is applied at opening, so
        // nothing written during the session is cut.
        for (int i = 0; i < 5000; i++) Log.Warning(_marker + "#" + i + "#");
        log.Close();

        var found = Regex.Matches(File.ReadAllText(FilePath), Regex.Escape(_marker) + @"#(\d+)#").Select(m => int.Parse(m.Groups[1].Value)).ToList();
        // Compares the sequence, so a missing, doubled or reordered entry fails.
        Assert.Equal(Enumerable.Range(0, 5000), found);
        Assert.False(LogManage.IsOpen);
        Assert.Equal(0, Log.PendingCount);
    }

    [Fact]
    public void Entries_made_before_the_log_opens_are_written_with_the_number_at_opening()
    {
        File.WriteAllLines(FilePath, ["a", "b", "c"]);
        Log.Warning(_marker + "early");
        // Reading the text here builds it with number 0. Opening the log must still renumber the
        // entry, which ends up as 3 because the file already holds three lines.
        Assert.Contains("0: ", QueuedWith(_marker + "early").logSting);

        var log = new LogManage(_dir, 2000);
        log.Close();

        var lines = File.ReadAllLines(FilePath);
        Assert.StartsWith("3: <color=yellow>警告 |=> </color>" + _marker + "early", lines[3]);
    }

    [Fact]
    public void Entries_kept_while_closed_are_bounded()
    {
        // Goes 50 past the limit; the count must stop at the limit, so a client that never opens
        // its log does not grow the queue without end.
        for (int i = 0; i < Log.MaxEntriesWhileClosed + 50; i++) Log.Error(_marker);
        Assert.Equal(Log.MaxEntriesWhileClosed, Log.PendingCount);
    }

    [Fact]
    public void Threads_writing_at_once_lose_no_entry_and_never_mix_two()
    {
        const int threads = 8, each = 500;
        var log = new LogManage(_dir, 2000);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
            {
                // Every fiftieth entry takes the engine error path, which writes a block of
                // several lines, so single lines and blocks compete for the file.
                if (i % 50 == 0) Log.EngineError(_marker + "E" + t + "_" + i + "|", "stack", Tarn.Engine.LogType.Exception);
                else Log.Warning(_marker + "T" + t + "_" + i + "|");
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        log.Close();

        var text = File.ReadAllText(FilePath);
        var ids = Regex.Matches(text, Regex.Escape(_marker) + @"[ET]\d+_\d+\|").Select(m => m.Value).ToList();
        var expected = from t in Enumerable.Range(0, threads) from i in Enumerable.Range(0, each)
                       select _marker + (i % 50 == 0 ? "E" : "T") + t + "_" + i + "|";
        // Threads interleave in no fixed order, so both sides are sorted; lost and doubled entries
        // still show.
        Assert.Equal(expected.Order(StringComparer.Ordinal), ids.Order(StringComparer.Ordinal));
        // Every line entry is whole: its text, caller and time stay together.
        foreach (Match m in Regex.Matches(text, Regex.Escape(_marker) + @"T\d+_\d+\| "))
            Assert.StartsWith("  \n\n 来自: ", text[(m.Index + m.Length - 1)..]);
        // 8 threads of 500 make 4000 entries, and one in 50 is an error, so 80 closing frames are
        // expected.
        Assert.Equal(threads * each / 50, Count(text, "*************************************  异常捕获结束"));
    }

    [Fact]
    public void Engine_errors_and_exceptions_become_a_framed_block_and_other_kinds_are_ignored()
    {
        // Graphics values are left out on purpose: the block below must then show "unknown", 0 and
        // false for them.
        LogMethod.Device = new DeviceInfo { DeviceName = "box", DeviceUniqueIdentifier = "id1", ProcessorCount = 4, ProcessorType = "X64", SystemMemorySize = 8192, DeviceModel = "m", OperatingSystem = "os" };
        var log = new LogManage(_dir, 2000);
        Tarn.Engine.Debug.LogWarning(_marker + "warn");
        Tarn.Engine.Debug.Log(_marker + "plain");
        Tarn.Engine.Debug.Assert(false, _marker + "assert");
        Tarn.Engine.Debug.LogException(new InvalidOperationException(_marker + "boom"));
        Tarn.Engine.Debug.LogError(_marker + "err");
        log.Close();
        LogMethod.Device = new DeviceInfo();

        var text = File.ReadAllText(FilePath);
        Assert.DoesNotContain(_marker + "warn", text);
        Assert.DoesNotContain(_marker + "plain", text);
        Assert.DoesNotContain(_marker + "assert", text);
        Assert.Contains("[异常信息]：\n" + _marker + "err\n\n[异常详情]：\n", text);
        var start = text.IndexOf("*************************  异常捕获时间: 12/30/2026 08:05:09  *************************\n[异常信息]：\nInvalidOperationException: " + _marker + "boom\n\n[异常详情]：\n", StringComparison.Ordinal);
        Assert.True(start >= 0, text);
        // Cuts out the exception's own block, so the checks below cannot be met by the later
        // LogError block. The extra 50 characters take in the asterisks and line break after the
        // end mark.
        var block = text[start..(text.IndexOf("异常捕获结束", start, StringComparison.Ordinal) + 50)];
        Assert.Contains("\n[异常平台]：\n设备名称:box\n设备类型:  Desktop\n设备模型:  m\n操作系统:  os\n设备唯一标识符:  id1\n处理器数量:  4\n处理器类型:  X64\n系统内存大小:  8192\n显卡名称:  unknown\n显卡厂商:  unknown\n显存大小:  0\n显卡标识符:  0\n多线程渲染:  false\nGPUInstancing:  false\n是否支持内置阴影:  false\n", block);
        Assert.Contains("\n[玩家信息]：\n玩家ID:待补充\n玩家手机号:待补充\n玩家所处场景:", block);
        Assert.Contains("\n玩家所处坐标:待补充\n*************************************  异常捕获结束  *************************************\n", block);
    }

    [Fact]
    public void A_second_set_up_shares_the_file_the_writer_and_the_first_cap()
    {
        File.WriteAllLines(FilePath, Enumerable.Range(0, 10).Select(i => "old " + i));
        var first = new LogManage(_dir + Path.DirectorySeparatorChar, 2000);
        // The file holds 10 lines, so a cap of 5 would empty it. As a log is already open, the
        // first cap of 2000 stands and "old 0" survives. The trailing separator in the first path
        // must not make it a different file.
        var second = new LogManage(_dir, 5);

        Assert.Same(first.logThreadMethod, second.logThreadMethod);
        Assert.Equal(2000, second.maxCache);
        Assert.Equal((Path.GetFullPath(FilePath), "/Log.txt"), second.logPath);

        Log.Warning(_marker + "1");
        second.Close();
        // The first set-up still holds the shared writer, so closing the second leaves it running
        // and entry 2 is still written.
        Assert.True(LogManage.IsOpen);
        Log.Warning(_marker + "2");
        second.Close(); // a second close of one set-up releases nothing more
        Assert.True(LogManage.IsOpen);
        first.Close();
        Assert.False(LogManage.IsOpen);

        var text = File.ReadAllText(FilePath);
        Assert.StartsWith("old 0\n", text);
        Assert.Contains(_marker + "1", text);
        Assert.Contains(_marker + "2", text);
    }

    [Fact]
    public void Debug_echo_sees_each_written_entry_on_the_writer_thread()
    {
        var seen = new List<(string text, bool writer)>();
        LogManage.IsGameDebug = true;
        // Runs on the thread that writes the file, recognised here by its name, so a slow handler
        // holds up the writer and not the code that logs.
        LogManage.outPutEvent = e => { lock (seen) seen.Add((e.logSting, Thread.CurrentThread.Name == "Log writer")); };
        var log = new LogManage(_dir, 2000);
        Log.Warning(_marker);
        log.Close();
        // Close has come first, so the entry has passed through the writer by now; Single also
        // rules out a second echo of it.
        var mine = Assert.Single(seen, s => s.text.Contains(_marker, StringComparison.Ordinal));
        Assert.True(mine.writer);
    }
}
