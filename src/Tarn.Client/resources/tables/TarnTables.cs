namespace TarnSDK;

/// <summary>One server row of "_IPConfig".</summary>
public sealed class IPDate
{
    public string AddRess = "";
    public string PostIp = "";
    public string PostPort = "";
    public string TCPIp = "";
    public string TCPPort = "";
}

/// <summary>Server addresses by row name ("AddRess_Local", "AddRess_Test", "AddRess_Formal").</summary>
public sealed class IPTable : CSVManager
{
    public static readonly Dictionary<string, IPDate> dict = new(StringComparer.Ordinal);

    public static void ReadFromCSV(string table) => ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
    {
        var d = new IPDate
        {
            AddRess = Cell(row, "AddRess"),
            PostIp = Cell(row, "PostIp"),
            PostPort = Cell(row, "PostPort"),
            TCPIp = Cell(row, "TCPIp"),
            TCPPort = Cell(row, "TCPPort"),
        };
        dict[d.AddRess] = d;
    });

    /// <summary>The row "AddRess_Formal", or null.</summary>
    public static IPDate? GetIpModelData() => dict.GetValueOrDefault("AddRess_Formal");

    /// <summary>The row of a name ("AddRess_Local", "AddRess_Test", "AddRess_Formal"), or null.</summary>
    public static IPDate? GetIpData(string address) => dict.GetValueOrDefault(address);
}

public sealed class MenuTableDate
{
    public int ID;
    public int State;
    public string Menu = "";
    public string Describe = "";
}

public sealed class MenuTable : CSVManager
{
    public static readonly Dictionary<int, MenuTableDate> dict = new();

    public static void ReadFromCSV(string table) => ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
    {
        var d = new MenuTableDate { ID = ParseInt(row, "ID"), State = ParseInt(row, "State"), Menu = Cell(row, "Menu"), Describe = Cell(row, "Describe") };
        dict[d.ID] = d;
    });

    public static MenuTableDate? GetMenuItem(int id) => dict.GetValueOrDefault(id);

    /// <summary>A new map of each row's Menu to its State; two rows of one Menu throw.</summary>
    public static Dictionary<string, int> GetAllVersion()
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var d in dict.Values) result.Add(d.Menu, d.State);
        return result;
    }
}
