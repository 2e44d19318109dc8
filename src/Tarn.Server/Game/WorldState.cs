namespace Tarn.Server.Game;

/// <summary>A conference in one room: host, participants with their speaking flags, the mute-all flag.</summary>
internal sealed class Conference
{
    public required string Room { get; init; }
    public required long Host { get; init; }
    public bool Silenced { get; set; }
    public Dictionary<long, bool> Participants { get; } = new();
}

/// <summary>State that lives only while the server runs: conferences, live streams, battle tallies.</summary>
internal sealed class WorldState
{
    public const int BattleRooms = 4;
    public const int BattleRoomSize = 10;
    public const string BattleRoomName = "海岛大作战";

    private readonly object _gate = new();
    private readonly Dictionary<string, Conference> _conferences = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<long>> _streams = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Dictionary<long, int>> _kills = new();

    public T Locked<T>(Func<WorldState, T> action)
    {
        lock (_gate) return action(this);
    }

    public Conference? ConferenceIn(string room) => _conferences.GetValueOrDefault(room);
    public Conference? ConferenceHostedBy(long user) => _conferences.Values.FirstOrDefault(c => c.Host == user);
    public void Add(Conference c) => _conferences[c.Room] = c;
    public void Remove(Conference c) => _conferences.Remove(c.Room);

    /// <summary>Adds or removes a viewer and returns the stream's viewer count; a stream with no viewer keeps no entry.</summary>
    public int JoinStream(string name, long user, bool join)
    {
        if (join)
        {
            if (!_streams.TryGetValue(name, out var set)) _streams[name] = set = new HashSet<long>();
            set.Add(user);
            return set.Count;
        }
        if (!_streams.TryGetValue(name, out var left)) return 0;
        left.Remove(user);
        if (left.Count == 0) _streams.Remove(name);
        return left.Count;
    }

    /// <summary>Live streams with an entry.</summary>
    public int StreamCount => _streams.Count;

    /// <summary>Hits already counted, by room, thrower, victim and bomb; the oldest are forgotten past a bound.</summary>
    private readonly HashSet<(int Room, long Thrower, long Victim, int Bomb)> _hits = new();
    private readonly Queue<(int Room, long Thrower, long Victim, int Bomb)> _hitOrder = new();
    public const int RememberedHits = 4096;

    /// <summary>Counts the hit of <paramref name="victim"/> by <paramref name="user"/>'s bomb <paramref name="bomb"/>
    /// once; a repeated report leaves the tally as it is. Returns the thrower's kills in the room.</summary>
    public int AddKill(int room, long user, long victim, int bomb)
    {
        var key = (room, user, victim, bomb);
        if (!_hits.Add(key)) return _kills.TryGetValue(room, out var known) ? known.GetValueOrDefault(user) : 0;
        _hitOrder.Enqueue(key);
        if (_hitOrder.Count > RememberedHits) _hits.Remove(_hitOrder.Dequeue());
        return AddKill(room, user);
    }

    public int AddKill(int room, long user)
    {
        if (!_kills.TryGetValue(room, out var tally)) _kills[room] = tally = new Dictionary<long, int>();
        tally[user] = tally.GetValueOrDefault(user) + 1;
        return tally[user];
    }

    public List<(long User, int Kills)> Tally(int room) =>
        _kills.TryGetValue(room, out var t) ? t.OrderByDescending(p => p.Value).ThenBy(p => p.Key).Select(p => (p.Key, p.Value)).ToList() : new();

    public int PlayersIn(int room) => _kills.TryGetValue(room, out var t) ? t.Count : 0;
}
