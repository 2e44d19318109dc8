using Tarn.Testing;

namespace Tarn.Server.Tests.Web;

public sealed class StorageTests
{
    /// <summary>Writers that meet a lock wait in SQLite's own busy handler (short sleeps) rather than in the
    /// driver's much coarser retry loop; the backend benchmark measures the difference under load.</summary>
    [Fact]
    public async Task ConnectionsWaitForLocksInSqlitesBusyHandler()
    {
        await using var f = await BackendFixture.StartAsync();
        using var c = f.Backend.Store().Db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout";
        Assert.True(Convert.ToInt64(cmd.ExecuteScalar()) >= 1000);
    }
}
