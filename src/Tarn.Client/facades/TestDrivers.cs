using System.Collections;
using System.Data;
using System.Globalization;
using System.Text;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// The developers' test drivers (message floods, a table writer, cube spawning). They act only while
/// <see cref="Enabled"/> is set by a developer tool; a normal run never sets it, and scripts cannot reach them.
/// </summary>
public static class TestDrivers
{
    public static bool Enabled { get; set; }

    internal static bool Refuse(string what)
    {
        if (Enabled) return false;
        Debug.LogWarning("测试驱动未启用：" + what);
        return true;
    }
}

/// <summary>Load and message tests started from a scene.</summary>
public sealed class VoskTest : MonoBehaviour
{
    public static readonly int[] OutfitItems =
    [
        11009, 11010, 11011, 11012, 11013, 11014, 11015, 12001, 12002, 12003, 13001, 13002, 13003, 13004,
        14001, 14002, 14003, 14004, 14005, 14006, 14007, 14008,
    ];

    /// <summary>3,000 empty messages 2527, one every 0.01 s.</summary>
    public IEnumerator init()
    {
        if (TestDrivers.Refuse(nameof(init))) yield break;
        for (int i = 0; i < 3000; i++)
        {
            NetManage.Instance.pack.PushPack(new Packed(PackedType.Net, 2527));
            Debug.Log("发送成功");
            yield return new WaitForSeconds(0.01f);
        }
    }

    /// <summary>Message 2021 with the user id and each outfit item, one every 2 s.</summary>
    public IEnumerator sendNet()
    {
        if (TestDrivers.Refuse(nameof(sendNet))) yield break;
        foreach (var item in OutfitItems)
        {
            NetManage.Instance.pack.PushPack(PacketBuild.Net(2021, PacketBuild.PlayerUid(), item));
            yield return new WaitForSeconds(2f);
        }
    }

    public void Send1803()
    {
        if (TestDrivers.Refuse(nameof(Send1803))) return;
        NetManage.Instance.pack.PushPack(PacketBuild.Net(1803, 5));
        if (DoWorkSystem.instance is { } work) work.currentClientRoomId = 5;
    }

    /// <summary>The table as UTF-8 text with a byte-order mark: the column names, then each row, cells as they are.</summary>
    public void SaveCSV(string path, DataTable table)
    {
        if (TestDrivers.Refuse(nameof(SaveCSV))) return;
        AtomicFile.Write(path, s =>
        {
            using var w = new StreamWriter(s, new UTF8Encoding(true), leaveOpen: true);
            w.WriteLine(string.Join(",", table.Columns.Cast<DataColumn>().Select(c => c.ColumnName)));
            foreach (DataRow row in table.Rows)
                w.WriteLine(string.Join(",", row.ItemArray.Select(c => Convert.ToString(c, CultureInfo.InvariantCulture))));
        });
    }

    public void TestBtn() { }
}

/// <summary>Editor stub.</summary>
public sealed class SavePointsEditor
{
    public void SavaPoints() => Debug.Log("SavaPoints");
}
