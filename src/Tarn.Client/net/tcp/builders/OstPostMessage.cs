using Tarn.Protocol.Messages;
using TarnSDK;

namespace OST;

/// <summary>Player records and the shop.</summary>
public sealed class PostMessage
{
    private readonly IMethodPack? _pack;

    public PostMessage(IMethodPack? pack = null) => _pack = pack;

    private void Push(Packed p) => (_pack ?? PacketBuild.DefaultPack()).PushPack(p);

    /// <summary>1001: another player's information.</summary>
    public void SendMessage_0(int a) => Push(PacketBuild.Net(new PlayerCardRequest(a)));
    public void SendPersonInfoOfID(int a) => SendMessage_0(a);
    public void SendMessage_1(int a) => Push(PacketBuild.Net(new Echo1003Request(a)));
    public void SendMessage_2(int a) => Push(PacketBuild.Net(new Echo1005Request(a)));
    public void SendMessage_3(int a) => Push(PacketBuild.Net(new Echo1007Request(a)));
    public void SendMessage_4(int a) => Push(PacketBuild.Net(new Echo1009Request(a)));

    /// <summary>1035: record the role the player plays; nothing before login.</summary>
    public void RecordUserPlayer(int role)
    {
        if (NetSession.VoiceUserId() is null) return;
        Push(PacketBuild.Net(new RecordRoleRequest(PacketBuild.VoiceUid(), role)));
    }

    /// <summary>1037: a player's recorded role.</summary>
    public void GetUserPlayer(int a) => Push(PacketBuild.Net(new RecordedRoleRequest(a)));

    /// <summary>2303: the player's shop card; nothing before login.</summary>
    public void GetShoppingCard()
    {
        if (NetSession.VoiceUserId() is null) return;
        Push(PacketBuild.Net(new ShoppingCardRequest(PacketBuild.VoiceUid())));
    }

    /// <summary>2307: information on the goods the text lists; nothing before login.</summary>
    public void GetCommodityInfo(string? ids)
    {
        if (NetSession.VoiceUserId() is null) return;
        Push(PacketBuild.Net(new CommodityInfoRequest(PacketBuild.VoiceUid(), ids ?? "")));
    }
}
