using Tarn.Server.Protocol;

namespace Tarn.Server.Game;

internal sealed partial class GameServer
{
    private readonly Func<Uri> _downloadBase;

    private void RegisterHandlers()
    {
        On(1015, Announce, needsLogin: false);
        RegisterPlayerHandlers();
        RegisterWorldHandlers();
    }

    partial void RegisterPlayerHandlers();
    partial void RegisterWorldHandlers();

    /// <summary>
    /// 1015: int user id, int platform, then the web-login token as a string. The link is bound only when the token
    /// is live and belongs to that user; older peers that send no token stay unbound.
    /// </summary>
    private async ValueTask Announce(GameConnection c, PacketReader r)
    {
        var userId = r.ReadInt();
        var platform = r.ReadInt();
        var token = r.ReadOptionalString();
        var owner = _store.UserOfToken(token);
        if (token is null || owner is null || owner != userId)
        {
            _log.Write($"TCP #{c.Number} announcement as {userId} refused: {(token is null ? "no token" : "token does not prove that user")}");
            await Error(c, r.Id, Codes.NotBound, "登录验证失败");
            return;
        }
        var account = _store.FindAccount(userId);
        if (account is null)
        {
            await Error(c, r.Id, Codes.NotBound, "登录验证失败");
            return;
        }
        Bind(c, userId);
        c.PlatformType = platform;
        await c.SendAsync(Ok(r).WriteInt(userId).WriteString(account.Name).WriteInt(platform));
    }
}
