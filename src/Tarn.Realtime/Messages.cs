/*
 * Encodes and decodes the room protocol's composite values: the connect request, a link refusal,
 * players, networked objects and room options. ConnectRequest and ConnectRefusal start their own
 * reader because each is a whole payload. The others take the reader by ref, so its position moves
 * on for the caller and they can sit inside larger messages. In all of them the order of reads
 * must match the order of writes.
 */
namespace Tarn.Realtime;

/// <summary>The connect request's data: who the client is. Sent once, with the link request.</summary>
public sealed record ConnectRequest(string AppId, ushort ProtocolVersion, string GameVersion, string Token, string NickName)
{
    public void Write(WireWriter w)
    {
        // The magic number goes first so that Read can turn away a foreign payload before it
        // decodes any string.
        w.UInt(RealtimeProtocol.Magic);
        w.UShort(ProtocolVersion);
        w.String(AppId, RealtimeProtocol.MaxNameBytes);
        w.String(GameVersion, RealtimeProtocol.MaxNameBytes);
        w.String(Token, RealtimeProtocol.MaxTokenBytes);
        w.String(NickName, RealtimeProtocol.MaxNameBytes);
    }

    public static ConnectRequest Read(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.UInt() != RealtimeProtocol.Magic) throw new WireFormatException("not a room client");
        // Read into a local because the version precedes AppId on the wire but follows it in the
        // constructor. It is not compared here; the caller gets it in the result.
        var version = r.UShort();
        var req = new ConnectRequest(r.String(RealtimeProtocol.MaxNameBytes), version, r.String(RealtimeProtocol.MaxNameBytes),
            r.String(RealtimeProtocol.MaxTokenBytes), r.String(RealtimeProtocol.MaxNameBytes));
        r.End();
        return req;
    }
}

/// <summary>A refusal of the link itself (sent as the reject data): a code and a message.</summary>
public static class ConnectRefusal
{
    public static byte[] Write(short code, string message)
    {
        var w = new WireWriter(64);
        w.Short(code);
        w.String(message, RealtimeProtocol.MaxTextBytes);
        return w.ToArray();
    }

    /// <summary>
    /// The tuple's elements are evaluated left to right, which reads the code before the message as
    /// Write put them.
    /// </summary>
    public static (short Code, string Message) Read(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        return (r.Short(), r.String());
    }
}

/// <summary>A player as the server describes it to the room.</summary>
public readonly record struct PlayerInfo(int Actor, string NickName, string UserId, Dictionary<string, object?> Properties)
{
    /// <summary>
    /// Properties go last, as a table through WireValues, after the three simple fields.
    /// </summary>
    public void Write(WireWriter w)
    {
        w.Int(Actor);
        w.String(NickName, RealtimeProtocol.MaxNameBytes);
        w.String(UserId, RealtimeProtocol.MaxNameBytes);
        WireValues.WriteTable(w, Properties);
    }

    public static PlayerInfo Read(ref WireReader r) =>
        new(r.Int(), r.String(RealtimeProtocol.MaxNameBytes), r.String(RealtimeProtocol.MaxNameBytes), WireValues.ReadTable(ref r));
}

/// <summary>Reading and writing of the networked-object record.</summary>
public static class SpawnWire
{
    public static void Write(WireWriter w, NetworkSpawn s)
    {
        w.Int(s.ViewId);
        w.Int(s.OwnerActor);
        // The creator is sent apart from the owner because ownership can move to another actor.
        w.Int(s.CreatorActor);
        w.Bool(s.IsRoomObject);
        w.String(s.Template, RealtimeProtocol.MaxNameBytes);
        w.Vector(s.Position);
        w.Rotation(s.Rotation);
        w.Byte(s.Group);
        WireValues.Write(w, s.Data);
    }

    public static NetworkSpawn Read(ref WireReader r)
    {
        var view = r.Int();
        var owner = r.Int();
        var creator = r.Int();
        var roomObject = r.Bool();
        var template = r.String(RealtimeProtocol.MaxNameBytes);
        var pos = r.Vector();
        var rot = r.Rotation();
        var group = r.Byte();
        // Null is accepted and stays null, and an array is taken as it is. Any other decoded
        // value, such as a single number, raises WireFormatException.
        var data = WireValues.Read(ref r) switch
        {
            null => null,
            object?[] a => a,
            _ => throw new WireFormatException("instantiation data must be an array"),
        };
        // CreatorActor is not a constructor parameter, so it is set in the initializer; leaving
        // that out would drop the third int silently.
        return new NetworkSpawn(view, owner, roomObject, template, pos, rot, group, data) { CreatorActor = creator };
    }

    /// <summary>A template name a room accepts: a relative ".prefab" address without folders climbing out or control characters.</summary>
    public static bool IsTemplateName(string name) =>
        name.Length is > 7 and <= 96
        && name.EndsWith(".prefab", StringComparison.Ordinal)
        && !name.Contains("..", StringComparison.Ordinal)
        && !name.StartsWith('/') && !name.Contains('\\')
        && !name.Any(char.IsControl);
}

/// <summary>Room options on the wire.</summary>
public static class RoomOptionsWire
{
    public static void Write(WireWriter w, RoomOptions o)
    {
        w.Byte(o.MaxPlayers);
        w.Bool(o.PublishUserId);
        // A null table is written as an empty one, so the reader cannot tell the two apart.
        WireValues.WriteTable(w, o.CustomRoomProperties ?? new Dictionary<string, object?>());
    }

    /// <summary>
    /// Initializer assignments run in the order written here, so moving one would change which
    /// bytes it reads.
    /// </summary>
    public static RoomOptions Read(ref WireReader r) =>
        new() { MaxPlayers = r.Byte(), PublishUserId = r.Bool(), CustomRoomProperties = WireValues.ReadTable(ref r) };
}
