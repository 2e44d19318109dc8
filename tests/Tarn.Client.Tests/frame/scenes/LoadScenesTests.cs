/*
 * Checks the two components that load scenes: LoadScenes, which adds a held scene and lets it
 * activate later, and LoadAsyncSceneVosk, which loads the village from an addressable catalog.
 * Each test registers or writes its scene first, then creates the loader and steps the host frame
 * by frame to see when the load moves on.
 */
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Frame;

[Collection(FrameCollection.Name)]
public sealed class LoadScenesTests
{
    [Fact]
    public void The_test_scene_loads_additively_and_activates_in_the_first_frame_its_progress_reaches_nine_tenths()
    {
        using var client = new ClientFixture();
        var host = client.Host;
        host.Context.Scenes.Register("Test", s => new GameObject("in test"));
        var loader = new GameObject("loader").AddComponent<LoadScenes>();
        host.Step();
        var op = loader.loadOperation!;
        Assert.NotNull(op);

        // The held load has read its scene by the end of the first frame; activation is allowed in the next one.
        Assert.True(op.Progress >= 0.9f);
        Assert.False(op.AllowSceneActivation);
        // The scene is read but held, so it cannot be found by name yet.
        Assert.Null(SceneManager.GetSceneByName("Test"));
        host.Step();
        Assert.True(op.AllowSceneActivation);
        Assert.True(op.IsDone);
        Assert.NotNull(SceneManager.GetSceneByName("Test"));
        Assert.True(loader.IsAlive, "additive: the loader's scene stays");
    }

    private static void AddVillage(HeadlessHost host)
    {
        // Builds the village as the addressable system expects it: a scene file in a folder, a
        // catalog entry that maps the key to the file name, and the folder passed as the place
        // where that name is resolved. It must run before the loader's first frame.
        var dir = Path.Combine(host.DataFolder, "scenes");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "FreshVillage.scene.json"), """{"name": "FreshVillage", "objects": [{"name": "village"}]}""");
        var catalog = new AddressableCatalog { Version = "t" };
        catalog.Entries.Add(new CatalogEntry { Key = "FreshVillage.unity", Type = "scene", File = "FreshVillage.scene.json" });
        AddressableSystem.Of(host.Context).AddCatalog(catalog, dir);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_village_loads_through_the_scene_tool_even_when_the_loader_is_destroyed_at_once(bool destroyAtOnce)
    {
        using var client = new ClientFixture();
        var host = client.Host;
        AddVillage(host);
        var broadcasts = 0;
        EventListenerManager.AddListener(EventListenerManager.Event_loadingScene, () => broadcasts++);
        var loader = new GameObject("loader").AddComponent<LoadAsyncSceneVosk>();
        // Destroying the loader in its first frame shows that the load and its broadcast do not
        // depend on the component staying alive.
        if (destroyAtOnce) new GameObject("killer").AddComponent<Killer>().Target = loader;
        host.Step();
        Assert.NotNull(loader.loadTask);
        host.StepUntil(() => SceneManager.GetActiveScene().Name == "FreshVillage", 30);
        Assert.NotNull(GameObject.Find("village"));
        // The broadcast may come some frames after the scene becomes active, so it is waited for
        // separately.
        host.StepUntil(() => broadcasts == 1, 10);
    }

    private sealed class Killer : MonoBehaviour
    {
        public LoadAsyncSceneVosk? Target;

        // Runs in the loader's first frame, after its start.
        protected override void Update()
        {
            // Update runs every frame, so the check skips the loader once it is gone.
            if (Target is { IsAlive: true } t) DestroyImmediate(t.GameObject);
        }
    }
}
