/*
 * Fills a freshly migrated database with the rows the backend starts from, and optionally with two
 * playable accounts. IsEmpty tells whether seeding is still due, and Run then writes everything in
 * one transaction. The base data (versions, merge rules, activities, shop goods, work rooms,
 * announcement) is written in every case; accounts, inventory, manors and mail depend on
 * settings.SeedDemo. Run uses plain inserts with fixed keys, so a second run on the same database
 * fails on the duplicate merge rules and rolls back.
 */
namespace Tarn.Server.Storage;

/// <summary>Demo account and demo data, written once into an empty database.</summary>
internal static class Seed
{
    public const string DemoName = "演示玩家";
    /// <summary>
    /// The phone column of accounts is unique, so settings.DemoPhone has to differ from this
    /// number.
    /// </summary>
    public const string PartnerPhone = "13800000001";
    public const string PartnerName = "演示伙伴";

    /// <summary>Version keys and their first values; the download folder's "versions.json" overrides them at every start.</summary>
    public static readonly KeyValuePair<string, string>[] Versions =
    [
        new("appVer", "1.0.0"), new("resVer", "1.00"),
        new("testAppVer", "1.0.0"), new("testResVer", "1.00"),
        new("editorTest", "1.0"), new("editorVer", "1.0"),
        new("gameVersion", "1.0.0"), new("gameVersionNew", "1.0.0"),
        new("resourcesVersion", "1.00"), new("resourcesVersionNew", "1.00"),
        new("whetherMaintain", "0"), new("maintenanceTime", ""), new("maintenancePlatform", ""), new("maintenanceVersion", ""),
    ];

    /// <summary>Water-role names by type (1..9), the colour names the role-stage ingredients also use.</summary>
    public static readonly string[] Colours = ["蓝色", "紫色", "绿色", "紫蓝", "渐变", "彩虹", "红色", "黑色", "橙色"];

    /// <summary>Mount ingredient names (species 1..8 of the mount compound).</summary>
    public static readonly string[] Insects = ["大蓝闪蝶", "淡绿无螯蛱蝶", "黄粉蝶", "白凤蝶", "红裙蛱蝶", "贝茨蛱蝶", "多尾凤蛾", "鸟翼凤蝶"];

    /// <summary>
    /// Run pairs these entries by index with its mountNeed array and gives entry 0 to the seeded
    /// accounts, so the order counts. The ids share the primary key of merge_rules with the stage
    /// rules 5 to 9 and must not overlap them.
    /// </summary>
    public static readonly (int MergeId, string Name)[] Mounts =
    [
        (10, "N蜻蜓飞行器(1座)"), (11, "R蜻蜓飞行器(2座)"), (12, "R蝴蝶飞行器(2座)"), (13, "SR蜻蜓飞行器(4座)"),
        (14, "SR蝴蝶飞行器(4座)"), (15, "SSR蜻蜓飞行器(6座)"), (16, "SSR蝴蝶飞行器(6座)"), (17, "UR蝴蝶飞行器(8座)"),
    ];

    /// <summary>
    /// The versions table serves as the marker because Run fills it whatever the settings are. The
    /// table has to exist, so Database.Migrate comes first.
    /// </summary>
    public static bool IsEmpty(Store store)
    {
        using var c = store.Db.Open();
        return Convert.ToInt64(Database.Scalar(c, null, "SELECT COUNT(*) FROM versions")) == 0;
    }

    public static void Run(Store store, BackendSettings settings)
    {
        using var c = store.Db.Open();
        using var tx = c.BeginTransaction();
        // A key that is already present keeps its value.
        foreach (var (key, value) in Versions)
            Database.Execute(c, tx, "INSERT OR IGNORE INTO versions (key, value) VALUES ($k, $v)", ("$k", key), ("$v", value));

        // Role-stage rules 5..9 and mount rules 10..17: ingredient counts a merge accepts.
        for (var m = 5; m <= 9; m++)
            Database.Execute(c, tx, "INSERT INTO merge_rules VALUES ($m, 'stage', $n, 2, 32, $r)",
                ("$m", m), ("$n", "阶段" + (m - 4)), ("$r", m < 9 ? "" : "满阶"));
        // Smallest ingredient count per entry of Mounts, matched by index: merge id 15 sits at
        // index 5 and needs 8, id 17 at index 7 needs 16. A mount added without a number here
        // would end the loop with an index error.
        int[] mountNeed = [4, 4, 4, 4, 4, 8, 8, 16];
        for (var i = 0; i < Mounts.Length; i++)
            Database.Execute(c, tx, "INSERT INTO merge_rules VALUES ($m, 'mount', $n, $min, 32, $n)",
                ("$m", Mounts[i].MergeId), ("$n", Mounts[i].Name), ("$min", mountNeed[i]));

        Database.Execute(c, tx, "INSERT INTO activities VALUES ('throwBomb', '投弹活动', '00:00:00', '23:59:59')");
        Database.Execute(c, tx, "INSERT INTO activities VALUES ('treasure', '寻宝活动', '00:00:00', '23:59:59')");
        Database.Execute(c, tx, "INSERT INTO activities VALUES ('butterfly', '捕蝶活动', '00:00:00', '23:59:59')");
        Database.Execute(c, tx, "INSERT INTO billboards (url, start_time, end_time) VALUES ('billboard/welcome.mp4', '0:00:00', '23:59:59')");
        Database.Execute(c, tx, "INSERT INTO commodities VALUES (1, '星岛矿泉水', 3, 'shop/1.png'), (2, '椰子糖', 10, 'shop/2.png'), (3, '手工草帽', 39, 'shop/3.png'), (4, '纪念明信片', 15, 'shop/4.png')");
        // Rooms start with the column defaults, owner 0 and no clerks; the demo part below updates
        // rooms 5 and 6, which must exist by then.
        for (var room = 1; room <= 8; room++)
            Database.Execute(c, tx, "INSERT INTO work_rooms (id) VALUES ($r)", ("$r", room));

        if (settings.SeedDemo)
        {
            // Both accounts are created on this connection and transaction, so the rows below can
            // reference their ids before anything is committed.
            var demo = store.CreateAccount(c, tx, settings.DemoPhone, settings.DemoPassword, DemoName, 0, true);
            var partner = store.CreateAccount(c, tx, PartnerPhone, settings.DemoPassword, PartnerName, 0, false);
            // Type and colour advance together through i % 9. The demo player's 40 drops give
            // types 1 to 4 five times and types 5 to 9 four times; the partner's 12 give types 1
            // to 3 twice and the rest once.
            foreach (var user in new[] { demo, partner })
            {
                // The demo player can compound a human role (32 drops); the partner cannot.
                for (var i = 0; i < (user == demo ? 40 : 12); i++)
                    AddProduct(c, tx, user, Kinds.Drop, i % 9 + 1, Colours[i % 9], 0);
                // Four ingredients per group, above the stage rules' minimum of 2. The colour
                // index shifts with the group: group 5 uses indexes 5 to 8, group 9 wraps round to
                // 0 to 3, while the types run from 1 to 4 in each.
                for (var m = 5; m <= 9; m++)
                    for (var i = 0; i < 4; i++)
                        AddProduct(c, tx, user, Kinds.Essence, i % 9 + 1, Colours[(m + i) % 9], m);
                // 24 items over 8 species make three of each.
                for (var i = 0; i < 24; i++)
                    AddProduct(c, tx, user, Kinds.Insect, i % Insects.Length + 1, Insects[i % Insects.Length], 0);
                // The literal 10 must stay equal to Mounts[0].MergeId, since a mount's type is its
                // merge id.
                AddProduct(c, tx, user, Kinds.Mount, 10, Mounts[0].Name, 10);
                Store.SetCounter(c, tx, user, Counters.Bombs, 5);
                Store.SetCounter(c, tx, user, Counters.GoldenApples, 3);
                Store.SetCounter(c, tx, user, Counters.CatchTimes, 10);
                Store.SetCounter(c, tx, user, Counters.Coins, 100);
                // Two plans for each of the dress kinds 0 and 1, with plan 1 worn, which agrees
                // with the default of accounts.dress_plan.
                Database.Execute(c, tx, "INSERT INTO dress (user_id, kind, plan, items, worn) VALUES ($u, 1, 1, '0,0,0,0,0', 1), ($u, 1, 2, '0,0,0,0,0', 0), ($u, 0, 1, '0', 1), ($u, 0, 2, '0', 0)",
                    ("$u", user));
            }
            SeedManors(c, tx, settings, demo);
            Database.Execute(c, tx, "UPDATE work_rooms SET owner_id = $u, clerks = $p WHERE id = 5", ("$u", demo), ("$p", partner.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // The partner's room has no clerks yet: the demo player can apply there.
            Database.Execute(c, tx, "UPDATE work_rooms SET owner_id = $u WHERE id = 6", ("$u", partner));
            // The is_read column is left at its default of 0, so the demo player finds this mail
            // unread.
            Database.Execute(c, tx, "INSERT INTO mail (sender_id, recipient_id, text, sent_at) VALUES ($p, $u, '欢迎/bt/欢迎来到这里！', $t)",
                ("$p", partner), ("$u", demo), ("$t", settings.Time.GetUtcNow().ToUnixTimeSeconds()));
        }
        Database.Execute(c, tx, "INSERT INTO announcements VALUES ('1.00', '欢迎进入空间')");
        // An exception before this point disposes the transaction uncommitted; versions then stays
        // empty and IsEmpty still reports that seeding is due.
        tx.Commit();
    }

    /// <summary>A small house: a floor, three walls and a door, as the editor writes it.</summary>
    public const string DemoLayout =
        "编号,对应资源名称,坐标,缩放,角度\r\nint,string,string,string,string\r\nID,name,position,scale,euler\r\n" +
        "1,Floor_Wood,0.00|0.00|0.00,1.00|1.00|1.00,0.00|0.00|0.00\r\n" +
        "4,Wall_Wood,0.00|0.10|-1.00,1.00|1.00|1.00,0.00|0.00|0.00\r\n" +
        "4,Wall_Wood,-1.00|0.10|0.00,1.00|1.00|1.00,0.00|90.00|0.00\r\n" +
        "5,Wall_Brick,1.00|0.10|0.00,1.00|1.00|1.00,0.00|90.00|0.00\r\n" +
        "7,Door_Wood,0.00|0.10|1.00,1.00|1.00|1.00,0.00|0.00|0.00\r\n";

    /// <summary>The demo account's manors, one of each plot size (tribes 1 to 3), each with the demo layout stored as
    /// an upload; the manor keeps the stored name and the query turns it into the upload's address.</summary>
    private static void SeedManors(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, BackendSettings settings, long demo)
    {
        // Does nothing when the folder exists; without the folder, WriteAllBytes would throw.
        Directory.CreateDirectory(settings.UploadFolder);
        var bytes = System.Text.Encoding.UTF8.GetBytes(DemoLayout);
        for (var id = 1; id <= 3; id++)
        {
            // 16 random bytes become 32 hex digits. Each manor needs its own name although the
            // content is the same, because uploads.name is a primary key.
            var name = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant() + ".csv";
            File.WriteAllBytes(Path.Combine(settings.UploadFolder, name), bytes);
            Database.Execute(c, tx, "INSERT INTO uploads (name, user_id, bytes, created_at) VALUES ($n, $u, $b, $now)",
                ("$n", name), ("$u", demo), ("$b", bytes.Length), ("$now", settings.Time.GetUtcNow().ToUnixTimeSeconds()));
            Database.Execute(c, tx, "INSERT INTO manors (id, user_id, tribe_id, file_url) VALUES ($id, $u, $id, $f)", ("$id", id), ("$u", demo), ("$f", name));
        }
    }

    /// <summary>
    /// RETURNING id lets the insert yield the new row's id as its scalar result, which SQLite
    /// delivers as a long. A null source is stored as NULL through Database.Command. Inside an open
    /// transaction the caller passes it as tx; with null and none open, the insert commits by
    /// itself.
    /// </summary>
    public static long AddProduct(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction? tx, long user, string kind, int type, string name, int group, string? source = null) =>
        (long)Database.Scalar(c, tx, "INSERT INTO products (user_id, kind, type, name, merge_group, source) VALUES ($u, $k, $t, $n, $g, $s) RETURNING id",
            ("$u", user), ("$k", kind), ("$t", type), ("$n", name), ("$g", group), ("$s", source))!;
}
