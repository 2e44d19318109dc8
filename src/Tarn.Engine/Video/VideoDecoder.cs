namespace Tarn.Engine;

public sealed record VideoInfo(int Width, int Height, double FrameRate, long FrameCount);

/// <summary>One decoded picture: RGBA rows from the bottom, as textures hold them.</summary>
public sealed record VideoFrame(long Index, byte[] Rgba);

/// <summary>
/// Decodes one video source on a worker. The main thread polls it: <see cref="Info"/> once known, then frames in
/// order through <see cref="TryRead"/>, which never blocks.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    VideoInfo? Info { get; }
    string? Error { get; }
    /// <summary>True when the source has no more frames and all were read.</summary>
    bool Ended { get; }
    bool TryRead(out VideoFrame frame);
}

public interface IVideoDecoderFactory
{
    IVideoDecoder Open(string source);
}
