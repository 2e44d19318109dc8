using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tarn.Server.Web;

namespace Tarn.Server.Hosting;

/// <summary>The addresses the backend is reached at, read from the HTTP server once it has bound its port.</summary>
internal sealed class BackendAddresses
{
    private readonly IServer _server;
    private readonly BackendSettings _settings;
    private Uri? _base;

    public BackendAddresses(IServer server, BackendSettings settings)
    {
        _server = server;
        _settings = settings;
    }

    public int HttpPort => Base.Port;

    /// <summary>"http://HOST:P/" of the web API and the download host.</summary>
    public Uri Base => _base ??= Read();

    public Uri Download => new(Base, DownloadHost.DownloadPrefix);
    public Uri Uploads => new(Base, DownloadHost.UploadPrefix);

    private Uri Read()
    {
        var bound = _server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                    ?? throw new InvalidOperationException("the HTTP server has not bound its port yet");
        var port = new Uri(bound.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "[::1]", StringComparison.Ordinal)).Port;
        var host = IPAddress.Parse(_settings.Host).AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{_settings.Host}]" : _settings.Host;
        return new Uri($"http://{host}:{port}/");
    }
}
