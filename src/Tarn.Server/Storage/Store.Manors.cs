namespace Tarn.Server.Storage;

internal sealed partial class Store
{
    public List<Manor> ManorsOf(long userId)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, null, "SELECT id, user_id, tribe_id, file_url FROM manors WHERE user_id = $u ORDER BY id", ("$u", userId));
        using var r = cmd.ExecuteReader();
        var list = new List<Manor>();
        while (r.Read()) list.Add(new Manor(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3)));
        return list;
    }

    public Manor? FindManor(long id)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, null, "SELECT id, user_id, tribe_id, file_url FROM manors WHERE id = $id", ("$id", id));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Manor(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3)) : null;
    }

    /// <summary>Registers the layout file of an owned manor; false when the manor is not the user's.</summary>
    public bool SetManorFile(long userId, long manorId, long tribeId, string url)
    {
        using var c = _db.Open();
        return Database.Execute(c, null, "UPDATE manors SET file_url = $f, tribe_id = $t WHERE id = $id AND user_id = $u",
            ("$f", url), ("$t", tribeId), ("$id", manorId), ("$u", userId)) == 1;
    }
}
