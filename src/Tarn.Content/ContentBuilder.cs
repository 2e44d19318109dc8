using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Content;

/// <summary>What the builder reads from "release.json": versions and where the packs are hosted.</summary>
public sealed class ReleaseSettings
{
    public string appVersion { get; set; } = "1.0.0";
    public string resVersion { get; set; } = "1.0";
    /// <summary>Environment number written into "information.txt" (selects the web-API address).</summary>
    public string environment { get; set; } = "0";
    /// <summary>Resource versions published as update packs, lowest first.</summary>
    public List<string> updates { get; set; } = new();
    /// <summary>
    /// The application version under store review, published as "gameVersionNew". Empty (the default) means none:
    /// the local release is then the normal build. Setting it to <see cref="appVersion"/> makes the review build,
    /// whose instant panel hides the menu, voice, activity, shop and skill buttons.
    /// </summary>
    public string reviewVersion { get; set; } = "";
    /// <summary>Folders of the download host that carry the packs (the CDN paths of the build kinds).</summary>
    public List<string> hostPaths { get; set; } = ["Local/TestServer", "Local/FormalService"];
}

/// <summary>
/// Builds content/ into the shipped assets folder and the download host's folder:
/// <list type="bullet">
/// <item>StreamingAssets/aa: the addressable catalog and its files (tables, spreadsheets, scripts and the version
/// file encrypted; templates and scenes as they are);</item>
/// <item>StreamingAssets/Date: the first pack "element.zip" (bundles and "_Config") and the checksum list "verify";</item>
/// <item>Hosted: the update packs by version under each host path, their checksum lists, the remote catalog, and
/// "versions.json" (the versions the backend publishes).</item>
/// </list>
/// </summary>
public sealed class ContentBuilder
{
    public const string Shipped = "StreamingAssets";
    public const string Hosted = "Hosted";
    public const string AddressableFolder = "aa";

    private readonly string _content;
    private readonly byte[] _key;
    private readonly List<string> _warnings = new();
    private readonly AddressableCatalog _catalog = new();
    private readonly Dictionary<string, string> _keyOwner = new(StringComparer.Ordinal);
    /// <summary>Checksums of the encrypted scripts, listed in the shipped "Date/verify" so the client runs only these.</summary>
    private readonly Dictionary<string, string> _scriptHashes = new(StringComparer.Ordinal);
    private BuildOutput _out = null!;

    public ContentBuilder(string contentFolder, string? key = null)
    {
        _content = Path.GetFullPath(contentFolder);
        var k = key ?? DataCipherSettings.Key;
        DataCipherSettings.Validate(k);
        _key = Encoding.UTF8.GetBytes(k);
        // Templates name the client's components; make them known before templates are checked.
        ComponentRegistry.RegisterAssembly(typeof(FileAESEncrypt).Assembly);
    }

    public IReadOnlyList<string> Warnings => _warnings;
    public AddressableCatalog Catalog => _catalog;

    /// <summary>Builds into <paramref name="outFolder"/>; returns the output set after synchronising it.</summary>
    public (BuildOutput output, int written, int removed) Build(string outFolder)
    {
        if (!Directory.Exists(_content)) throw new ContentException(_content, 0, "content folder not found");
        _out = new BuildOutput(outFolder);
        _out.Own($"{Shipped}/{AddressableFolder}");
        _out.Own($"{Shipped}/Date");
        _out.Own(Hosted);
        _catalog.Entries.Clear();
        _keyOwner.Clear();
        _scriptHashes.Clear();

        var release = ReadRelease();
        _catalog.Version = release.resVersion;
        BuildTables();
        BuildScripts();
        BuildTemplates();
        BuildScenes();
        BuildAtlases();
        // The editor's blueprints ship as plain files, read from the streaming-assets folder by name.
        foreach (var f in Files("BluePrint", "*.CSV")) _out.Add($"{Shipped}/BluePrint/{Path.GetFileName(f)}", File.ReadAllBytes(f));
        AddEncrypted("information.txt", "information.txt", Encoding.UTF8.GetBytes($"{release.appVersion}*{release.resVersion}*{release.environment}"), "All");
        BuildHostedMedia();
        var bundles = BuildBundles();
        BuildPacks(release, bundles);

        var catalogJson = Encoding.UTF8.GetBytes(_catalog.ToJson());
        _out.Add($"{Shipped}/{AddressableFolder}/{AddressableCatalog.FileName}", catalogJson);
        // The remote catalog mirrors the shipped one with its files.
        foreach (var (rel, bytes) in _out.Files.Where(f => f.Key.StartsWith($"{Shipped}/{AddressableFolder}/", StringComparison.Ordinal)).ToList())
            _out.Add($"{Hosted}/{AddressableFolder}/" + rel[($"{Shipped}/{AddressableFolder}/").Length..], bytes);

        var (written, removed) = _out.Sync();
        return (_out, written, removed);
    }

    /// <summary>The files of the download host that the world's screens show: the billboard video.</summary>
    private void BuildHostedMedia()
    {
        if (!BillboardVideo.Ensure(_content, out var problem))
        {
            _warnings.Add(BillboardVideo.Source + ": " + problem);
            return;
        }
        _out.Add($"{Hosted}/{BillboardVideo.HostedPath}", File.ReadAllBytes(Path.Combine(_content, BillboardVideo.Source)));
    }

    private ReleaseSettings ReadRelease()
    {
        var file = Path.Combine(_content, "release.json");
        if (!File.Exists(file)) return new ReleaseSettings();
        ReleaseSettings r;
        try { r = JsonSerializer.Deserialize<ReleaseSettings>(File.ReadAllText(file)) ?? new(); }
        catch (JsonException e) { throw new ContentException(file, (int)(e.LineNumber ?? 0) + 1, "bad JSON: " + e.Message); }
        try
        {
            var all = new[] { r.resVersion }.Concat(r.updates).Select(PackWriter.PackName).ToList();
            if (all.Distinct().Count() != all.Count) throw new ContentException(file, 0, "two resource versions give the same pack name");
            var nums = new[] { r.resVersion }.Concat(r.updates).Select(v => decimal.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            for (int i = 1; i < nums.Count; i++)
                if (nums[i] <= nums[i - 1]) throw new ContentException(file, 0, "updates must rise above resVersion and each other");
        }
        catch (FormatException e) { throw new ContentException(file, 0, e.Message); }
        foreach (var p in r.hostPaths)
            if (!SafePath.IsRelativeInside(p)) throw new ContentException(file, 0, $"host path '{p}' must be a relative path inside the host folder");
        if (r.appVersion.Contains('*') || r.resVersion.Contains('*') || r.environment.Contains('*'))
            throw new ContentException(file, 0, "versions and environment must not contain '*'");
        return r;
    }

    // ---- addressables ----

    private void AddKey(string key, string source)
    {
        if (_keyOwner.TryGetValue(key, out var other))
            throw new ContentException(source, 0, $"the addressable key '{key}' is also made by {other}");
        _keyOwner[key] = source;
    }

    private void AddEntry(string source, string file, byte[] bytes, string type, string[] keys, params string[] labels)
    {
        foreach (var k in keys) AddKey(k, source);
        _out.Add($"{Shipped}/{AddressableFolder}/{file}", bytes);
        var md5 = Convert.ToHexString(MD5.HashData(bytes));
        foreach (var k in keys)
            _catalog.Entries.Add(new CatalogEntry { Key = k, Type = type, File = file, Labels = labels.ToList(), Size = bytes.Length, Md5 = md5 });
    }

    private void AddEncrypted(string source, string file, byte[] plain, params string[] labels) =>
        AddEntry(source, file, FileAESEncrypt.Transform(plain, EncryptType.Encrypt, _key), "text", [Path.GetFileName(file)], labels);

    private IEnumerable<string> Files(string folder, string pattern, bool recursive = false)
    {
        var dir = Path.Combine(_content, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, pattern, recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
            .Where(f => !f.EndsWith(".meta", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal);
    }

    private string Rel(string file) => Path.GetRelativePath(_content, file).Replace('\\', '/');

    /// <summary>Each table under "name.csv" and "name" (the building-part reader asks without the ending).</summary>
    private void BuildTables()
    {
        foreach (var file in Files("tables", "*.csv"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var plain = TableSource.Build(Rel(file), ReadUtf8(file));
            var enc = FileAESEncrypt.Transform(plain, EncryptType.Encrypt, _key);
            AddEntry(Rel(file), $"tables/{name}.csv", enc, "text", [name + ".csv", name], "All", "Tables");
        }
        foreach (var file in Files("tables", "*.xlsx"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            ExcelToJson conv;
            try { conv = new ExcelToJson(file, w => _warnings.Add(Rel(file) + ": " + w)); }
            catch (Exception e) when (e is InvalidDataException or IOException or ExcelDataReader.Exceptions.ExcelReaderException)
            {
                throw new ContentException(Rel(file), 0, "spreadsheet cannot be converted: " + e.Message, e);
            }
            var enc = FileAESEncrypt.Transform(conv.outJsonByte, EncryptType.Encrypt, _key);
            AddEntry(Rel(file), $"tables/{name}{XlsxManager.Ending}", enc, "text", [name + XlsxManager.Ending], "All", "Tables");
        }
    }

    /// <summary>Lua scripts under their file name + ".lua.txt" (names with dots stay as they are).</summary>
    private void BuildScripts()
    {
        foreach (var file in Files("scripts", "*", recursive: true))
        {
            var fileName = Path.GetFileName(file);
            string name;
            if (fileName.EndsWith(".lua.txt", StringComparison.Ordinal)) name = fileName[..^".lua.txt".Length];
            else if (fileName.EndsWith(".lua", StringComparison.Ordinal)) name = fileName[..^".lua".Length];
            else continue;
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length == 0) throw new ContentException(Rel(file), 0, "empty script: the cipher cannot hold an empty file");
            var enc = FileAESEncrypt.Transform(bytes, EncryptType.Encrypt, _key);
            AddEntry(Rel(file), $"scripts/{name}.lua.txt", enc, "text", [name + ".lua.txt"], "All", "Scripts");
            _scriptHashes[name + ".lua.txt"] = Md5(enc);
        }
    }

    /// <summary>Templates under their file name without ".json"; a ".prefab.json" file also without ".prefab". A
    /// ".renderTexture.json" file is a render texture under its name without ".json".</summary>
    private void BuildTemplates()
    {
        // Templates name sounds, pictures and models by their path in the content folder, as the client reads them:
        // they are checked in an engine context of their own whose resources are that folder, so a missing file fails.
        var previous = EngineContext.TryCurrent;
        var scratch = Path.Combine(Path.GetTempPath(), "tarn-content-check");
        using var check = new EngineContext(new EngineOptions { ResourceRoots = [_content], Paths = new EnginePaths(scratch, _content, _content) });
        MediaLoaders.Install(check);
        try { BuildTemplatesIn(); }
        finally { previous?.MakeCurrent(); }
    }

    private void BuildTemplatesIn()
    {
        foreach (var file in Files("templates", "*.json", recursive: true))
        {
            var rel = Rel(file);
            var text = ReadUtf8(file);
            if (file.EndsWith(RenderTextureLoader.Extension, StringComparison.Ordinal))
            {
                try { RenderTextureLoader.Parse(rel, text); }
                catch (TemplateException e) { throw new ContentException(rel, 0, e.Message, e); }
                AddEntry(rel, "templates/" + rel["templates/".Length..], File.ReadAllBytes(file), "renderTexture", [Path.GetFileName(file)[..^".json".Length]], "All", "Templates");
                continue;
            }
            try { Template.FromJson(text); }
            catch (TemplateException e) { throw new ContentException(rel, 0, "template cannot be read: " + e.Message, e); }
            var fileName = Path.GetFileName(file)[..^".json".Length];
            var keys = fileName.EndsWith(".prefab", StringComparison.Ordinal) ? new[] { fileName, fileName[..^".prefab".Length] } : [fileName];
            AddEntry(rel, "templates/" + rel["templates/".Length..], File.ReadAllBytes(file), "template", keys, "All", "Templates");
        }
    }

    /// <summary>Sprite atlases "atlases/NAME.spriteatlas.json" under "NAME.spriteatlas", their pictures beside them.</summary>
    private void BuildAtlases()
    {
        foreach (var file in Files("atlases", "*.spriteatlas.json"))
        {
            var name = Path.GetFileName(file)[..^".json".Length];
            AddEntry(Rel(file), "atlases/" + Path.GetFileName(file), File.ReadAllBytes(file), "atlas", [name], "All", "Atlases");
        }
        foreach (var file in Files("atlases", "*.png"))
            _out.Add($"{Shipped}/{AddressableFolder}/atlases/{Path.GetFileName(file)}", File.ReadAllBytes(file));
    }

    /// <summary>Scenes under "name.unity" and "name".</summary>
    private void BuildScenes()
    {
        foreach (var file in Files("scenes", "*.scene.json"))
        {
            var name = Path.GetFileName(file)[..^".scene.json".Length];
            try { SceneDocument.Load(file); }
            catch (Exception e) when (e is TemplateException or JsonException or IOException)
            {
                throw new ContentException(Rel(file), 0, "scene cannot be read: " + e.Message, e);
            }
            AddEntry(Rel(file), $"scenes/{name}.scene.json", File.ReadAllBytes(file), "scene", [name + ".unity", name], "All", "Scenes");
        }
    }

    // ---- bundles and packs ----

    /// <summary>A bundle source: "bundles/NAME.bundle.json" listing {"name", "file" (under content/), "type"?}.</summary>
    private sealed class BundleSource
    {
        public List<BundleAssetSource> assets { get; set; } = new();
    }

    private sealed class BundleAssetSource
    {
        public string name { get; set; } = "";
        public string file { get; set; } = "";
        public string? type { get; set; }
    }

    private List<(string name, byte[] encrypted)> BuildBundles()
    {
        var result = new List<(string, byte[])>();
        var dir = Path.Combine(_content, "bundles");
        foreach (var file in Files("bundles", "*.bundle.json", recursive: true))
        {
            var rel = Rel(file);
            var name = Path.GetRelativePath(dir, file).Replace('\\', '/')[..^".bundle.json".Length];
            BundleSource src;
            try { src = JsonSerializer.Deserialize<BundleSource>(File.ReadAllText(file)) ?? new(); }
            catch (JsonException e) { throw new ContentException(rel, (int)(e.LineNumber ?? 0) + 1, "bad JSON: " + e.Message); }
            var assets = new List<(BundleAssetEntry, byte[])>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var a in src.assets)
            {
                if (a.name.Length == 0) throw new ContentException(rel, 0, "an asset without a name");
                if (!names.Add(a.name)) throw new ContentException(rel, 0, $"the asset '{a.name}' is listed twice");
                if (!SafePath.IsRelativeInside(a.file)) throw new ContentException(rel, 0, $"asset '{a.name}': the file must be a path inside content/");
                var path = SafePath.Combine(_content, a.file);
                if (!File.Exists(path)) throw new ContentException(rel, 0, $"asset '{a.name}': {a.file} not found");
                var type = a.type ?? (a.file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "template" : a.file.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) || a.file.EndsWith(".csv", StringComparison.OrdinalIgnoreCase) ? "text" : "file");
                var bytes = File.ReadAllBytes(path);
                if (type == "template")
                {
                    try { Template.FromJson(Encoding.UTF8.GetString(bytes)); }
                    catch (TemplateException e) { throw new ContentException(a.file, 0, "template cannot be read: " + e.Message, e); }
                }
                assets.Add((new BundleAssetEntry { Name = a.name, Type = type, File = a.name + "/" + Path.GetFileName(a.file) }, bytes));
            }
            var plain = AssetBundle.Pack(name, assets);
            result.Add((name, FileAESEncrypt.Transform(plain, EncryptType.Encrypt, _key)));
        }
        return result;
    }

    private void BuildPacks(ReleaseSettings release, List<(string name, byte[] encrypted)> bundles)
    {
        byte[] Pack(string version)
        {
            var files = bundles.Select(b => (b.name + AssetBundleLoad.Suffix, b.encrypted)).ToList();
            files.Add(("_Config", FileAESEncrypt.Transform(Encoding.UTF8.GetBytes(version), EncryptType.Encrypt, _key)));
            return PackWriter.Write(files);
        }

        var first = Pack(release.resVersion);
        _out.Add($"{Shipped}/Date/element.zip", first);
        var shipped = new Dictionary<string, string>(_scriptHashes, StringComparer.Ordinal) { ["element.zip"] = Md5(first) };
        _out.Add($"{Shipped}/Date/{FileVerify.VerifyFile}", Encoding.UTF8.GetBytes(FileVerify.ToJson(shipped)));

        var hosted = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var v in release.updates)
        {
            var pack = Pack(v);
            var name = PackWriter.PackName(v);
            hosted[name] = Md5(pack);
            foreach (var hp in release.hostPaths) _out.Add($"{Hosted}/{hp}/{name}", pack);
        }
        // The backend publishes these versions (the newest pack is the server's resource version).
        var newest = release.updates.Count > 0 ? release.updates[^1] : release.resVersion;
        var versions = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["appVer"] = release.appVersion, ["resVer"] = newest,
            ["testAppVer"] = release.appVersion, ["testResVer"] = newest,
            ["gameVersion"] = release.appVersion, ["gameVersionNew"] = release.reviewVersion,
            ["resourcesVersion"] = newest, ["resourcesVersionNew"] = newest,
        };
        _out.Add($"{Hosted}/versions.json", Encoding.UTF8.GetBytes(JsonSerializer.Serialize(versions, new JsonSerializerOptions { WriteIndented = true })));

        var list = Encoding.UTF8.GetBytes(FileVerify.ToJson(hosted));
        _out.Add($"{Hosted}/Verify/TestService/{FileVerify.VerifyFile}", list);
        _out.Add($"{Hosted}/Verify/FormalService/{FileVerify.VerifyFile}", list);
    }

    private static string Md5(byte[] b) => Convert.ToHexString(MD5.HashData(b));

    private static string ReadUtf8(string file)
    {
        var bytes = File.ReadAllBytes(file);
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new ContentException(file, 0, "not UTF-8 text"); }
    }
}
