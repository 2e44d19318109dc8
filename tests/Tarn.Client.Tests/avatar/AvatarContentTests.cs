/*
 * Compares the avatar templates in the content folder with what AvatarContent generates, rewriting
 * them first if TARN_WRITE_SCENES is 1, and names the stale ones.
 */
using Tarn.Client.Avatar;
using Tarn.Testing;

namespace Tarn.Client.Tests.Avatar;

public sealed class AvatarContentTests
{
    [Fact]
    public void Template_files_match_their_generator()
    {
        if (Environment.GetEnvironmentVariable("TARN_WRITE_SCENES") == "1") AvatarContent.WriteAll(Repo.Content);
        var stale = AvatarContent.Stale(Repo.Content);
        Assert.True(stale.Count == 0, $"stale avatar templates ({string.Join(", ", stale)}): run the avatar tests once with TARN_WRITE_SCENES=1");
    }
}
