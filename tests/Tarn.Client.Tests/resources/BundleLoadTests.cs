/*
 * Checks loading from encrypted bundle files under the Date folder, using real files that Write
 * packs, encrypts and stores. AssetBundleSDK hands out a new loader on each access, so loaded
 * bundles and assets live in caches shared between loaders, and the tests watch these through
 * AssetBundleLoad.Bundles and object identity. Unloading a whole bundle and unloading one asset
 * treat already loaded objects differently, and each has its own test.
 */
using System.Text;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Resources;

[Collection("data")]
public sealed class BundleLoadTests : IDisposable
{
    private readonly DataFixture _f = new();

    public BundleLoadTests()
    {
        // The loader finds its files through this static folder, so it must point at this test's
        // host before the first load.
        AssetBundleLoad.DataFolder = _f.Host.DataFolder;
        Write("A", ("Row", "行A"));
        Write("B", ("Row", "行B"), ("Cell", "格"));
        Write("Tarn/Loding/loding", ("GameLoding", "加载"));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a bundle as the loader expects it on disk: the assets are packed first, then the
    /// whole package is encrypted. Packing order is kept, and
    /// Load_all_caches_each_asset_under_its_bundle relies on it.
    /// </summary>
    private void Write(string bundle, params (string name, string text)[] assets)
    {
        var plain = AssetBundle.Pack(bundle, assets.Select(a => (new BundleAssetEntry { Name = a.name, Type = "text", File = a.name + ".txt" }, Encoding.UTF8.GetBytes(a.text))));
        var path = Path.Combine(_f.Host.DataFolder, "Date", bundle + ".unity3d");
        // A bundle name may contain slashes, as "Tarn/Loding/loding" does, so the folders in
        // between have to exist before the write.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, FileAESEncrypt.Encrypt(plain, EncryptType.Encrypt)!);
    }

    private static IAssetBundleLoad L => AssetBundleSDK.Instance.updataManage;

    /// <summary>
    /// Gives null both when the load returns null and when the result is not a TextAsset.
    /// </summary>
    private static string? Text(string bundle, string asset) => (L.LoadAsset(bundle, asset, typeof(TextAsset)) as TextAsset)?.Text;

    [Fact]
    public void Same_asset_name_in_two_bundles_gives_each_bundles_own_asset()
    {
        Assert.Equal("行A", Text("A", "Row"));
        Assert.Equal("行B", Text("B", "Row"));
        Assert.NotSame(L, L); // a new loader on every access, sharing the caches
        Assert.Equal("行A", Text("A", "Row"));
    }

    [Fact]
    public void Cached_asset_is_logged_and_returned_again()
    {
        using var log = new SystemLogCapture();
        var first = L.LoadAsset("A", "Row", typeof(TextAsset));
        Assert.Same(first, L.LoadAsset("A", "Row", typeof(TextAsset)));
        Assert.True(log.Has("资源“Row”已被加载过!"));
        L.LoadBundle("A");
        Assert.True(log.Has("检测到AB包“A”已被加载过!"));
    }

    [Fact]
    public void Bundle_name_with_folders_reads_from_sub_folders_of_Date()
    {
        Assert.Equal("加载", Text("Tarn/Loding/loding", "GameLoding"));
        Assert.Equal(Path.Combine(_f.Host.DataFolder, "Date", "Tarn", "Loding", "loding.unity3d"), AssetBundleLoad.BundlePath("Tarn/Loding/loding"));
        // A name that climbs out of the data folder is refused while the path is built, before any
        // file is opened.
        Assert.Throws<UnauthorizedAccessException>(() => AssetBundleLoad.BundlePath("../../etc/x"));
    }

    [Fact]
    public void Unloading_a_bundle_destroys_its_objects_and_forgets_only_its_assets()
    {
        var a = (TextAsset)L.LoadAsset("A", "Row", typeof(TextAsset))!;
        var b = (TextAsset)L.LoadAsset("B", "Row", typeof(TextAsset))!;
        L.UNLoadBundle("A");
        Assert.False(AssetBundleLoad.Bundles.ContainsKey("A"));
        Assert.False(a.IsAlive);
        // The asset of B has the same name as the one just destroyed; getting the same instance
        // back shows that the cache is keyed by bundle as well as by asset name.
        Assert.Same(b, L.LoadAsset("B", "Row", typeof(TextAsset)));
        var again = (TextAsset)L.LoadAsset("A", "Row", typeof(TextAsset))!;
        Assert.True(again.IsAlive);
        Assert.NotSame(a, again);
        // Unloading a bundle that was never opened must not throw.
        L.UNLoadBundle("never-opened");
    }

    [Fact]
    public void Unloading_one_asset_closes_the_bundle_keeping_loaded_objects()
    {
        using var log = new SystemLogCapture();
        var cell = (TextAsset)L.LoadAsset("B", "Cell", typeof(TextAsset))!;
        var row = L.LoadAsset("B", "Row", typeof(TextAsset));
        // Unlike UNLoadBundle, this closes the bundle but destroys nothing. Row stays cached and
        // is served while B is closed, and only Cell has to be read again.
        L.UNAsset("B", "Cell");
        Assert.True(cell.IsAlive);
        Assert.False(AssetBundleLoad.Bundles.ContainsKey("B"));
        Assert.Same(row, L.LoadAsset("B", "Row", typeof(TextAsset)));
        Assert.Equal("格", Text("B", "Cell")); // reopens the bundle
        L.UNAsset("B", "Nothing");
        Assert.True(log.Has("资源“Nothing”未被加载!"));
    }

    [Fact]
    public void Load_all_caches_each_asset_under_its_bundle()
    {
        var all = L.LoadAllAsset("B");
        Assert.Equal(["Row", "Cell"], all.Select(a => a.Name));
        Assert.Same(all[1], L.LoadAsset("B", "Cell", typeof(TextAsset)));
    }

    [Fact]
    public void Missing_or_damaged_bundle_files_reach_the_caller()
    {
        Assert.Throws<FileNotFoundException>(() => L.LoadBundle("Nope"));
        // 33 bytes is two cipher blocks and one byte over, so decryption itself fails and the
        // exception passes through LoadBundle.
        File.WriteAllBytes(Path.Combine(_f.Host.DataFolder, "Date", "Bad.unity3d"), new byte[33]);
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => L.LoadBundle("Bad"));
        // This file decrypts correctly to 40 zero bytes, which are not a bundle. That case gives
        // null instead of an exception, and no entry is left in Bundles.
        File.WriteAllBytes(Path.Combine(_f.Host.DataFolder, "Date", "Junk.unity3d"), FileAESEncrypt.Encrypt(new byte[40], EncryptType.Encrypt)!);
        Assert.Null(L.LoadAsset("Junk", "x", typeof(TextAsset)));
        Assert.False(AssetBundleLoad.Bundles.ContainsKey("Junk"));
    }

    [Fact]
    public void Settings_keep_credentials_out_of_their_text()
    {
        // Both credentials must be readable from the JSON and as properties, yet absent from the
        // text form, which could end up in a log.
        var s = BundleSetting.FromJson("""{"BudingType":2,"SeverNum":1,"endPoint":"http://127.0.0.1:9","bucketName":"b","accessKeyId":"AKID","accessKeySecret":"SECRET"}""")!;
        Assert.Equal((2, 1, "AKID", "SECRET"), (s.BudingType, s.SeverNum, s.accessKeyId, s.accessKeySecret));
        Assert.DoesNotContain("SECRET", s.ToString());
        Assert.DoesNotContain("AKID", s.ToString());
        Assert.DoesNotContain("SECRET", System.Text.Json.JsonSerializer.Serialize(s));
        Assert.Null(BundleSetting.FromJson("not json"));
    }
}
