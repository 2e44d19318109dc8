using LiteNetLib;
using Tarn.Realtime;

namespace Tarn.Server.Rooms;

/// <summary>One link to the room server: who it is (verified at connect) and where it is.</summary>
internal sealed class Link(NetPeer peer, string userId, string token, string nickName, string gameVersion)
{
    public NetPeer Peer { get; } = peer;
    /// <summary>Verified from the login token; empty for a visitor.</summary>
    public string UserId { get; } = userId;
    public string Token { get; } = token;
    public string NickName { get; } = nickName;
    public string GameVersion { get; } = gameVersion;
    public Room? Room { get; set; }
    public int Actor { get; set; }
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public int ViewCount { get; set; }
    public bool Closed { get; set; }
}

internal sealed record CachedEvent(int Sender, byte[] Message);

internal sealed class ViewRecord(NetworkSpawn spawn, byte[] message)
{
    public NetworkSpawn Spawn { get; } = spawn;
    /// <summary>The Spawned message as sent to the room, replayed to later joiners.</summary>
    public byte[] Message { get; } = message;
}

/// <summary>A room: its players in join order, its properties, its networked objects and its cached events.</summary>
internal sealed class Room(string name, string gameVersion, byte maxPlayers, bool publishUserId)
{
    public string Name { get; } = name;
    public string GameVersion { get; } = gameVersion;
    public byte MaxPlayers { get; } = maxPlayers;
    public bool PublishUserId { get; } = publishUserId;
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public List<Link> Players { get; } = new();
    public Dictionary<int, ViewRecord> Views { get; } = new();
    public List<CachedEvent> Cache { get; } = new();
    public int NextActor { get; set; } = 1;
    public int Master { get; set; }

    public bool IsFull => MaxPlayers > 0 && Players.Count >= MaxPlayers;

    public Link? Player(int actor)
    {
        foreach (var p in Players) if (p.Actor == actor) return p;
        return null;
    }

    public string PublishedId(Link link) => PublishUserId ? link.UserId : "";
}
