namespace Tarn.Content;

/// <summary>Bad content input: which file, which line (0 when none) and what is wrong.</summary>
public sealed class ContentException(string file, int line, string message, Exception? inner = null) : Exception(message, inner)
{
    public string File { get; } = file;
    public int Line { get; } = line;

    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}";
}
