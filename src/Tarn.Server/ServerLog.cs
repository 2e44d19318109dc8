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

    public void Write(string line)
    {
        if (_sink is null) return;
        try
        {
            _sink(_time.GetUtcNow().ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + line);
        }
        catch
        {
            // A failing sink must not take a request down with it.
        }
    }
}
