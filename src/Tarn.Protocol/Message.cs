namespace Tarn.Protocol;

/// <summary>One game-server message: its id and the writer of its body.</summary>
public interface IMessage
{
    int MessageId { get; }
    void Write(PacketWriter w);
}

/// <summary>A message type of one id with its reader beside its writer.</summary>
public interface IMessage<TSelf> : IMessage where TSelf : IMessage<TSelf>
{
    static abstract int Id { get; }
    static abstract TSelf Read(PacketReader r);
}

/// <summary>A reply to a request (id + 1): on the wire the int code 0 comes before its fields.</summary>
public interface IReply : IMessage;

/// <summary>A refused or failed request: the reply id, a code other than 0 and the server's message.</summary>
public sealed record Failure(int MessageId, int Code, string Message) : IMessage
{
    public void Write(PacketWriter w) => w.WriteInt(Code).WriteString(Message);
}

/// <summary>Result codes, the first int of every reply.</summary>
public static class Codes
{
    public const int Ok = 0;
    public const int Refused = 1;
    public const int BadRequest = 400;
    public const int NotBound = 401;
    public const int Forbidden = 403;
    public const int NotFound = 404;
    public const int ServerError = 500;
}

/// <summary>A read reply: the value when the code is 0, otherwise the code and the server's message.</summary>
public readonly record struct ReplyOf<T>(int Code, T? Value, string Message) where T : class
{
    public bool Ok => Code == Codes.Ok;
}

public static class Wire
{
    /// <summary>The body of a message (the code 0 first for a reply), ready to frame.</summary>
    public static PacketWriter Body(IMessage message)
    {
        var w = new PacketWriter(message.MessageId);
        if (message is IReply) w.WriteInt(Codes.Ok);
        message.Write(w);
        return w;
    }

    /// <summary>The framed message: whole blocks as both sides send them.</summary>
    public static byte[] Frame(IMessage message) => Body(message).ToBlocks();

    /// <summary>Reads a request or push body of type <typeparamref name="T"/>.</summary>
    public static T Read<T>(PacketReader r) where T : IMessage<T> => T.Read(r);

    /// <summary>Reads a reply body: the code, then the fields when it is 0 or the message otherwise.</summary>
    public static ReplyOf<T> ReadReply<T>(PacketReader r) where T : class, IReply, IMessage<T>
    {
        var code = r.ReadInt();
        return code == Codes.Ok ? new ReplyOf<T>(code, T.Read(r), "") : new ReplyOf<T>(code, null, r.ReadString());
    }

    internal static int[] ReadInts(PacketReader r, int count)
    {
        if (count < 0 || count * 4 > r.Remaining) throw new ProtocolException($"message {r.Id}: count {count} runs past the body");
        var items = new int[count];
        for (var i = 0; i < count; i++) items[i] = r.ReadInt();
        return items;
    }

    /// <summary>A count read before a list: never negative, never more entries than bytes left at their least size.</summary>
    internal static int ReadCount(PacketReader r, int leastEntryBytes)
    {
        var count = r.ReadInt();
        if (count < 0 || (long)count * leastEntryBytes > r.Remaining) throw new ProtocolException($"message {r.Id}: count {count} runs past the body");
        return count;
    }

    internal static PacketWriter WriteInts(this PacketWriter w, IEnumerable<int> values)
    {
        foreach (var v in values) w.WriteInt(v);
        return w;
    }
}
