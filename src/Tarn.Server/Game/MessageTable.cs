using Tarn.Protocol;

namespace Tarn.Server.Game;

/// <summary>A group of game-server handlers; each group registers the ids it answers.</summary>
internal interface IMessageHandlers
{
    void Register(MessageTable table);
}

/// <summary>The handler of every game-server id, each reading its own message type.</summary>
internal sealed class MessageTable
{
    internal sealed record Entry(Func<GameConnection, PacketReader, ValueTask> Run, bool NeedsLogin);

    private readonly Dictionary<int, Entry> _entries = new();

    public MessageTable(IEnumerable<IMessageHandlers> groups)
    {
        foreach (var g in groups) g.Register(this);
    }

    public IReadOnlyCollection<int> Ids => _entries.Keys;

    /// <param name="needsLogin">False for the few ids that work on an unbound link.</param>
    public void On<T>(Func<GameConnection, T, ValueTask> handler, bool needsLogin = true) where T : IMessage<T> =>
        _entries.Add(T.Id, new Entry((c, r) => handler(c, T.Read(r)), needsLogin));

    public bool TryGet(int id, out Entry entry) => _entries.TryGetValue(id, out entry!);
}
