/*
 * Holds three more CSV tables, for switches, mount descriptions and roles, each read into a static
 * dictionary and looked up by ID. They follow the pattern of the other table classes: read first,
 * then look up, with null for an unknown ID. Roles differ in that their ID is shifted before it
 * becomes the key.
 */
using TarnSDK;

namespace Vosk;

public sealed class ButtonData
{
    public int ID;
    /// <summary>1 means on.</summary>
    public int State;
    public string Path = "";
}

/// <summary>Feature switches ("_ButtonActive"): row 1 and row 2 gate features.</summary>
public sealed class ReadButtonActive : CSVManager
{
    public static readonly Dictionary<int, ButtonData> dict = new();

    public static void ReadFromCSV(string table) => ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
    {
        var d = new ButtonData { ID = ParseInt(row, "ID"), State = ParseInt(row, "State"), Path = Cell(row, "Path") };
        // A repeated ID replaces the row stored before it, so the last row decides the switch's
        // State.
        dict[d.ID] = d;
    });

    /// <summary>
    /// Null means there is no such row or the table has not been read, which differs from a row
    /// whose State is not 1; callers must handle both.
    /// </summary>
    public static ButtonData? GetIpModelData(int id) => dict.GetValueOrDefault(id);
}

public sealed class MountDescription
{
    public int ID;
    public string Description = "";
}

public sealed class ReadMountDesc : CSVManager
{
    public static readonly Dictionary<int, MountDescription> dict = new();

    public static void ReadFromCSV(string table) => ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
    {
        var d = new MountDescription { ID = ParseInt(row, "ID"), Description = Cell(row, "Description") };
        dict[d.ID] = d;
    });

    /// <summary>
    /// Returns the description row of this ID, or null; the name is shared with the lookups of
    /// other tables.
    /// </summary>
    public static MountDescription? GetIpModelData(int id) => dict.GetValueOrDefault(id);
}

public sealed class Role
{
    /// <summary>The table's ID minus 10000: the role type.</summary>
    public int ID;
    public string Type = "";
    public string Name = "";
    public int Stage;
    public float SpeedRatio;
    public float JumpHeight;
    public string Quality = "";
    public string FloderName = "";
    public string FileName = "";
}

public sealed class ReadRoleData : CSVManager
{
    /// <summary>
    /// Subtracted once, while reading. Table row 10003 is stored under 3, so GetIpModelData(3)
    /// finds it and GetIpModelData(10003) does not.
    /// </summary>
    public const int IdOffset = 10000;

    public static readonly Dictionary<int, Role> dict = new();

    public static void ReadFromCSV(string table) => ForEachRow(table, ReadLocalCsv(table + ".csv"), row =>
    {
        var d = new Role
        {
            ID = ParseInt(row, "ID") - IdOffset, Type = Cell(row, "Type"), Name = Cell(row, "Name"), Stage = ParseInt(row, "Stage"),
            SpeedRatio = ParseFloat(row, "SpeedRatio"), JumpHeight = ParseFloat(row, "JumpHeight"), Quality = Cell(row, "Quality"),
            FloderName = Cell(row, "FloderName"), FileName = Cell(row, "FileName"),
        };
        // d.ID is already shifted here, so the key and the field agree; subtracting again in a
        // lookup would miss the row.
        dict[d.ID] = d;
    });

    /// <summary>The role of a type (the table id minus 10000), or null.</summary>
    public static Role? GetIpModelData(int id) => dict.GetValueOrDefault(id);
}
