/*
 * Compares the mount files in the repo's content folder with what MountContent generates, and
 * names the stale ones on failure.
 */
using Tarn.Client.Economy;
using Tarn.Testing;

namespace Tarn.Client.Tests.Economy;

public sealed class MountContentTests
{
    [Fact]
    public void Mount_content_matches_its_generator()
    {
        // Writing comes before the comparison, so such a run checks what it just wrote.
        if (Environment.GetEnvironmentVariable("TARN_WRITE_SCENES") == "1") MountContent.WriteAll(Repo.Content);
        var stale = MountContent.Stale(Repo.Content);
        Assert.True(stale.Count == 0, $"stale mount content ({string.Join(", ", stale)}): run the economy tests once with TARN_WRITE_SCENES=1");
    }
}
