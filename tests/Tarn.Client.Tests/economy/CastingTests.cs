/*
 * Plays through choosing a human role in the compound result panel and checks the effects of
 * confirming it. The constructor loads the role table from the content folder, spawns the local
 * player and discards the messages sent so far. Each case then opens the panel, clicks buttons in
 * order and checks the pushed message, the player's static role and speed, the avatar's name and
 * the closing popup.
 */
using System.Globalization;
using Tarn.Client.Tests.Avatar;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Economy;

/// <summary>The compound result panel casts the new human role: 1035, the table's speed and the avatar swap.</summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class CastingTests : IDisposable
{
    private readonly AvatarWorld _w = new(1);

    public CastingTests()
    {
        foreach (var line in File.ReadAllLines(Path.Combine(Repo.Content, "tables", "_Role.csv")).Skip(1).Where(l => l.Length > 0))
        {
            // Uses columns 0, 2 and 4 for ID, name and speed. IdOffset is subtracted from the
            // file's ID, and the result serves as both key and ID.
            var c = line.Split(',');
            var id = int.Parse(c[0], CultureInfo.InvariantCulture) - ReadRoleData.IdOffset;
            ReadRoleData.dict[id] = new Role { ID = id, Name = c[2], SpeedRatio = float.Parse(c[4], CultureInfo.InvariantCulture) };
        }
        _w.Spawn();
        _w.Host.Step(2);
        // Spawning may push messages of its own; clearing them leaves only what the clicks cause.
        _w.Pack.Pushed.Clear();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// BackButton on its own still casts the woman role, since that is the choice when the panel
    /// opens. With several picks the last one before SureRoleButton counts.
    /// </summary>
    public static TheoryData<string[], int> Picks => new()
    {
        { ["BackButton"], PymTool.WomanRole },
        { ["ManButton", "SureRoleButton"], PymTool.ManRole },
        { ["ManButton", "WomanButton", "SureRoleButton"], PymTool.WomanRole },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void Confirming_reports_the_role_takes_its_speed_and_swaps_the_avatar(string[] clicks, int role)
    {
        VoskKestTool.Instance.ShowUIPanel(RoleCameraController.CompoundResultPanel);
        _w.Host.Step(2);
        var panel = UIManage.form.GetUIForms(RoleCameraController.CompoundResultPanel)!;
        // Checks the starting choice before any click, which the BackButton case relies on.
        Assert.Equal(PymTool.WomanRole, Player.castingRole);
        foreach (var button in clicks)
        {
            Pointer.ClickOn(_w.Host, panel.Transform.Find(button)!.GameObject);
            _w.Host.Step(2);
        }
        // The message must carry the user ID first and then the role.
        Assert.Equal([int.Parse(AvatarWorld.Uid, CultureInfo.InvariantCulture), role], _w.Only(1035, 2));
        Assert.Equal(role, Player.castingRole);
        Assert.Equal(ReadRoleData.GetIpModelData(role)!.SpeedRatio, Player.roleMoveSpeed);
        Assert.StartsWith("Role_Prefab_" + role.ToString(CultureInfo.InvariantCulture), PlayerPhotonManager.LocalPlayerInstance!.Name);
        Assert.Null(UIManage.form.GetUIForms(RoleCameraController.CompoundResultPanel));
        var popup = UIManage.form.GetUIForms(PopUpWindowTool.PanelKey)!;
        Assert.Equal(RoleCompoundFinished.DoneText, popup.Transform.Find(PopUpWindowTool.MessagePath)!.GetComponent<Text>()!.Value);
    }
}
