/*
 * Empties the static dictionaries of the table classes in one call. Reads guarded by a row count,
 * such as ArchitectureTable.ReadFromCSV, load again only after this. A new static table must be
 * added by hand.
 */
using Vosk;

namespace TarnSDK;

/// <summary>The tables read into statics, emptied so the next read takes them from the data again.</summary>
internal static class TableState
{
    internal static void ResetAll()
    {
        MedalTable.dict.Clear();
        DeliveryPointTable.dict.Clear();
        SupermarketTable.dict.Clear();
        ArchitectureTable.dict.Clear();
        ArchitectureTable.nameDict.Clear();
        OutfitTable.dict.Clear();
        ReadTerrainData.dict.Clear();
        ReadTribeInfoCSV.dict.Clear();
        PreciousDepositsTable.dict.Clear();
        ReadRevivePointCSV.dict.Clear();
        IPTable.dict.Clear();
        HouseTable.dict.Clear();
        HouseTable.list.Clear();
        MenuTable.dict.Clear();
        ReadButtonActive.dict.Clear();
        InteractiveManager.dict.Clear();
        ReadMountDesc.dict.Clear();
        ReadRoleData.dict.Clear();
        VersionTable.dict.Clear();
        // Drops the parsed spreadsheets as well; otherwise LoadDate would keep answering from its
        // cache.
        XlsxManager.ResetForTests();
    }
}
