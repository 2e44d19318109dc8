/*
 * Compares the economy files in the repo's content folder with what EconomyContent generates, and
 * names the stale ones on failure.
 */
using Tarn.Client.Economy;
using Tarn.Testing;

namespace Tarn.Client.Tests.Economy;

public sealed class EconomyContentTests
{
    [Fact]
    public void Template_files_match_their_generator()
    {
        // Writing comes before the comparison, so such a run checks what it just wrote.
        if (Environment.GetEnvironmentVariable("TARN_WRITE_SCENES") == "1") EconomyContent.WriteAll(Repo.Content);
        var stale = EconomyContent.Stale(Repo.Content);
        Assert.True(stale.Count == 0, $"stale economy content ({string.Join(", ", stale)}): run the economy tests once with TARN_WRITE_SCENES=1");
    }
}
