/*
 * Parses the arguments in one pass, then hands the content folder and key to a ContentBuilder and
 * has it build into the output folder. Results go to standard output, warnings and errors to
 * standard error. The type of exception that escapes the builder decides the exit code.
 */
using System.Diagnostics;
using TarnSDK;

namespace Tarn.Content;

/// <summary>
/// tarn-content --content DIR --out DIR [--key KEY]: builds the shipped data folder and the hosted packs.
/// Exit codes: 0 built, 1 bad content input, 2 bad arguments or a failure of the build itself.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string content = "content", output = "build";
        string? key = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard requires a following value, so a trailing "--content" falls to the
                // default case and returns 2. The value is taken unchecked: "--content --out x"
                // makes "--out" the folder, then rejects "x".
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--key" when i + 1 < args.Length: key = args[++i]; break;
                case "-h" or "--help":
                    Console.WriteLine("usage: Tarn.Content [--content DIR] [--out DIR] [--key KEY]  (the key may also come from " + DataCipherSettings.EnvironmentVariable + ")");
                    return 0;
                default:
                    Console.Error.WriteLine($"content: unknown argument '{args[i]}' (try --help)");
                    return 2;
            }
        }
        var watch = Stopwatch.StartNew();
        try
        {
            var builder = new ContentBuilder(content, key);
            var (result, written, removed) = builder.Build(output);
            foreach (var w in builder.Warnings) Console.Error.WriteLine("content: warning: " + w);
            Console.WriteLine($"content: {result.Files.Count} files in {Path.GetRelativePath(Environment.CurrentDirectory, result.Root)} ({written} written, {removed} removed) in {watch.ElapsedMilliseconds} ms");
            return 0;
        }
        catch (ContentException e)
        {
            // Concatenation calls ContentException.ToString, which puts the file, and the line
            // when above 0, before the message; the handlers below print only Message.
            Console.Error.WriteLine("content: error: " + e);
            return 1;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("content: error: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("content: error: " + e.Message);
            return 2;
        }
    }
}
