/*
 * Turns the command line into an immutable AppOptions record, or into one error message for the
 * first thing found wrong. Program calls TryParse before anything else and prints the error with
 * Usage when it fails; TarnApp then reads the properties and the derived StartsBackend and
 * FrameLimit. TryParse walks the arguments once, replacing the record with a changed copy for each
 * option, and afterwards checks the rules that involve more than a single argument.
 */
using System.Globalization;

namespace Tarn.App;

/// <summary>The command line of the client.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }
    /// <summary>Frames to run before exiting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    /// <summary>
    /// Kept as typed; TarnApp makes it a full path. With no frame count, FrameLimit becomes 60 and
    /// the capture is requested before frame 59, the last one.
    /// </summary>
    public string? Screenshot { get; init; }
    public string? DataFolder { get; init; }
    public string? Scene { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? ContentRoot { get; init; }
    /// <summary>Runs without the embedded backend (the client then reaches only the addresses of its settings).</summary>
    public bool NoBackend { get; init; }
    /// <summary>The launch URL (deep link), given as a plain argument or with --url.</summary>
    public string? Url { get; init; }
    /// <summary>Host of a backend on another machine; the embedded backend is then not started.</summary>
    public string? Server { get; init; }
    /// <summary>Ports of that backend (the standalone backend's defaults when absent).</summary>
    public int? HttpPort { get; init; }
    public int? TcpPort { get; init; }

    /// <summary>
    /// Applied by TarnApp when --server comes without a port. HttpPort and TcpPort themselves stay
    /// null, which lets TryParse notice a port given without a server.
    /// </summary>
    public const int DefaultHttpPort = 8088;
    public const int DefaultTcpPort = 8889;

    /// <summary>Whether the embedded backend starts: not with --no-backend, nor when --server names another one.</summary>
    public bool StartsBackend => !NoBackend && Server is null;

    /// <summary>Frames run before a screenshot when no frame count is given.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>
    /// A literal without interpolation: the 60, 8088 and 8889 in it must be changed by hand
    /// together with the constants above.
    /// </summary>
    public const string Usage = """
        usage: Tarn [--headless] [--frames N] [--screenshot PATH] [--data DIR] [--scene NAME] [--editor]
                    [--width W] [--height H] [--content-root DIR] [--no-backend]
                    [--server HOST [--http-port P] [--tcp-port Q]]
          --headless         run without a window (nothing is drawn)
          --frames N         run N frames, then exit
          --screenshot PATH  write a PNG or JPG of the last frame (after --frames, default 60), then exit
          --data DIR         folder for saved data instead of the user's data folder
          --scene NAME       scene to start instead of the first of the build list
          --editor           start as the building editor: the PC login, the manor choice, then "SceneEditor"
                             (--scene SceneEditor opens the bare editor without a login)
          --width, --height  window size in pixels
          --content-root DIR folder holding content/ (found beside the program or above it when absent)
          --no-backend       do not start the embedded local backend (the addresses of the settings stay)
          --server HOST      use the backend on HOST (plain HTTP) instead of the embedded one
          --http-port P      its web-API and download port (default 8088)
          --tcp-port Q       its game-server port (default 8889)
          --url URL          launch URL (deep link); a bare argument with "://" counts as one too
        """;

    /// <summary>
    /// Parsing works on o, and options receives it only at the end, so a failed call hands back a
    /// record of defaults rather than a half-filled one.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string? error)
    {
        options = new AppOptions();
        error = null;
        var o = options;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Advances the loop's own i, so the value is not read again as an option. A following
            // argument that starts with "--" counts as a missing value: "--data --headless" fails
            // with "--data needs a value".
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            // NumberStyles.None admits digits only, so "-5", "+5" and "1,000" are refused, and a
            // number too large for int fails the same way. "--width 16385" is answered with the
            // range 1 to 16384.
            int Positive(int max)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > max)
                    throw new FormatException($"{a} needs a whole number from 1 to {max}, not '{v}'");
                return n;
            }
            string Host()
            {
                var v = Value();
                // Only a bare host passes: "localhost" is accepted, while "localhost:8088" is
                // refused, since ports have their own options.
                if (Uri.CheckHostName(v) == UriHostNameType.Unknown) throw new FormatException($"{a} needs a host name or address, not '{v}'");
                return v;
            }
            try
            {
                // A repeated option overwrites the earlier one. --editor and --scene set the same
                // property, so the later of the two decides. A plain argument is taken only when
                // it contains "://"; other plain words end in the unknown-option error.
                o = a switch
                {
                    "--headless" => o with { Headless = true },
                    "--frames" => o with { Frames = Positive(int.MaxValue) },
                    "--screenshot" => o with { Screenshot = Value() },
                    "--data" => o with { DataFolder = Value() },
                    "--scene" => o with { Scene = Value() },
                    "--editor" => o with { Scene = TarnSDK.PcLoginUI.StartScene },
                    "--width" => o with { Width = Positive(16384) },
                    "--height" => o with { Height = Positive(16384) },
                    "--content-root" => o with { ContentRoot = Value() },
                    "--no-backend" => o with { NoBackend = true },
                    "--url" => o with { Url = Value() },
                    "--server" => o with { Server = Host() },
                    "--http-port" => o with { HttpPort = Positive(65535) },
                    "--tcp-port" => o with { TcpPort = Positive(65535) },
                    _ when !a.StartsWith("--", StringComparison.Ordinal) && a.Contains("://", StringComparison.Ordinal) => o with { Url = a },
                    _ => throw new FormatException($"unknown option '{a}'"),
                };
            }
            catch (FormatException e) { error = e.Message; return false; }
        }
        // Checked after the loop so that the order of arguments does not matter: "--http-port 9000
        // --server host" is valid.
        if (o.Server is null && (o.HttpPort is not null || o.TcpPort is not null))
        {
            error = "--http-port and --tcp-port go with --server HOST";
            return false;
        }
        if (o.Screenshot is { } shot)
        {
            // Lower-cased so that "shot.PNG" passes. A wrong extension is reported here, before
            // any frame has run.
            var ext = Path.GetExtension(shot).ToLowerInvariant();
            if (ext is not ".png" and not ".jpg" and not ".jpeg") { error = "--screenshot must name a .png or .jpg file"; return false; }
        }
        options = o;
        return true;
    }

    /// <summary>Frames to run: the given count, the screenshot default, or unlimited.</summary>
    public int? FrameLimit => Frames ?? (Screenshot is not null ? DefaultScreenshotFrames : null);
}
