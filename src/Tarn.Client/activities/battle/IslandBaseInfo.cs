using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>Constants and shared values of the island bomb battle.</summary>
public static class IslandBaseInfo
{
    public const float CameraToPlayerDistance = 4;
    public const int GameTime = 300;
    public const int InvincibleTime = 6;
    public const int ThrowBoomCdTime = 2;
    public const int PlayerDiedTime = 3;
    public const int BoomCdTime = 4;
    public const int BoomRadius = 3;

    /// <summary>The follow-camera distance saved when a match starts, restored when the player leaves.</summary>
    public static float CameraToPlayerDis = 3;
    /// <summary>Height of the bomb template (its world scale's y).</summary>
    public static float BombHeight;
    /// <summary>Set when the local player throws, cleared when it makes a new bomb.</summary>
    public static bool BombIsThrow;

    /// <summary>The draws of the spawn points; tests seed it.</summary>
    public static Random Random = new();

    public static void ResetState()
    {
        CameraToPlayerDis = 3;
        BombHeight = 0;
        BombIsThrow = false;
        Random = new Random();
        IslandBaseInfo101.BombHeight = 0;
        IslandBombInfo.ResetState();
    }

    /// <summary>Height of every camp's spawn area.</summary>
    public const float CampHeight = 19.5f;

    /// <summary>A random point of the camp's area, or none for a camp other than 0 or 1. Whole-number ranges include
    /// both ends.</summary>
    public static Vector3? CampPoint(int camp, Random random) => camp switch
    {
        0 => new Vector3(Uniform(random, 51.7f, 58.8f), CampHeight, Whole(random, 48, 71)),
        1 => new Vector3(Whole(random, -80, -74), CampHeight, Uniform(random, -71.6f, -48.3f)),
        _ => null,
    };

    /// <summary>A real number drawn uniformly between the bounds.</summary>
    public static float Uniform(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A whole number drawn uniformly from the range, both bounds included.</summary>
    public static int Whole(Random random, int min, int max) => random.Next(min, max + 1);

    /// <summary>
    /// The camp a player who has just joined a battle room takes: the one with fewer players among the others in
    /// the room (by their published "camp"); on a tie the parity of the own actor number, so two players who join
    /// together still split.
    /// </summary>
    public static int ChooseCamp()
    {
        var rooms = ClientSeams.Rooms;
        int zero = 0, one = 0;
        var me = rooms.LocalPlayer;
        foreach (var p in rooms.Players)
        {
            if (p.IsLocal || (me is not null && p.ActorNumber == me.ActorNumber)) continue;
            if (!p.CustomProperties.TryGetValue(RoomProperties.Camp, out var v)) continue;
            var camp = BattleProps.Int(v);
            if (camp == 0) zero++;
            else if (camp == 1) one++;
        }
        if (zero != one) return zero < one ? 0 : 1;
        return (me?.ActorNumber ?? 0) % 2 == 0 ? 0 : 1;
    }
}

/// <summary>Constants of the open-world bomb throwing.</summary>
public static class IslandBaseInfo101
{
    public const int InvincibleTime = 6;
    public const int ThrowBoomCdTime = 2;
    public const int PlayerDiedTime = 3;
    public const int BoomCdTime = 3;
    public const int BoomRadius = 3;

    /// <summary>Height of the open-world bomb template.</summary>
    public static float BombHeight;
}

/// <summary>Reading of the battle's player properties, whatever number or text form the service hands over.</summary>
public static class BattleProps
{
    public static int? Int(object? v) => v switch
    {
        int i => i,
        long l => (int)l,
        byte b => b,
        short s => s,
        string t when int.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };

    public static bool True(IReadOnlyDictionary<string, object?> props, string key) => props.TryGetValue(key, out var v) && v is true;

    public static string Text(IReadOnlyDictionary<string, object?> props, string key) =>
        props.TryGetValue(key, out var v) && v is not null ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
}
