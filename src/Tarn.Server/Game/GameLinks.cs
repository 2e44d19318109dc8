using System.Collections.Concurrent;
using Tarn.Protocol;

namespace Tarn.Server.Game;

/// <summary>Every open game link and the user each is bound to; pushes go through here.</summary>
internal sealed class GameLinks
{
    private readonly ConcurrentDictionary<GameConnection, byte> _all = new();
    private readonly ConcurrentDictionary<long, ConcurrentDictionary<GameConnection, byte>> _byUser = new();

    public int Count => _all.Count;
    public IEnumerable<GameConnection> All => _all.Keys;

    public void Add(GameConnection c) => _all[c] = 0;

    public void Remove(GameConnection c)
    {
        _all.TryRemove(c, out _);
        Unbind(c);
    }

    public void Bind(GameConnection c, long userId)
    {
        if (c.UserId == userId) return;
        Unbind(c);
        c.UserId = userId;
        _byUser.GetOrAdd(userId, _ => new ConcurrentDictionary<GameConnection, byte>())[c] = 0;
    }

    public void Unbind(GameConnection c)
    {
        if (c.UserId != 0 && _byUser.TryGetValue(c.UserId, out var set))
            set.TryRemove(c, out _);
        c.UserId = 0;
    }

    public bool IsOnline(long userId) => _byUser.TryGetValue(userId, out var set) && !set.IsEmpty;

    /// <summary>Sends a server push to every link of the user.</summary>
    public async Task PushToUserAsync(long userId, IMessage push)
    {
        if (!_byUser.TryGetValue(userId, out var set)) return;
        foreach (var c in set.Keys) await c.SendAsync(push);
    }

    /// <summary>Sends a server push to every bound link.</summary>
    public async Task PushToAllAsync(IMessage push)
    {
        foreach (var c in _all.Keys)
            if (c.UserId != 0) await c.SendAsync(push);
    }
}
