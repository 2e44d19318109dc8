using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarn.Server;
using Tarn.Protocol;

namespace Tarn.Bench.Backend;

/// <summary>
/// Load of the local backend against the limit of the same transport doing no work. Each server runs in a child
/// process of this program so its CPU time is its own:
/// TCP: many clients each sending a message every 100 ms; server CPU per message and p99 reply latency, compared
/// with an echo server that answers each block with a constant block.
/// Web: login requests per second, compared with the password hash alone on the same cores (what bounds a login)
/// and with Kestrel answering a constant.
/// </summary>
public static class BackendLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        var smoke = args.Contains("--smoke");
        var clients = smoke ? 20 : 200;
        var seconds = smoke ? 2 : 10;
        var folder = Path.Combine(Path.GetTempPath(), "tarn-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var backend = await Child.StartAsync("backend-server", folder);
            using var echo = await Child.StartAsync("echo-server", folder);

            var token = await LoginAsync(backend.HttpPort);
            var real = await TcpLoadAsync(backend, clients, seconds, token);
            var limit = await TcpLoadAsync(echo, clients, seconds, null);
            var mixed = await TcpLoadAsync(backend, clients, seconds, token, writes: true);
            Report("tcp backend", real);
            Report("tcp echo (limit)", limit);
            Report("tcp backend mixed read/write", mixed);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"tcp ratio: cpu/message x{real.CpuPerMessageUs / Math.Max(0.001, limit.CpuPerMessageUs):F2}, p99 x{real.P99Ms / Math.Max(0.001, limit.P99Ms):F2}"));

            var logins = await WebLoadAsync(backend.HttpPort, "/app/user/loginNew", smoke ? 1 : 5);
            var constant = await WebLoadAsync(echo.HttpPort, "/constant", smoke ? 1 : 5);
            var hashes = HashesPerSecond(smoke ? 1 : 5);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"web login: {logins:F0} req/s; the password hash alone (PBKDF2-SHA256, {new BackendSettings { DataFolder = "" }.PasswordIterations} iterations, " +
                $"{Environment.ProcessorCount} threads, the limit) {hashes:F0}/s, ratio x{logins / Math.Max(1, hashes):F2}; constant Kestrel {constant:F0} req/s"));
            var flood = await UnboundFloodAsync(backend, smoke ? 200 : 2000, smoke ? 2 : 10, token);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"unbound flood: {flood.Opened} idle links open, bound player ping p50 {flood.Ping.P50Ms:F2} ms p99 {flood.Ping.P99Ms:F2} ms p99.9 {flood.Ping.P999Ms:F2} ms (goal p99 < 10 ms); " +
                $"new player admitted: {(flood.Admitted ? "yes" : "no")}"));
            // Last: failed logins lock the demo phone and, in the guessing run, this address.
            var (unknownMs, wrongMs) = await LoginTimingAsync(backend.HttpPort);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"login timing: unknown phone {unknownMs:F1} ms, known phone with a wrong password {wrongMs:F1} ms (medians; goal: alike)"));
            var (checkedGuesses, guesses, guessSeconds) = await GuessingAsync(backend.HttpPort, smoke ? 40 : 300);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"password guessing: {checkedGuesses} of {guesses} guesses from one address checked in {guessSeconds:F1} s ({checkedGuesses / Math.Max(0.001, guessSeconds):F0}/s), the rest refused as too many attempts"));
            return real.Errors == 0 && mixed.Errors == 0 ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record Result(int Messages, int Errors, double CpuPerMessageUs, double P50Ms, double P99Ms, double P999Ms);

    private static void Report(string name, Result r) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: {r.Messages} replies, {r.Errors} errors, server cpu {r.CpuPerMessageUs:F1} us/message, latency p50 {r.P50Ms:F2} ms p99 {r.P99Ms:F2} ms p99.9 {r.P999Ms:F2} ms"));

    /// <summary>Links that connect and never bind, each sending a heartbeat every 5 s, while one bound player pings
    /// 2527 every 20 ms; then a new player tries to connect and bind.</summary>
    private static async Task<(int Opened, Result Ping, bool Admitted)> UnboundFloodAsync(Child server, int count, int seconds, string token)
    {
        using var player = new TcpClient { NoDelay = true };
        await player.ConnectAsync(IPAddress.Loopback, server.TcpPort);
        await BindAsync(player.GetStream(), token);
        var idle = new List<TcpClient>();
        using var stop = new CancellationTokenSource();
        var heartbeat = Heartbeat();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = new TcpClient();
                try
                {
                    await c.ConnectAsync(IPAddress.Loopback, server.TcpPort);
                    idle.Add(c);
                }
                catch (SocketException)
                {
                    c.Dispose();
                    break;
                }
            }
            var beats = Task.Run(async () =>
            {
                using var timer = new PeriodicTimer(TimeSpan.FromSeconds(5));
                try
                {
                    while (await timer.WaitForNextTickAsync(stop.Token))
                        foreach (var c in idle)
                        {
                            try
                            {
                                await c.GetStream().WriteAsync(heartbeat, stop.Token);
                            }
                            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
                            {
                            }
                        }
                }
                catch (OperationCanceledException)
                {
                }
            });
            var ping = new PacketWriter(2527).ToBlocks();
            var stream = player.GetStream();
            var buffer = new byte[Block.Size];
            var list = new List<double>();
            var errors = 0;
            using (var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(20)))
            {
                for (var n = 0; n < seconds * 50; n++)
                {
                    var watch = Stopwatch.StartNew();
                    await stream.WriteAsync(ping);
                    int id;
                    while ((id = await ReadBlockAsync(stream, buffer)) == Block.Heartbeat) { }
                    list.Add(watch.Elapsed.TotalMilliseconds);
                    if (id != 2528) errors++;
                    await timer.WaitForNextTickAsync();
                }
            }
            var admitted = false;
            try
            {
                using var late = new TcpClient { NoDelay = true };
                await late.ConnectAsync(IPAddress.Loopback, server.TcpPort);
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                admitted = await BindAsync(late.GetStream(), token, cts.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or EndOfStreamException)
            {
            }
            var open = idle.Count(c => c.Connected && !(c.Client.Poll(0, SelectMode.SelectRead) && c.Client.Available == 0));
            stop.Cancel();
            await beats;
            var all = list.Order().ToArray();
            return (open, new Result(all.Length, errors, 0, Percentile(all, 0.50), Percentile(all, 0.99), Percentile(all, 0.999)), admitted);
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }

        static byte[] Heartbeat() => new PacketWriter(Block.Heartbeat).ToBlocks();
    }

    /// <summary>Sends the bind of the demo user; true when the 1016 reply says ok.</summary>
    private static async Task<bool> BindAsync(NetworkStream stream, string token, CancellationToken ct = default)
    {
        await stream.WriteAsync(new PacketWriter(1015).WriteInt(10001).WriteInt(0).WriteString(token).ToBlocks(), ct);
        var buffer = new byte[Block.Size];
        while (true)
        {
            await stream.ReadExactlyAsync(buffer.AsMemory(0, Block.Size), ct);
            var id = Block.ReadHead(buffer).Id;
            if (id == 1016) return buffer[6] == 0 && buffer[7] == 0 && buffer[8] == 0 && buffer[9] == 0;
        }
    }

    private static async Task<(string Code, string Msg, double Ms)> TryLoginAsync(HttpClient http, int port, string phone, string password)
    {
        var watch = Stopwatch.StartNew();
        using var reply = await http.PostAsync($"http://127.0.0.1:{port}/app/user/loginNew",
            new StringContent($$"""{"userTel":"{{phone}}","userPassword":"{{password}}","platformType":"0"}""", Encoding.UTF8, "application/json"));
        var json = System.Text.Json.Nodes.JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        return (json["code"]!.ToString(), json["msg"]!.ToString(), watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>Median reply time of failed logins: unknown phones against the demo phone with a wrong password.</summary>
    private static async Task<(double UnknownMs, double WrongMs)> LoginTimingAsync(int port)
    {
        using var http = new HttpClient();
        await TryLoginAsync(http, port, "19900009999", "warm");
        var unknown = new List<double>();
        var wrong = new List<double>();
        for (var i = 0; i < 4; i++)
        {
            unknown.Add((await TryLoginAsync(http, port, "1990000000" + i.ToString(CultureInfo.InvariantCulture), "guess")).Ms);
            wrong.Add((await TryLoginAsync(http, port, "13800000000", "guess" + i.ToString(CultureInfo.InvariantCulture))).Ms);
        }
        return (unknown.Order().ElementAt(unknown.Count / 2), wrong.Order().ElementAt(wrong.Count / 2));
    }

    /// <summary>Wrong passwords for the second demo phone as fast as one client sends them; counts those checked.</summary>
    private static async Task<(int Checked, int Total, double Seconds)> GuessingAsync(int port, int count)
    {
        using var http = new HttpClient();
        var watch = Stopwatch.StartNew();
        var checkedCount = 0;
        for (var i = 0; i < count; i++)
            if ((await TryLoginAsync(http, port, "13800000001", "guess" + i.ToString(CultureInfo.InvariantCulture))).Msg == "账号或密码错误") checkedCount++;
        return (checkedCount, count, watch.Elapsed.TotalSeconds);
    }

    private static async Task<string> LoginAsync(int port)
    {
        using var http = new HttpClient();
        var reply = await http.PostAsync($"http://127.0.0.1:{port}/app/user/loginNew",
            new StringContent("""{"userTel":"13800000000","userPassword":"demo1234","platformType":"0"}""", Encoding.UTF8, "application/json"));
        var json = System.Text.Json.Nodes.JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        return json["data"]!["token"]!.ToString();
    }

    /// <summary>With <paramref name="writes"/>, every other message writes: a pick-up (a counter transaction) or the recorded role.</summary>
    private static async Task<Result> TcpLoadAsync(Child server, int clients, int seconds, string? token, bool writes = false)
    {
        var links = new List<TcpClient>();
        for (var i = 0; i < clients; i++)
        {
            var c = new TcpClient { NoDelay = true };
            await c.ConnectAsync(IPAddress.Loopback, server.TcpPort);
            links.Add(c);
            if (token is not null) await BindAsync(c.GetStream(), token);
        }
        var latencies = new List<double>[clients];
        var errors = 0;
        var cpuBefore = server.CpuTime();
        var request = new PacketWriter(2625).WriteInt(10001).ToBlocks();
        var role = new PacketWriter(1035).WriteInt(10001).WriteInt(10000).ToBlocks();
        var tasks = links.Select((link, index) => Task.Run(async () =>
        {
            var list = latencies[index] = new List<double>(seconds * 10);
            var stream = link.GetStream();
            var buffer = new byte[Block.Size];
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
            await Task.Delay(index * 100 / clients); // spread the clients over the period
            for (var n = 0; n < seconds * 10; n++)
            {
                // Each pick-up names another item: an item is picked up once per player.
                var (send, expect) = !writes || n % 2 == 0 ? (request, 2626)
                    : n % 4 == 1 ? (new PacketWriter(1601).WriteInt(index * 100_000 + n).ToBlocks(), 1602) : (role, 1036);
                var watch = Stopwatch.StartNew();
                await stream.WriteAsync(send);
                int id;
                while ((id = await ReadBlockAsync(stream, buffer)) == Block.Heartbeat) { }
                list.Add(watch.Elapsed.TotalMilliseconds);
                if (id != expect || buffer[6] != 0 || buffer[9] != 0) Interlocked.Increment(ref errors);
                await timer.WaitForNextTickAsync();
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        var cpu = server.CpuTime() - cpuBefore;
        foreach (var l in links) l.Dispose();
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Result(all.Length, errors, cpu.TotalMicroseconds / all.Length, Percentile(all, 0.50), Percentile(all, 0.99), Percentile(all, 0.999));
    }

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>Reads one 1024-byte block (every reply here fits one); returns its id.</summary>
    private static async Task<int> ReadBlockAsync(NetworkStream stream, byte[] buffer)
    {
        await stream.ReadExactlyAsync(buffer.AsMemory(0, Block.Size));
        return Block.ReadHead(buffer).Id;
    }

    /// <summary>Password hashes a second of the backend's own scheme and cost, on every core of this machine.</summary>
    private static double HashesPerSecond(int seconds)
    {
        var iterations = new BackendSettings { DataFolder = "" }.PasswordIterations;
        var password = Encoding.UTF8.GetBytes("demo1234");
        var salt = new byte[16];
        long count = 0;
        var end = Stopwatch.StartNew();
        Parallel.For(0, Environment.ProcessorCount, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, _ =>
        {
            while (end.Elapsed.TotalSeconds < seconds)
            {
                System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, System.Security.Cryptography.HashAlgorithmName.SHA256, 32);
                Interlocked.Increment(ref count);
            }
        });
        return count / end.Elapsed.TotalSeconds;
    }

    private static async Task<double> WebLoadAsync(int port, string path, int seconds)
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
        var body = """{"userTel":"13800000000","userPassword":"demo1234","platformType":"0"}""";
        var count = 0;
        var end = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, Environment.ProcessorCount * 2).Select(_ => Task.Run(async () =>
        {
            while (end.Elapsed.TotalSeconds < seconds)
            {
                using var reply = await http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
                await reply.Content.ReadAsStringAsync();
                if (reply.IsSuccessStatusCode) Interlocked.Increment(ref count);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        return count / end.Elapsed.TotalSeconds;
    }

    // ---- child processes ----

    /// <summary>Child mode "backend-server": the local backend with its demo data.</summary>
    public static async Task<int> ServeBackendAsync(string folder)
    {
        await using var backend = await LocalBackend.StartAsync(new BackendSettings { DataFolder = Path.Combine(folder, "backend") });
        Console.WriteLine($"ports {backend.HttpPort} {backend.TcpPort}");
        await Console.In.ReadLineAsync();
        return 0;
    }

    /// <summary>Child mode "echo-server": answers each client block with a constant block, and Kestrel with a constant.</summary>
    public static async Task<int> ServeEchoAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var web = builder.Build();
        web.MapPost("/constant", () => Results.Text("""{"code":"200","msg":"ok"}""", "application/json"));
        await web.StartAsync();
        var httpPort = new Uri(web.Urls.First()).Port;

        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(512);
        var reply = new PacketWriter(2626).WriteInt(0).WriteInt(5).ToBlocks();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                var socket = await listener.AcceptSocketAsync();
                socket.NoDelay = true;
                _ = Task.Run(async () =>
                {
                    var buffer = new byte[Block.Size];
                    try
                    {
                        while (true)
                        {
                            var read = 0;
                            while (read < buffer.Length)
                            {
                                var n = await socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None);
                                if (n == 0) return;
                                read += n;
                            }
                            await socket.SendAsync(reply, SocketFlags.None);
                        }
                    }
                    catch (SocketException)
                    {
                    }
                    finally
                    {
                        socket.Dispose();
                    }
                });
            }
        });
        Console.WriteLine($"ports {httpPort} {((IPEndPoint)listener.LocalEndpoint).Port}");
        await Console.In.ReadLineAsync();
        await web.StopAsync();
        return 0;
    }

    private sealed class Child : IDisposable
    {
        private readonly Process _process;

        private Child(Process process, int http, int tcp)
        {
            _process = process;
            HttpPort = http;
            TcpPort = tcp;
        }

        public int HttpPort { get; }
        public int TcpPort { get; }
        public TimeSpan CpuTime() => ServerChild.CpuTimeOf(_process);

        public static async Task<Child> StartAsync(string mode, string folder)
        {
            var (process, line) = await ServerChild.LaunchAsync("ports ", mode, folder);
            var parts = line.Split(' ');
            return new Child(process, int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
        }

        public void Dispose() => ServerChild.Stop(_process);
    }
}
