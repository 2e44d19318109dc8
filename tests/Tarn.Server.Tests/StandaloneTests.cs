/*
 * Runs the server as a child process, waits until it prints its TCP port, sends it SIGTERM and
 * expects exit code 0 with a closing message. The signal must not go out before the port line,
 * since only then is the server known to be up.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarn.Testing;

namespace Tarn.Server.Tests;

/// <summary>The standalone server as a process of its own.</summary>
public sealed class StandaloneTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigTerm = 15;

    [Fact]
    public async Task TheStandaloneServerStopsCleanlyOnSigterm()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-standalone-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tarn.Server.dll"), "--http-port", "0", "--tcp-port", "0", "--room-port", "0", "--data", folder })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var lines = new List<string>();
        try
        {
            using var started = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // ReadLineAsync gives null at the end of the output, so a server that exits early also
            // ends the loop, and the assertion below reports it. A silent server is cut off by the
            // 60-second token.
            while (await process.StandardOutput.ReadLineAsync(started.Token) is { } line)
            {
                lines.Add(line);
                if (line.StartsWith("tcp-port ", StringComparison.Ordinal)) break;
            }
            Assert.Contains(lines, l => l.StartsWith("tcp-port ", StringComparison.Ordinal));

            Assert.Equal(0, kill(process.Id, SigTerm));
            // Reading starts before the wait, so a full output pipe cannot hold up the server
            // while it shuts down.
            var rest = process.StandardOutput.ReadToEndAsync();
            using var stopped = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(stopped.Token);
            Assert.Equal(0, process.ExitCode);
            Assert.Contains("backend stopped", await rest);
        }
        finally
        {
            // Still running here means that an assertion or a timeout ended the test early. The
            // process goes before the folder it writes to.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
