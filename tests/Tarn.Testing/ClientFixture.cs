using TarnSDK;

namespace Tarn.Testing;

/// <summary>
/// One clean client per test: every static of the client at its start value (<see cref="ClientState.ResetAll"/>) and a
/// headless host made the default world, as the app's is (socket and web threads post into it). Dispose ends the host
/// and resets the statics again, so no test's sockets, fakes or session outlive it.
/// </summary>
public sealed class ClientFixture : IDisposable
{
    public ClientFixture() : this(null) { }

    /// <param name="host">A host made for the test (its own options); a default one when null.</param>
    public ClientFixture(HeadlessHost? host)
    {
        ClientState.ResetAll();
        Host = host ?? new HeadlessHost();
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
