/*
 * Checks how the reply to a compound request is sorted into success, refusal or unreadable. Each
 * case hands CompoundReply.Read a raw string and two callbacks that write to one shared log, so
 * both the calls made and their order are compared. Unreadable replies call neither callback and
 * show a popup instead.
 */
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;
using Vosk;

namespace Tarn.Client.Tests.Economy;

/// <summary>The compound confirmations' reply rule: success, a refusal that closes the confirmation first, and a reply that cannot be read.</summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class CompoundReplyTests : IDisposable
{
    private readonly ClientWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Gives null when the popup is missing or inactive, so a hidden one counts as no popup.
    /// </summary>
    private static string? Popup() =>
        UIManage.form.GetUIForms(PopUpWindowTool.PanelKey) is { ActiveInHierarchy: true } p ? p.Transform.Find(PopUpWindowTool.MessagePath)?.GetComponent<Text>()?.Value : null;

    /// <summary>
    /// The code may be the text "0" or the number 0, and a numeric message is turned into text. A
    /// missing msg makes the reply unreadable even when the code reports success.
    /// </summary>
    public static TheoryData<string?, string?, string?> Replies => new()
    {
        // reply, what the callback got ("ok:msg", "refused:msg", or none), the popup
        { "{\"code\":\"0\",\"msg\":\"成功\"}", "ok:成功", null },
        { "{\"code\":0,\"msg\":\"成功\"}", "ok:成功", null },
        { "{\"code\":\"1\",\"msg\":\"材料不足\"}", "refused:材料不足", null },
        { "{\"code\":500,\"msg\":7}", "refused:7", null },
        { "{\"code\":\"0\"}", null, VoskLuaTool.ReplyFaultText },
        { "[0]", null, VoskLuaTool.ReplyFaultText },
        { "not json", null, VoskLuaTool.ReplyFaultText },
        { "", null, VoskLuaTool.ReplyFaultText },
        { null, null, VoskLuaTool.ReplyFaultText },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_calls_back_once_and_closes_the_confirmation_only_on_a_refusal(string? reply, string? outcome, string? popup)
    {
        var log = new List<string>();
        CompoundReply.Read(reply, () => log.Add("close"), (ok, msg) => log.Add((ok ? "ok:" : "refused:") + msg));
        // A refusal expects "close" ahead of the callback's entry; a success expects no "close" at
        // all.
        string[] expected = outcome switch
        {
            null => [],
            _ when outcome.StartsWith("refused:", StringComparison.Ordinal) => ["close", outcome],
            _ => [outcome],
        };
        Assert.Equal(expected, log);
        Assert.Equal(popup, Popup());
    }
}
