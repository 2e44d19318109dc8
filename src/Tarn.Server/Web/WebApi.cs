/*
 * Builds the JSON API and holds its account and version handlers. Map creates three route groups
 * under "/app": open, session and administrator, the last two guarded by token filters, and then
 * registers the paths, calling the Map methods of the other areas at the end. Post wraps a
 * handler: it reads the body, packs it with the user id into a Call, and turns exceptions into a
 * failure reply. The session filter hands the user id on through HttpContext.Items, so a handler
 * needing a user must be registered with auth set to true.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tarn.Server.Hosting;
using Tarn.Server.Storage;

namespace Tarn.Server.Web;

/// <summary>
/// What a handler receives for one request. UserId is 0 on paths registered without the token
/// filter.
/// </summary>
internal sealed record Call(HttpContext Http, Request Body, long UserId);

/// <summary>The JSON web API: every path is a POST under "/app/"; session paths pass the token filter.</summary>
internal sealed partial class WebApi
{
    /// <summary>
    /// Key in HttpContext.Items under which the session filter leaves the user id; Post and the
    /// upload route read it back.
    /// </summary>
    private const string UserKey = "tarn.user";
    private readonly Store _store;
    private readonly BackendSettings _settings;
    private readonly ILogger<WebApi> _log;
    private readonly byte[] _adminToken;
    private readonly BackendAddresses _addresses;
    /// <summary>
    /// Null until Map runs. Post uses them without a check, so Map must assign both before its
    /// first Post.
    /// </summary>
    private RouteGroupBuilder? _open, _session;

    private readonly LoginThrottle _throttle;

    public WebApi(Store store, BackendSettings settings, ILogger<WebApi> log, AdminToken adminToken, BackendAddresses addresses, LoginThrottle throttle)
    {
        _throttle = throttle;
        _store = store;
        _settings = settings;
        _log = log;
        _adminToken = Encoding.UTF8.GetBytes(adminToken.Value);
        _addresses = addresses;
    }

    public void Map(IEndpointRouteBuilder web)
    {
        _open = web.MapGroup("/app");
        _session = web.MapGroup("/app").AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            if (_store.UserOfToken(http.Request.Headers["token"].ToString()) is not { } id) return Replies.NoToken();
            // Must be stored as a long: the readers unbox with a (long) cast, which throws for
            // another type or a missing item.
            http.Items[UserKey] = id;
            return await next(context);
        });
        var admin = web.MapGroup("/app").AddEndpointFilter(async (context, next) =>
        {
            var given = Encoding.UTF8.GetBytes(context.HttpContext.Request.Headers["token"].ToString());
            // Compares in a time that does not depend on where the bytes differ; a token of
            // another length is simply unequal.
            if (!CryptographicOperations.FixedTimeEquals(given, _adminToken))
                return Replies.Fail("403", "无权操作", StatusCodes.Status403Forbidden);
            return await next(context);
        });
        // Called before login: no token.
        Post("/user/loginNew", false, "500", Login);
        // Each pair is the reply member, then the version key it is read from.
        Post("/Version/APP_VER", false, "500", _ => Flat(("appVer", "appVer"), ("resVer", "resVer")));
        Post("/Version/TEST_APP_VER", false, "500", _ => Flat(("testAppVer", "testAppVer"), ("testResVer", "testResVer")));
        Post("/Version/EDITOR_TEST_APP_VER", false, "500", _ => Flat(("editorTest", "editorTest")));
        Post("/Version/EDITOR_APP_VER", false, "500", _ => Flat(("editorVer", "editorVer")));
        Post("/Version/QUERY_GAME_VERSION", false, "500", _ => Flat(("gameVersion", "gameVersion"), ("gameVersionNew", "gameVersionNew")));
        Post("/Version/QUERY_RESOURCES_VERSION", false, "500", _ => Flat(("resourcesVersion", "resourcesVersion"), ("resourcesVersionNew", "resourcesVersionNew")));
        Post("/Version/QUERY_WHETHER_MAINTAIN", false, "500", _ => Flat(("whetherMaintain", "whetherMaintain"), ("maintenanceTime", "maintenanceTime"),
            ("maintenancePlatform", "maintenancePlatform"), ("maintenanceVersion", "maintenanceVersion")));
        // The announcement text itself travels as the envelope's message.
        Post("/Version/QUERY_VERSION_ANNOUNCEMENT", false, "500", c => Replies.Envelope("200", _store.GetAnnouncement(c.Body.Text("versionNo") ?? "")));

        // Release tool: administrator token.
        PostAdmin(admin, "/Version/updateAPP_VER", ["appVer", "resVer"]);
        PostAdmin(admin, "/Version/updateTEST_APP_VER", ["testAppVer", "testResVer"]);

        // Session paths.
        Post("/user/updateUserPoint", true, "500", UpdatePoint);
        Post("/user/queryUserHousingDocumentsNew", true, "500", ManorList);
        Post("/user/queryUserHousingDocuments", true, "500", QueryHousing);
        Post("/user/updateUserHousingDocuments", true, "500", UpdateHousing);
        Post("/user/queryHaveTime", true, "500", HaveTime);
        Post("/user/queryUserCatchTimes", true, "500", CatchTimes);
        // Mapped without Post, which would consume the body as JSON; Upload has to read the
        // multipart stream itself. The token filter still applies.
        _session.MapPost("/user/upload", (Func<HttpContext, Task<IResult>>)(http => Upload(http, (long)http.Items[UserKey]!)));
        MapEconomy();
        MapEvents();
        MapReports();
        MapVoice();
    }

    /// <param name="path">Path under "/app"; <paramref name="auth"/> puts it behind the token filter.</param>
    private void Post(string path, bool auth, string failCode, Func<Call, IResult> handler)
    {
        (auth ? _session! : _open!).MapPost(path, (Func<HttpContext, Task<IResult>>)(async http =>
        {
            // The filter has run by now, so on session paths the item is present.
            var user = auth ? (long)http.Items[UserKey]! : 0;
            var body = await Request.ReadAsync(http, _settings.JsonLimitBytes);
            if (body is null) return Replies.Fail(failCode, Replies.BadRequestMsg, StatusCodes.Status400BadRequest);
            try
            {
                return handler(new Call(http, body, user));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The reason goes to the log, while the client gets only a general message with
                // status 500. Cancellation is let through by the filter above.
                _log.LogInformation("HTTP {Path} failed: {Error}: {Reason}", path, e.GetType().Name, e.Message);
                return Replies.Fail(failCode, "服务器内部错误", StatusCodes.Status500InternalServerError);
            }
        }));
    }

    private void PostAdmin(IEndpointRouteBuilder admin, string path, string[] keys)
    {
        admin.MapPost(path, (Func<HttpContext, Task<IResult>>)(async http =>
        {
            var body = await Request.ReadAsync(http, _settings.JsonLimitBytes);
            if (body is null) return Replies.Fail("500", Replies.BadRequestMsg, StatusCodes.Status400BadRequest);
            // Values are gathered first and written together, so one malformed version means
            // nothing is stored. A body with only appVer updates that key alone, and a body with
            // none of the keys is refused.
            var values = new List<KeyValuePair<string, string>>();
            foreach (var key in keys)
            {
                var v = body.Text(key);
                if (v is null) continue;
                if (!IsVersionText(v)) return Replies.Fail("500", "版本号格式错误");
                values.Add(new(key, v));
            }
            if (values.Count == 0) return Replies.Fail("500", "缺少版本号");
            _store.SetVersions(values);
            _log.LogInformation("versions updated: {Versions}", string.Join(", ", values.Select(v => v.Key + "=" + v.Value)));
            return Replies.Envelope("200", "success");
        }));
    }

    /// <summary>
    /// "1.20.3" passes; "1.2b", an empty text and 33 digits do not.
    /// </summary>
    private static bool IsVersionText(string v) =>
        v.Length is > 0 and <= 32 && v.All(ch => char.IsAsciiDigit(ch) || ch == '.');

    private IResult Flat(params (string Member, string Key)[] members)
    {
        // The versions sit beside code and msg at the top level, not under "data", so a member
        // must not be named like either of those two.
        var o = new JsonObject { ["code"] = "200", ["msg"] = "success" };
        foreach (var (member, key) in members) o[member] = _store.GetVersion(key);
        return Replies.Json(o);
    }

    // ---- accounts ----

    private IResult Login(Call c)
    {
        var phone = c.Body.Text("userTel");
        var password = c.Body.Text("userPassword");
        // These refusals come before the throttle and do not count as failed attempts.
        if (string.IsNullOrEmpty(phone) || string.IsNullOrEmpty(password) || phone.Length > 32 || password.Length > 128)
            return Replies.Fail("500", "请输入账号和密码");
        var address = c.Http.Connection.RemoteIpAddress?.ToString() ?? "";
        // Checked before the password, so a locked phone or address is refused even with the right
        // one.
        if (_throttle.IsLocked(phone, address))
        {
            _log.LogInformation("login refused: too many failed attempts for the phone or from {Address}", address);
            return Replies.Fail("500", "尝试次数过多，请稍后再试");
        }
        var account = _store.CheckLogin(phone, password);
        if (account is null)
        {
            // A failure is counted with both phone and address; a success below reports the phone
            // only.
            _throttle.Failed(phone, address);
            return Replies.Fail("500", "账号或密码错误");
        }
        _throttle.Succeeded(phone);
        // Optional: a missing platformType, or one other than 0 and 1, is ignored and the login
        // goes on.
        if (int.TryParse(c.Body.Text("platformType"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var platform) && platform is 0 or 1)
            _store.SetPlatform(account.Id, platform);
        var token = _store.IssueToken(account.Id);
        return Replies.Envelope("200", "登录成功", ("data", new JsonObject
        {
            ["name"] = account.Name,
            ["userId"] = Id(account.Id),
            ["token"] = token,
            ["userType"] = account.UserType.ToString(CultureInfo.InvariantCulture),
            ["conferenceAdministrator"] = account.ConferenceAdmin ? "1" : "0",
        }));
    }

    /// <summary>A user id in the body must be the session's own; an empty one stands for it.</summary>
    private static bool SameUser(Call c, string member)
    {
        var given = c.Body.Text(member);
        // Compared as text, so "007" does not match user 7.
        return string.IsNullOrEmpty(given) || given == Id(c.UserId);
    }

    private static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    private static IResult WrongUser(string code) => Replies.Fail(code, "用户不匹配");

    private IResult UpdatePoint(Call c)
    {
        if (!SameUser(c, "userId")) return WrongUser("500");
        // The first bad coordinate ends the check, and the position is stored only when all three
        // parse.
        if (!TryFloat(c.Body.Text("userX"), out var x) || !TryFloat(c.Body.Text("userY"), out var y) || !TryFloat(c.Body.Text("userZ"), out var z))
            return Replies.Fail("500", "坐标格式错误");
        _store.SetPosition(c.UserId, x, y, z);
        return Replies.Envelope("200", "success");
    }

    /// <summary>
    /// NumberStyles.Float accepts "1e3" as 1000, but parsing also lets "NaN" and infinities
    /// through, hence the IsFinite test.
    /// </summary>
    private static bool TryFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private IResult HaveTime(Call c)
    {
        if (!SameUser(c, "userId")) return WrongUser("500");
        var account = _store.FindAccount(c.UserId);
        // A session whose account is not found gets the same reply as a missing token.
        if (account is null) return Replies.NoToken();
        // The result is the text "True" or "False", not a JSON boolean.
        return Replies.Envelope("200", "success", ("result", _store.HasPlayTime(account) ? "True" : "False"));
    }

    /// <summary>The reply is the bare count: the caller shows the text as it comes.</summary>
    private IResult CatchTimes(Call c)
    {
        if (!SameUser(c, "userId")) return WrongUser("500");
        // Only success is plain text; a user mismatch above still answers through Replies.Fail.
        return Results.Text(_store.GetCounter(c.UserId, Counters.CatchTimes).ToString(CultureInfo.InvariantCulture), "text/plain; charset=utf-8");
    }
}
