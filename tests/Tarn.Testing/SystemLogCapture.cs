using Tarn.Engine;
using TarnSDK;

namespace Tarn.Testing;

/// <summary>Collects, while alive, the engine console's lines and the system log's entries queued since it began.</summary>
public sealed class SystemLogCapture : IDisposable
{
    private readonly LogCapture _console = new();
    private readonly HashSet<LogInfo> _before;

    public SystemLogCapture()
    {
        lock (Log.Sync) _before = Log.logCacheStack.ToHashSet(ReferenceEqualityComparer.Instance as IEqualityComparer<LogInfo>);
    }

    /// <summary>Engine console lines, exceptions among them.</summary>
    public IReadOnlyList<(string Text, Tarn.Engine.LogType Type)> Console => _console.Lines;

    /// <summary>Log-file entries queued since the capture began.</summary>
    public IReadOnlyList<LogInfo> Entries
    {
        get { lock (Log.Sync) return Log.logCacheStack.Where(e => !_before.Contains(e)).ToList(); }
    }

    /// <summary>Console lines, then log entries (an echoed line appears in both).</summary>
    public IReadOnlyList<(string Text, Tarn.Engine.LogType Type)> Lines =>
        Console.Concat(Entries.Select(e => (e.logSting, e.logLevel == Level.Error ? Tarn.Engine.LogType.Error : Tarn.Engine.LogType.Log))).ToList();

    /// <summary>Error and exception lines of the console, then error and exception entries of the system log.</summary>
    public IReadOnlyList<string> Errors =>
        Console.Where(l => l.Type is Tarn.Engine.LogType.Error or Tarn.Engine.LogType.Exception).Select(l => l.Text)
            .Concat(Entries.Where(e => e.logLevel is Level.Error or Level.Exception).Select(e => e.logSting)).ToList();

    public bool Has(string part) => Lines.Any(l => l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>Log-file entries and console lines holding the fragment (a line echoed to the console counts once).</summary>
    public int Count(string fragment)
    {
        var file = Entries.Where(e => e.logSting.Contains(fragment, StringComparison.Ordinal)).ToList();
        int console = Console.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
        int echoed = file.Count(e => e.logLevel == Level.Log);
        return file.Count + Math.Max(0, console - echoed);
    }

    public int Count(string fragment, Level level) =>
        Entries.Count(e => e.logLevel == level && e.logSting.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The system log's new entries holding a fragment.</summary>
    public int EntryCount(string part) => Entries.Count(e => e.logSting.Contains(part, StringComparison.Ordinal));

    public void Dispose() => _console.Dispose();
}
