namespace Tarn.Server.Storage;

internal sealed record Account(long Id, string Phone, string Name, int UserType, bool ConferenceAdmin, int PlatformType, int CastingRole, int DressPlan, long? PlayUntil);

internal sealed record Product(long Id, string Kind, int Type, string Name, int MergeGroup, string? Source);

internal sealed record MergeRule(int MergeId, string Kind, string RuleName, int NeedMin, int NeedMax, string ResultName);

internal sealed record Mail(long Id, long SenderId, string SenderName, long RecipientId, string Text, long SentAt, bool IsRead);

internal sealed record Activity(string Name, string Title, string StartTime, string EndTime);

internal sealed record Billboard(long Id, string Url, string StartTime, string EndTime);

internal sealed record Commodity(int Id, string Name, int Price, string Picture);

internal sealed record Manor(long Id, long UserId, long TribeId, string FileUrl);

/// <summary>Product kinds of the inventory.</summary>
internal static class Kinds
{
    public const string Drop = "drop";       // water drop, type 1..9
    public const string Human = "human";     // merged human roles, type 10 (both roles owned)
    public const string Essence = "essence"; // role-stage ingredient, merge_group 5..9
    public const string Stage = "stage";     // top role stage
    public const string Insect = "insect";   // mount ingredient
    public const string Mount = "mount";     // mount, type = its merge id
}

/// <summary>Names of the per-user counters.</summary>
internal static class Counters
{
    public const string Bombs = "bombs";
    public const string GoldenApples = "golden_apples";
    public const string CatchTimes = "catch_times";
    public const string GoldenBeans = "golden_beans";
    /// <summary>Prefix of the one-time marks of picked-up items: the item's id follows.</summary>
    public const string PickedItem = "picked_";
    public const string CaughtBubble = "bubble_";
    public const string Coins = "coins";
}
