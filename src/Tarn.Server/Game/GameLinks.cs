using System.Collections.Concurrent;
using System.Net;
using Tarn.Protocol;

namespace Tarn.Server.Game;

/// <summary>
/// Every open game link and the user each is bound to; pushes go through here. Links that have not bound yet are
/// kept in opening order, overall and per address, so admission can make room by closing the oldest of them.
/// </summary>
internal sealed class GameLinks
{
    private readonly object _gate = new();
    private readonly ConcurrentDictionary<GameConnection, byte> _all = new();
    private readonly ConcurrentDictionary<long, ConcurrentDictionary<GameConnection, byte>> _byUser = new();
    private readonly SortedSet<GameConnection> _unbound = new(ByNumber.Instance);
    private readonly Dictionary<IPAddress, SortedSet<GameConnection>> _unboundFrom = new();

    public int Count => _all.Count;
    public IEnumerable<GameConnection> All => _all.Keys;

    /// <summary>
    /// Takes a new link in. Its address keeps at most <paramref name="perAddress"/> unbound links, the oldest going
    /// first; when all <paramref name="max"/> places are taken, the oldest unbound link anywhere makes room. Only
    /// when every place is held by a bound player is the new link refused. The links to close come back in
    /// <paramref name="evicted"/>.
    /// </summary>
    public bool Admit(GameConnection c, int max, int perAddress, List<GameConnection> evicted)
    {
        lock (_gate)
        {
            var from = _unboundFrom.GetValueOrDefault(c.Address);
            var removed = new HashSet<GameConnection>();
            if (from is not null)
                foreach (var old in from.Take(Math.Max(0, from.Count - perAddress + 1)).ToList()) removed.Add(old);
            var open = _all.Count - removed.Count;
            foreach (var old in _unbound)
            {
                if (open < max) break;
                if (removed.Add(old)) open--;
            }
            if (open >= max) return false;
            foreach (var old in removed) ForgetUnbound(old);
            evicted.AddRange(removed);
            _all[c] = 0;
            AddUnbound(c);
            return true;
        }
    }

    public void Remove(GameConnection c)
    {
        lock (_gate)
        {
            _all.TryRemove(c, out _);
            ForgetUnbound(c);
            ForgetUser(c);
        }
    }

    public void Bind(GameConnection c, long userId)
    {
        lock (_gate)
        {
            if (c.UserId == userId || !_all.ContainsKey(c)) return;
            ForgetUser(c);
            ForgetUnbound(c);
            c.SetUser(userId);
            _byUser.GetOrAdd(userId, _ => new ConcurrentDictionary<GameConnection, byte>())[c] = 0;
        }
    }

    public void Unbind(GameConnection c)
    {
        lock (_gate)
        {
            if (c.UserId == 0 || !_all.ContainsKey(c)) return;
            ForgetUser(c);
            c.SetUser(0);
            AddUnbound(c);
        }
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

    private void ForgetUser(GameConnection c)
    {
        if (c.UserId == 0 || !_byUser.TryGetValue(c.UserId, out var set)) return;
        set.TryRemove(c, out _);
        if (set.IsEmpty) _byUser.TryRemove(c.UserId, out _);
    }

    private void AddUnbound(GameConnection c)
    {
        _unbound.Add(c);
        if (!_unboundFrom.TryGetValue(c.Address, out var from)) _unboundFrom[c.Address] = from = new SortedSet<GameConnection>(ByNumber.Instance);
        from.Add(c);
    }

    private void ForgetUnbound(GameConnection c)
    {
        if (!_unbound.Remove(c)) return;
        if (_unboundFrom.TryGetValue(c.Address, out var from) && from.Remove(c) && from.Count == 0) _unboundFrom.Remove(c.Address);
    }

    private sealed class ByNumber : IComparer<GameConnection>
    {
        public static readonly ByNumber Instance = new();
        public int Compare(GameConnection? a, GameConnection? b) => (a?.Number ?? 0).CompareTo(b?.Number ?? 0);
    }
}
