/*
 * Holds the SQL that builds the backend's tables, as a list whose positions act as version
 * numbers. Database.Migrate reads the stored version, runs the entries from that index on, and
 * records index + 1 after each. An empty database runs all four entries and ends at version 4; one
 * at version 2 runs the entries at indexes 2 and 3. An entry commits together with its version
 * number, so a failing one is rolled back and run again at the next Migrate. Inserting, removing
 * or reordering entries would shift the indexes and make existing databases skip or repeat steps.
 */
namespace Tarn.Server.Storage;

/// <summary>Ordered schema migrations; a new one is appended, never edited once shipped.</summary>
internal static class Schema
{
    /// <summary>
    /// Order matters inside an entry too. SQLite creates sqlite_sequence along with the first
    /// AUTOINCREMENT table, so its row for accounts is inserted after that table; the value 10000
    /// makes 10001 the first generated account id. Later entries build on earlier ones: mail_sender
    /// indexes a table of the first entry, and shop_applications references work_rooms. The ON
    /// DELETE CASCADE clauses take effect because Database opens its connections with ForeignKeys
    /// on. The owner_id column of work_rooms has no such reference, which lets 0 stand for a room
    /// without an owner.
    /// </summary>
    public static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            phone TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            name TEXT NOT NULL,
            user_type INTEGER NOT NULL DEFAULT 0,
            conference_admin INTEGER NOT NULL DEFAULT 0,
            platform_type INTEGER NOT NULL DEFAULT 0,
            pos_x REAL, pos_y REAL, pos_z REAL,
            casting_role INTEGER NOT NULL DEFAULT 10000,
            dress_plan INTEGER NOT NULL DEFAULT 1,
            play_until INTEGER
        );
        INSERT INTO sqlite_sequence (name, seq) VALUES ('accounts', 10000);
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX sessions_user ON sessions(user_id);
        CREATE TABLE products (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            kind TEXT NOT NULL,
            type INTEGER NOT NULL,
            name TEXT NOT NULL,
            merge_group INTEGER NOT NULL DEFAULT 0,
            source TEXT
        );
        CREATE INDEX products_user ON products(user_id, kind);
        CREATE TABLE merge_rules (
            merge_id INTEGER PRIMARY KEY,
            kind TEXT NOT NULL,
            rule_name TEXT NOT NULL,
            need_min INTEGER NOT NULL,
            need_max INTEGER NOT NULL,
            result_name TEXT NOT NULL
        );
        CREATE TABLE dress (
            user_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            kind INTEGER NOT NULL,
            plan INTEGER NOT NULL,
            items TEXT NOT NULL,
            worn INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (user_id, kind, plan)
        );
        CREATE TABLE manors (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            tribe_id INTEGER NOT NULL,
            file_url TEXT NOT NULL DEFAULT ''
        );
        CREATE TABLE mail (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            sender_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            recipient_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            text TEXT NOT NULL,
            sent_at INTEGER NOT NULL,
            is_read INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX mail_recipient ON mail(recipient_id, id);
        CREATE TABLE counters (
            user_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            PRIMARY KEY (user_id, name)
        );
        CREATE TABLE activities (
            name TEXT PRIMARY KEY,
            title TEXT NOT NULL,
            start_time TEXT NOT NULL,
            end_time TEXT NOT NULL
        );
        CREATE TABLE versions (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        CREATE TABLE announcements (
            version_no TEXT PRIMARY KEY,
            msg TEXT NOT NULL
        );
        CREATE TABLE billboards (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            url TEXT NOT NULL,
            start_time TEXT NOT NULL,
            end_time TEXT NOT NULL
        );
        CREATE TABLE commodities (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            price INTEGER NOT NULL,
            picture TEXT NOT NULL
        );
        CREATE TABLE work_rooms (
            id INTEGER PRIMARY KEY,
            owner_id INTEGER NOT NULL DEFAULT 0,
            clerks TEXT NOT NULL DEFAULT ''
        );
        """,
        """
        CREATE INDEX mail_sender ON mail(sender_id, sent_at);
        CREATE TABLE uploads (
            name TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            bytes INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX uploads_user ON uploads(user_id);
        """,
        """
        CREATE TABLE dress_items (
            user_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            kind INTEGER NOT NULL,
            item INTEGER NOT NULL,
            PRIMARY KEY (user_id, kind, item)
        );
        """,
        """
        CREATE TABLE shop_applications (
            room_id INTEGER NOT NULL REFERENCES work_rooms(id) ON DELETE CASCADE,
            user_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            intro TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            PRIMARY KEY (room_id, user_id)
        );
        """,
    ];
}
