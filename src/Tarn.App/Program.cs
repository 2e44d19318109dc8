/*
 * Runs the client from the command line, sends engine log messages to the console meanwhile, and
 * returns 2 for bad arguments, 1 for an InvalidOperationException with a window, or the code from
 * RunAsync.
 */
using Tarn.Engine;

namespace Tarn.App;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("Tarn: " + error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        Debug.AnyMessageLogged += WriteLog;
        // Ctrl+C asks the game to quit at the end of its frame, so the log and the preferences are written.
        using var stop = new CancellationTokenSource();
        // Without e.Cancel = true the runtime would end the process at once, before the token
        // could lead to a quit.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        try
        {
            // Disposed on leaving the try block, before WriteLog is detached, so messages logged
            // during disposal are still printed.
            using var app = new TarnApp(options);
            return await app.RunAsync(stop.Token);
        }
        catch (InvalidOperationException e) when (!options.Headless)
        {
            Console.Error.WriteLine("Tarn: " + e.Message + " (try --headless)");
            return 1;
        }
        finally { Debug.AnyMessageLogged -= WriteLog; }
    }

    private static void WriteLog(string message, string stack, LogType type)
    {
        var line = type switch
        {
            LogType.Error or LogType.Exception or LogType.Assert => "[error] " + message,
            LogType.Warning => "[warn] " + message,
            _ => message,
        };
        if (type is LogType.Log) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }
}
