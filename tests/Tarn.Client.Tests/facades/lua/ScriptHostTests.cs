/*
 * Checks what happens between a script and the host classes it calls: which classes it can see,
 * how web replies reach its callbacks, and how errors on either side are reported. Web requests go
 * to a FakeWebTransport, so a test sets Reply, calls a script function that sends the request, and
 * steps the host so that the callback runs. The set-up puts the transport, the address and the
 * script source in place before OnActive.
 */
using System.Text;
using FakeWebTransport = Tarn.Client.Tests.Net.FakeWebTransport;
using LogCapture = Tarn.Testing.LogCapture;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Facades.Lua;

[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class ScriptHostTests : IDisposable
{
    private readonly ClientFixture _client = new();
    /// <summary>
    /// Answers through its Reply delegate, which a test can swap between requests, and keeps the
    /// requests for inspection.
    /// </summary>
    private readonly FakeWebTransport _web = new();
    private readonly Dictionary<string, string> _scripts = new();

    private HeadlessHost Host => _client.Host;

    public ScriptHostTests()
    {
        GameDateModules.Declared = [typeof(LuaSetting)];
        NetManage.Instance.IntiNet(true);
        ClientSeams.WebTransport = _web;
        PostManage.ipConfig = "http://127.0.0.1:5123";
        LuaSetting.ScriptSource = name => _scripts.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        GameDateRuntime.OnActive();
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// The text must be in the dictionary before Instantiate, since the copy asks for its file
    /// while it is being made.
    /// </summary>
    private LuaBindVell Bind(string script, string file)
    {
        _scripts[file] = script;
        var proto = GameObject.CreatePrototype(file);
        proto.AddComponent<LuaBindVell>().luaFile = file;
        return EngineObject.Instantiate(proto).GetComponent<LuaBindVell>()!;
    }

    [Fact]
    public void Scripts_reach_the_registered_classes_and_nothing_else()
    {
        using var log = new LogCapture();
        // A class that is not registered reads as nil instead of raising an error, so the
        // comparisons give true. Host integers arrive as long, hence 6L and 0L.
        var b = Bind("""
            function run()
              return Vosk.VoskLuaTool.Instance:PrasingColorOfId("彩虹"),
                     DRET.LimitedName():NumberToChinese(11),
                     TarnSDK.Player.castingRole,
                     MonoThread == nil, Vosk.ObjectPools == nil, VoskTest == nil, TestDrivers == nil, DRET.ExportDataUtil == nil
            end
            """, "host");
        var got = b.ReflectLuaMethod("run");
        Assert.True(got is not null, string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.Equal(new object[] { 6L, "十一", 0L, true, true, true, true, true }, got);
    }

    [Fact]
    public void A_script_callback_hears_the_reply_and_a_failed_request_still_calls_it()
    {
        var b = Bind("""
            results = {}
            function ask()
              Vosk.VoskLuaTool.Instance:GetAllCompoundList("10001", function(ok) table.insert(results, tostring(ok)) end)
            end
            function got() return table.concat(results, ",") end
            """, "chain");
        // Reply is set before the script asks, and the step after each request lets the callback
        // run. A 200 reply gives the callback true; a faulted task gives it false instead of
        // leaving it uncalled, so the joined list is "true,false".
        _web.Reply = _ => Task.FromResult(new WebPostReply(200, "[{\"mergeId\":5}]"));
        b.ReflectLuaMethod("ask");
        Host.Step();
        _web.Reply = _ => Task.FromException<WebPostReply>(new HttpRequestException("refused"));
        b.ReflectLuaMethod("ask");
        Host.Step();
        Assert.Equal("true,false", b.ReflectLuaMethod("got")![0]);
        // The script passes a bare id, and the host wraps it in a JSON object for the request
        // body.
        Assert.Equal("{\"userId\":\"10001\"}", Encoding.UTF8.GetString(_web.Requests[0].RawBody!));
    }

    [Fact]
    public void An_error_in_a_script_callback_is_logged_and_goes_no_further()
    {
        using var log = new LogCapture();
        var b = Bind("""
            function ask() Vosk.VoskLuaTool.Instance:GetPostRequestData("/app/x", "{}", function(r) error("bad callback") end) end
            """, "failing");
        b.ReflectLuaMethod("ask");
        // The callback raises its error during this step. If the error escaped, Step would throw
        // and the test would fail here.
        Host.Step();
        Assert.True(log.Has("bad callback"));
    }

    [Fact]
    public void A_required_module_reads_the_shared_globals()
    {
        // The module is loaded by require, not bound to an object, yet its function must find
        // TarnSDK. It reads the name when called, not when loaded.
        _scripts["shared.util"] = "local M = {} function M.name() return TarnSDK.Player.PlayerName end return M";
        Player.PlayerName = "演示玩家";
        var b = Bind("local u = require 'shared.util' function run() return u.name() end", "req");
        Assert.Equal("演示玩家", b.ReflectLuaMethod("run")?[0]);
    }

    // A call by name and an event go different ways into Lua; both report the host's own message.
    [Theory]
    [InlineData("run")]
    [InlineData("update")]
    public void A_host_method_that_throws_is_logged_with_its_own_message(string function)
    {
        using var log = new LogCapture();
        // NumberToChinese rejects -1 with an exception. The log must hold the script and function
        // name together with the exception's own text, not a general Lua message.
        var b = Bind("function " + function + "() return DRET.LimitedName():NumberToChinese(-1) end", "throws");
        // "run" is called by name and answers null on failure; "update" is called by the frame, so
        // one step is enough to raise the error.
        if (function == "run") Assert.Null(b.ReflectLuaMethod("run"));
        else Host.Step(1);
        Assert.True(log.Has("[throws] " + function) && log.Has("only non-negative numbers"), string.Join("\n", log.Lines.Select(l => l.Text)));
    }
}
