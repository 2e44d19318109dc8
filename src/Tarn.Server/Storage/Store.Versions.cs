namespace Tarn.Server.Storage;

internal sealed partial class Store
{
    public string GetVersion(string key)
    {
        using var c = _db.Open();
        return Database.Scalar(c, null, "SELECT value FROM versions WHERE key = $k", ("$k", key)) as string ?? "";
    }

    public void SetVersions(IEnumerable<KeyValuePair<string, string>> values)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        foreach (var (key, value) in values)
            Database.Execute(c, tx, "INSERT INTO versions (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = $v", ("$k", key), ("$v", value));
        tx.Commit();
    }

    public string GetAnnouncement(string versionNo)
    {
        using var c = _db.Open();
        return Database.Scalar(c, null, "SELECT msg FROM announcements WHERE version_no = $v", ("$v", versionNo)) as string ?? "";
    }

    public void SetAnnouncement(string versionNo, string msg)
    {
        using var c = _db.Open();
        Database.Execute(c, null, "INSERT INTO announcements (version_no, msg) VALUES ($v, $m) ON CONFLICT(version_no) DO UPDATE SET msg = $m",
            ("$v", versionNo), ("$m", msg));
    }
}
