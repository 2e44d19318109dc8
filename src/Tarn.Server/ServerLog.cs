namespace Tarn.Server;

/// <summary>One-line log of the backend. Callers never pass passwords, tokens or request bodies.</summary>
internal sealed class ServerLog
{
    private readonly Action<string>? _sink;
    private readonly TimeProvider _time;

    public ServerLog(Action<string>? sink, TimeProvider time)
    {
        _sink = sink;
        _time = time;
    }

    /// <summary>False when no sink listens; hot paths skip formatting their line.</summary>
    public bool Enabled => _sink is not null;

    public void Write(string line)
    {
        if (_sink is null) return;
        try
        {
            _sink(_time.GetUtcNow().ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + OneLine(line));
        }
        catch
        {
            // A failing sink must not take a request down with it.
        }
    }

    /// <summary>Request paths and names come from outside: control characters would forge extra lines.</summary>
    private static string OneLine(string line)
    {
        if (!line.Any(char.IsControl)) return line;
        return string.Create(line.Length, line, (span, text) =>
        {
            for (var i = 0; i < text.Length; i++) span[i] = char.IsControl(text[i]) ? '?' : text[i];
        });
    }
}
