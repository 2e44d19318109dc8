/*
 * Builds the repository's real content into a headless host and reads it back through the client's
 * table readers, bundle loader and spreadsheet reader. The constructor does the build and
 * activates the asset and table settings before each test, so the tests see what a client would
 * see. Much of the state behind them is static, namely the tables and the bundle loader's data
 * folder, so some tests clear it first or reset it at the end. For the same reason the class
 * belongs to a collection that does not run in parallel.
 */
using System.Text;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Content.Tests;

/// <summary>The repository's own content, built and read back by the client's table readers.</summary>
[Collection("shipped")]
public sealed class ShippedContentTests : IDisposable
{
    private readonly ClientFixture _client = new(() => new HeadlessHost(resourceRoots: [Repo.Content]));
    private readonly string _content = Repo.Content;

    private HeadlessHost Host => _client.Host;

    public ShippedContentTests()
    {
        // The host's shipped assets folder is DataFolder/StreamingAssets, so the built catalog is the default one.
        new ContentBuilder(_content).Build(Host.DataFolder);
        // The build comes before these two activations, since the catalog and tables the client
        // reads must already be in the host's folder.
        new AssetsSetting().OnActive();
        new CSVSetting().OnActive();
    }

    public void Dispose() => _client.Dispose();

    [Fact]
    public void Every_bundle_the_game_loads_is_in_the_first_pack_with_its_assets()
    {
        // The bundles are shipped inside the first pack, so it is unpacked into the Date folder
        // before the loader is asked for anything.
        UnZipPack.UnzipFile(Path.Combine(Host.DataFolder, "StreamingAssets", "Date", "element.zip"), Path.Combine(Host.DataFolder, "Date"));
        AssetBundleLoad.DataFolder = Host.DataFolder;
        AssetBundleLoad.ResetForTests();
        try
        {
            var loader = AssetBundleSDK.Instance.updataManage;
            // The menu's panels and the loading screen's three panels.
            foreach (var (bundle, asset) in new[] { ("main", "Settings"), ("menu", "MenuPanel"), (GameUpdateDate.LODING_ASSTESBUNDLE, GameUpdateDate.LODING_LODING),
                         (GameUpdateDate.LODING_ASSTESBUNDLE, GameUpdateDate.LODING_CHECK), (GameUpdateDate.LODING_ASSTESBUNDLE, GameUpdateDate.LODING_POPUP) })
                Assert.True(loader.LoadAsset(bundle, asset, typeof(GameObject)) is GameObject, bundle + "/" + asset);
            // Every medal and building-part icon the tables name is a sprite of its bundle.
            MedalTable.ReadFromCSV("_Medal");
            // The dictionaries are static and outlive a test, so rows left by an earlier read are
            // cleared before the table is read again.
            ArchitectureTable.dict.Clear(); ArchitectureTable.nameDict.Clear();
            ArchitectureTable.ReadFromCSV("_Architecture");
            var icons = MedalTable.dict.Values.Select(m => (m.BundleName, m.AssetName)).Concat(ArchitectureTable.dict.Values.Select(a => (a.ABName, a.IconUrl)))
                // the capture button's pictures of its three functions
                .Concat(new[] { "PhotoFrameButton", "gezi", "Treasure" }.Select(n => (CaptureSprites.Bundle, n))).ToList();
            // Without this check an empty list would let the loop below pass without testing an
            // icon.
            Assert.NotEmpty(icons);
            // A width above 1 is required, so a texture of a single pixel does not count as an
            // icon.
            foreach (var (bundle, asset) in icons)
                Assert.True(loader.LoadAsset(bundle, asset, typeof(Sprite)) is Sprite { Texture.Width: > 1 }, bundle + "/" + asset);
        }
        finally
        {
            AssetBundleLoad.ResetForTests();
            AssetBundleLoad.DataFolder = null;
        }
    }

    [Fact]
    public void Every_table_loads_with_its_reader_and_no_row_is_skipped()
    {
        // Capture starts before the first reader runs, because the test relies on readers
        // reporting trouble in the log. The check for no errors comes after the last table.
        using var log = new SystemLogCapture();
        IPTable.ReadFromCSV("_IPConfig");
        foreach (var row in new[] { "AddRess_Local", "AddRess_Test", "AddRess_Formal" }) Assert.True(IPTable.dict.ContainsKey(row), row);
        Assert.NotNull(IPTable.GetIpModelData());
        MedalTable.ReadFromCSV("_Medal");
        SupermarketTable.ReadFromCSV("_Supermarket");
        ArchitectureTable.dict.Clear(); ArchitectureTable.nameDict.Clear();
        ArchitectureTable.ReadFromCSV("_Architecture");
        ArchitectureTable.ReadFromCSV2("_ArchitectureButtonName");
        OutfitTable.ReadFromCSV("_DressUp");
        ReadTerrainData.ReadFromCSV("_TerrainName");
        ReadTribeInfoCSV.ReadFromCSV("_TribeInfo");
        PreciousDepositsTable.dict.Clear();
        PreciousDepositsTable.ReadFromCSV("_PreciousDeposits");
        ReadButtonActive.ReadFromCSV("_ButtonActive");
        ReadMountDesc.ReadFromCSV("_MountCompound");
        ReadRevivePointCSV.ReadFromCSV("_RevivePoint");
        ReadRoleData.ReadFromCSV("_Role");
        MenuTable.ReadFromCSV("_Menu");
        DeliveryPointTable.ReadFromCSV("_DeliveryPoint");
        Assert.Empty(log.Errors);

        Assert.Equal(1, ReadButtonActive.GetIpModelData(1)!.State);
        Assert.Equal(1, ReadButtonActive.GetIpModelData(2)!.State);
        Assert.Equal("男孩", ReadRoleData.GetIpModelData(11)!.Name);
        // Role ids must run without a gap from 0 to 11.
        Assert.All(Enumerable.Range(0, 12), t => Assert.NotNull(ReadRoleData.GetIpModelData(t)));
        // A SuitList of "0" marks a row that is not a suit. For every other row GetItemID works
        // out the ids of pieces 1 to 4, and each must exist in the table.
        foreach (var suit in OutfitTable.dict.Values.Where(d => d.SuitList != "0"))
            for (int n = 1; n <= 4; n++) Assert.NotNull(OutfitTable.GetDressModelData(OutfitTable.GetItemID(suit.ID, n)));
        Assert.Equal("透气、轻便的运动上衣", OutfitTable.GetDressModelData(1103)!.Describe);
        Assert.Equal("天然水源，500毫升", SupermarketTable.GetCommodityData(1)!.Desc);
        // Every type number found among the parts needs a button name, or the lookup returns null.
        foreach (var t in ArchitectureTable.GetTypeNum()) Assert.NotNull(ArchitectureTable.GetButtonNameByTypeOrPart(1, t));
        Assert.NotEmpty(MenuTable.GetAllVersion());
    }

    [Fact]
    public void Tables_read_only_by_other_features_have_their_columns()
    {
        var interactive = CSVManager.ReadLocalCsv("_Interactive.csv");
        // ToDictionary throws on a repeated ID and int.Parse on a malformed one, so this line also
        // checks the column.
        var labels = interactive.ToDictionary(r => int.Parse(r["ID"], System.Globalization.CultureInfo.InvariantCulture), r => r["showName"]);
        // Covers the six ids from 60004 to 60009.
        Assert.All(Enumerable.Range(60004, 6), id => Assert.True(labels.ContainsKey(id)));
        var versions = CSVManager.ReadLocalCsv("_Version.csv");
        // The full-width comma is a different character from the comma that separates cells, so it
        // must come through as part of the text.
        Assert.Contains(versions, r => r["Version"] == "1.01" && r["Describe"].Contains('，'));
        var houses = CSVManager.ReadLocalCsv("_House.csv");
        Assert.All(houses, r => Assert.True(new[] { "ID", "Type", "Prefab", "Icon", "HouseArea", "HouseRegion" }.All(r.ContainsKey)));
    }

    [Fact]
    public void Version_file_and_spreadsheet_read_back()
    {
        var info = AssetsManage.Instance.LoadAsset<TextAsset>("information.txt")!;
        // The decrypted text is the app version, resource version and environment joined by
        // asterisks, which gives three fields.
        var fields = Encoding.UTF8.GetString(FileAESEncrypt.Encrypt(info.Bytes, EncryptType.Decrypt)!).Split('*');
        Assert.Equal(3, fields.Length);
        Assert.Equal("欢迎来到星岛", XlsxManager.Cell("_Notice", "Notice", "1", "Title"));
        Assert.Null(XlsxManager.Cell("_Notice", "Notice", "3", "Days")); // past the row's last cell
        // A spreadsheet that loaded is cached, so the second request returns the same object.
        Assert.Same(XlsxManager.LoadDate("_Notice"), XlsxManager.LoadDate("_Notice"));
    }

    [Fact]
    public void Bundle_settings_load_from_the_built_in_resources()
    {
        AssetBundleSDK.Instance.IntiBundleSetting();
        var s = AssetBundleSDK.Instance.setting!;
        Assert.Equal((0, 0), (s.BudingType, s.SeverNum));
    }

    [Fact]
    public void Missing_spreadsheet_logs_each_time()
    {
        using var log = new SystemLogCapture();
        Assert.Null(XlsxManager.LoadDate("_Nothing"));
        Assert.Null(XlsxManager.LoadDate("_Nothing"));
        // A failed load is not remembered: the second request tries again and logs again.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("加载 _Nothing xlsx配置表异常！", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Tests here change static tables and AssetBundleLoad.DataFolder, which ContentBuildTests sets
/// too. With parallel runs disabled, neither can see the other's data folder.
/// </summary>
[CollectionDefinition("shipped", DisableParallelization = true)]
public sealed class ShippedCollection;
