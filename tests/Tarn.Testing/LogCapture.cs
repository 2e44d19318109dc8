using Tarn.Engine;

namespace Tarn.Testing;

/// <summary>Collects, while alive, the log lines of the context current when it was made; made outside any, every line of the process.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object _lock = new();
    private readonly List<(string Text, Tarn.Engine.LogType Type)> _lines = new();
    private readonly EngineContext? _context;

    public LogCapture()
    {
        _context = EngineContext.TryCurrent;
        if (_context is not null) _context.MessageLogged += OnMessage;
        else Debug.AnyMessageLogged += OnMessage;
    }

    public IReadOnlyList<(string Text, Tarn.Engine.LogType Type)> Lines { get { lock (_lock) return _lines.ToList(); } }

    /// <summary>Lines that contain <paramref name="fragment"/>.</summary>
    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public bool Has(string fragment) => Count(fragment) > 0;

    private void OnMessage(string text, string stack, Tarn.Engine.LogType type)
    {
        lock (_lock) _lines.Add((text, type));
    }

    public void Dispose()
    {
        if (_context is not null) _context.MessageLogged -= OnMessage;
        else Debug.AnyMessageLogged -= OnMessage;
    }
}
