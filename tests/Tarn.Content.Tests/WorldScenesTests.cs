using Tarn.Content;
using Tarn.Testing;

namespace Tarn.Content.Tests;

/// <summary>The world scene files under content/scenes are the generator's output.</summary>
public sealed class WorldScenesTests
{
    [Fact]
    public void Scene_files_match_their_generator()
    {
        var folder = Path.Combine(Repo.Content, "scenes");
        if (Environment.GetEnvironmentVariable("TARN_WRITE_SCENES") == "1") WorldScenes.WriteAll(folder);
        foreach (var name in WorldScenes.Names)
        {
            var file = Path.Combine(folder, name + ".scene.json");
            Assert.True(File.Exists(file) && File.ReadAllText(file) == WorldScenes.Build(name) + "\n",
                $"{name}.scene.json is stale: run the content tests once with TARN_WRITE_SCENES=1");
            // Layouts only: a terrain or mesh written out inline would pass this at once.
            Assert.True(new FileInfo(file).Length < 256_000, $"{name}.scene.json is too large");
        }
    }
}
