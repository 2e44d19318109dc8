using System.Collections.Concurrent;
using StbImageSharp;
using Tarn.Engine.Raylib;
using Tarn.Testing;

namespace Tarn.Engine.Raylib.Tests;

/// <summary>
/// One window for all window tests, driven from a thread of its own: the GL context belongs to the thread
/// that made it, and test methods may run on any thread.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private RaylibHost? _host;

    public const int Width = 320, Height = 240;

    public WindowFixture()
    {
        _thread = new Thread(() => { foreach (var a in _work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "gl" };
        _thread.Start();
    }

    public static string RepoRoot => Repo.Root;

    public static string Fonts => Path.Combine(Repo.Content, "fonts");

    /// <summary>Runs <paramref name="body"/> on the window's thread with the host, opening it on first use.</summary>
    public Task<T> Run<T>(Func<RaylibHost, T> body)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                _host ??= new RaylibHost(new RaylibHostSettings
                {
                    Window = new WindowSettings { Width = Width, Height = Height, Title = "Tarn test", VSync = false, TargetFps = 0, Resizable = false },
                    DefaultFont = Path.Combine(Fonts, "DroidSansFallbackFull.ttf"),
                    FallbackFonts = [Path.Combine(Fonts, "DejaVuSans.ttf")],
                    Audio = false,
                });
                tcs.SetResult(body(_host));
            }
            catch (Exception e) { tcs.SetException(e); }
        });
        return tcs.Task;
    }

    public void Dispose()
    {
        _work.Add(() => { _host?.Dispose(); _host = null; });
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;

/// <summary>A screenshot read back for checks, rows from the top.</summary>
public sealed class Picture
{
    private readonly byte[] _rgba;

    private Picture(byte[] rgba, int w, int h) { _rgba = rgba; Width = w; Height = h; }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        using var s = File.OpenRead(path);
        var img = ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
        return new Picture(img.Data, img.Width, img.Height);
    }

    /// <summary>Pixel at x from the left, y from the bottom (the engine's screen convention).</summary>
    public (byte r, byte g, byte b) At(int x, int yFromBottom)
    {
        int y = Height - 1 - yFromBottom;
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < _rgba.Length; i += 4) set.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        return set.Count;
    }

    /// <summary>Count of pixels in a rectangle (bottom-left origin) close to a colour.</summary>
    public int CountNear(int x0, int y0, int w, int h, (byte r, byte g, byte b) c, int tolerance = 40)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = At(x, y);
                if (Math.Abs(p.r - c.r) + Math.Abs(p.g - c.g) + Math.Abs(p.b - c.b) <= tolerance) n++;
            }
        return n;
    }
}
