using Tarn.Protocol.Messages;
using TarnSDK;

namespace Wim;

/// <summary>Teams and island activities.</summary>
public sealed class ReqServerMessage
{
    private static ReqServerMessage? s_instance;
    private readonly IMethodPack? _pack;

    public ReqServerMessage(IMethodPack? pack = null) => _pack = pack;

    public static ReqServerMessage Instance => s_instance ??= new ReqServerMessage();

    private void Push(Packed p) => (_pack ?? PacketBuild.DefaultPack()).PushPack(p);

    /// <summary>1057: state of a house; the text must be a decimal integer.</summary>
    public void ReqHouseState(string? house) => Push(PacketBuild.Net(new HouseStateRequest(PacketBuild.Uid(house))));

    /// <summary>1305: leave the team.</summary>
    public void LeaveTeam(int user) => Push(PacketBuild.Net(new LeaveTeamRequest(user)));

    /// <summary>2233: whether bomb throwing is open.</summary>
    public void ReqThrowBombIsOpen() => Push(PacketBuild.Net(new BombActivityRequest()));

    /// <summary>2247: golden apple count.</summary>
    public void ReqGoldAppleNum(int user) => Push(PacketBuild.Net(new GoldenApplesRequest(user)));

    /// <summary>2625: bomb count.</summary>
    public void ReqBombCount(int user) => Push(PacketBuild.Net(new BombsRequest(user)));
}
