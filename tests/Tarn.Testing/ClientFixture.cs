using TarnSDK;

namespace Tarn.Testing;

/// <summary>
/// One clean client per test: every static of the client at its start value (<see cref="ClientState.ResetAll"/>) and a
/// headless host made the default world, as the app's is (socket and web threads post into it). Dispose ends the host
/// and resets the statics again, so no test's sockets, fakes or session outlive it.
/// </summary>
public sealed class ClientFixture : IDisposable
{
    /// <param name="host">Makes the test's host (its own options); a default one when null.</param>
    /// <param name="arrange">Runs after the reset and before the host is made: seams and settings the test swaps in.</param>
    public ClientFixture(Func<HeadlessHost>? host = null, Action? arrange = null)
    {
        ClientState.ResetAll();
        arrange?.Invoke();
        Host = host?.Invoke() ?? new HeadlessHost();
        Host.Context.MakeDefault();
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Context.MakeCurrent();
        ClientState.ResetAll();
        Host.Dispose();
    }
}
