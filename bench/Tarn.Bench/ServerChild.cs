using System.Diagnostics;
using System.Globalization;
using System.Net;
using LiteNetLib;

namespace Tarn.Bench;

/// <summary>
/// A server of a load benchmark in a child process of this program (so its CPU time is its own): started in a child
/// mode, it prints "port N", answers "count" with the messages it has read, and stops when its input closes. Its
/// launch and stop serve the benchmarks' other children too.
/// </summary>
internal sealed class ServerChild : IDisposable
{
    private readonly Process _process;

    private ServerChild(Process process, int port) { _process = process; Port = port; }

    public int Port { get; }

    public TimeSpan CpuTime() => CpuTimeOf(_process);

    public long MessagesIn()
    {
        _process.StandardInput.WriteLine("count");
        return long.Parse(_process.StandardOutput.ReadLine() ?? "-1", CultureInfo.InvariantCulture);
    }

    public static async Task<ServerChild> StartAsync(string mode)
    {
        var (process, line) = await LaunchAsync("port ", mode);
        return new ServerChild(process, int.Parse(line[5..], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Starts this program with <paramref name="args"/> (the child mode first) and reads its output up to the first
    /// line that starts with <paramref name="ready"/>; returns the process and that line.
    /// </summary>
    public static async Task<(Process Process, string Line)> LaunchAsync(string ready, params string[] args)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(ServerChild).Assembly.Location);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith(ready, StringComparison.Ordinal)) return (process, line);
        throw new InvalidOperationException($"child {args[0]} did not start");
    }

    public static TimeSpan CpuTimeOf(Process process)
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    /// <summary>Closes the child's input line (it stops), kills it when it has not exited within 5 s, and releases it.</summary>
    public static void Stop(Process process)
    {
        try
        {
            process.StandardInput.WriteLine();
            if (!process.WaitForExit(5000)) process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    /// <summary>In the child: prints the port, then answers "count" lines until standard input closes.</summary>
    public static async Task ServeAsync(int port, Func<long> messages)
    {
        Console.WriteLine($"port {port}");
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "count") Console.WriteLine(messages().ToString(CultureInfo.InvariantCulture));
            else break;
        }
    }

    /// <summary>
    /// In the child: the bare LiteNetLib relay a server is measured against. <paramref name="forward"/> gets each
    /// received packet with the other peers and sends it on; the loop is the servers' own (poll, flush, 1 ms wait).
    /// </summary>
    public static async Task<int> ServeBareRelayAsync(byte channels, string key, Action<NetPeer, ReadOnlySpan<byte>, byte, DeliveryMethod, List<NetPeer>> forward)
    {
        var listener = new EventBasedNetListener();
        var net = new NetManager(listener) { ChannelsCount = channels, AutoRecycle = true, UpdateTime = 5, UnsyncedEvents = false };
        var peers = new List<NetPeer>();
        long messages = 0;
        var sent = false;
        listener.ConnectionRequestEvent += r => r.AcceptIfKey(key);
        listener.PeerConnectedEvent += p => peers.Add(p);
        listener.PeerDisconnectedEvent += (p, _) => peers.Remove(p);
        listener.NetworkReceiveEvent += (from, reader, channel, method) =>
        {
            Interlocked.Increment(ref messages);
            forward(from, reader.GetRemainingBytesSpan(), channel, method, peers);
            sent = true;
        };
        net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        var stop = new ManualResetEventSlim();
        var loop = new Thread(() =>
        {
            while (!stop.IsSet)
            {
                net.PollEvents();
                if (sent) { sent = false; net.TriggerUpdate(); }
                stop.Wait(1);
            }
        }) { IsBackground = true };
        loop.Start();
        await ServeAsync(net.LocalPort, () => Interlocked.Read(ref messages));
        stop.Set();
        loop.Join();
        net.Stop();
        return 0;
    }

    public void Dispose() => Stop(_process);
}
