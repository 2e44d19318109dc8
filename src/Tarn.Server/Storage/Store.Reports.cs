namespace Tarn.Server.Storage;

internal sealed partial class Store
{
    private bool _reportsReady;

    /// <summary>The reports table is made on first use, so the ordered migrations stay as they are.</summary>
    private void EnsureReports(Microsoft.Data.Sqlite.SqliteConnection c)
    {
        if (_reportsReady) return;
        Database.Execute(c, null,
            "CREATE TABLE IF NOT EXISTS player_reports (id INTEGER PRIMARY KEY AUTOINCREMENT, reporter_id INTEGER NOT NULL, " +
            "nickname TEXT NOT NULL, kind TEXT NOT NULL, content TEXT NOT NULL, created_at INTEGER NOT NULL)");
        _reportsReady = true;
    }

    /// <summary>Stores a report ("report") or a block ("block") of a nickname by a user; the new row's id.</summary>
    public long AddReport(long reporter, string nickname, string kind, string content)
    {
        using var c = _db.Open();
        EnsureReports(c);
        return (long)Database.Scalar(c, null,
            "INSERT INTO player_reports (reporter_id, nickname, kind, content, created_at) VALUES ($r, $n, $k, $t, $now) RETURNING id",
            ("$r", reporter), ("$n", nickname), ("$k", kind), ("$t", content), ("$now", Now))!;
    }

    /// <summary>The reports and blocks a user made, oldest first: (nickname, kind, content).</summary>
    public List<(string Nickname, string Kind, string Content)> ReportsBy(long reporter)
    {
        using var c = _db.Open();
        EnsureReports(c);
        using var cmd = Database.Command(c, null, "SELECT nickname, kind, content FROM player_reports WHERE reporter_id = $r ORDER BY id", ("$r", reporter));
        using var r = cmd.ExecuteReader();
        var list = new List<(string, string, string)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        return list;
    }
}
