using System.Globalization;
using Tarn.Protocol;
using Tarn.Protocol.Messages;

namespace TarnSDK;

/// <summary>Shared steps of the feature packet builders.</summary>
public static class PacketBuild
{
    /// <summary>A user id text as an int; a text that is not a decimal integer is a format error.</summary>
    public static int Uid(string? text)
    {
        if (text is null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            throw new FormatException("user id \"" + text + "\" is not a decimal integer");
        return id;
    }

    /// <summary>uid(P): the session record's user id.</summary>
    public static int PlayerUid() => Uid(Player.userID);

    /// <summary>uid(V): the user id kept for the voice service.</summary>
    public static int VoiceUid() => Uid(NetSession.VoiceUserId());

    public static Packed Net(int id, params int[] ints)
    {
        var p = new Packed(PackedType.Net, id);
        foreach (var v in ints) p.WriteInt(v);
        return p;
    }

    /// <summary>A game-server message as a packet: its id, then the body its own writer makes.</summary>
    public static Packed Net(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var p = new Packed(PackedType.Net, message.MessageId);
        var body = Wire.Body(message).Body.ToArray();
        if (body.Length > 0) p.cacheData.WriteDataInCacha(body, 0, p.cacheData.cacheData, p.cacheData.cachedata_End, true);
        return p;
    }

    internal static IMethodPack DefaultPack() => NetManage.Instance.pack;
}

/// <summary>The player announcement 1015: user id and platform, then the login token that proves the session
/// to the server (a field after the two integers, so a peer that reads only those is not affected).</summary>
public static class LoginBind
{
    public const int Id = 1015;

    /// <summary>The user id is 0 when none is known; a text that is not a decimal integer is a format error.</summary>
    public static Packed Create()
    {
        var text = NetSession.VoiceUserId();
        return PacketBuild.Net(new BindRequest(text is null ? 0 : PacketBuild.Uid(text), Player.platformType, Player.token ?? ""));
    }
}
