using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Tarn.Server;
using Tarn.Protocol;

namespace Tarn.Testing;

/// <summary>The local backend on loopback ports chosen at run time, in a fresh temporary data folder.</summary>
public sealed class BackendFixture : IAsyncDisposable
{
    private readonly List<string> _lines;

    private BackendFixture(LocalBackend backend, string folder, List<string> lines)
    {
        _lines = lines;
        Backend = backend;
        DataFolder = folder;
        Http = new HttpClient(new SocketsHttpHandler { Expect100ContinueTimeout = TarnSDK.SystemWebTransport.FormContinueTimeout }) { BaseAddress = new Uri(backend.BaseAddress) };
    }

    public LocalBackend Backend { get; }
    public string DataFolder { get; }
    public HttpClient Http { get; }

    public const string DemoPhone = "13800000000";
    public const string DemoPassword = "demo1234";
    public const string PartnerPhone = "13800000001";

    /// <param name="configure">Adjusts the settings; the data folder and the ports are filled in already.</param>
    public static async Task<BackendFixture> StartAsync(Func<BackendSettings, BackendSettings>? configure = null, string? dataFolder = null)
    {
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "tarn-backend-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        var settings = new BackendSettings
        {
            DataFolder = folder,
            PasswordIterations = 1000,
            Log = line => { lock (lines) lines.Add(line); },
        };
        if (configure is not null) settings = configure(settings);
        var backend = await LocalBackend.StartAsync(settings);
        return new BackendFixture(backend, folder, lines);
    }

    /// <summary>Every log line written so far.</summary>
    public string[] Log()
    {
        lock (_lines) return _lines.ToArray();
    }

    /// <summary>Waits (bounded) for a log line the server writes after an event on another thread.</summary>
    public async Task<bool> WaitForLogAsync(Func<string, bool> match, int attempts = 500)
    {
        for (var i = 0; i < attempts; i++)
        {
            if (Log().Any(match)) return true;
            await Task.Delay(10);
        }
        return false;
    }

    /// <summary>POSTs a JSON text with the token header (empty when none), returning status and body text.</summary>
    public async Task<(int Status, string Body)> PostTextAsync(string path, string json, string? token = "")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.TryAddWithoutValidation("token", token);
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<JsonNode> PostAsync(string path, JsonNode? body, string? token = "")
    {
        var (_, text) = await PostTextAsync(path, body?.ToJsonString() ?? "", token);
        return JsonNode.Parse(text)!;
    }

    public async Task<JsonNode> UploadAsync(byte[] data, string? token, string? fileName = null)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(data);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        if (fileName is null) form.Add(part, "file");
        else form.Add(part, "file", fileName);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/app/user/upload") { Content = form };
        // As the game's transport sends a form: one refused unread is answered before its bytes go out.
        request.Headers.ExpectContinue = true;
        if (token is not null) request.Headers.TryAddWithoutValidation("token", token);
        using var response = await Http.SendAsync(request);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    /// <summary>Logs in and returns (user id, token).</summary>
    public async Task<(int UserId, string Token)> LoginAsync(string phone = DemoPhone, string password = DemoPassword)
    {
        var reply = await PostAsync("/app/user/loginNew", new JsonObject { ["userTel"] = phone, ["userPassword"] = password, ["platformType"] = "0" });
        if (reply["code"]?.ToString() != "200") throw new InvalidOperationException("login failed: " + reply.ToJsonString());
        return (int.Parse(reply["data"]!["userId"]!.ToString()), reply["data"]!["token"]!.ToString());
    }

    /// <param name="receiveBuffer">A small socket receive buffer for a client that stops reading.</param>
    public async Task<BlockClient> ConnectAsync(int receiveBuffer = 0)
    {
        var client = new TcpClient();
        if (receiveBuffer > 0) client.ReceiveBufferSize = receiveBuffer;
        await client.ConnectAsync(Backend.TcpEndPoint);
        client.NoDelay = true;
        return new BlockClient(client);
    }

    /// <summary>A connected game link already bound to a fresh login.</summary>
    public async Task<(BlockClient Link, int UserId, string Token)> ConnectBoundAsync(string phone = DemoPhone, int receiveBuffer = 0)
    {
        var (user, token) = await LoginAsync(phone);
        var link = await ConnectAsync(receiveBuffer);
        await link.SendAsync(new PacketWriter(1015).WriteInt(user).WriteInt(0).WriteString(token));
        var reply = await link.ReceiveAsync(1016);
        if (reply.ReadInt() != 0) throw new InvalidOperationException("bind refused");
        return (link, user, token);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Backend.DisposeAsync();
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A raw game link speaking client framing: sends whole blocks, cuts server blocks by the client's rule.</summary>
public sealed class BlockClient : IAsyncDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly List<byte> _cache = new();
    private readonly byte[] _buffer = new byte[Block.Size];

    public BlockClient(TcpClient client)
    {
        _client = client;
        _stream = client.GetStream();
    }

    /// <summary>Safety bound of one receive; tests never measure it.</summary>
    public TimeSpan ReceiveLimit { get; set; } = TimeSpan.FromSeconds(15);

    public Task SendAsync(PacketWriter packet) => SendRawAsync(packet.ToBlocks());

    public async Task SendRawAsync(byte[] bytes)
    {
        await _stream.WriteAsync(bytes);
        await _stream.FlushAsync();
    }

    /// <summary>The next server message (heartbeats included), or null when the server closed the link.</summary>
    public async Task<(int Id, int Length, PacketReader Body)?> ReceiveAnyAsync()
    {
        using var cts = new CancellationTokenSource(ReceiveLimit);
        while (true)
        {
            if (_cache.Count >= Block.HeadSize)
            {
                var head = _cache.GetRange(0, Block.HeadSize).ToArray();
                var (id, length) = Block.ReadHead(head);
                var size = Block.WireSizeOf(length);
                if (size == 0) throw new InvalidOperationException("server sent length 0");
                if (_cache.Count >= size)
                {
                    var body = _cache.GetRange(Block.HeadSize, length).ToArray();
                    _cache.RemoveRange(0, size);
                    return (id, length, new PacketReader(id, body));
                }
            }
            int n;
            try
            {
                n = await _stream.ReadAsync(_buffer, cts.Token);
            }
            catch (IOException)
            {
                return null;
            }
            if (n == 0) return null;
            _cache.AddRange(_buffer.AsSpan(0, n).ToArray());
        }
    }

    /// <summary>Skips heartbeats and pushes until a message of the given id arrives.</summary>
    public async Task<PacketReader> ReceiveAsync(int id)
    {
        while (true)
        {
            var m = await ReceiveAnyAsync() ?? throw new InvalidOperationException($"link closed while waiting for {id}");
            if (m.Id == id) return m.Body;
        }
    }

    /// <summary>True when the server has closed the link (reads end) within the receive limit.</summary>
    public async Task<bool> IsClosedByServerAsync()
    {
        try
        {
            while (await ReceiveAnyAsync() is not null) { }
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public ValueTask DisposeAsync()
    {
        _client.Dispose();
        return ValueTask.CompletedTask;
    }
}
