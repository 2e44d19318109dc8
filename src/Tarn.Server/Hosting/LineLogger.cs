using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Tarn.Server.Hosting;

/// <summary>
/// Writes every log entry as one timestamped line to the sink of <see cref="BackendSettings.Log"/>. Callers never
/// pass passwords, tokens or request bodies; control characters from outside input are replaced so a request
/// path or a name cannot forge extra lines.
/// </summary>
internal sealed class LineLoggerProvider : ILoggerProvider
{
    private readonly Action<string> _sink;
    private readonly TimeProvider _time;

    public LineLoggerProvider(Action<string> sink, TimeProvider time)
    {
        _sink = sink;
        _time = time;
    }

    public ILogger CreateLogger(string categoryName) => new LineLogger(this);

    public void Dispose() { }

    internal void Write(string line)
    {
        try
        {
            _sink(_time.GetUtcNow().ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + OneLine(line));
        }
        catch
        {
            // A failing sink must not take a request down with it.
        }
    }

    private static string OneLine(string line)
    {
        if (!line.Any(char.IsControl)) return line;
        return string.Create(line.Length, line, (span, text) =>
        {
            for (var i = 0; i < text.Length; i++) span[i] = char.IsControl(text[i]) ? '?' : text[i];
        });
    }

    private sealed class LineLogger(LineLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            if (exception is not null) text += ": " + exception.GetType().Name + ": " + exception.Message;
            owner.Write(text);
        }
    }
}
