/*
 * Checks that a packed asset bundle can be read back by asset name and type, what Unload does to
 * loaded objects, and that bytes which are no valid bundle give null and not an exception. Sample
 * packs one template and one text in memory, and the tests pass those bytes to LoadFromMemory.
 * xUnit makes a new instance, and so a new host, for each test.
 */
using System.IO.Compression;
using System.Text;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static byte[] Sample() => AssetBundle.Pack("ui/rows", [
        (new BundleAssetEntry { Name = "Row", Type = "template", File = "Row/Row.prefab.json" }, Encoding.UTF8.GetBytes("""{"name":"Row"}""")),
        (new BundleAssetEntry { Name = "Notes", Type = "text", File = "Notes/notes.txt" }, Encoding.UTF8.GetBytes("说明")),
    ]);

    [Fact]
    public void Packed_bundle_loads_assets_by_name_and_type()
    {
        var b = AssetBundle.LoadFromMemory(Sample())!;
        Assert.Equal("ui/rows", b.Name);
        Assert.Equal(["Row", "Notes"], b.GetAllAssetNames());
        var row = b.LoadAsset<GameObject>("Row")!;
        // Within one bundle a second load gives the same object; a wrong type or an unknown name
        // gives null.
        Assert.Same(row, b.LoadAsset<GameObject>("Row"));
        Assert.Null(b.LoadAsset<TextAsset>("Row"));
        Assert.Equal("说明", b.LoadAsset<TextAsset>("Notes")!.Text);
        Assert.Null(b.LoadAsset<TextAsset>("Missing"));
        Assert.Equal(2, b.LoadAllAssets().Length);
    }

    [Fact]
    public void Equal_input_packs_to_equal_bytes() => Assert.Equal(Sample(), Sample());

    /// <summary>
    /// Unload(false) leaves loaded objects alive but the bundle yields nothing more; Unload(true)
    /// destroys them too.
    /// </summary>
    [Fact]
    public void Unload_with_objects_destroys_what_was_loaded()
    {
        var b = AssetBundle.LoadFromMemory(Sample())!;
        var row = b.LoadAsset<GameObject>("Row")!;
        b.Unload(false);
        Assert.True(row.IsAlive);
        Assert.Null(b.LoadAsset<GameObject>("Row"));
        var b2 = AssetBundle.LoadFromMemory(Sample())!;
        var row2 = b2.LoadAsset<GameObject>("Row")!;
        b2.Unload(true);
        Assert.False(row2.IsAlive);
    }

    public static TheoryData<string, byte[]> NotBundles()
    {
        static byte[] Zip(params (string name, string text)[] entries)
        {
            var ms = new MemoryStream();
            // The archive is disposed before ToArray because ZipArchive writes its directory only
            // then, and each entry stream is closed before the next opens, as Create mode
            // requires.
            using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
                foreach (var (n, t) in entries) { using var s = z.CreateEntry(n).Open(); s.Write(Encoding.UTF8.GetBytes(t)); }
            return ms.ToArray();
        }
        // The last four are readable zips, so they fail on their contents: no manifest, a listed
        // file that is absent, an entry path that climbs out, or a format other than 1.
        return new()
        {
            { "random bytes", [1, 2, 3, 4] },
            { "no manifest", Zip(("a.txt", "x")) },
            { "missing asset entry", Zip(("manifest.json", """{"format":1,"name":"b","assets":[{"name":"A","type":"text","file":"A.txt"}]}""")) },
            { "climbing entry", Zip(("manifest.json", """{"format":1,"name":"b","assets":[]}"""), ("../evil.txt", "x")) },
            { "other format", Zip(("manifest.json", """{"format":9,"name":"b","assets":[]}""")) },
        };
    }

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void Bytes_that_are_not_a_bundle_give_none(string why, byte[] bytes) => Assert.True(AssetBundle.LoadFromMemory(bytes) is null, why);
}
