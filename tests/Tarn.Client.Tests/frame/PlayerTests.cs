/*
 * Checks that Player.ResetToDefaults undoes a used session, and that members of Player stay the
 * kind, property or field, that scripts look up. Both theories take member names from a table and
 * find them by reflection, so a new member is covered once it has a row. Player is static state of
 * the process, which is why the class belongs to the frame collection and does not run in parallel
 * with others.
 */
using TarnSDK;

namespace Tarn.Client.Tests.Frame;

[Collection(FrameCollection.Name)]
public sealed class PlayerTests
{
    public static TheoryData<string, object?> Defaults => new()
    {
        { nameof(Player.userID), null },
        { nameof(Player.token), null },
        { nameof(Player.TcpIP), null },
        { nameof(Player.PlayerName), "" },
        { nameof(Player.roleMoveSpeed), 4f },
        { nameof(Player.CameraSpeedValue), 1f },
        { nameof(Player.MountSpeedValue), 1f },
        { nameof(Player.pitchValue), 0.01f },
        { nameof(Player.YawValue), 0.02f },
        { nameof(Player.currentCompound), -1 },
        { nameof(Player.PersonInfoPanerUserID), -1 },
        { nameof(Player.accountStatus), AccountStatus.NoAccount },
        { nameof(Player.castingRole), 0 },
        { nameof(Player.platformType), 0 },
        { nameof(Player.isTourists), false },
        { nameof(Player.isChecked), false },
        { nameof(Player.RunMode), 0 },
        { nameof(Player.timeStamp), 0L },
        { nameof(Player.ip), Player.DefaultWebApi },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void A_fresh_session_holds_the_process_start_values(string member, object? expected)
    {
        // Each member listed in Defaults gets a value other than its default here. A new row needs
        // an assignment too, or its case would pass even if the reset skipped that member.
        Player.userID = "5"; Player.token = "t"; Player.TcpIP = "h"; Player.PlayerName = "p"; Player.roleMoveSpeed = 2.5f;
        Player.currentCompound = 3; Player.PersonInfoPanerUserID = 9; Player.accountStatus = AccountStatus.WaterAccount;
        Player.castingRole = 10000; Player.platformType = 1; Player.isTourists = true; Player.isChecked = true;
        Player.CameraSpeedValue = 3; Player.MountSpeedValue = 2; Player.pitchValue = 1; Player.YawValue = 1;
        Player.RunMode = 2; Player.timeStamp = 7; Player.ip = "x";
        Player.ResetToDefaults();

        var t = typeof(Player);
        // Looks for a property first and then a field. A property holding null also falls through
        // to the field lookup, which finds nothing and leaves null.
        var value = (object?)t.GetProperty(member)?.GetValue(null) ?? t.GetField(member)?.GetValue(null);
        Assert.Equal(expected, value);
        // A name that matches no public member would also read as null and satisfy the rows that
        // expect null, so existence is checked separately.
        Assert.True(t.GetProperty(member) is not null || t.GetField(member) is not null);
    }

    public static TheoryData<string, bool> Kinds => new()
    {
        // property members carry a getter and a setter; the others are plain fields, as the script layer sees them
        { nameof(Player.isMove), true }, { nameof(Player.ip), true }, { nameof(Player.userID), true }, { nameof(Player.token), true },
        { nameof(Player.isTourists), true }, { nameof(Player.platformType), true }, { nameof(Player.RunMode), true },
        { nameof(Player.pitchValue), false }, { nameof(Player.castingRole), false }, { nameof(Player.roleMoveSpeed), false },
        { nameof(Player.currentCompound), false }, { nameof(Player.accountStatus), false }, { nameof(Player.BombCount), false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Members_are_properties_or_fields_as_scripts_expect(string member, bool property)
    {
        Assert.Equal(property, typeof(Player).GetProperty(member) is not null);
        Assert.Equal(!property, typeof(Player).GetField(member) is not null);
    }
}
