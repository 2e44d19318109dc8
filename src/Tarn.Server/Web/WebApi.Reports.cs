/*
 * Records a report or a block against a nickname; both endpoints run Report, which tells them
 * apart by the kind string.
 */
using Microsoft.Extensions.Logging;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tarn.Server.Web;

/// <summary>Reports and blocks of other players by nickname.</summary>
internal sealed partial class WebApi
{
    private const int NicknameLimit = 32;
    private const int ReportLimit = 500;

    private void MapReports()
    {
        Post("/user/reportPlayer", true, "500", c => Report(c, "report"));
        Post("/user/blockPlayer", true, "500", c => Report(c, "block"));
    }

    private IResult Report(Call c, string kind)
    {
        var name = c.Body.Text("nickName")?.Trim() ?? "";
        // A block carries no text: its content stays empty and skips the length check below.
        var content = kind == "report" ? c.Body.Text("content")?.Trim() ?? "" : "";
        // Lengths count after trimming, so a nickname of spaces is refused as empty; 32 characters
        // pass and 33 do not.
        if (name.Length == 0 || name.Length > NicknameLimit) return Replies.Fail("400", "玩家昵称无效");
        if (kind == "report" && (content.Length == 0 || content.Length > ReportLimit)) return Replies.Fail("400", "举报内容无效");
        _store.AddReport(c.UserId, name, kind, content);
        _log.LogInformation("{Kind} of a player by user {User}", kind, c.UserId);
        return Replies.Envelope("200", "success");
    }
}
