/*
 * Checks loading by key and label through the addressable system: handles, shared reference
 * counts, scenes and catalogs. The constructor writes four small assets and their catalog into the
 * host's StreamingAssets/aa folder before anything asks for the system, because the catalog is
 * read on first use. A test then gets a handle from Sys and finishes it either by
 * WaitForCompletion, within the call, or by stepping the host until IsDone. Release gives back the
 * handle's share of the asset.
 */
using System.Text;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Assets;

public sealed class AddressableTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder;
    private readonly AddressableCatalog _catalog = new() { Version = "1" };

    public AddressableTests()
    {
        _folder = Path.Combine(_host.DataFolder, "StreamingAssets", "aa");
        Directory.CreateDirectory(_folder);
        Add("a.txt", "text", "a.bin", "hello", "All", "Tables");
        Add("b.txt", "text", "b.bin", "world", "All");
        Add("Panel", "template", "Panel.prefab.json", """{"name":"Panel","children":[{"name":"Title"}]}""", "All", "Templates");
        Add("Start.unity", "scene", "Start.scene.json", """{"name":"Start","objects":[{"name":"Root"}]}""", "All");
        File.WriteAllText(Path.Combine(_folder, AddressableCatalog.FileName), _catalog.ToJson());
    }

    /// <summary>
    /// Writes the content file but records it in the in-memory catalog only; the constructor saves
    /// the catalog after the last Add. Key and file name differ, as in a.txt and a.bin, so an asset
    /// is found only through its entry.
    /// </summary>
    private void Add(string key, string type, string file, string content, params string[] labels)
    {
        File.WriteAllText(Path.Combine(_folder, file), content);
        _catalog.Entries.Add(new CatalogEntry { Key = key, Type = type, File = file, Labels = labels.ToList() });
    }

    private AddressableSystem Sys => AddressableSystem.Of(_host.Context);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Shipped_catalog_is_read_on_first_use_and_a_wait_gives_the_asset_at_once()
    {
        var h = Sys.LoadAssetAsync<TextAsset>("a.txt");
        Assert.Equal("hello", h.WaitForCompletion()!.Text);
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        var t = Sys.LoadAssetAsync<GameObject>("Panel").WaitForCompletion()!;
        Assert.Equal("Title", t.Transform.GetChild(0).Name);
    }

    /// <summary>
    /// A handler added before completion is told once, and one added afterwards is called at once,
    /// which takes the count to 2 without another step.
    /// </summary>
    [Fact]
    public void Async_load_completes_in_a_later_frame_and_tells_its_handlers()
    {
        var h = Sys.LoadAssetAsync<TextAsset>("b.txt");
        int told = 0;
        h.CompletedTyped += _ => told++;
        Assert.False(h.IsDone);
        var frames = _host.StepUntil(() => h.IsDone, 120);
        Assert.True(frames >= 1);
        Assert.Equal(1, told);
        Assert.Equal("world", h.Result!.Text);
        h.CompletedTyped += _ => told++;
        Assert.Equal(2, told);
    }

    /// <summary>
    /// In order: no such key, a text asked for as an object, and a template asked for as text.
    /// </summary>
    public static TheoryData<string, Type> Failures => new()
    {
        { "missing", typeof(TextAsset) },
        { "a.txt", typeof(GameObject) },
        { "Panel", typeof(TextAsset) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Unknown_key_or_other_type_fails_the_handle(string key, Type type)
    {
        // The type is only known at run time, so the generic method is closed by reflection and
        // the handle is used through its non-generic base. The failure is kept in the handle;
        // WaitForCompletion does not throw.
        var method = typeof(AddressableSystem).GetMethod(nameof(AddressableSystem.LoadAssetAsync))!.MakeGenericMethod(type);
        var h = (AddressableHandle)method.Invoke(Sys, [key])!;
        h.WaitForCompletion();
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.IsType<InvalidKeyException>(h.OperationException);
        Assert.Null(h.ResultObject);
    }

    [Fact]
    public void One_asset_per_key_is_shared_until_every_handle_is_released()
    {
        var h1 = Sys.LoadAssetAsync<TextAsset>("a.txt");
        var h2 = Sys.LoadAssetAsync<TextAsset>("a.txt");
        var first = h1.WaitForCompletion();
        Assert.Same(first, h2.WaitForCompletion());
        Assert.Equal(2, Sys.ReferenceCount<TextAsset>("a.txt"));
        Sys.Release(h1);
        Sys.Release(h1); // a second release of one handle changes nothing
        Assert.Equal(1, Sys.ReferenceCount<TextAsset>("a.txt"));
        Sys.Release(h2);
        Assert.Equal(0, Sys.ReferenceCount<TextAsset>("a.txt"));
        Assert.False(h2.IsValid);
        // With the count at 0 the asset has been dropped, so the next load reads the file again
        // and sees the new text; a cached copy would still say hello.
        File.WriteAllText(Path.Combine(_folder, "a.bin"), "changed");
        var again = Sys.LoadAssetAsync<TextAsset>("a.txt").WaitForCompletion()!;
        Assert.NotSame(first, again);
        Assert.Equal("changed", again.Text);
    }

    /// <summary>
    /// Label All covers four entries, but a load takes only those of its type: two texts, one
    /// template. A label without a match of the type, such as Tables for GameObject, fails the
    /// handle rather than giving an empty list.
    /// </summary>
    [Fact]
    public void Label_loads_every_asset_of_the_type_and_key_loads_one()
    {
        var seen = new List<string>();
        var h = Sys.LoadAssetsAsync<TextAsset>("All", a => seen.Add(a.Name));
        _host.StepUntil(() => h.IsDone, 120);
        Assert.Equal(["a.txt", "b.txt"], h.Result!.Select(a => a.Name));
        Assert.Equal(["a.txt", "b.txt"], seen);
        Assert.Single(Sys.LoadAssetsAsync<TextAsset>("b.txt", null).WaitForCompletion()!);
        Assert.Single(Sys.LoadAssetsAsync<GameObject>("All", null).WaitForCompletion()!);
        var none = Sys.LoadAssetsAsync<GameObject>("Tables", null);
        none.WaitForCompletion();
        Assert.Equal(AsyncOperationStatus.Failed, none.Status);
        // One reference comes from the label load, the other from the load by key, whose handle is
        // still unreleased.
        Assert.Equal(2, Sys.ReferenceCount<TextAsset>("b.txt"));
        Sys.Release(h);
        Assert.Equal(1, Sys.ReferenceCount<TextAsset>("b.txt"));
    }

    [Fact]
    public void Scene_loads_by_key_and_replaces_the_open_scenes()
    {
        var h = Sys.LoadSceneAsync("Start.unity");
        _host.StepUntil(() => h.IsDone, 120);
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        Assert.Equal("Start", h.Result!.Scene.Name);
        Assert.Equal("Start", SceneManager.GetActiveScene().Name);
        Assert.Contains(SceneManager.GetActiveScene().GetRootGameObjects(), r => r.Name == "Root");
        // Panel exists but is a template, so loading it as a scene must fail.
        var bad = Sys.LoadSceneAsync("Panel");
        _host.StepUntil(() => bad.IsDone, 10);
        Assert.Equal(AsyncOperationStatus.Failed, bad.Status);
    }

    [Fact]
    public void Catalog_with_a_path_leaving_its_folder_is_refused()
    {
        var c = new AddressableCatalog();
        c.Entries.Add(new CatalogEntry { Key = "x", File = "../secret" });
        Assert.Throws<InvalidDataException>(() => AddressableCatalog.Parse(c.ToJson()));
        c.Entries[0].File = "/etc/passwd";
        Assert.Throws<InvalidDataException>(() => AddressableCatalog.Parse(c.ToJson()));
    }

    [Fact]
    public void Later_catalog_wins_for_a_key()
    {
        var other = Path.Combine(_host.DataFolder, "update");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "a2.bin"), "newer");
        var c = new AddressableCatalog();
        c.Entries.Add(new CatalogEntry { Key = "a.txt", File = "a2.bin" });
        // Reading the shipped catalog first makes c the later one, so its a.txt replaces the
        // shipped entry.
        Sys.Initialize();
        Sys.AddCatalog(c, other);
        Assert.Equal("newer", Sys.LoadAssetAsync<TextAsset>("a.txt").WaitForCompletion()!.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("newer"), File.ReadAllBytes(Sys.LocateFile("a.txt")!));
    }
}
