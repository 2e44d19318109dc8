/*
 * Checks which commodity stands show, how walking in and out changes the player's selection, when
 * a large screen sends its requests, and the angle and speed limits of the ball kick. The
 * constructor loads a small table into the static SupermarketTable, which stands and screens then
 * look up by row. Volumes are placed 12 units either side of the ground point, so returning the
 * avatar to that point counts as leaving. Requests are counted from the packs pushed to the
 * world's network double. The ball rule is a plain function and is called directly.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Activities;

/// <summary>Commodity stands and screens, and the scene ball's kick rule.</summary>
[Collection(FrameCollection.Name)]
public sealed class ShopAndBallTests : IDisposable
{
    /// <summary>
    /// Row 2 has OnState 0 and is the off-sale case. Index 9 in the tests matches no row. The
    /// CommodityId values 11 to 13 differ from the row IDs, so mixing up the two would show.
    /// </summary>
    private const string Rows = "ID,Name,Type,ImageUrl,Place,Factory,Desc,Link,CommodityId,Price,OnState\n" +
        "1,水,1,a.png,星岛,厂,d,l,11,3.00,1\n2,糖,1,b.png,星岛,厂,d,l,12,9.90,0\n3,茶,1,c.png,星岛,厂,d,l,13,5.00,1\n";

    private readonly ActivityWorld _w = new();
    private readonly Vector3 _ground = ActivityWorld.Grounds["Main"];

    public ShopAndBallTests()
    {
        // The dictionary is static and outlives a test, so it is emptied before these rows are
        // read.
        SupermarketTable.dict.Clear();
        ActivityWorld.Table("_Supermarket", Rows);
        SupermarketTable.ReadFromCSV("_Supermarket");
    }

    public void Dispose() => _w.Dispose();

    private int Sent(int id) => _w.Pack.Pushed.Count(p => p.packHead == id);

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(9, false)]
    public void A_stand_shows_only_for_a_row_on_sale(int index, bool shown)
    {
        var stand = _w.Volume<SupermarketCommodity>("Stand", _ground + new Vector3(12, 0, 0));
        stand.index = index;
        _w.Host.Step(2);
        Assert.Equal(shown, stand.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(RoleMoveType.RoleMove, 1)]
    [InlineData(RoleMoveType.MountMove, 0)]
    public void Walking_into_a_stand_selects_it_and_leaving_clears_it(RoleMoveType move, int selected)
    {
        var stand = _w.Volume<SupermarketCommodity>("Stand", _ground + new Vector3(12, 0, 0));
        stand.index = 1;
        _w.Host.Step();
        // The move type is set before the avatar arrives, because the selection is decided by how
        // the player enters: on foot gives 1, mounted leaves 0.
        ControlManage.instance!.movementSystemCtr!.currenttMoveType = move;
        _w.StandAt(_ground + new Vector3(12, 0, 0));
        Assert.Equal(selected, Player.curCommodityIndex);
        _w.StandAt(_ground);
        Assert.Equal(0, Player.curCommodityIndex);
        Assert.Null(ActivityWorld.Panel("Supermarket_Prefab_CommodityInfo"));
    }

    [Fact]
    public void A_screen_asks_once_while_the_player_stays_and_again_when_its_flag_was_cleared()
    {
        new GameObject("ThreeDCanvas").AddComponent<ThreeDCanvasRoot>();
        var screen = _w.Volume<CommodityLargeScreen>("Screen", _ground + new Vector3(-12, 0, 0));
        // The ids of all three rows are joined with a trailing comma, including 12, which is off
        // sale.
        Assert.Equal("11,12,13,", screen.commodityIds);
        _w.StandAt(_ground + new Vector3(-12, 0, 0));
        _w.Host.Step(5);
        Assert.Equal((1, 1), (Sent(2307), Sent(2303)));
        var flag = ThreeDCanvasRoot.Instance!.objDataDic[CommodityLargeScreen.Flag];
        Assert.True(flag.isActive);
        // Single throws on a second match, so this pack has to be read before the cleared flag
        // below causes another request.
        var info = _w.Pack.Pushed.Single(p => p.packHead == 2307);
        Assert.Equal(10001, info.ReadInt());
        Assert.Equal("11,12,13,", info.ReadString());

        // The player hasn't moved, so the second pair of requests can only come from the cleared
        // flag.
        flag.isActive = false;
        _w.Host.Step(3);
        Assert.Equal((2, 2), (Sent(2307), Sent(2303)));
        _w.StandAt(_ground);
        Assert.False(flag.isActive);
    }

    [Theory]
    // heading angle from the line to the ball (degrees), player speed, kicked
    [InlineData(0f, 3f, true)]
    [InlineData(30f, 3f, true)]
    [InlineData(35f, 3f, true)]
    [InlineData(40f, 3f, false)]
    [InlineData(0f, 0.01f, false)]
    [InlineData(0f, 0.02f, true)]
    public void A_ball_is_kicked_within_35_degrees_by_a_moving_player(float angle, float speed, bool kicked)
    {
        var rad = angle * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        // Velocity follows the heading, so angle and speed are tested separately. The cases place
        // the speed limit between 0.01, which doesn't kick, and 0.02, which does.
        Assert.Equal(kicked, Ball.Kicks(forward, Vector3.UnitZ, forward * speed));
    }
}
