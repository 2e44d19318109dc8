/*
 * Checks how PostManage, NetPost and MethodPOST build web requests and where replies and failures
 * end up. A fake transport, placed in the static ClientSeams, records each request and answers
 * through its Reply function, so a test decides whether a call succeeds, waits or fails. Callbacks
 * append to one event list, which shows their order: the sent callback runs during the call, and a
 * reply or transport failure arrives in a later Host.Step. A request that cannot be built calls
 * the error callback at once and never reaches the transport.
 */
using System.Text;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Net;

/// <summary>Records requests; each one completes as the test says.</summary>
public sealed class FakeWebTransport : IWebTransport
{
    public List<WebPostRequest> Requests { get; } = new();
    /// <summary>
    /// The default answer is an already finished task, so any delay a test sees before its reply
    /// comes from the client code and not from the transport.
    /// </summary>
    public Func<WebPostRequest, Task<WebPostReply>> Reply { get; set; } = _ => Task.FromResult(new WebPostReply(200, "{}"));

    public Task<WebPostReply> PostAsync(WebPostRequest request)
    {
        // The request is recorded before Reply runs, so it is counted even when the answer is a
        // failure.
        Requests.Add(request);
        return Reply(request);
    }
}

/// <summary>Each test first makes its host current: the runner may resume a test on another thread than its set-up,
/// and web replies go to the engine context current where the request is made.</summary>
public sealed class PostManageTests : IDisposable
{
    private readonly ClientFixture _client = new();
    private readonly FakeWebTransport _web = new();
    private readonly SystemLogCapture _log = new();
    private readonly List<string> _events = new();

    private HeadlessHost Host => _client.Host;

    public PostManageTests()
    {
        ClientSeams.WebTransport = _web;
        PostManage.ipConfig = "http://127.0.0.1:5123";
    }

    public void Dispose()
    {
        _log.Dispose();
        _client.Dispose();
    }

    /// <summary>
    /// All three callbacks write to the same list, so one comparison checks both which of them ran
    /// and in what order.
    /// </summary>
    private void Json(string path, string json) =>
        PostManage.NetSendJson(path, json, r => _events.Add("reply " + r), () => _events.Add("sent"), () => _events.Add("error"));

    [Fact]
    public void A_json_request_goes_to_the_plain_concatenation_with_type_and_token_headers()
    {
        Host.Context.MakeCurrent();
        Json("/app/user/loginNew", "{\"userTel\":\"1\"}");
        var r = Assert.Single(_web.Requests);
        Assert.Equal("http://127.0.0.1:5123/app/user/loginNew", r.Url.ToString());
        Assert.Equal("application/json", r.Header("Content-Type"));
        Assert.Equal("", r.Header("token"));                      // before login: present and empty
        Assert.Equal("{\"userTel\":\"1\"}", Encoding.UTF8.GetString(r.RawBody!));

        Player.token = "t-1";
        PostManage.ipConfig = "http://127.0.0.1:5123/";
        Json("/app/x", "");
        // The base ends in a slash and the path starts with one, and both are kept, because the
        // parts are joined without tidying. OriginalString shows the text exactly as it was passed
        // in.
        Assert.Equal("http://127.0.0.1:5123//app/x", _web.Requests[1].Url.OriginalString);
        Assert.Equal("t-1", _web.Requests[1].Header("token"));
        // An empty JSON text gives an empty body, not a null one; null is what the form uploads
        // have here.
        Assert.Empty(_web.Requests[1].RawBody!);
    }

    [Theory]
    [InlineData(200, "{\"code\":\"200\"}")]
    [InlineData(500, "server fault")]
    [InlineData(404, "")]
    public void The_reply_body_reaches_the_caller_on_the_next_frame_whatever_the_status(int status, string body)
    {
        Host.Context.MakeCurrent();
        _web.Reply = _ => Task.FromResult(new WebPostReply(status, body));
        Json("/app/a", "{}");
        // The transport has already answered, yet only the sent event is there: the reply waits
        // for the frame step. Statuses 500 and 404 take this same path, never the error callback.
        Assert.Equal(["sent"], _events);
        Host.Step();
        Assert.Equal(["sent", "reply " + body], _events);
    }

    [Fact]
    public void A_reply_from_another_thread_waits_for_the_main_thread()
    {
        Host.Context.MakeCurrent();
        // Without the option for asynchronous continuations, SetResult may run waiting code
        // directly on the worker thread. That is the case in which a callback could wrongly run
        // there.
        var pending = new TaskCompletionSource<WebPostReply>();
        _web.Reply = _ => pending.Task;
        Json("/app/a", "{}");
        // The test's own thread plays the main thread, since it is the one that calls Host.Step.
        var mainThread = Environment.CurrentManagedThreadId;
        int? replyThread = null;
        PostManage.NetSendJson("/app/b", "{}", _ => replyThread = Environment.CurrentManagedThreadId);
        var b = _web.Requests[1];

        var worker = new Thread(() => pending.SetResult(new WebPostReply(200, "late")));
        worker.Start();
        worker.Join();
        Assert.Equal(["sent"], _events); // nothing runs on the worker thread
        // Both requests wait on one task, so a continuation may be scheduled on the pool: step until it is posted.
        Assert.True(SpinWait.SpinUntil(() => { Host.Step(); return _events.Count > 1 && replyThread is not null; }, TimeSpan.FromSeconds(5)));
        Assert.Equal(["sent", "reply late"], _events);
        Assert.Equal(mainThread, replyThread);
        Assert.Equal("/app/b", b.Url.AbsolutePath);
    }

    [Fact]
    public void No_response_logs_the_error_line_and_calls_the_error_callback_on_the_main_thread()
    {
        Host.Context.MakeCurrent();
        // A failed task means that no response came at all. The request did go out, so the sent
        // event still comes first, and the error waits for the step like a reply.
        _web.Reply = _ => Task.FromException<WebPostReply>(new HttpRequestException("connection refused"));
        Json("/app/a", "{}");
        Assert.Equal(["sent"], _events);
        Host.Step();
        Assert.Equal(["sent", "error"], _events);
        Assert.Equal(1, _log.Count("POST请求】    请求异常！  -----> 详细日志：connection refused", Level.Error));
    }

    [Theory]
    [InlineData("", "/app/a")]
    [InlineData("not a url", "/app/a")]
    [InlineData("file:///etc", "/passwd")]
    public void A_request_that_cannot_be_built_sends_nothing_and_calls_the_error_callback_at_once(string baseAddress, string path)
    {
        Host.Context.MakeCurrent();
        PostManage.ipConfig = baseAddress;
        Json(path, "{}");
        Assert.Empty(_web.Requests);
        // Host.Step has not been called, so the error callback ran inside the call itself, and no
        // sent event came before it.
        Assert.Equal(["error"], _events);
        Assert.Equal(1, _log.Count("POST请求】    请求异常！  -----> 详细日志：", Level.Error));
    }

    [Fact]
    public void A_token_with_a_line_break_is_not_sent()
    {
        Host.Context.MakeCurrent();
        // In a header value, the line break would end the token and turn the rest into a second
        // header, so the whole request is refused.
        Player.token = "t\r\nX-Admin: 1";
        Json("/app/a", "{}");
        Assert.Empty(_web.Requests);
        Assert.Equal(["error"], _events);
    }

    [Fact]
    public void A_failure_without_an_error_callback_is_only_logged()
    {
        Host.Context.MakeCurrent();
        PostManage.ipConfig = "";
        PostManage.NetSendJson("/app/a", "{}", _ => _events.Add("reply"));
        // The step shows that nothing was queued for later either; the log line is the only trace
        // of the failure.
        Host.Step();
        Assert.Empty(_events);
        Assert.Equal(1, _log.Count("请求异常", Level.Error));
    }

    [Fact]
    public void Bytes_go_as_the_form_field_file_without_a_file_name_and_with_the_token()
    {
        Host.Context.MakeCurrent();
        Player.token = "tok";
        PostManage.NetSendJson("/app/user/upload", [1, 2, 3], r => _events.Add(r));
        var r = Assert.Single(_web.Requests);
        // An upload travels in Form and leaves RawBody null, so a request carries one or the
        // other.
        Assert.Null(r.RawBody);
        Assert.Equal(("file", (string?)null), (r.Form!.FieldName, r.Form.FileName));
        Assert.Equal([1, 2, 3], r.Form.Data);
        Assert.Equal("tok", r.Header("token"));
        Host.Step();
        Assert.Equal(["{}"], _events);
    }

    [Fact]
    public void An_image_goes_as_a_jpeg_named_send_jpg_without_a_token_header()
    {
        Host.Context.MakeCurrent();
        Player.token = "tok";
        var image = new Texture2D(4, 2);
        WebPostReply? got = null;
        PostManage.NetSendJson("/app/user/upload", image, (_, reply) => got = reply);
        var r = Assert.Single(_web.Requests);
        // Null means that the header is absent, which differs from the empty token header sent
        // with JSON before login.
        Assert.Null(r.Header("token"));
        Assert.Equal(("file", "Send.jpg", "image/jpeg"), (r.Form!.FieldName, r.Form.FileName, r.Form.ContentType));
        // FF D8 is the marker that opens every JPEG, so the texture was really encoded and not
        // just labelled as one.
        Assert.Equal([0xFF, 0xD8], r.Form.Data[..2]);
        Host.Step();
        Assert.NotNull(got);
    }

    [Fact]
    public void The_script_senders_use_their_own_base_address()
    {
        Host.Context.MakeCurrent();
        Player.token = "tok";
        NetPost.ipConfig = "http://10.0.0.9:80";
        var post = new MethodPOST { ipConfig = "http://10.0.0.8:81" };
        NetPost.NetSendJson("/p", "{}", _ => { });
        post.PostJson("/q", "{}", null, _ => { }, null);
        // Url.ToString drops port 80 because it is the default for http, while 81 stays. Neither
        // address is the one the constructor gave to PostManage.
        Assert.Equal(["http://10.0.0.9/p", "http://10.0.0.8:81/q"], _web.Requests.Select(r => r.Url.ToString()));
        // Both calls run with the same Player.token, but only MethodPOST sends it; NetPost sends
        // the header empty.
        Assert.Equal(["", "tok"], _web.Requests.Select(r => r.Header("token")));
    }

    [Fact]
    public void Script_sender_failures_go_to_their_callback_or_the_console_not_the_log_file()
    {
        Host.Context.MakeCurrent();
        var post = new MethodPOST();                 // no base address: cannot be sent
        string? message = null;
        // Three sends fail here, and only this one has an error callback. The checks below want
        // its message, and just one counted error line and one console line across all three.
        post.PostJson("/q", "{}", null, null, m => message = m);
        post.PostJson("/q", "{}", null, null, null);
        NetPost.NetSendJson("/p", "{}", null);
        Assert.NotNull(message);
        Assert.Equal(1, _log.Count("请求异常", Level.Error));
        Assert.Single(_log.Console, l => l.Text.Contains("请求异常"));
    }

    [Fact]
    public void Flat_replies_become_dictionaries()
    {
        Host.Context.MakeCurrent();
        // Values become text whatever their JSON type: the number 3 turns into "3", and null into
        // an empty string, so the key is still there.
        var s = NetHelper.GetString_String_Dic("{\"appVer\":\"1.0.2\",\"resVer\":3,\"none\":null}");
        Assert.Equal(("1.0.2", "3", ""), (s["appVer"], s["resVer"], s["none"]));
        Assert.Equal("a", NetHelper.GetInt_String_Dic("{\"7\":\"a\"}")[7]);
        Assert.Equal(9, NetHelper.GetInt_Int_Dic("{\"7\":9}")[7]);
        // A flat reply has to be a JSON object; an array has no keys and must throw instead of
        // giving an empty dictionary.
        Assert.ThrowsAny<Exception>(() => NetHelper.GetInt_Int_Dic("[1]"));
    }
}
