namespace TarnSDK;

/// <summary>One version note of the table "_Version".</summary>
public sealed class VersionDate
{
    public int ID;
    public string Version = "";
    public string PackSize = "";
    public string Describe = "";
}

/// <summary>The version notes by id; a later row with the same id replaces the earlier one, and rows stay across reads.</summary>
public sealed class VersionTable : CSVManager
{
    public static readonly Dictionary<int, VersionDate> dict = new();

    public static void ReadFromCSV(string table) => ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
    {
        var d = new VersionDate { ID = ParseInt(row, "ID"), Version = Cell(row, "Version"), PackSize = Cell(row, "PackSize"), Describe = Cell(row, "Describe") };
        dict[d.ID] = d;
    });

    /// <summary>The rows whose version is above <paramref name="version"/>, in the table's order.</summary>
    public static List<VersionDate> GetAllVersion(decimal version) =>
        dict.Values.Where(v => PackVersion.TryParse(v.Version, out var n) && n > version).ToList();
}
