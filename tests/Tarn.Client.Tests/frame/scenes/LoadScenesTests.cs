using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Frame;

[Collection(FrameCollection.Name)]
public sealed class LoadScenesTests
{
    [Fact]
    public void The_test_scene_loads_additively_and_activates_in_the_first_frame_its_progress_reaches_nine_tenths()
    {
        using var host = new HeadlessHost();
        host.Context.Scenes.Register("Test", s => new GameObject("in test"));
        var loader = new GameObject("loader").AddComponent<LoadScenes>();
        host.Step();
        var op = loader.loadOperation!;
        Assert.NotNull(op);

        // The held load has read its scene by the end of the first frame; activation is allowed in the next one.
        Assert.True(op.Progress >= 0.9f);
        Assert.False(op.AllowSceneActivation);
        Assert.Null(SceneManager.GetSceneByName("Test"));
        host.Step();
        Assert.True(op.AllowSceneActivation);
        Assert.True(op.IsDone);
        Assert.NotNull(SceneManager.GetSceneByName("Test"));
        Assert.True(loader.IsAlive, "additive: the loader's scene stays");
    }
}
