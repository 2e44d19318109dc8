/*
 * Runs the content builder on a small content folder and checks what it writes: the catalog,
 * encrypted assets, zip packs, checksum lists and the hosted copy. The constructor lays out one
 * valid example of each kind of source under a temporary folder, and each test builds it, changes
 * it or breaks it. Outputs are read back through the client's own decryption and bundle loader, so
 * both sides must agree on the format. Bad input must fail with a message naming the file, and
 * before any output exists.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Content.Tests;

public sealed class ContentBuildTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets a folder of its own and can
    /// run beside others.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-build-" + Guid.NewGuid().ToString("N")[..10]);
    private string Src => Path.Combine(_dir, "content");
    private string Out => Path.Combine(_dir, "out");

    public ContentBuildTests()
    {
        Directory.CreateDirectory(Path.Combine(Src, "tables"));
        File.WriteAllText(Path.Combine(Src, "tables", "_IPConfig.csv"), "AddRess,PostIp,PostPort,TCPIp,TCPPort\nAddRess_Formal,127.0.0.1,1,127.0.0.1,2\n");
        // The updates must rise above resVersion, and 1.1 and 1.11 both exceed 1.09. The three
        // leading values come back joined as 1.0.2*1.09*2 in information.txt.
        File.WriteAllText(Path.Combine(Src, "release.json"), """{"appVersion":"1.0.2","resVersion":"1.09","environment":"2","updates":["1.1","1.11"],"hostPaths":["Android/TestServer"]}""");
        Directory.CreateDirectory(Path.Combine(Src, "templates", "ui"));
        File.WriteAllText(Path.Combine(Src, "templates", "ui", "Content.prefab.json"), """{"name":"Content"}""");
        Directory.CreateDirectory(Path.Combine(Src, "scripts"));
        File.WriteAllText(Path.Combine(Src, "scripts", "main.lua"), "print('hi')");
        Directory.CreateDirectory(Path.Combine(Src, "bundles", "Tarn", "Loding"));
        // The file of an asset is given relative to the content root, not to the folder of the
        // bundle description.
        File.WriteAllText(Path.Combine(Src, "bundles", "Tarn", "Loding", "loding.bundle.json"), """{"assets":[{"name":"GameLoding","file":"templates/ui/Content.prefab.json"}]}""");
    }

    /// <summary>
    /// A file still held open must not turn a passed test into a failure; the folder then stays
    /// behind in the temp directory.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Each call makes a new builder, so a second build can learn what is up to date only from the
    /// disk.
    /// </summary>
    private (BuildOutput output, int written, int removed) Build() => new ContentBuilder(Src).Build(Out);

    private byte[] OutFile(string rel) => File.ReadAllBytes(Path.Combine(Out, rel));

    /// <summary>
    /// Encrypt works in both directions, and the EncryptType argument chooses decryption here.
    /// </summary>
    private static string Decrypt(byte[] b) => Encoding.UTF8.GetString(FileAESEncrypt.Encrypt(b, EncryptType.Decrypt)!);

    [Fact]
    public void Build_writes_catalog_encrypted_assets_packs_and_checksum_lists()
    {
        Build();
        var catalog = AddressableCatalog.Load(Path.Combine(Out, "StreamingAssets", "aa", "catalog.json"));
        Assert.Equal("1.09", catalog.Version);
        var keys = catalog.Entries.Select(e => e.Key).ToHashSet();
        // Sources are reachable by more than one key, for example _IPConfig with and without its
        // extension. Superset lets the catalog hold further keys.
        Assert.Superset(new HashSet<string> { "_IPConfig.csv", "_IPConfig", "information.txt", "main.lua.txt", "Content.prefab", "Content" }, keys);
        Assert.Equal("1.0.2*1.09*2", Decrypt(OutFile("StreamingAssets/aa/information.txt")));
        Assert.Equal("print('hi')", Decrypt(OutFile("StreamingAssets/aa/scripts/main.lua.txt")));
        // The checksum covers the file as it lies on disk, after encryption, in upper-case hex.
        foreach (var e in catalog.Entries)
            Assert.Equal(e.Md5, Convert.ToHexString(System.Security.Cryptography.MD5.HashData(OutFile("StreamingAssets/aa/" + e.File))));

        // First pack: folder entries before their files, the version file, the bundle.
        using (var zip = new ZipArchive(new MemoryStream(OutFile("StreamingAssets/Date/element.zip"))))
        {
            // The order is compared as well as the names: a folder entry must precede what lies
            // inside it.
            Assert.Equal(["Tarn/", "Tarn/Loding/", "Tarn/Loding/loding.unity3d", "_Config"], zip.Entries.Select(z => z.FullName));
            using var ms = new MemoryStream();
            zip.GetEntry("_Config")!.Open().CopyTo(ms);
            Assert.Equal("1.09", Decrypt(ms.ToArray()));
        }
        var shipped = JsonSerializer.Deserialize<Dictionary<string, string>>(OutFile("StreamingAssets/Date/verify"))!;
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(OutFile("StreamingAssets/Date/element.zip"))), shipped["element.zip"]);
        // Scripts run only when their encrypted bytes match this list.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(OutFile("StreamingAssets/aa/scripts/main.lua.txt"))), shipped["main.lua.txt"]);

        var hosted = JsonSerializer.Deserialize<Dictionary<string, string>>(OutFile("Hosted/Verify/TestService/verify"))!;
        Assert.Equal(["1.1.zip", "1.11.zip"], hosted.Keys);
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(OutFile("Hosted/Android/TestServer/1.11.zip"))), hosted["1.11.zip"]);
        Assert.True(File.Exists(Path.Combine(Out, "Hosted", "aa", "catalog.json")));
        var published = JsonSerializer.Deserialize<Dictionary<string, string>>(OutFile("Hosted/versions.json"))!;
        // The published resource version is that of the last update, 1.11, not the base version
        // 1.09 that ships in the first pack.
        Assert.Equal(("1.0.2", "1.11", "1.11"), (published["appVer"], published["resVer"], published["resourcesVersion"]));
        // No version under review unless the release names one: the build is the normal one, not the review build.
        Assert.Equal(("1.0.2", ""), (published["gameVersion"], published["gameVersionNew"]));
    }

    [Fact]
    public void Built_bundle_opens_in_the_client_loader()
    {
        Build();
        var data = Path.Combine(_dir, "data");
        // Unpacks the pack under Date in the data folder, where the client's loader looks for
        // bundles.
        ZipFile.ExtractToDirectory(Path.Combine(Out, "StreamingAssets", "Date", "element.zip"), Path.Combine(data, "Date"));
        using var host = new Tarn.Testing.HeadlessHost();
        AssetBundleLoad.ResetForTests();
        // The data folder is static state shared with other tests, so it is set after a reset and
        // put back in the finally block.
        AssetBundleLoad.DataFolder = data;
        try
        {
            var panel = AssetBundleSDK.Instance.updataManage.LoadAsset("Tarn/Loding/loding", "GameLoding", typeof(GameObject)) as GameObject;
            // The template's own name is Content. The loaded object must carry the asset name from
            // the bundle description instead.
            Assert.Equal("GameLoding", panel!.Name);
        }
        finally { AssetBundleLoad.ResetForTests(); AssetBundleLoad.DataFolder = null; }
    }

    [Fact]
    public void Second_build_writes_nothing_and_a_removed_source_removes_its_output()
    {
        var (first, written, _) = Build();
        // In an empty output folder every file counts as written, which gives the baseline for the
        // unchanged second build.
        Assert.Equal(first.Files.Count, written);
        var (_, again, removed) = Build();
        Assert.Equal((0, 0), (again, removed));
        File.Delete(Path.Combine(Src, "scripts", "main.lua"));
        var (_, _, gone) = Build();
        Assert.Equal(2, gone); // the script and its hosted mirror
        Assert.False(File.Exists(Path.Combine(Out, "StreamingAssets", "aa", "scripts", "main.lua.txt")));
    }

    /// <summary>
    /// Each row holds a path, the text to put there and a part of the expected message. A path the
    /// constructor already filled, such as release.json, is overwritten, so the rest of the content
    /// stays valid. Content.json clashes because Content.prefab.json already supplies the key
    /// Content.
    /// </summary>
    public static TheoryData<string, string, string> BadInputs => new()
    {
        { "tables/_Bad.csv", "ID,ID\n1,2\n", "tables/_Bad.csv:1: column 'ID' appears twice" },
        { "release.json", """{"resVersion":"1.0","updates":["1.0"]}""", "same pack name" },
        { "release.json", """{"resVersion":"1.0","updates":["0.9"]}""", "must rise" },
        { "release.json", """{"hostPaths":["../escape"]}""", "relative path inside" },
        { "release.json", "{ not json", "release.json:1: bad JSON" },
        { "templates/Broken.json", "{", "template cannot be read" },
        { "templates/ui/Content.json", """{"name":"x"}""", "the addressable key 'Content' is also made by" },
        { "bundles/b.bundle.json", """{"assets":[{"name":"A","file":"../outside.txt"}]}""", "must be a path inside content/" },
        { "bundles/b.bundle.json", """{"assets":[{"name":"A","file":"nope.json"}]}""", "nope.json not found" },
        { "scripts/empty.lua", "", "empty script" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_fails_naming_the_file(string rel, string text, string message)
    {
        var path = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        var e = Assert.Throws<ContentException>(() => Build());
        Assert.Contains(message, e.ToString());
        Assert.False(Directory.Exists(Out)); // nothing is written when the input is bad
    }

    [Fact]
    public void Command_line_reports_bad_input_with_exit_code_one()
    {
        File.WriteAllText(Path.Combine(Src, "tables", "_Bad.csv"), "ID,Name\n1\n");
        var err = new StringWriter();
        var prev = Console.Error;
        // Console.Error belongs to the whole process, so the previous writer is restored even if
        // the assertion fails.
        Console.SetError(err);
        try { Assert.Equal(1, Program.Main(["--content", Src, "--out", Out])); }
        finally { Console.SetError(prev); }
        Assert.Contains("content: error: tables/_Bad.csv:2:", err.ToString());
        // An unknown option gives 2, which lets a caller tell wrong usage from bad content, which
        // gives 1.
        Assert.Equal(2, Program.Main(["--bogus"]));
    }

    [Fact]
    public void Another_key_encrypts_with_that_key()
    {
        // The key has 16 characters, 16 bytes in UTF-8, which is a valid AES key length. The 5
        // characters of the other key are refused by the constructor, before any build starts.
        new ContentBuilder(Src, "abcdefghijklmnop").Build(Out);
        var enc = OutFile("StreamingAssets/aa/information.txt");
        Assert.Equal("1.0.2*1.09*2", Encoding.UTF8.GetString(FileAESEncrypt.Transform(enc, EncryptType.Decrypt, Encoding.UTF8.GetBytes("abcdefghijklmnop"))));
        Assert.Throws<ArgumentException>(() => new ContentBuilder(Src, "short"));
    }

    /// <summary>
    /// The name comes from the numeric value, so trailing zeros vanish: 1.10 becomes 1.1 and 1.0
    /// becomes 1. Versions 1.1 and 1.10 would therefore claim the same pack, while 1.01 stays
    /// distinct.
    /// </summary>
    [Theory]
    [InlineData("1.01", "1.01.zip")]
    [InlineData("1.1", "1.1.zip")]
    [InlineData("1.10", "1.1.zip")]
    [InlineData("1.0", "1.zip")]
    [InlineData("0.93", "0.93.zip")]
    public void Pack_names_follow_the_version_number(string version, string name) => Assert.Equal(name, PackWriter.PackName(version));
}
