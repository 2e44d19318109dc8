namespace Tarn.Server.Storage;

internal sealed partial class Store
{
    public long SendMail(long sender, long recipient, string text)
    {
        using var c = _db.Open();
        return (long)Database.Scalar(c, null, "INSERT INTO mail (sender_id, recipient_id, text, sent_at) VALUES ($s, $r, $t, $now) RETURNING id",
            ("$s", sender), ("$r", recipient), ("$t", text), ("$now", Now))!;
    }

    /// <summary>Mails a sender sent since a moment (Unix seconds) and the UTF-8 bytes of their texts.</summary>
    public (int Count, long Bytes) MailSentSince(long sender, long since)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, null,
            "SELECT COUNT(*), COALESCE(SUM(length(CAST(text AS BLOB))), 0) FROM mail WHERE sender_id = $s AND sent_at > $t", ("$s", sender), ("$t", since));
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.GetInt32(0), r.GetInt64(1));
    }

    /// <summary>The newest mails of a recipient, newest first.</summary>
    public List<Mail> MailOf(long recipient, int limit)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, null,
            "SELECT m.id, m.sender_id, a.name, m.recipient_id, m.text, m.sent_at, m.is_read FROM mail m JOIN accounts a ON a.id = m.sender_id " +
            "WHERE m.recipient_id = $r ORDER BY m.id DESC LIMIT $n", ("$r", recipient), ("$n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<Mail>();
        while (r.Read()) list.Add(new Mail(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5), r.GetInt32(6) != 0));
        return list;
    }

    /// <summary>Opens a mail of the recipient and marks it read; null when it is not theirs.</summary>
    public Mail? OpenMail(long recipient, long mailId)
    {
        using var c = _db.Open();
        Database.Execute(c, null, "UPDATE mail SET is_read = 1 WHERE id = $id AND recipient_id = $r", ("$id", mailId), ("$r", recipient));
        using var cmd = Database.Command(c, null,
            "SELECT m.id, m.sender_id, a.name, m.recipient_id, m.text, m.sent_at, m.is_read FROM mail m JOIN accounts a ON a.id = m.sender_id " +
            "WHERE m.id = $id AND m.recipient_id = $r", ("$id", mailId), ("$r", recipient));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Mail(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5), r.GetInt32(6) != 0) : null;
    }
}
