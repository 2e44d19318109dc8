using Tarn.Engine;

namespace Tarn.Testing;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object _lock = new();
    private readonly List<(string Text, Tarn.Engine.LogType Type)> _lines = new();

    public LogCapture() => Debug.MessageLogged += OnMessage;

    public IReadOnlyList<(string Text, Tarn.Engine.LogType Type)> Lines { get { lock (_lock) return _lines.ToList(); } }

    /// <summary>Lines that contain <paramref name="fragment"/>.</summary>
    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public bool Has(string fragment) => Count(fragment) > 0;

    private void OnMessage(string text, string stack, Tarn.Engine.LogType type)
    {
        lock (_lock) _lines.Add((text, type));
    }

    public void Dispose() => Debug.MessageLogged -= OnMessage;
}
