using Tarn.Engine;
using TarnSDK;

/// <summary>The open-world bomb: three-second fuse from every throw, explodes on its first contact once thrown,
/// hits every other player and the little year beasts; hits are not counted or reported to the game server.</summary>
public sealed class IslandBombInfo101 : BombInfoBase
{
    public const int BombCountMessage = 2229;

    public int myID;

    protected override float FuseSeconds => IslandBaseInfo101.BoomCdTime;
    protected override float RadiusOf => IslandBaseInfo101.BoomRadius;
    protected override float BombHeight => IslandBaseInfo101.BombHeight;
    protected override bool HitsBeasts => true;

    public void init(string id, string name, bool isThrow)
    {
        propertyTable[RoomProperties.Id] = id;
        propertyTable[RoomProperties.Name] = name;
        propertyTable[RoomProperties.IsThrow] = isThrow;
        myID = Decimal(id) ?? 0;
        Publish();
    }

    /// <summary>The thrown flag as this bomb's thrower last published it.</summary>
    private bool Thrown => propertyTable.TryGetValue(RoomProperties.IsThrow, out var v) && v is true;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsMine && Thrown) BombBoom(GameObject, IslandBaseInfo101.BoomRadius);
    }

    public void CountDown() => OnStart();

    protected override bool IsCandidate(GameObject go, out BombPlayerBase? player)
    {
        player = null;
        if (!go.CompareTag(PlayerPhotonManager.OtherPlayerTag) || go.GetComponent<IslandBigBattlePlayer101>() is not { } p) return false;
        player = p;
        return true;
    }

    protected override void Hit(BombPlayerBase candidate) => candidate.Synchronization(candidate.myId);

    /// <summary>Message 2229 with the two ints, for the scripts.</summary>
    public static void ReqBombCount(int a, int b) => NetManage.Instance.pack.PushPack(PacketBuild.Net(BombCountMessage, a, b));
}
