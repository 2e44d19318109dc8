using Microsoft.Extensions.Hosting;

namespace Tarn.Server.Hosting;

/// <summary>
/// The host's lifetime when embedded: it takes no signal handlers, so Ctrl+C and SIGTERM stay the embedding
/// program's (the client app, a test run, or the standalone entry, which stops the backend itself).
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
