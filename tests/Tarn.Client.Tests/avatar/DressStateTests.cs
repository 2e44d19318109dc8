/*
 * Checks how an avatar gets its clothes, with AvatarWorld playing the game server. Spawn asks for
 * the owned items (1703 for a human, 1707 for water), Owned and Dress deliver the replies, and the
 * client then saves the filtered dress with 1705 and changes the avatar and the room properties.
 * The replies must come in that order, because the dress is filtered against the owned list. The
 * last test takes the other way in, where another player's copy is dressed from its owner's
 * properties without any packets.
 */
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Avatar;

/// <summary>The dress road on spawn: owned items, the dress reply, the save (1705) and the avatar and room it dresses.</summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class DressStateTests
{
    /// <summary>
    /// AvatarWorld.Uid as a number; it leads the body of each request checked here.
    /// </summary>
    private const int U = 10001;

    /// <summary>
    /// The reply lists hair, top, pants, shoes, medal, but the 1705 body is user, plan, wear, kind
    /// and then the medal first. So the reply 2002, 2001, 2002, 2002, 3001 is saved as 3001, 2002,
    /// 2001, 2002, 2002. Water roles have kind 0 and a single item. The avatar's name tells which
    /// model was loaded: the shelf for parts, or the item's own model for a whole-body suit or
    /// water item.
    /// </summary>
    public static TheoryData<string, int, int[], int[], int[], string> SpawnRoads => new()
    {
        // name, role, owned, dress reply (model order), the 1705 body, the avatar afterwards
        { "water item", 3, [4001, 4002], [4001], [U, 1, 1, 0, 0, 4001], "WaterReloading_Prefab_34001(Clone)" },
        { "water, one entry", 9, [4001, 4002], [4002, 0], [U, 1, 1, 0, 0, 4002], "WaterReloading_Prefab_94002(Clone)" },
        { "water, nothing worn", 3, [4001], [0, 0], [U, 1, 1, 0, 0, 0], "Role_Prefab_3" },
        { "human parts of suits", 10, [2001, 2002, 2003, 2101, 3001], [2002, 2001, 2002, 2002, 3001], [U, 1, 1, 1, 3001, 2002, 2001, 2002, 2002], "WomanReloading_Prefab_Shelf(Clone)" },
        { "human nothing worn", 11, [2001, 2003], [0, 0, 0, 0, 0], [U, 1, 1, 1, 0, 0, 0, 0, 0], "ManReloading_Prefab_Shelf(Clone)" },
        { "whole-body suit", 11, [2101], [2101, 2101, 2101, 2101, 0], [U, 1, 1, 1, 0, 2101, 2101, 2101, 2101], "ManReloading_Prefab_2101(Clone)" },
        // The man's suit and an unknown item are cleared for the woman; the owned medal stays.
        { "sex and ownership", 10, [2001, 2003, 3001], [2003, 2001, 9999, 2001, 3001], [U, 1, 1, 1, 3001, 0, 2001, 0, 2001], "WomanReloading_Prefab_Shelf(Clone)" },
        // A medal the owned list does not hold is cleared too.
        { "medal not owned", 10, [2001], [2001, 2001, 2001, 2001, 3001], [U, 1, 1, 1, 0, 2001, 2001, 2001, 2001], "WomanReloading_Prefab_Shelf(Clone)" },
    };

    [Theory]
    [MemberData(nameof(SpawnRoads))]
    public void The_spawn_road_saves_the_filtered_dress_and_puts_it_on(string name, int role, int[] owned, int[] dress, int[] saved, string avatarName)
    {
        using var w = new AvatarWorld(role);
        w.Spawn();
        // Roles below 10 are water roles, whose request carries a second field of 1; human roles
        // send the user id alone.
        Assert.Equal(role < 10 ? [U, 1] : [U], w.Only(role < 10 ? 1707 : 1703, role < 10 ? 2 : 1));

        w.Owned(owned);
        Assert.True(w.Sent(1701).Count == 1, name);
        Assert.Equal([U, 1, 0, role < 10 ? 0 : 1], w.Only(1701, 4));

        w.Dress(1, 1, 1, dress);
        w.Host.Step();
        // Sent drops trailing zeros from a body, so Only pads it back to the expected length;
        // otherwise a save ending in empty slots would not compare equal.
        Assert.Equal(saved, w.Only(1705, saved.Length));
        var avatar = PlayerPhotonManager.LocalPlayerInstance!;
        Assert.Equal(avatarName, avatar.Name);
        Assert.False(PymTool.Instance.ChangingDressInScence);
        Assert.True(PymTool.Instance.isDressing);
    }

    /// <summary>
    /// A suit id stands for one part per slot: 2002 gives hair 1002 and pants 1202, 2001 gives top
    /// 1101 and shoes 1301. The medal 3001 is published to the room like the others, yet its slot
    /// still shows Medal-0.
    /// </summary>
    [Fact]
    public void A_human_dress_shows_its_parts_publishes_five_entries_and_never_shows_the_medal()
    {
        using var w = new AvatarWorld(10);
        w.Spawn();
        w.Owned(2001, 2002, 3001);
        w.Dress(1, 1, 1, 2002, 2001, 2002, 2001, 3001);
        w.Host.Step();
        var avatar = PlayerPhotonManager.LocalPlayerInstance!;
        Assert.Equal(["Hair-1002", "Top-1101", "Pants-1202", "Shoes-1301", "Medal-0"], AvatarWorld.Shown(avatar));
        var props = w.Room.LocalPlayer!.CustomProperties;
        Assert.Equal([2002, 2001, 2002, 2001, 3001], RoomProperties.DressKeys.Select(k => (int)props[k]!).ToArray());
    }

    /// <summary>
    /// A whole-body suit replaces the avatar with a model that has no slots, so TopSlot is gone,
    /// while the room still gets 2101 four times and an empty medal.
    /// </summary>
    [Fact]
    public void A_whole_body_suit_loads_its_model_and_still_publishes_all_five_entries()
    {
        using var w = new AvatarWorld(10);
        w.Spawn();
        w.Owned(2101);
        w.Dress(1, 1, 1, 2101, 2101, 2101, 2101, 0);
        w.Host.Step();
        var avatar = PlayerPhotonManager.LocalPlayerInstance!;
        Assert.Equal("WomanReloading_Prefab_2101(Clone)", avatar.Name);
        Assert.Null(avatar.Transform.Find("TopSlot"));
        var props = w.Room.LocalPlayer!.CustomProperties;
        Assert.Equal([2101, 2101, 2101, 2101, 0], RoomProperties.DressKeys.Select(k => (int)props[k]!).ToArray());
        // The suit's ability goes to local listeners only.
        var ability = Assert.Single(w.Pack.Pushed, p => p.packedType == PackedType.Local && p.packHead == 501);
        ability.Rewind();
        Assert.Equal("Invisible", ability.ReadString());
    }

    /// <summary>
    /// An empty owned list stops the save and the change of avatar, but DressDataList still takes
    /// the reply as it came, unfiltered.
    /// </summary>
    [Fact]
    public void With_nothing_owned_the_dress_reply_saves_nothing_and_keeps_the_avatar()
    {
        using var w = new AvatarWorld(11);
        var avatar = w.Spawn();
        w.Owned();
        w.Dress(1, 1, 1, 2003, 2003, 2003, 2003, 0);
        w.Host.Step();
        Assert.Empty(w.Sent(1705));
        Assert.Same(avatar, PlayerPhotonManager.LocalPlayerInstance);
        Assert.Equal([2003, 2003, 2003, 2003, 0], PymTool.Instance.DressDataList);
    }

    /// <summary>
    /// The two conditions are tried apart: first role 12 with a user id, then the valid role 10
    /// with none. Either must stop every request to the server.
    /// </summary>
    [Fact]
    public void Without_a_user_id_or_with_a_role_above_11_nothing_is_asked()
    {
        using var w = new AvatarWorld(12);
        // The room session asks once the avatar is made; no template exists for such a role anyway.
        PhotonConnect.GetDressInfo?.Invoke();
        Assert.DoesNotContain(w.Pack.Pushed, p => p.packedType == PackedType.Net);
        GMEVoice.UserId = null;
        Player.castingRole = 10;
        PhotonConnect.GetDressInfo?.Invoke();
        Assert.DoesNotContain(w.Pack.Pushed, p => p.packedType == PackedType.Net);
    }

    public static TheoryData<string, Dictionary<string, object?>, string[]> Copies => new()
    {
        { "parts of suits", new() { ["hair"] = 2002, ["top"] = 2001, ["pants"] = 2003, ["shoes"] = 2002, ["medal"] = 3001 }, ["Hair-1002", "Top-1101", "Pants-1203", "Shoes-1302", "Medal-0"] },
        // Nothing set reads 0 in every slot; an item without a row leaves its slot as it is.
        { "nothing and unknown", new() { ["top"] = 9999 }, ["Hair-0", "Top-0", "Pants-0", "Shoes-0", "Medal-0"] },
        // A whole-body suit comes with the copy's own template: the parts stay.
        { "whole-body entry", new() { ["hair"] = 2101, ["top"] = 2101, ["pants"] = 2001 }, ["Hair-0", "Top-0", "Pants-1201", "Shoes-0", "Medal-0"] },
    };

    /// <summary>
    /// No frame is stepped between making the copy and reading its slots, so the dressing has to be
    /// complete when RoomView.Spawn returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(Copies))]
    public void Another_players_copy_is_dressed_from_its_owners_properties(string name, Dictionary<string, object?> props, string[] shown)
    {
        using var w = new AvatarWorld(10);
        var copy = w.Copy("WomanReloading_Prefab_Shelf", props);
        Assert.True(shown.SequenceEqual(AvatarWorld.Shown(copy)), name + ": " + string.Join(",", AvatarWorld.Shown(copy)));
    }
}
