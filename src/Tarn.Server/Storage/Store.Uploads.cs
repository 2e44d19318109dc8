namespace Tarn.Server.Storage;

internal sealed partial class Store
{
    public void RecordUpload(string name, long userId, long bytes)
    {
        using var c = _db.Open();
        Database.Execute(c, null, "INSERT INTO uploads (name, user_id, bytes, created_at) VALUES ($n, $u, $b, $now)",
            ("$n", name), ("$u", userId), ("$b", bytes), ("$now", Now));
    }

    /// <summary>Bytes the user keeps in uploads, registered or not.</summary>
    public long UploadBytesOf(long userId)
    {
        using var c = _db.Open();
        return (long)Database.Scalar(c, null, "SELECT COALESCE(SUM(bytes), 0) FROM uploads WHERE user_id = $u", ("$u", userId))!;
    }

    /// <summary>Upload names made before <paramref name="before"/> (Unix seconds) that no manor has as its layout.</summary>
    public List<string> UnregisteredUploads(long before)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, null,
            "SELECT u.name FROM uploads u WHERE u.created_at < $t AND NOT EXISTS (SELECT 1 FROM manors m WHERE m.file_url = u.name OR m.file_url LIKE '%/' || u.name)",
            ("$t", before));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    public bool IsRegisteredUpload(string name)
    {
        using var c = _db.Open();
        return Database.Scalar(c, null, "SELECT 1 FROM manors WHERE file_url = $n OR file_url LIKE '%/' || $n LIMIT 1", ("$n", name)) is not null;
    }

    public bool IsRecordedUpload(string name)
    {
        using var c = _db.Open();
        return Database.Scalar(c, null, "SELECT 1 FROM uploads WHERE name = $n", ("$n", name)) is not null;
    }

    public void ForgetUpload(string name)
    {
        using var c = _db.Open();
        Database.Execute(c, null, "DELETE FROM uploads WHERE name = $n", ("$n", name));
    }
}
