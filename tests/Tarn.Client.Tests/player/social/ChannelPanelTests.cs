/*
 * Drives the channel list panel through a simulated client: an event opens it, the wheel and
 * pointer pick a cell, and the tests then check the pop-up, the notice, the room name and the
 * packets pushed. The switch runs in stages, from the press, which may hide the list, to a
 * question or a server request, and to the change of room only on agreement. Room name, panels and
 * tools are static state, so each test starts from the constructor's setup.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Client.Tests.Hud;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Social;

/// <summary>
/// Sharing one collection keeps these tests from running in parallel with the others in it, which
/// matters because they write static state such as PhotonConnect.RoomName.
/// </summary>
[Collection(FrameCollection.Name)]
public sealed class ChannelPanelTests : IDisposable
{
    private readonly HudWorld _w = new();

    public ChannelPanelTests()
    {
        _w.Member();
        // Makes 频道1 the current channel before any panel opens; the expected marks and the refused
        // switch depend on it.
        PhotonConnect.RoomName = "频道1";
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Raises the open event and steps the host once before looking the panel up. A press that
    /// hides the panel means calling this again before the next press.
    /// </summary>
    private UIChannelPanel Open()
    {
        MirelEventTool.Instance.OpenChannel();
        _w.Host.Step();
        var panel = HudWorld.Panel(UIChannelPanel.PanelKey);
        Assert.NotNull(panel);
        Assert.True(panel.ActiveInHierarchy);
        return panel.GetComponent<UIChannelPanel>()!;
    }

    /// <summary>
    /// Single fails the test if the name is missing or occurs twice, so a wrong list can't lead to
    /// pressing the wrong cell.
    /// </summary>
    private static ChannelCellPanel Cell(UIChannelPanel panel, string name) => panel.cells.Single(c => c.ChannelName == name);

    /// <summary>Wheels the list until the cell lies inside its viewport, then presses it.</summary>
    private void Press(UIChannelPanel panel, string name)
    {
        var cell = Cell(panel, name);
        var viewport = panel.scrollRect!.Viewport!;
        var corners = new Vector3[4];
        for (int i = 0; i < 80; i++)
        {
            // Brings the layout up to date after the last scroll; otherwise the corners and the
            // centre below could be stale.
            Canvas.ForceUpdateCanvases();
            viewport.GetWorldCorners(corners);
            var centre = Pointer.ScreenCentre(cell.GameObject);
            var (lo, hi) = (RectTransformUtility.WorldToScreenPoint(null, corners[0]).Y, RectTransformUtility.WorldToScreenPoint(null, corners[2]).Y);
            // The cell's centre must clear both edges by 50 pixels, so the click doesn't land on a
            // cell that is cut off. After 80 tries the loop gives up and clicks anyway, leaving
            // the caller's assertions to fail.
            if (centre.Y > lo + 50 && centre.Y < hi - 50) break;
            _w.Host.Input.MousePosition = Pointer.ScreenCentre(viewport.GameObject);
            // A centre below the lower bound scrolls by -40 to bring later cells up; one above the
            // upper bound scrolls by 40.
            _w.Host.Input.Scroll(centre.Y < lo + 50 ? -40 : 40);
            _w.Host.Step();
        }
        Pointer.ClickOn(_w.Host, cell.GameObject);
    }

    [Fact]
    public void The_list_holds_sixteen_channels_in_order_and_marks_the_current_one()
    {
        var panel = Open();
        string[] expected =
        [
            "频道1", "频道2", "频道3", "频道4", "频道5", "频道6", "频道7", "频道8", "频道9", "频道10",
            "飞行频道1", "飞行频道2", "飞行频道3", "寻宝频道1", "寻宝频道2", "寻宝频道3",
        ];
        Assert.Equal(expected, panel.cells.Select(c => c.ChannelName));
        // 1504 over sixteen cells is 94 per cell, so adding a channel or changing the cell height
        // changes this number.
        Assert.Equal(1504f, panel.scrollRect!.Content!.SizeDelta.Y);
        Assert.Equal("频道", panel.curChannelName!.Value);
        Assert.Equal(["频道1"], panel.cells.Where(c => c.Image!.ActiveSelf).Select(c => c.ChannelName));

        // Shown again in another room, the mark follows the room.
        UIManage.form.HideUI(UIChannelPanel.PanelKey);
        PhotonConnect.RoomName = "频道4";
        panel = Open();
        Assert.Equal(["频道4"], panel.cells.Where(c => c.Image!.ActiveSelf).Select(c => c.ChannelName));
    }

    [Fact]
    public void Pressing_the_current_channel_does_nothing()
    {
        var panel = Open();
        Press(panel, "频道1");
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.Null(_w.PopUp());
        Assert.Empty(_w.Pack.Pushed);
    }

    [Fact]
    public void A_normal_channel_asks_first_and_agreeing_switches_and_leaves_the_team()
    {
        // The team panel is open: agreeing leaves the team (1305) and empties the panel.
        Vosk.VoskKestTool.Instance.ShowUIPanel(Wim.TeamPanel.PanelName);
        var team = HudWorld.Panel(Wim.TeamPanel.PanelName)!;
        // Shows one row first, so that finding every row hidden at the end proves the list was
        // emptied.
        team.Transform.Find("teamList")!.GetChild(0).GameObject.SetActive(true);
        var bubble = new GameObject("Bubble");
        BubbleTreasure.TreasureList.Add(bubble);
        var panel = Open();

        Press(panel, "频道3");
        // The press itself hides the list and empties the treasure list, before the question is
        // answered.
        Assert.False(panel.GameObject.ActiveInHierarchy);
        Assert.Empty(BubbleTreasure.TreasureList);
        var (title, text, buttons) = _w.PopUp()!.Value;
        Assert.Equal(("通知", "是否切换至频道3"), (title, text));
        Assert.Equal(["拒绝", "同意"], buttons);

        _w.PressPopUp("拒绝");
        Assert.Null(_w.PopUp());
        Assert.Equal("频道1", PhotonConnect.RoomName);

        panel = Open();
        Press(panel, "频道3");
        Assert.NotNull(_w.PopUp());
        _w.PressPopUp("同意");
        Assert.Null(_w.PopUp());
        Assert.Equal("频道3", PhotonConnect.RoomName);
        Assert.False(panel.GameObject.ActiveInHierarchy);
        // ActiveSelf reads the mark's own flag, so the move to 频道3 can be checked while the panel
        // is hidden.
        Assert.Equal(["频道3"], panel.cells.Where(c => c.Image!.ActiveSelf).Select(c => c.ChannelName));
        // A single packet over both rounds also shows that refusing sent nothing.
        var leave = Assert.Single(_w.Pack.Pushed);
        Assert.Equal(1305, leave.packHead);
        leave.Rewind();
        Assert.Equal(10001, leave.ReadInt());
        Assert.False(team.ActiveSelf);
        Assert.All(team.Transform.Find("teamList")!.Children, e => Assert.False(e.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_flight_channel_without_an_equipped_vehicle_only_shows_the_notice()
    {
        var panel = Open();
        Press(panel, "飞行频道2");
        Assert.False(panel.GameObject.ActiveInHierarchy);
        Assert.Equal(UIChannelPanel.NoVehicleNotice, HudWorld.Notice());
        Assert.Empty(_w.Pack.Pushed);
        Assert.Null(_w.PopUp());
    }

    /// <summary>
    /// The first int of request 1503 tells the kinds apart: 1 for a flight channel, 2 for a
    /// treasure channel.
    /// </summary>
    [Theory]
    [InlineData("飞行频道2", 1)]
    [InlineData("寻宝频道3", 2)]
    public void An_activity_channel_asks_the_game_server_first(string channel, int kind)
    {
        // Without this the flight row would stop at the vehicle notice and send no request.
        MirelEventTool.Instance.VehicleIsEquip = true;
        var panel = Open();
        Press(panel, channel);
        Assert.False(panel.GameObject.ActiveInHierarchy);
        Assert.Null(_w.PopUp()); // the server's consent asks
        var p = Assert.Single(_w.Pack.Pushed);
        Assert.Equal(1503, p.packHead);
        p.Rewind();
        Assert.Equal(kind, p.ReadInt());
        Assert.Equal(channel, MirelEventTool.Instance.pendingActivityRoom);

        // The consent (through the scripts) asks to switch to the remembered channel.
        MirelEventTool.Instance.ChangeActivityChannel();
        Assert.Equal("是否切换至" + channel, _w.PopUp()!.Value.Text);
    }

    [Fact]
    public void The_team_panel_closed_sends_nothing()
    {
        // Clearing is tried both before the panel is shown and after it is hidden. Packet 1305
        // belongs to clearing while it is open, as when a channel switch is agreed to.
        Wim.TeamPanel.Instance.ClearTeamPanel();
        Vosk.VoskKestTool.Instance.ShowUIPanel(Wim.TeamPanel.PanelName);
        UIManage.form.HideUI(Wim.TeamPanel.PanelName);
        Wim.TeamPanel.Instance.ClearTeamPanel();
        Assert.Empty(_w.Pack.Pushed);
    }
}
