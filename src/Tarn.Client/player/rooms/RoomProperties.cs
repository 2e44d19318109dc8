/// <summary>Keys of the per-player custom properties that the clients of a room share.</summary>
public static class RoomProperties
{
    public const string Hair = "hair";
    public const string Top = "top";
    public const string Pants = "pants";
    public const string Shoes = "shoes";
    public const string Medal = "medal";
    public const string Invisible = "invisible";
    public const string CurSitNum = "CurSitNum";
    public const string IsFlight = "IsFlight";
    public const string SitPlayerIdPrefix = "SitPlayerID";
    public const string IsDied = "isDied";
    public const string IsInvincible = "isInvincible";
    public const string Camp = "camp";
    public const string RoomId = "roomId";
    public const string IsThrowBomb = "IsThrowBomb";
    public const string Id = "id";
    public const string Name = "name";
    public const string BoomCamp = "BoomCamp";
    public const string IsThrow = "IsThrow";

    /// <summary>The five dress slots in model order.</summary>
    public static readonly string[] DressKeys = [Hair, Top, Pants, Shoes, Medal];

    /// <summary>"SitPlayerID" + the seat index in decimal, no leading zeros.</summary>
    public static string SitPlayerId(int seat) => SitPlayerIdPrefix + seat.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"IsFlight" is text: only "1" means flying.</summary>
    public static bool IsFlying(object? value) => value is string s && s == "1";
}

/// <summary>The room client's stream synchronisers (transform, animator): local copies of an avatar drop them.</summary>
public static class RoomSync
{
    public static readonly HashSet<Type> Synchronisers = new();

    public static bool IsSynchroniser(Type type) => Synchronisers.Contains(type);
}
