using Tarn.Protocol.Messages;
using TarnSDK;

namespace Pym;

/// <summary>Outfit and conference-hall messages.</summary>
public sealed class PostMessage
{
    public const int OutfitSuitType = 7;
    private readonly IMethodPack? _pack;

    public PostMessage(IMethodPack? pack = null) => _pack = pack;

    private void Push(Packed p) => (_pack ?? PacketBuild.DefaultPack()).PushPack(p);

    /// <summary>1701: dress list request.</summary>
    public void SendMessage_1(int a, int plan, int kind) => Push(PacketBuild.Net(new DressListRequest(PacketBuild.PlayerUid(), a, plan, kind)));

    /// <summary>1703: saved dress of a human role.</summary>
    public void SendMessage_2(int user) => Push(PacketBuild.Net(new HumanDressRequest(user)));

    /// <summary>1705: save the dress of a water role.</summary>
    public void SendMessage_0(int plan, int wear, int item) =>
        Push(PacketBuild.Net(new SaveDressRequest(PacketBuild.PlayerUid(), plan, wear, 0, [0, item])));

    /// <summary>1705: save the dress of a human role; the third item decides between item and suit ids.</summary>
    public void SendMessage_0(int plan, int wear, List<int> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count < 3) throw new ArgumentException("a human dress needs at least three items", nameof(items));
        bool raw = SendsItemIds(items[2]);
        var uid = PacketBuild.VoiceUid();
        Push(PacketBuild.Net(new SaveDressRequest(uid, plan, wear, 1, items.Select(item => raw ? item : OutfitTable.GetSuitID(item)).ToArray())));
    }

    /// <summary>1705: save the default dress; the last item goes first, the second item decides for the rest.</summary>
    public void SaveDefaultDressInfo(List<int> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count < 2) throw new ArgumentException("a default dress needs at least two items", nameof(items));
        bool raw = SendsItemIds(items[1]);
        var uid = PacketBuild.VoiceUid();
        var plan = PymTool.DressingPlan;
        var slots = new List<int>(items.Count) { items[^1] };
        for (int i = 0; i < items.Count - 1; i++) slots.Add(raw ? items[i] : OutfitTable.GetSuitID(items[i]));
        Push(PacketBuild.Net(new SaveDressRequest(uid, plan, 1, 1, slots)));
    }

    private static bool SendsItemIds(int probe) => probe != 0 && OutfitTable.GetDressModelData(probe)?.Type == OutfitSuitType;

    /// <summary>1707: saved dress of a water role.</summary>
    public void SendMessage_3(int a) => Push(PacketBuild.Net(new WaterDressRequest(PacketBuild.PlayerUid(), a)));

    /// <summary>2101: open a conference in the current room.</summary>
    public void StartConference()
    {
        Push(PacketBuild.Net(new StartConferenceRequest(PacketBuild.PlayerUid(), PhotonConnect.RoomName)));
    }

    /// <summary>2103: join (or leave) the conference; the text is not sent.</summary>
    public void JoinOrQuitConference(string? ignored, int flag)
    {
        Push(PacketBuild.Net(new JoinConferenceRequest(PacketBuild.PlayerUid(), flag, PhotonConnect.RoomName)));
    }

    /// <summary>2107: close the conference.</summary>
    public void CloseConference() => Push(PacketBuild.Net(new CloseConferenceRequest(PacketBuild.PlayerUid())));

    /// <summary>2109: conference information.</summary>
    public void RequestConferenceInfo(string? text)
    {
        Push(PacketBuild.Net(new ConferenceInfoRequest(PacketBuild.PlayerUid(), text ?? "")));
    }

    /// <summary>2111: mute everyone.</summary>
    public void SilenceAll(int flag) => Push(PacketBuild.Net(new SilenceAllRequest(PacketBuild.PlayerUid(), flag)));

    /// <summary>2113: speaking state of a participant.</summary>
    public void ConfereeIsSpeaking(int flag)
    {
        Push(PacketBuild.Net(new SpeakingRequest(PacketBuild.PlayerUid(), flag, PhotonConnect.RoomName)));
    }

    /// <summary>2115: join or leave a live stream.</summary>
    public void JoinOrQuitStreaming(int flag, string? text)
    {
        Push(PacketBuild.Net(new StreamingRequest(PacketBuild.PlayerUid(), flag, text ?? "")));
    }

    /// <summary>2117: put the first <paramref name="count"/> players of the list out of the hall.</summary>
    public void OutofTheHall(int count, List<int> users)
    {
        ArgumentNullException.ThrowIfNull(users);
        if (count < 0 || count > users.Count)
            throw new ArgumentOutOfRangeException(nameof(count), count, "count must lie between 0 and the list's length");
        Push(PacketBuild.Net(new OutOfHallRequest(count, users.GetRange(0, count))));
    }

    /// <summary>Local 501: the ability text of the worn outfit, for local listeners only.</summary>
    public void SendDressAbility(string? ability)
    {
        var p = new Packed(PackedType.Local, 501);
        p.WriteString(ability);
        Push(p);
    }
}
