using Microsoft.Extensions.Logging;
using Tarn.Protocol;
using Tarn.Protocol.Messages;
using Tarn.Server.Storage;

namespace Tarn.Server.Game;

/// <summary>1015: binds a link to the user whose live web login it proves.</summary>
internal sealed class SessionHandlers : IMessageHandlers
{
    private readonly Store _store;
    private readonly GameLinks _links;
    private readonly ILogger<SessionHandlers> _log;

    public SessionHandlers(Store store, GameLinks links, ILogger<SessionHandlers> log)
    {
        _store = store;
        _links = links;
        _log = log;
    }

    public void Register(MessageTable table) => table.On<BindRequest>(Bind, needsLogin: false);

    /// <summary>The link is bound only when the token is live and belongs to that user; older peers that send no
    /// token stay unbound.</summary>
    private async ValueTask Bind(GameConnection c, BindRequest m)
    {
        var owner = _store.UserOfToken(m.Token);
        var account = m.Token is null || owner != m.UserId ? null : _store.FindAccount(m.UserId);
        if (account is null)
        {
            // A refused re-bind must not leave the link speaking for the user it proved before.
            _links.Unbind(c);
            _log.LogInformation("TCP #{Link} announcement as {User} refused: {Reason}", c.Number, m.UserId, m.Token is null ? "no token" : "token does not prove that user");
            await c.FailAsync(BindRequest.Id, Codes.NotBound, "登录验证失败");
            return;
        }
        _links.Bind(c, m.UserId);
        c.PlatformType = m.Platform;
        await c.SendAsync(new BindReply(m.UserId, account.Name, m.Platform));
    }
}
