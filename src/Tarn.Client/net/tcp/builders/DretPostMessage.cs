/*
 * Builds packets under a caller-chosen id and pushes them to the given IMethodPack, or to the
 * default one, looked up at each push. Except in SendMessage_OneParameter, the voice user id leads
 * the body, and a missing or non-decimal one throws FormatException before anything is pushed.
 */
using TarnSDK;

namespace DRET;

/// <summary>Messages whose id the caller chooses.</summary>
public sealed class PostMessage
{
    private readonly IMethodPack? _pack;

    public PostMessage(IMethodPack? pack = null) => _pack = pack;

    private void Push(Packed p) => (_pack ?? PacketBuild.DefaultPack()).PushPack(p);

    public void SendMessage_OneParameter(int id, int a) => Push(PacketBuild.Net(id, a));

    public void SendMessage_TwoParameter(int id, int a) => Push(PacketBuild.Net(id, PacketBuild.VoiceUid(), a));

    public void SendMessage_ThreeParameter(int id, int a, string? text)
    {
        var p = PacketBuild.Net(id, PacketBuild.VoiceUid(), a);
        // Follows the two ints as a 16-bit byte count and UTF-8 bytes; null becomes count 0.
        p.WriteString(text);
        Push(p);
    }

    public void SendMessage_ThreeParameter(int id, int a, int b) => Push(PacketBuild.Net(id, PacketBuild.VoiceUid(), a, b));

    public void SendMessage_SixParameter(int id, int a, int b, int c, int d, int e) =>
        Push(PacketBuild.Net(id, PacketBuild.VoiceUid(), a, b, c, d, e));

    public void SendMessage_GetHouseMsg(int id, string? text)
    {
        var p = PacketBuild.Net(id, PacketBuild.VoiceUid());
        p.WriteString(text);
        Push(p);
    }
}
