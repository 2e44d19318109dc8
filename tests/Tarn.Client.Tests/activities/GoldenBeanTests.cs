/*
 * Follows a golden bean from the player stepping into its volume to the server's answer. `Bean`
 * places one away from the ground point, and `StandAt` moves the avatar in or out, which shows or
 * hides the click button. A press pushes a pick-up packet, and the static `Refused` and `PickedUp`
 * then play the server's reply. `ClickUi` and `Reports` read the outcome.
 */
using System.Numerics;
using Tarn.Client.Tests.Frame;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Activities;

/// <summary>Golden beans: the click button beside the capture button, the report, and the bean kept until the server answers.</summary>
[Collection(FrameCollection.Name)]
public sealed class GoldenBeanTests : IDisposable
{
    private readonly ActivityWorld _w = new();
    private readonly Vector3 _ground = ActivityWorld.Grounds["Main"];

    public void Dispose() => _w.Dispose();

    private GoldenBean Bean(int type)
    {
        var bean = _w.Volume<GoldenBean>("GoldenBean", _ground + new Vector3(10, 0, 10));
        bean.SetCurTypeId(type);
        _w.Host.Step();
        return bean;
    }

    /// <summary>
    /// Gives null for a button not yet made, hidden or destroyed, so a test can ask simply whether
    /// the player is offered one.
    /// </summary>
    private GameObject? ClickUi(GoldenBean bean) => bean.clickUi is { IsAlive: true, ActiveInHierarchy: true } ui ? ui : null;

    private readonly List<int> _reports = new();
    /// <summary>
    /// Index of the first packet not yet examined. Reading an int moves a packet's read position,
    /// so `Reports` visits each packet once and keeps the ids in `_reports`; `Pushed` must not be
    /// cleared between calls.
    /// </summary>
    private int _seen;

    /// <summary>The type ids of the pick-up reports sent so far.</summary>
    private int[] Reports()
    {
        for (; _seen < _w.Pack.Pushed.Count; _seen++)
            if (_w.Pack.Pushed[_seen] is { packHead: GoldenBean.PickUpId } p) _reports.Add(p.ReadInt());
        return _reports.ToArray();
    }

    [Fact]
    public void A_click_reports_the_bean_and_it_stays_until_the_server_grants_it()
    {
        var bean = Bean(41);
        _w.StandAt(_ground + new Vector3(10, 0, 10));
        var ui = ClickUi(bean) ?? throw new InvalidOperationException("no click button");
        Assert.Same(ControlManage.instance!.characterMovement!.captureBtn!.Transform.Parent, ui.Transform.Parent);

        Pointer.ClickOn(_w.Host, ui);
        Assert.Equal([41], Reports());
        Assert.True(bean.IsAlive);
        // The button goes away with the press, so the same bean cannot be reported again while the
        // answer is pending.
        Assert.Null(ClickUi(bean));

        // A refusal leaves the bean and offers its button again to the player standing in it.
        GoldenBean.Refused();
        _w.Host.Step();
        Assert.True(bean.IsAlive);
        Assert.Same(ui, ClickUi(bean));

        Pointer.ClickOn(_w.Host, ui);
        // The grant names the bean by its type id, 41, and takes both the bean and its button out
        // of the scene.
        GoldenBean.PickedUp(41);
        _w.Host.Step();
        Assert.False(bean.IsAlive);
        Assert.False(ui.IsAlive);
        Assert.Equal([41, 41], Reports());
    }

    [Fact]
    public void Leaving_and_coming_back_shows_the_same_button_and_a_guest_only_hears_why_not()
    {
        var bean = Bean(42);
        _w.StandAt(_ground + new Vector3(10, 0, 10));
        var ui = ClickUi(bean)!;
        _w.StandAt(_ground);
        Assert.Null(ClickUi(bean));
        _w.StandAt(_ground + new Vector3(10, 0, 10));
        Assert.Same(ui, ClickUi(bean));

        // Set only once the button is up: a guest is offered it like anyone else, and the press is
        // what brings the notice in place of a report.
        Player.isTourists = true;
        Pointer.ClickOn(_w.Host, ui);
        _w.Host.Step(2);
        Assert.Equal(GoldenBean.GuestNotice, ActivityWorld.Panel(Vosk.PopUpWindowTool.PanelKey)?.Transform.Find(Vosk.PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value);
        Assert.Empty(Reports());
        Assert.True(bean.IsAlive);
    }
}
