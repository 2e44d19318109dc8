/*
 * Reads each configuration table from an encrypted CSV asset and checks the typed records and
 * lookups built from it. A test adds rows through DataFixture, commits them, calls the table's
 * ReadFromCSV and then queries its static dictionary or lookup methods. Those dictionaries outlive
 * a test, so the constructor empties them. A row that cannot be converted is logged and skipped
 * without stopping the read, and the theory near the end holds every listed reader to that.
 */
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Resources;

/// <summary>
/// Classes marked with this collection name run one after another and not beside other collections.
/// They need it because they share static state, such as the table dictionaries, the asset facade
/// and the bundle caches.
/// </summary>
[CollectionDefinition("data", DisableParallelization = true)]
public sealed class DataCollection;

[Collection("data")]
public sealed class ConfigTableTests : IDisposable
{
    private readonly DataFixture _f = new();

    /// <summary>
    /// Rows left by an earlier test would do more than spoil counts: ArchitectureTable and
    /// PreciousDepositsTable skip reading once they hold enough rows, so without clearing they
    /// could ignore the test's own table.
    /// </summary>
    public ConfigTableTests()
    {
        IPTable.dict.Clear(); MedalTable.dict.Clear(); MenuTable.dict.Clear(); DeliveryPointTable.dict.Clear();
        SupermarketTable.dict.Clear(); ArchitectureTable.dict.Clear(); ArchitectureTable.nameDict.Clear();
        OutfitTable.dict.Clear(); ReadTerrainData.dict.Clear(); ReadTribeInfoCSV.dict.Clear(); PreciousDepositsTable.dict.Clear();
        ReadButtonActive.dict.Clear(); ReadMountDesc.dict.Clear(); ReadRevivePointCSV.dict.Clear(); ReadRoleData.dict.Clear();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Ip_table_gives_the_formal_row()
    {
        _f.Rows("_IPConfig.csv", "AddRess,PostIp,PostPort,TCPIp,TCPPort", "AddRess_Local,127.0.0.1,1,127.0.0.1,2", "AddRess_Formal,10.0.0.9,80,10.0.0.9,9000").Commit();
        // The reader is given the name without an extension, while the asset key has ".csv"; the
        // reader adds it.
        IPTable.ReadFromCSV("_IPConfig");
        var formal = IPTable.GetIpModelData()!;
        Assert.Equal(("10.0.0.9", "80", "9000"), (formal.PostIp, formal.PostPort, formal.TCPPort));
        Assert.Equal("1", IPTable.dict["AddRess_Local"].PostPort);
    }

    [Fact]
    public void Bad_rows_are_skipped_with_a_log_line_and_later_rows_still_read()
    {
        using var log = new SystemLogCapture();
        // Row 2 has a word where Quality needs a number and is dropped. The spaces around the 3
        // and the minus sign in the last row are both accepted.
        _f.Rows("_Medal.csv", "ID,Name,Quality,BundleName,AssetName", "1,a,1,b,x", "2,b,high,b,y", "3,c, 3 ,b,z", "4,d,-2,b,w").Commit();
        MedalTable.ReadFromCSV("_Medal");
        Assert.Equal([1, 3, 4], MedalTable.dict.Keys);
        Assert.Equal(3, MedalTable.GetMedalData(3)!.Quality);
        Assert.Equal(-2, MedalTable.GetMedalData(4)!.Quality);
        // There is no Desc column in this table, yet its rows are kept with a null Desc, so that
        // column is optional.
        Assert.Null(MedalTable.GetMedalData(3)!.Desc);
        Assert.Null(MedalTable.GetMedalData(2));
        Assert.True(log.Has("_Medal: data row 2 skipped"));
    }

    [Fact]
    public void Missing_column_skips_every_row_without_throwing()
    {
        using var log = new SystemLogCapture();
        // Path is required, unlike Desc in the medal table, so its absence costs every row.
        _f.Rows("_ButtonActive.csv", "ID,State", "1,1").Commit();
        ReadButtonActive.ReadFromCSV("_ButtonActive");
        Assert.Empty(ReadButtonActive.dict);
        Assert.True(log.Has("no column 'Path'"));
    }

    [Fact]
    public void Role_ids_are_table_ids_minus_10000_and_floats_are_invariant()
    {
        // The record is stored under 10001 - 10000 = 1, so a lookup by the id in the table finds
        // nothing.
        _f.Rows("_Role.csv", "ID,Type,Name,Stage,SpeedRatio,JumpHeight,Quality,FloderName,FileName", "10001,人物,男孩,1,2.5,1.25,普通,R,M").Commit();
        var culture = Thread.CurrentThread.CurrentCulture;
        // German number format takes the dot as a group separator, so a culture-dependent parse
        // would turn "2.5" into 25.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { ReadRoleData.ReadFromCSV("_Role"); }
        finally { Thread.CurrentThread.CurrentCulture = culture; }
        Assert.Null(ReadRoleData.GetIpModelData(10001));
        var role = ReadRoleData.GetIpModelData(1)!;
        Assert.Equal((2.5f, 1.25f, "男孩"), (role.SpeedRatio, role.JumpHeight, role.Name));
    }

    [Fact]
    public void Later_row_of_one_id_wins_and_records_handed_out_stay_old()
    {
        _f.Rows("_MountCompound.csv", "ID,Description", "5,first", "5,second").Commit();
        ReadMountDesc.ReadFromCSV("_MountCompound");
        var kept = ReadMountDesc.GetIpModelData(5)!;
        Assert.Equal("second", kept.Description);
        // A second read builds new records and replaces the old ones. Code that kept a record
        // still holds the earlier object and sees no update.
        ReadMountDesc.ReadFromCSV("_MountCompound");
        Assert.NotSame(kept, ReadMountDesc.GetIpModelData(5));
    }

    /// <summary>
    /// Row 7 lists four parts, row 8 has a lone 0 as its SuitList, and row 9 has a SuitID that is
    /// not a number.
    /// </summary>
    [Fact]
    public void Outfit_suit_parts()
    {
        _f.Rows("_DressUp.csv", "ID,Type,Name,Sex,Icon,Model,Describe,SuitList,SuitID,Ability",
            "7,7,套装,1,i,m,d,11/12/13/14,7,0", "8,7,整套,1,i,m,d,0,8,0", "9,1,发,1,i,m,d,0,x,0").Commit();
        OutfitTable.ReadFromCSV("_DressUp");
        // Parts are counted from 1, so part 2 of 11/12/13/14 is 12, and part 5 below is out of
        // range.
        Assert.Equal(12, OutfitTable.GetItemID(7, 2));
        // With no part list, the item answers with its own id whichever part is asked for here.
        Assert.Equal(8, OutfitTable.GetItemID(8, 3));
        Assert.Equal(0, OutfitTable.GetItemID(99, 1));
        Assert.Equal(7, OutfitTable.GetSuitID(7));
        Assert.Equal(0, OutfitTable.GetSuitID(99));
        Assert.Throws<ArgumentOutOfRangeException>(() => OutfitTable.GetItemID(7, 5));
        // Row 9 was stored despite its "x", because SuitID is converted only at lookup. An id that
        // is absent gives 0 instead.
        Assert.Throws<FormatException>(() => OutfitTable.GetSuitID(9));
        Assert.Equal(8, OutfitTable.GetItemNameToSprite("整套")!.ID);
    }

    [Fact]
    public void Supermarket_lookups_walk_in_table_order()
    {
        // Id 2 stands before id 1, so the result "A,B," shows file order and not id order. The
        // trailing comma is part of the result.
        _f.Rows("_Supermarket.csv", "ID,Name,Type,ImageUrl,Place,Factory,Desc,Link,CommodityId,Price,OnState",
            "2,b,1,u,p,f,d,l,A,1,1", "1,a,1,u,p,f,d,l,B,1,1").Commit();
        SupermarketTable.ReadFromCSV("_Supermarket");
        Assert.Equal("A,B,", SupermarketTable.GetCommodityIdStr().ToString());
        Assert.Equal(1, SupermarketTable.GetData("B")!.ID);
        Assert.Null(SupermarketTable.GetData("C"));
    }

    /// <summary>
    /// Three tables are published under one key in turn. With two rows held, the second read still
    /// goes through; with four held, the third is ignored.
    /// </summary>
    [Fact]
    public void Architecture_reads_its_key_as_given_and_only_until_it_holds_three_rows()
    {
        const string header = "ID,Name,Type,Part,ABName,Icon,Model";
        // This key has no ".csv", since the architecture reader asks for the name exactly as
        // given.
        _f.Rows("_Architecture", header, "1,a,1,1,ab,i1,m1", "2,b,1,2,ab,i2,m2").Commit();
        ArchitectureTable.ReadFromCSV("_Architecture");
        Assert.Equal(2, ArchitectureTable.dict.Count);
        // Parsed rows are cached by table name, so without a new CSVSetting the next read would
        // get the first two rows again.
        new CSVSetting().OnActive();
        // The fixture's catalog only grows, so the key now has two entries, and the count of four
        // below depends on the later one being found.
        _f.Rows("_Architecture", header, "1,a,1,1,ab,i1,m1", "2,b,1,2,ab,i2,m2", "3,c,2,1,ab,i3,m3", "4,d,1,2,ab,i4,m4").Commit();
        ArchitectureTable.ReadFromCSV("_Architecture");
        Assert.Equal(4, ArchitectureTable.dict.Count);
        new CSVSetting().OnActive();
        _f.Rows("_Architecture", header, "9,z,9,9,ab,i,m").Commit();
        ArchitectureTable.ReadFromCSV("_Architecture");
        Assert.Null(ArchitectureTable.GetArchitectureDataById(9));

        Assert.Equal("i1", ArchitectureTable.GetArchitectureDataById(1)!.IconUrl);
        // Each type appears once, in order of first appearance: the rows hold 1, 1, 2, 1 and the
        // result is 1, 2.
        Assert.Equal([1, 2], ArchitectureTable.GetTypeNum());
        Assert.Equal([1, 2], ArchitectureTable.GetPartsByType(1));
        // Rows 2 and 4 are the ones with both type 1 and part 2.
        Assert.Equal([2, 4], ArchitectureTable.GetArchitectureDataByTypeAndPart(1, 2).Keys);
        Assert.Equal([1, 2, 4], ArchitectureTable.GetArchitectureDataByType(1).Keys);
    }

    [Fact]
    public void Button_names_find_the_first_match()
    {
        // Rows 1 and 3 have the same Classify and TypeOrPart, so the lookup for 1, 1 has two
        // candidates and must return the earlier.
        _f.Rows("_ArchitectureButtonName.csv", "ID,Classify,TypeOrPart,Name", "1,1,1,地面", "2,2,1,基础", "3,1,1,重复").Commit();
        ArchitectureTable.ReadFromCSV2("_ArchitectureButtonName");
        Assert.Equal("地面", ArchitectureTable.GetButtonNameByTypeOrPart(1, 1)!.Name);
        Assert.Null(ArchitectureTable.GetButtonNameByTypeOrPart(2, 9));
    }

    [Fact]
    public void Precious_deposits_stop_rereading_past_ten_rows()
    {
        var rows = new List<string> { "ID,X,Y,Z" };
        // Eleven rows are just past the limit of ten. X is the row number with ".5" after it, so
        // row 1 has X = 1.5.
        rows.AddRange(Enumerable.Range(1, 11).Select(i => $"{i},{i}.5,2,-3"));
        _f.Rows("_PreciousDeposits.csv", rows.ToArray()).Commit();
        PreciousDepositsTable.ReadFromCSV("_PreciousDeposits");
        Assert.Equal(new System.Numerics.Vector3(1.5f, 2, -3), PreciousDepositsTable.GetPreciousData(1)!.Pos);
        var first = PreciousDepositsTable.GetPreciousData(1);
        PreciousDepositsTable.ReadFromCSV("_PreciousDeposits");
        // A real second read would have created a new record, so the same instance proves that it
        // was skipped.
        Assert.Same(first, PreciousDepositsTable.GetPreciousData(1));
    }

    [Fact]
    public void Small_tables_map_their_columns()
    {
        _f.Rows("_TerrainName.csv", "ID,Name", "1,T_0_0")
          .Rows("_TribeInfo.csv", "ID,Name,Quality", "2,庄园,3")
          .Rows("_RevivePoint.csv", "ID,X,Y,Z", "4,1.5,2,3")
          .Rows("_Menu.csv", "ID,State,Menu,Describe", "1,1,Dress,装扮", "2,0,Dress,重复")
          .Rows("_DeliveryPoint.csv", "ID,PositionX,PositionY,PositionZ,Num,Interval", "1,1,2,3,4,0.5").Commit();
        ReadTerrainData.ReadFromCSV("_TerrainName");
        Assert.True(ReadTerrainData.IsExistTerrain("T_0_0"));
        // The Quality column ends up in the record's Level.
        Assert.Equal(3, ReadTribeInfoCSV.ReadFromCSV("_TribeInfo")[2].Level);
        Assert.Equal(1.5f, ReadRevivePointCSV.ReadFromCSV("_RevivePoint")[4].x);
        MenuTable.ReadFromCSV("_Menu");
        // Both menu rows say Dress. Reading accepts them, but GetAllVersion throws on the repeated
        // name, so menu names have to be unique for that call.
        Assert.Throws<ArgumentException>(() => MenuTable.GetAllVersion());
        DeliveryPointTable.ReadFromCSV("_DeliveryPoint");
        Assert.Equal((3f, 4, 0.5f), (DeliveryPointTable.GetIpModelData(1)!.PosZ, DeliveryPointTable.GetIpModelData(1)!.Num, DeliveryPointTable.GetIpModelData(1)!.Interval));
    }

    /// <summary>
    /// Pairs each asset key with a short name that the test below turns into calls. A new table
    /// reader needs a row here and a matching arm in the switch.
    /// </summary>
    public static TheoryData<string, string> Readers => new()
    {
        { "_IPConfig.csv", "ip" }, { "_Medal.csv", "medal" }, { "_Menu.csv", "menu" }, { "_DeliveryPoint.csv", "delivery" },
        { "_Supermarket.csv", "market" }, { "_Architecture", "architecture" }, { "_ArchitectureButtonName.csv", "buttons" },
        { "_DressUp.csv", "outfit" }, { "_TerrainName.csv", "terrain" }, { "_TribeInfo.csv", "tribe" },
        { "_PreciousDeposits.csv", "precious" }, { "_ButtonActive.csv", "switches" }, { "_MountCompound.csv", "mount" },
        { "_RevivePoint.csv", "revive" }, { "_Role.csv", "role" },
    };

    /// <summary>A table whose columns do not fit (an id that is not a number, the other columns missing).</summary>
    [Theory]
    [MemberData(nameof(Readers))]
    public void Every_reader_survives_a_broken_table_and_stores_nothing(string key, string reader)
    {
        using var log = new SystemLogCapture();
        _f.Rows(key, "ID,Name", "x,y").Commit();
        // Cuts the four characters of ".csv", so "_Medal.csv" becomes "_Medal"; "_Architecture"
        // has no extension and passes unchanged.
        var name = key.EndsWith(".csv", StringComparison.Ordinal) ? key[..^4] : key;
        (Action read, Func<int> count) = reader switch
        {
            "ip" => ((Action)(() => IPTable.ReadFromCSV(name)), (Func<int>)(() => IPTable.dict.Count)),
            "medal" => ((Action)(() => MedalTable.ReadFromCSV(name)), (Func<int>)(() => MedalTable.dict.Count)),
            "menu" => ((Action)(() => MenuTable.ReadFromCSV(name)), (Func<int>)(() => MenuTable.dict.Count)),
            "delivery" => ((Action)(() => DeliveryPointTable.ReadFromCSV(name)), (Func<int>)(() => DeliveryPointTable.dict.Count)),
            "market" => ((Action)(() => SupermarketTable.ReadFromCSV(name)), (Func<int>)(() => SupermarketTable.dict.Count)),
            "architecture" => ((Action)(() => ArchitectureTable.ReadFromCSV(name)), (Func<int>)(() => ArchitectureTable.dict.Count)),
            "buttons" => ((Action)(() => ArchitectureTable.ReadFromCSV2(name)), (Func<int>)(() => ArchitectureTable.nameDict.Count)),
            "outfit" => ((Action)(() => OutfitTable.ReadFromCSV(name)), (Func<int>)(() => OutfitTable.dict.Count)),
            "terrain" => ((Action)(() => ReadTerrainData.ReadFromCSV(name)), (Func<int>)(() => ReadTerrainData.dict.Count)),
            "tribe" => ((Action)(() => ReadTribeInfoCSV.ReadFromCSV(name)), (Func<int>)(() => ReadTribeInfoCSV.dict.Count)),
            "precious" => ((Action)(() => PreciousDepositsTable.ReadFromCSV(name)), (Func<int>)(() => PreciousDepositsTable.dict.Count)),
            "switches" => ((Action)(() => ReadButtonActive.ReadFromCSV(name)), (Func<int>)(() => ReadButtonActive.dict.Count)),
            "mount" => ((Action)(() => ReadMountDesc.ReadFromCSV(name)), (Func<int>)(() => ReadMountDesc.dict.Count)),
            "revive" => ((Action)(() => ReadRevivePointCSV.ReadFromCSV(name)), (Func<int>)(() => ReadRevivePointCSV.dict.Count)),
            "role" => ((Action)(() => ReadRoleData.ReadFromCSV(name)), (Func<int>)(() => ReadRoleData.dict.Count)),
            _ => throw new ArgumentException(reader),
        };
        read();
        // The count is a delegate so that it is taken after the read, not when the pair was built.
        Assert.Equal(0, count());
        // Data rows are numbered from 1 without the header, and the short reader name is shown if
        // the assertion fails.
        Assert.True(log.Has($"Table {name}: data row 1 skipped"), reader);
    }

    /// <summary>
    /// The digits left after removing the dots are read as one number, so "2.10" becomes 210 and
    /// keeps its last zero.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 123f)]
    [InlineData("2.10", 210f)]
    [InlineData("1.0.10", 1010f)]
    public void WipeDot_removes_the_dots(string text, float expected) => Assert.Equal(expected, NorrelTool.Norrel.WipeDot(text));
}
