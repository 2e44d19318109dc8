using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tarn.Server.Storage;

/// <summary>All persistent state of the backend, behind parameterised queries.</summary>
internal sealed partial class Store
{
    private readonly Database _db;
    private readonly BackendSettings _settings;

    public Store(Database db, BackendSettings settings)
    {
        _db = db;
        _settings = settings;
    }

    public Database Db => _db;

    private string DummyHash => _dummyHash ??= PasswordHasher.Hash(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)), _settings.PasswordIterations);
    private string? _dummyHash;
    private long Now => _settings.Time.GetUtcNow().ToUnixTimeSeconds();

    // ---- accounts and sessions ----

    public long CreateAccount(string phone, string password, string name, int userType = 0, bool conferenceAdmin = false)
    {
        using var c = _db.Open();
        return CreateAccount(c, null, phone, password, name, userType, conferenceAdmin);
    }

    public long CreateAccount(SqliteConnection c, SqliteTransaction? tx, string phone, string password, string name, int userType, bool conferenceAdmin)
    {
        var hash = PasswordHasher.Hash(password, _settings.PasswordIterations);
        return (long)Database.Scalar(c, tx,
            "INSERT INTO accounts (phone, password_hash, name, user_type, conference_admin) VALUES ($p, $h, $n, $t, $a) RETURNING id",
            ("$p", phone), ("$h", hash), ("$n", name), ("$t", userType), ("$a", conferenceAdmin ? 1 : 0))!;
    }

    public Account? FindAccount(long id)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, null, AccountSelect + " WHERE id = $id", ("$id", id));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadAccount(r) : null;
    }

    /// <summary>The account when phone and password match; null otherwise (no hint which of the two was wrong).</summary>
    public Account? CheckLogin(string phone, string password)
    {
        using var c = _db.Open();
        string? hash;
        Account? account;
        using (var cmd = Database.Command(c, null,
                   "SELECT id, phone, name, user_type, conference_admin, platform_type, casting_role, dress_plan, play_until, password_hash FROM accounts WHERE phone = $p",
                   ("$p", phone)))
        {
            using var r = cmd.ExecuteReader();
            if (r.Read())
            {
                account = ReadAccount(r);
                hash = r.GetString(9);
            }
            else
            {
                // An unknown phone costs the same hash as a known one, so the reply time does not tell them apart.
                account = null;
                hash = DummyHash;
            }
        }
        return PasswordHasher.Verify(password, hash) && account is not null ? account : null;
    }

    public void SetPlatform(long userId, int platform)
    {
        using var c = _db.Open();
        Database.Execute(c, null, "UPDATE accounts SET platform_type = $p WHERE id = $id", ("$p", platform), ("$id", userId));
    }

    /// <summary>Issues a random token; only its SHA-256 is stored.</summary>
    public string IssueToken(long userId)
    {
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        using var c = _db.Open();
        Database.Execute(c, null, "DELETE FROM sessions WHERE expires_at <= $now", ("$now", Now));
        Database.Execute(c, null, "INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES ($h, $u, $now, $exp)",
            ("$h", TokenHash(token)), ("$u", userId), ("$now", Now), ("$exp", Now + (long)_settings.TokenLifetime.TotalSeconds));
        return token;
    }

    /// <summary>The user of a live token, or null for a missing, unknown or expired one.</summary>
    public long? UserOfToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        using var c = _db.Open();
        var v = Database.Scalar(c, null, "SELECT user_id FROM sessions WHERE token_hash = $h AND expires_at > $now",
            ("$h", TokenHash(token)), ("$now", Now));
        return v is long id ? id : null;
    }

    public void Rename(long userId, string name)
    {
        using var c = _db.Open();
        Database.Execute(c, null, "UPDATE accounts SET name = $n WHERE id = $id", ("$n", name), ("$id", userId));
    }

    public void SetPosition(long userId, float x, float y, float z)
    {
        using var c = _db.Open();
        Database.Execute(c, null, "UPDATE accounts SET pos_x = $x, pos_y = $y, pos_z = $z WHERE id = $id",
            ("$x", (double)x), ("$y", (double)y), ("$z", (double)z), ("$id", userId));
    }

    public (double X, double Y, double Z)? GetPosition(long userId)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, null, "SELECT pos_x, pos_y, pos_z FROM accounts WHERE id = $id AND pos_x IS NOT NULL", ("$id", userId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetDouble(0), r.GetDouble(1), r.GetDouble(2)) : null;
    }

    public void SetCastingRole(long userId, int role)
    {
        using var c = _db.Open();
        Database.Execute(c, null, "UPDATE accounts SET casting_role = $r WHERE id = $id", ("$r", role), ("$id", userId));
    }

    public void SetPlayUntil(long userId, long? until)
    {
        using var c = _db.Open();
        Database.Execute(c, null, "UPDATE accounts SET play_until = $u WHERE id = $id", ("$u", until), ("$id", userId));
    }

    public bool HasPlayTime(Account account) => account.PlayUntil is not { } until || until > Now;

    private const string AccountSelect = "SELECT id, phone, name, user_type, conference_admin, platform_type, casting_role, dress_plan, play_until FROM accounts";

    private static Account ReadAccount(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4) != 0, r.GetInt32(5), r.GetInt32(6), r.GetInt32(7),
        r.IsDBNull(8) ? null : r.GetInt64(8));

    private static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    // ---- counters ----

    public int GetCounter(long userId, string name)
    {
        using var c = _db.Open();
        return Convert.ToInt32(Database.Scalar(c, null, "SELECT COALESCE((SELECT value FROM counters WHERE user_id = $u AND name = $n), 0)",
            ("$u", userId), ("$n", name)), CultureInfo.InvariantCulture);
    }

    public void SetCounter(long userId, string name, int value)
    {
        using var c = _db.Open();
        SetCounter(c, null, userId, name, value);
    }

    public static void SetCounter(SqliteConnection c, SqliteTransaction? tx, long userId, string name, int value) =>
        Database.Execute(c, tx, "INSERT INTO counters (user_id, name, value) VALUES ($u, $n, $v) ON CONFLICT(user_id, name) DO UPDATE SET value = $v",
            ("$u", userId), ("$n", name), ("$v", value));

    /// <summary>Sets a counter to 1 when it has no row yet: true for the first call per user and name only.
    /// One statement, so two racing calls cannot both win.</summary>
    public bool TryMark(long userId, string name)
    {
        using var c = _db.Open();
        return Database.Scalar(c, null, "INSERT INTO counters (user_id, name, value) VALUES ($u, $n, 1) ON CONFLICT(user_id, name) DO NOTHING RETURNING value",
            ("$u", userId), ("$n", name)) is long;
    }

    /// <summary>Removes a mark set by <see cref="TryMark"/>.</summary>
    public void Unmark(long userId, string name)
    {
        using var c = _db.Open();
        Database.Execute(c, null, "DELETE FROM counters WHERE user_id = $u AND name = $n", ("$u", userId), ("$n", name));
    }

    /// <summary>Adds delta unless the result would fall below zero; returns the new value, or null when refused.
    /// One statement, so the write lock is held for the shortest time.</summary>
    public int? AddCounter(long userId, string name, int delta)
    {
        using var c = _db.Open();
        // A decrement needs a row to take from; an increment makes the row when there is none.
        var sql = delta < 0
            ? "UPDATE counters SET value = value + $d WHERE user_id = $u AND name = $n AND value + $d >= 0 RETURNING value"
            : "INSERT INTO counters (user_id, name, value) VALUES ($u, $n, $d) " +
              "ON CONFLICT(user_id, name) DO UPDATE SET value = value + $d WHERE value + $d <= 2147483647 RETURNING value";
        var v = Database.Scalar(c, null, sql, ("$u", userId), ("$n", name), ("$d", delta));
        return v is long value ? (int)value : null;
    }
}
