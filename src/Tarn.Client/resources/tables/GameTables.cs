/*
 * Loads CSV tables into static dictionaries and answers lookups from them. A table's read method
 * hands the result of ReadLocalCsv and a row callback to ForEachRow; the callback builds one row
 * object from named columns and stores it under its ID. Reads must come before lookups, because an
 * unread table looks the same as one without a matching row. A read does not clear its dictionary
 * first, so rows of an earlier read stay unless the same ID comes again. TableState.ResetAll
 * empties the dictionaries, which also makes the reads that check the row count load again.
 */
using System.Numerics;
using System.Text;
using Tarn.Engine;
using TarnSDK;

public sealed class MedalData
{
    public int ID;
    public string Name = "";
    public int Quality;
    /// <summary>No column: stays absent.</summary>
    public string? Desc;
    public string BundleName = "";
    public string AssetName = "";
}

public sealed class MedalTable : CSVManager
{
    public static readonly Dictionary<int, MedalData> dict = new();

    public static void ReadFromCSV(string table) => ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
    {
        var d = new MedalData
        {
            ID = ParseInt(row, "ID"), Name = Cell(row, "Name"), Quality = ParseInt(row, "Quality"),
            BundleName = Cell(row, "BundleName"), AssetName = Cell(row, "AssetName"),
        };
        // The indexer, unlike Add, accepts a repeated ID: the later row replaces the earlier one
        // and the read goes on.
        dict[d.ID] = d;
    });

    /// <summary>
    /// Gives null for an unknown ID instead of throwing. The result is the stored row itself, so a
    /// change to its fields is seen by every later lookup.
    /// </summary>
    public static MedalData? GetMedalData(int id) => dict.GetValueOrDefault(id);
}

public sealed class DeliveryPointData
{
    public int ID;
    /// <summary>
    /// The position is read from the columns PositionX, PositionY and PositionZ; renaming a field
    /// here does not change which column is read.
    /// </summary>
    public float PosX;
    public float PosY;
    public float PosZ;
    public int Num;
    public float Interval;
}

public sealed class DeliveryPointTable : CSVManager
{
    public static readonly Dictionary<int, DeliveryPointData> dict = new();

    public static void ReadFromCSV(string table) => ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
    {
        var d = new DeliveryPointData
        {
            ID = ParseInt(row, "ID"), PosX = ParseFloat(row, "PositionX"), PosY = ParseFloat(row, "PositionY"),
            PosZ = ParseFloat(row, "PositionZ"), Num = ParseInt(row, "Num"), Interval = ParseFloat(row, "Interval"),
        };
        dict[d.ID] = d;
    });

    /// <summary>
    /// Finds a delivery point by its ID, or null; despite the name, no IP or model data is
    /// involved.
    /// </summary>
    public static DeliveryPointData? GetIpModelData(int id) => dict.GetValueOrDefault(id);

    /// <summary>
    /// Returns the live dictionary, not a copy: a caller that adds or removes entries changes the
    /// table for everyone, and a reference kept across TableState.ResetAll turns empty.
    /// </summary>
    public static Dictionary<int, DeliveryPointData> GetTheDicOfDeliveryPoint() => dict;
}

public sealed class CommodityData
{
    public int ID;
    public string Name = "";
    public int Type;
    public string ImageUrl = "";
    public string Place = "";
    public string Factory = "";
    public string Desc = "";
    public string Link = "";
    /// <summary>
    /// A second, textual key beside ID: GetData searches by it, while the dictionary is keyed by
    /// ID.
    /// </summary>
    public string CommodityId = "";
    /// <summary>
    /// Price and OnState stay as the cell's text; nothing here parses or checks them, so a caller
    /// that needs a number must convert it.
    /// </summary>
    public string Price = "";
    public string OnState = "";
}

public sealed class SupermarketTable : CSVManager
{
    public static readonly Dictionary<int, CommodityData> dict = new();

    public const string TableName = "_Supermarket";

    /// <summary>Reads the table when it has not been read yet: the stands and screens of the first scene wake before
    /// the world entry reads it.</summary>
    public static void EnsureRead()
    {
        // An empty dictionary counts as not read. Once one row is stored, further calls cost only
        // this check; a table that yields no rows is read again on each call.
        if (dict.Count == 0) ReadFromCSV(TableName);
    }

    /// <summary>
    /// Reads without looking at the row count, unlike EnsureRead, so calling it after EnsureRead
    /// loads the table again and replaces the row objects under the same IDs.
    /// </summary>
    public static void ReadFromCSV(string table) => ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
    {
        var d = new CommodityData
        {
            ID = ParseInt(row, "ID"), Name = Cell(row, "Name"), Type = ParseInt(row, "Type"), ImageUrl = Cell(row, "ImageUrl"),
            Place = Cell(row, "Place"), Factory = Cell(row, "Factory"), Desc = Cell(row, "Desc"), Link = Cell(row, "Link"),
            CommodityId = Cell(row, "CommodityId"), Price = Cell(row, "Price"), OnState = Cell(row, "OnState"),
        };
        dict[d.ID] = d;
    });

    public static CommodityData? GetCommodityData(int id) => dict.GetValueOrDefault(id);

    /// <summary>
    /// Scans the rows and returns the first whose CommodityId is exactly equal, case included, or
    /// null. The dictionary's key does not help here, so the cost grows with the table.
    /// </summary>
    public static CommodityData? GetData(string commodityId) => dict.Values.FirstOrDefault(d => d.CommodityId == commodityId);

    /// <summary>Every CommodityId followed by ",", in table order.</summary>
    public static StringBuilder GetCommodityIdStr()
    {
        var sb = new StringBuilder();
        // The separator follows the last entry too: ids A1 and B2 give "A1,B2,". An empty table
        // gives an empty builder.
        foreach (var d in dict.Values) sb.Append(d.CommodityId).Append(',');
        return sb;
    }
}

public sealed class ArchitectureData
{
    public int ID;
    public string Name = "";
    public int Type;
    public int Part;
    public string ABName = "";
    public string IconUrl = "";
    public string ModelUrl = "";
}

public sealed class ButtonName
{
    public int ID;
    /// <summary>1 names a Type, 2 names a Part.</summary>
    public int Classify;
    /// <summary>
    /// Holds a Type or a Part number depending on Classify: 3 with Classify 1 names Type 3, and 3
    /// with Classify 2 names Part 3. The number alone is therefore ambiguous.
    /// </summary>
    public int TypeOrPart;
    public string Name = "";
}

public sealed class ArchitectureTable : CSVManager
{
    public static readonly Dictionary<int, ArchitectureData> dict = new();
    /// <summary>
    /// Filled by ReadFromCSV2, separately from dict, so building parts can be present while their
    /// tab names are not.
    /// </summary>
    public static readonly Dictionary<int, ButtonName> nameDict = new();

    /// <summary>Reads the building parts; the name is the asset key as given (no ".csv" added). Once read (more than 2 rows), does nothing.</summary>
    public static void ReadFromCSV(string table)
    {
        // With 0 to 2 rows stored the table is read again; from 3 rows on the call returns at
        // once. Repeated reads add no duplicates, since rows are stored by ID.
        if (dict.Count > 2) return;
        ForEachRow(table, ReadLocalCsv(table), row =>
        {
            var d = new ArchitectureData
            {
                ID = ParseInt(row, "ID"), Name = Cell(row, "Name"), Type = ParseInt(row, "Type"), Part = ParseInt(row, "Part"),
                ABName = Cell(row, "ABName"), IconUrl = Cell(row, "Icon"), ModelUrl = Cell(row, "Model"),
            };
            dict[d.ID] = d;
        });
    }

    /// <summary>Reads the tab names (table + ".csv"); once read (more than 2 rows), does nothing.</summary>
    public static void ReadFromCSV2(string table)
    {
        // Checks nameDict rather than dict, so the two reads can run in either order without one
        // blocking the other.
        if (nameDict.Count > 2) return;
        ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
        {
            var d = new ButtonName { ID = ParseInt(row, "ID"), Classify = ParseInt(row, "Classify"), TypeOrPart = ParseInt(row, "TypeOrPart"), Name = Cell(row, "Name") };
            nameDict[d.ID] = d;
        });
    }

    public static ArchitectureData? GetArchitectureDataById(int id) => dict.GetValueOrDefault(id);

    /// <summary>
    /// Builds a new dictionary on each call, empty when nothing matches. Adding or removing entries
    /// leaves the table alone, but the row objects are the table's own.
    /// </summary>
    public static Dictionary<int, ArchitectureData> GetArchitectureDataByType(int type) =>
        dict.Where(p => p.Value.Type == type).ToDictionary(p => p.Key, p => p.Value);

    public static Dictionary<int, ArchitectureData> GetArchitectureDataByTypeAndPart(int type, int part) =>
        dict.Where(p => p.Value.Type == type && p.Value.Part == part).ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// Returns the distinct Type values themselves, not their count: rows of types 1, 1 and 4 give
    /// a list of 1 and 4.
    /// </summary>
    public static List<int> GetTypeNum() => dict.Values.Select(d => d.Type).Distinct().ToList();

    /// <summary>
    /// Lists each Part of the type once, however many rows share it; a type without rows gives an
    /// empty list.
    /// </summary>
    public static List<int> GetPartsByType(int type) => dict.Values.Where(d => d.Type == type).Select(d => d.Part).Distinct().ToList();

    /// <summary>
    /// Both numbers must match, as the same TypeOrPart can occur under either Classify. Of several
    /// matches the first found is returned; without one, null.
    /// </summary>
    public static ButtonName? GetButtonNameByTypeOrPart(int classify, int typeOrPart) =>
        nameDict.Values.FirstOrDefault(b => b.Classify == classify && b.TypeOrPart == typeOrPart);
}

public sealed class Outfitdata
{
    public int ID;
    public int Type;
    public string Name = "";
    public string Sex = "";
    public string Icon = "";
    public string Model = "";
    public string Describe = "";
    /// <summary>
    /// Either "0", meaning the row is a single item, or item IDs joined by "/"; GetItemID reads
    /// both forms.
    /// </summary>
    public string SuitList = "";
    public string SuitID = "";
    public string Ability = "";
}

public sealed class OutfitTable : CSVManager
{
    public static readonly Dictionary<int, Outfitdata> dict = new();

    public static void ReadFromCSV(string table) => ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
    {
        var d = new Outfitdata
        {
            ID = ParseInt(row, "ID"), Type = ParseInt(row, "Type"), Name = Cell(row, "Name"), Sex = Cell(row, "Sex"),
            Icon = Cell(row, "Icon"), Model = Cell(row, "Model"), Describe = Cell(row, "Describe"),
            SuitList = Cell(row, "SuitList"), SuitID = Cell(row, "SuitID"), Ability = Cell(row, "Ability"),
        };
        dict[d.ID] = d;
    });

    public static Outfitdata? GetDressModelData(int id) => dict.GetValueOrDefault(id);

    /// <summary>The row's SuitID as an integer; 0 for an unknown id. A non-numeric SuitID throws.</summary>
    public static int GetSuitID(int id) => dict.TryGetValue(id, out var d) ? ParseInvariant(d.SuitID) : 0;

    /// <summary>0 for an unknown id; the id when SuitList is "0"; else the n-th (from 1) entry of SuitList cut at "/".</summary>
    public static int GetItemID(int id, int n)
    {
        if (!dict.TryGetValue(id, out var d)) return 0;
        // This test comes before the split and the range check, so n is ignored for a single item,
        // whatever its value.
        if (d.SuitList == "0") return id;
        var parts = d.SuitList.Split('/');
        // n counts from 1: for "12/15/18", n = 2 reads index 1 and gives 15, while 0 and 4 throw.
        // An empty SuitList splits into one empty part, so n = 1 passes here and fails in the
        // parse below.
        if (n < 1 || n > parts.Length) throw new ArgumentOutOfRangeException(nameof(n), $"suit {id} has {parts.Length} parts");
        return ParseInvariant(parts[n - 1]);
    }

    /// <summary>
    /// Returns the whole row whose Name is exactly equal, or null, not a sprite; if names repeat,
    /// the first row found is taken.
    /// </summary>
    public static Outfitdata? GetItemNameToSprite(string name) => dict.Values.FirstOrDefault(d => d.Name == name);

    /// <summary>
    /// The invariant culture keeps the result independent of the device's language settings. Empty
    /// or non-numeric text throws FormatException, and a number outside the int range throws
    /// OverflowException.
    /// </summary>
    private static int ParseInvariant(string s) => int.Parse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class TerrainPrefabData
{
    public int ID;
    public string Name = "";
}

public sealed class ReadTerrainData : CSVManager
{
    /// <summary>Id → terrain name.</summary>
    public static readonly Dictionary<int, string> dict = new();

    public static void ReadFromCSV(string table) => ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
    {
        var d = new TerrainPrefabData { ID = ParseInt(row, "ID"), Name = Cell(row, "Name") };
        // Only the name is kept; the row object serves just to carry the two cells to this line.
        dict[d.ID] = d.Name;
    });

    /// <summary>
    /// Compares names exactly, case included, by walking all values, because the dictionary is
    /// keyed by ID.
    /// </summary>
    public static bool IsExistTerrain(string name) => dict.ContainsValue(name);

    public static void PrintName()
    {
        foreach (var (id, name) in dict) Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}", id, name));
    }
}

public sealed class manorData
{
    public int ID;
    public string Name = "";
    /// <summary>
    /// Filled from the column "Quality"; the table is not asked for a column named Level.
    /// </summary>
    public int Level;
}

public sealed class ReadTribeInfoCSV : CSVManager
{
    public static readonly Dictionary<int, manorData> dict = new();

    public static Dictionary<int, manorData> ReadFromCSV(string table)
    {
        ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
        {
            var d = new manorData { ID = ParseInt(row, "ID"), Name = Cell(row, "Name"), Level = ParseInt(row, "Quality") };
            dict[d.ID] = d;
        });
        // Hands out the shared dictionary, including rows left from earlier reads, so callers must
        // not treat it as their own copy.
        return dict;
    }

    public static manorData? GetManorData(int id) => dict.GetValueOrDefault(id);
}

public sealed class PreciousData
{
    public int ID;
    public Vector3 Pos;
}

public sealed class PreciousDepositsTable : CSVManager
{
    public static readonly Dictionary<int, PreciousData> dict = new();

    /// <summary>Reads while the map holds 10 rows or fewer.</summary>
    public static void ReadFromCSV(string table)
    {
        // The limit is 10, not 2 as in ArchitectureTable: a table of 10 rows is read again on each
        // call, one of 11 only once until it is reset.
        if (dict.Count > 10) return;
        ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
        {
            var d = new PreciousData { ID = ParseInt(row, "ID"), Pos = new Vector3(ParseFloat(row, "X"), ParseFloat(row, "Y"), ParseFloat(row, "Z")) };
            dict[d.ID] = d;
        });
    }

    public static PreciousData? GetPreciousData(int id) => dict.GetValueOrDefault(id);
}

public sealed class RevivePoint
{
    public int ID;
    public float x;
    public float y;
    public float z;
}

public sealed class ReadRevivePointCSV : CSVManager
{
    public static readonly Dictionary<int, RevivePoint> dict = new();

    public static Dictionary<int, RevivePoint> ReadFromCSV(string table)
    {
        ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
        {
            var d = new RevivePoint { ID = ParseInt(row, "ID"), x = ParseFloat(row, "X"), y = ParseFloat(row, "Y"), z = ParseFloat(row, "Z") };
            dict[d.ID] = d;
        });
        // The same live dictionary that GetRevivePointData searches, so edits by the caller change
        // later lookups.
        return dict;
    }

    public static RevivePoint? GetRevivePointData(int id) => dict.GetValueOrDefault(id);
}

/// <summary>The version-number tool of the version check.</summary>
public sealed class NorrelTool
{
    public static readonly NorrelTool Norrel = new();

    /// <summary>Removes every "." and reads the rest as a number: 1.2.3 gives 123.</summary>
    public float WipeDot(string version) =>
        float.Parse(version.Replace(".", ""), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
}
