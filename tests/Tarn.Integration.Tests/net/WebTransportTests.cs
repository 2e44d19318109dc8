using System.Text.Json.Nodes;
using Tarn.Server;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Integration.Tests.Net;

/// <summary>The game's HTTP transport against the backend.</summary>
public sealed class WebTransportTests
{
    [Fact]
    public async Task Every_refusal_of_an_oversized_form_is_read()
    {
        // Refused unread, a form whose bytes were already on their way came back as a reset connection most times.
        await using var f = await BackendFixture.StartAsync(s => new BackendSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = s.PasswordIterations,
            Log = s.Log,
            UploadLimitBytes = 4096,
        });
        var (_, token) = await f.LoginAsync();
        using var transport = new SystemWebTransport();
        for (var i = 0; i < 20; i++)
        {
            var request = new WebPostRequest(new Uri(new Uri(f.Backend.BaseAddress), "/app/user/upload"))
            {
                Form = new WebFormFile("file", new byte[3 * 1024 * 1024], null, "application/octet-stream"),
            };
            request.Headers.Add(new("token", token));
            var reply = await transport.PostAsync(request);
            Assert.Equal(413, reply.Status);
            Assert.Equal("文件过大", JsonNode.Parse(reply.Body)!["msg"]!.ToString());
        }
    }
}
