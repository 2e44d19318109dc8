/*
 * Runs the backend as a console process: arguments and two environment variables become a
 * BackendSettings, LocalBackend.StartAsync brings the servers up, and the bound ports go to
 * standard output. Main then waits on a task that the signal handlers complete, stops the backend
 * and returns 0. Bad arguments end with code 2 before anything is started.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tarn.Server;

/// <summary>Standalone entry: dotnet run --project src/Tarn.Server -- --http-port P --tcp-port Q --room-port R --voice-port V --data DIR [--download DIR] [--host IP]</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string? data = null, download = null, host = "127.0.0.1";
        int httpPort = 8088, tcpPort = 8889, roomPort = 8890, voicePort = 8891;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ steps past it: for --data d --host h,
            // i goes 0, 1, then 2. When no value follows, i stays put and the message names the
            // option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    // NumberStyles.None takes digits only, so "-1" gives a FormatException and a
                    // number past the int range an OverflowException; both end in code 2 below.
                    case "--http-port": httpPort = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--tcp-port": tcpPort = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--room-port": roomPort = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--voice-port": voicePort = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--data": data = Next(); break;
                    case "--download": download = Next(); break;
                    case "--host": host = Next(); break;
                    case "--help":
                        Console.WriteLine("usage: Tarn.Server [--http-port P] [--tcp-port Q] [--room-port R] [--voice-port V] [--data DIR] [--download DIR] [--host IP]   (port 0 picks a free port; the voice application id and key come from TARN_VOICE_APP_ID and TARN_VOICE_AUTH_KEY)");
                        return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        data ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tarn", "server");
        // An unset or empty TARN_VOICE_APP_ID falls back to the default read from a throwaway
        // BackendSettings. Folders are made absolute against the current directory.
        var settings = new BackendSettings
        {
            Host = host,
            HttpPort = httpPort,
            TcpPort = tcpPort,
            RoomPort = roomPort,
            VoicePort = voicePort,
            VoiceAppId = Environment.GetEnvironmentVariable("TARN_VOICE_APP_ID") is { Length: > 0 } appId ? appId : new BackendSettings { DataFolder = "" }.VoiceAppId,
            VoiceAuthKey = Environment.GetEnvironmentVariable("TARN_VOICE_AUTH_KEY"),
            DataFolder = Path.GetFullPath(data),
            DownloadFolder = download is null ? null : Path.GetFullPath(download),
            Log = Console.Out.WriteLine,
        };
        // Ctrl+C, SIGTERM (service managers, containers) and SIGQUIT all stop the backend cleanly: the signal's
        // default ending is cancelled and the host stops its servers before the process exits. They are taken before
        // the ports are printed, since whoever reads the ports may signal at once.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // May run more than once; TrySetResult ignores a repeat where SetResult would throw.
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            done.TrySetResult();
        }
        // Declared before the backend, the registrations are disposed after it, so a second signal
        // during shutdown is still cancelled.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);
        await using var backend = await LocalBackend.StartAsync(settings);
        // Taken from the backend, not the settings, since a requested port 0 becomes a real port
        // only at bind.
        Console.WriteLine($"http-port {backend.HttpPort}");
        Console.WriteLine($"tcp-port {backend.TcpPort}");
        Console.WriteLine($"room-port {backend.RoomPort}");
        Console.WriteLine($"voice-port {backend.VoicePort}");
        Console.WriteLine($"web API {backend.BaseAddress}  downloads {backend.DownloadAddress}");
        await done.Task;
        // The await using disposal calls StopAsync again, which returns at once because _stopped
        // is already set.
        await backend.StopAsync();
        return 0;
    }
}
