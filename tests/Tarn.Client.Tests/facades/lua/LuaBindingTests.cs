/*
 * Checks how Lua scripts are bound to game objects through LuaBindVell and what those scripts may
 * call and change. Scripts live in a dictionary that stands behind LuaSetting.ScriptSource. A
 * test's Bind helper stores the text, builds a prototype and instantiates it, then the test drives
 * the copy with Host.Step, AllotMessage or ReflectLuaMethod and reads results or log lines. xUnit
 * builds a new instance for each test case, so the constructor and Dispose frame every case. The
 * script source, the network manager and Player are static, so the classes share one collection,
 * which keeps them from running in parallel.
 */
using System.Text;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Facades.Lua;

[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class LuaBindingTests : IDisposable
{
    private readonly ClientFixture _client = new();
    private readonly Dictionary<string, string> _scripts = new();
    /// <summary>
    /// Names requested from the script source, in order, including those for which it had nothing
    /// to give.
    /// </summary>
    private readonly List<string> _asked = new();

    private HeadlessHost Host => _client.Host;

    /// <summary>
    /// OnActive comes last, so whatever it starts finds the declared modules, the network manager
    /// and the script source already in place.
    /// </summary>
    public LuaBindingTests()
    {
        GameDateModules.Declared = [typeof(LuaSetting)];
        NetManage.Instance.IntiNet(true);
        // An unknown name yields null, which is how the source reports that a script does not
        // exist.
        LuaSetting.ScriptSource = name =>
        {
            _asked.Add(name);
            return _scripts.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        };
        GameDateRuntime.OnActive();
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Usable once the constructor has run OnActive; before that the lookup has no module to
    /// return.
    /// </summary>
    private static LuaSetting Setting => GameDateManage.GetSettingScript<LuaSetting>()!;

    /// <summary>
    /// Stores the script before instantiating, because the copy asks for its file by name while it
    /// is being made. The fields are set on the prototype so the copy starts with them. The result
    /// is the component of the copy, not of the prototype, and its functions can be called at once
    /// without stepping a frame.
    /// </summary>
    private LuaBindVell Bind(string script, string file = "probe", BoundObj[]? bound = null, int[]? ids = null, string name = "Scripted")
    {
        _scripts[file] = script;
        var proto = GameObject.CreatePrototype(name);
        var b = proto.AddComponent<LuaBindVell>();
        b.luaFile = file;
        b.boundObj = bound ?? [];
        b.packeHand = (ids ?? []).Select(k => new PackageHander { key = k }).ToArray();
        return EngineObject.Instantiate(proto).GetComponent<LuaBindVell>()!;
    }

    /// <summary>
    /// Reads the environment shared by the scripts, not a script's own table; an unset name gives
    /// null.
    /// </summary>
    private static object? Global(string name) => Setting.luaEnv![name];
    /// <summary>
    /// Convert takes the number in whatever numeric type Lua hands back. It also turns null into 0,
    /// so the counter has to be set up in Lua before a 0 means anything.
    /// </summary>
    private static long Steps => Convert.ToInt64(Global("steps"));

    [Fact]
    public void Callbacks_reach_the_functions_the_script_defines()
    {
        // The script logs awake and start, and counts updates separately, so the report can tell
        // lifecycle calls from frames.
        var b = Bind("""
            calls = calls or {}
            function awake() table.insert(calls, "awake") end
            function start() table.insert(calls, "start") end
            function update() count = (count or 0) + 1 end
            function onDisable() table.insert(calls, "disable") end
            function onDestroy() table.insert(calls, "destroy") end
            function report() return #calls, count, self.luaFile end
            """);
        // Three frames give three updates. Deactivating afterwards adds "disable" to "awake" and
        // "start", which makes #calls 3, and count stays at 3 because no frame follows. onDestroy
        // has not run yet.
        Host.Step(3);
        b.GameObject.SetActive(false);
        var r = b.ReflectLuaMethod("report")!;
        Assert.Equal(3L, r[0]);
        Assert.Equal(3L, r[1]);
        Assert.Equal("probe", r[2]);
        // Asking for a function the script does not define gives null instead of throwing.
        Assert.Null(b.ReflectLuaMethod("nothingHere"));
        Assert.Equal("ReflectLuaMethod", b.ReflectLuaMethod1("whatever"));
        Assert.Null(Global("calls")); // names the script assigns stay in its own table
    }

    [Fact]
    public void Each_object_has_its_own_table_over_shared_globals()
    {
        // Set in the shared environment, so both scripts see 41 and the first returns 41 + 1 = 42.
        // The name mine is assigned by script a in its own table, so b reads nil, which arrives as
        // null. Lua integers come back as long.
        Setting.luaEnv!["shared"] = 41;
        var a = Bind("mine = 'a' function get() return mine, shared + 1 end", "a");
        var b = Bind("function get() return mine, shared end", "b");
        Assert.Equal(new object?[] { "a", 42L }, a.ReflectLuaMethod("get"));
        Assert.Equal(new object?[] { null, 41L }, b.ReflectLuaMethod("get"));
    }

    [Fact]
    public void Bound_objects_are_named_and_self_can_be_replaced()
    {
        var door = new GameObject("Door");
        // Without a bound entry named self, self is the component, as self.luaFile shows
        // elsewhere. Here the entry replaces it with the door, so self.Name and Door.Name both
        // give "Door".
        var b = Bind("function who() return self.Name, Door.Name end", "bound",
            [new BoundObj { name = "Door", Obj = door }, new BoundObj { name = "self", Obj = door }]);
        Assert.Equal(new object?[] { "Door", "Door" }, b.ReflectLuaMethod("who"));
    }

    [Fact]
    public void Listed_messages_reach_on_message_until_destroy()
    {
        // The ids given to Bind decide which messages reach onMessage; the script itself
        // subscribes to nothing.
        var b = Bind("""
            got = {}
            function onMessage(p) table.insert(got, p.packHead) end
            function count() return #got end
            """, "net", ids: [1015, 2021]);
        var message = NetManage.Instance.message;
        // 1015 is listed and 3000 is not, so two deliveries leave one entry in got.
        message.AllotMessage(new Packed(PackedType.Net, 1015));
        message.AllotMessage(new Packed(PackedType.Net, 3000));
        Assert.Equal(1L, b.ReflectLuaMethod("count")![0]);
        // The destruction is followed by a frame before the check. Both keys must then be gone,
        // including 2021, which never received a message.
        EngineObject.Destroy(b.GameObject);
        Host.Step();
        Assert.False(message.messageEvents.ContainsKey(1015));
        Assert.False(message.messageEvents.ContainsKey(2021));
    }

    // An event hands the script an object whose type it has not met: its members are guarded before the script runs.
    [Fact]
    public void An_object_handed_over_by_an_event_is_guarded_before_the_script_sees_it()
    {
        // pcall keeps the error inside the script, and ok and err are left in the script's table
        // for result to read after the event is over.
        var b = Bind("""
            function onMessage(p) ok, err = pcall(function() p.packHead = 1 end) end
            function result() return ok, tostring(err) end
            """, "event", ids: [1015]);
        var packet = new Packed(PackedType.Net, 1015);
        NetManage.Instance.message.AllotMessage(packet);
        var got = b.ReflectLuaMethod("result")!;
        Assert.Equal(false, got[0]);
        Assert.Contains("cannot be assigned by scripts", (string)got[1]);
        // The host object is checked too: a refusal that reported an error but still wrote the
        // value would leave 1 here.
        Assert.Equal(1015, packet.packHead);
    }

    [Fact]
    public void A_missing_script_logs_and_binds_nothing()
    {
        // Built by hand because Bind would store a script under the name, and this case needs a
        // name the source does not know.
        var proto = GameObject.CreatePrototype("Empty");
        var b = proto.AddComponent<LuaBindVell>();
        b.luaFile = "nowhere";
        b.packeHand = [new PackageHander { key = 1015 }];
        var made = EngineObject.Instantiate(proto).GetComponent<LuaBindVell>()!;
        Assert.Contains("nowhere", _asked);
        // The script table is still created, but the listed message 1015 gets no listener, as
        // there is no script to answer it.
        Assert.NotNull(made.scriptEnv);
        Assert.False(NetManage.Instance.message.messageEvents.ContainsKey(1015));
    }

    [Fact]
    public void Require_asks_for_the_name_unchanged()
    {
        // The dot must not become a path separator: the dictionary holds the key "util.text", so a
        // changed name would find nothing. The module doubles its argument, 21 to 42.
        _scripts["util.text"] = "return { twice = function(x) return x * 2 end }";
        var b = Bind("local u = require 'util.text' function run() return u.twice(21) end", "req");
        Assert.Equal(42L, b.ReflectLuaMethod("run")![0]);
        Assert.Contains("util.text", _asked);
        using var log = new LogCapture();
        // The failed require stops the chunk on its first statement, so update is never defined
        // and asking for it gives null.
        var bad = Bind("require 'missing.module' function update() end", "bad");
        Assert.True(log.Has("missing.module")); // the script's error surfaces in the engine log
        Assert.Null(bad.ReflectLuaMethod("update"));
    }

    [Fact]
    public void The_collection_step_runs_at_most_once_a_second_of_game_time()
    {
        // At 0.3 s a frame, three frames make 0.9 s and no collection. The fourth reaches 1.2 s
        // and gives the first. Four more add another 1.2 s, enough for the second but not a third.
        Host.FrameTime = 0.3f;
        // Replaces the shared collectgarbage with a counting version that passes its arguments on,
        // so collection still takes place. The local keeps the earlier function; without it the
        // wrapper would call itself.
        Setting.luaEnv!.DoString("steps = 0 local step = collectgarbage collectgarbage = function(...) steps = steps + 1 return step(...) end");
        Host.Step(3);
        Assert.Equal(0L, Steps);
        Host.Step(1); // 1.2 s
        Assert.Equal(1L, Steps);
        Host.Step(4); // 2.4 s
        Assert.Equal(2L, Steps);
        // With the time scale at 0, frames pass but game time does not, so ten frames add no
        // collection.
        Time.TimeScale = 0;
        Host.Step(10);
        // Restored before the assertion, because a failing assertion would otherwise leave the
        // static time scale at 0 for later tests.
        Time.TimeScale = 1;
        Assert.Equal(2L, Steps);
    }
}

[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class LuaSandboxTests : IDisposable
{
    private readonly ClientFixture _client = new();
    private readonly Dictionary<string, string> _scripts = new();

    private HeadlessHost Host => _client.Host;

    /// <summary>
    /// The extra class is registered before OnActive, so that scripts bound in the tests find it
    /// under the dotted name Tools.Names.
    /// </summary>
    public LuaSandboxTests()
    {
        GameDateModules.Declared = [typeof(LuaSetting)];
        NetManage.Instance.IntiNet(true);
        LuaSandbox.Register("Tools.Names", typeof(DRET.LimitedName));
        LuaSetting.ScriptSource = name => _scripts.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        GameDateRuntime.OnActive();
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// The file name also names the prototype, and it is the prefix in log lines, such as "[bad]
    /// update".
    /// </summary>
    private LuaBindVell Bind(string script, string file, int[]? ids = null)
    {
        _scripts[file] = script;
        var proto = GameObject.CreatePrototype(file);
        var b = proto.AddComponent<LuaBindVell>();
        b.luaFile = file;
        b.packeHand = (ids ?? []).Select(k => new PackageHander { key = k }).ToArray();
        return EngineObject.Instantiate(proto).GetComponent<LuaBindVell>()!;
    }

    /// <summary>
    /// Bodies for a probe function, and each must end in a Lua error. The assert in the last row
    /// matters: load reports a refusal by returning nil, which would not be an error by itself.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "return io.open('/etc/passwd')",
        "return os.execute('true')",
        "return luanet.import_type('System.IO.File')",
        "return self:GetType()",
        "return self.GameObject:GetType().Assembly",
        "return debug.getregistry()",
        "return require('os').execute('true')",
        "return assert(load(string.dump(function() end)))",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Scripts_cannot_reach_files_processes_or_reflection(string code)
    {
        using var log = new LogCapture();
        var b = Bind("function probe() " + code + " end", "escape");
        // A null result would also come from a function that does not exist, so the log line
        // naming file and function is checked as well.
        Assert.Null(b.ReflectLuaMethod("probe")); // the error is caught and logged
        Assert.True(log.Has("[escape] probe"));
    }

    [Fact]
    public void Registered_classes_and_game_objects_stay_usable()
    {
        // os.time has to keep working although os.execute is refused. The number 11 is spelled as
        // two characters, ten and one.
        var b = Bind("""
            function run()
              local n = Tools.Names()
              return n:NumberToChinese(11), self.luaFile, os.time() > 0
            end
            """, "usable");
        using var log = new LogCapture();
        var got = b.ReflectLuaMethod("run");
        // This first call exists for its failure message, which shows the logged Lua error; the
        // comparison below calls run again.
        Assert.True(got is not null, string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.Equal(new object[] { "十一", "usable", true }, b.ReflectLuaMethod("run"));
    }

    [Fact]
    public void An_error_stays_in_its_script_and_the_others_go_on()
    {
        using var log = new LogCapture();
        var bad = Bind("function update() error('broken on purpose') end", "bad");
        var good = Bind("n = 0 function update() n = n + 1 end function get() return n end", "good");
        // Three frames give three logged errors, so a failing update is called again on the next
        // frame, and the other script still counts to 3.
        Host.Step(3);
        Assert.Equal(3L, good.ReflectLuaMethod("get")![0]);
        Assert.Equal(3, log.Count("broken on purpose"));
        Assert.True(log.Has("[bad] update"));
        Assert.True(log.Has("LuaCode")); // the chunk name and line come with the message
    }

    [Fact]
    public void Binding_again_does_not_listen_twice()
    {
        var b = Bind("got = 0 function onMessage(p) got = got + 1 end function get() return got end", "twice", [1015]);
        // If the second binding added a listener beside the first, one message would raise got to
        // 2.
        b.BindScript();
        NetManage.Instance.message.AllotMessage(new Packed(PackedType.Net, 1015));
        Assert.Equal(1L, b.ReflectLuaMethod("get")![0]);
    }

    [Fact]
    public void Stored_scripts_run_only_when_they_match_the_verification_list()
    {
        var dir = Path.Combine(Host.DataFolder, "Date");
        Directory.CreateDirectory(dir);
        var plain = Encoding.UTF8.GetBytes("return 1");
        var stored = FileAESEncrypt.Encrypt(plain, EncryptType.Encrypt)!;
        // The list holds the MD5 of the encrypted bytes, in upper-case hex, under the script name
        // plus ".lua.txt". The hash is therefore taken after encrypting.
        var md5 = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(stored));
        File.WriteAllText(Path.Combine(dir, "verify"), "{\"ok.lua.txt\": \"" + md5 + "\", \"tampered.lua.txt\": \"" + md5 + "\"}");
        using var log = new LogCapture();
        Assert.Equal(plain, LuaSetting.Decode("ok", stored));
        // Works on a copy because the untouched bytes are needed again below. Flipping one bit
        // changes the hash, so the listed value no longer fits.
        var tampered = (byte[])stored.Clone();
        tampered[0] ^= 1;
        Assert.Null(LuaSetting.Decode("tampered", tampered));
        Assert.Null(LuaSetting.Decode("unlisted", stored));
        // One line for the changed script and one for the unlisted one; the accepted script adds
        // none.
        Assert.Equal(2, log.Count("Lua脚本校验失败"));
    }

    /// <summary>
    /// Calls with plain values, with nil and with no argument, so the message does not depend on
    /// what was passed. The last row catches the error and raises it again, which checks that its
    /// text survives pcall.
    /// </summary>
    public static TheoryData<string> GenericCalls => new()
    {
        "return TarnSDK.AssetsManage.Instance:LoadAsset('Inform')",
        "return TarnSDK.GameDateManage.GetSettingScript()",
        "return Utility.Clone(nil)",
        "return Utility.Clone(self)",
        "return TarnSDK.PostManage.ToJson('x')",
        "EventListenerManager.Broadcast('isMove', true)",
        "return TarnSDK.AssetsManage.Instance:LoadAssets('All')",
        "return Utility.Destory(nil)",
        "EventListenerManager.AddListener('isMove', function(b) end)",
        "EventListenerManager.Broadcast('isMove', nil)",
        "return TarnSDK.PostManage.ToJson(nil)",
        "return self.GameObject:GetComponent()",
        "local ok, e = pcall(function() return TarnSDK.AssetsManage.Instance:LoadAsset('Inform') end) error(e)",
    };

    [Theory]
    [MemberData(nameof(GenericCalls))]
    public void A_generic_host_method_is_a_script_error_that_stops_only_that_call(string code)
    {
        using var log = new LogCapture();
        // The counter after shows that the script's table outlives the failed call: next still
        // finds it at 0 and returns 1.
        var b = Bind("after = 0 function probe() " + code + " end function next() after = after + 1 return after end", "generic");
        Assert.Null(b.ReflectLuaMethod("probe"));
        Assert.True(log.Has("is a generic method"), string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.Equal(1L, b.ReflectLuaMethod("next")![0]); // the script goes on
    }

    [Fact]
    public void Plain_overloads_beside_generic_ones_and_the_non_generic_forms_stay_callable()
    {
        // Broadcast with a name alone and GetComponent with a string pick overloads that need no
        // type argument, unlike the calls in GenericCalls.
        var b = Bind("""
            function run()
              EventListenerManager.Broadcast("nobody listens")
              local a = Utility.CloneComponent(self)
              local c = Utility.CloneComponent(self) -- a second call of the same form works too
              return self.GameObject:GetComponent("LuaBindVell") ~= nil, a ~= nil and c ~= nil
            end
            """, "plain");
        Assert.Equal(new object[] { true, true }, b.ReflectLuaMethod("run"));
    }

    /// <summary>
    /// Covers static fields, fields of shared instances, objects the script has just made, the
    /// tables that hold the classes, and the tables require looks in. Each must be refused with the
    /// same message.
    /// </summary>
    public static TheoryData<string> RefusedWrites => new()
    {
        "TarnSDK.PostManage.ipConfig = 'http://attacker.example'",
        "TarnSDK.Player.token = 'stolen'",
        "MirelEventTool.Instance.CurRanksVoiceRoomID = 'x'",
        "TarnSDK.NetManage.Instance.pack = nil",
        "TarnSDK.PacketBuild.Net(1015).packHead = 1",
        "TarnSDK.Packed(TarnSDK.PackedType.Net, 1015).packHead = 1",
        "TarnSDK.PostManage = {}",
        "_G.TarnSDK = {}",
        "rawset(_G, 'TarnSDK', {})",
        "rawset(TarnSDK, 'PostManage', {})",
        "_G.MirelEventTool = {}",
        "table.insert(package.searchers, 1, function() return function() return {} end end)",
        "package.loaded.NetCommon = {}",
        "package.preload.NetCommon = function() return {} end",
    };

    [Theory]
    [MemberData(nameof(RefusedWrites))]
    public void Writes_to_host_objects_and_classes_are_refused(string code)
    {
        // A known value is set first, so the comparison after the probe shows whether the write
        // went through.
        PostManage.ipConfig = "http://127.0.0.1:5123";
        using var log = new LogCapture();
        var b = Bind("function probe() " + code + " end", "write");
        Assert.Null(b.ReflectLuaMethod("probe"));
        Assert.True(log.Has("cannot be assigned by scripts"), string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.Equal("http://127.0.0.1:5123", PostManage.ipConfig);
        // A second script checks the shared environment after the attempt. A class replaced by {}
        // would report "table" here instead of "userdata".
        var check = Bind("function get() return TarnSDK.PostManage ~= nil and TarnSDK.Player ~= nil, type(MirelEventTool) end", "after");
        Assert.Equal(new object[] { true, "userdata" }, check.ReflectLuaMethod("get"));
        PostManage.ipConfig = "";
    }

    [Fact]
    public void The_session_fields_scripts_own_and_scene_objects_stay_writable()
    {
        var b = Bind("""
            function run()
              MirelEventTool.Instance.curMailID = 7
              MirelEventTool.Instance.VehicleIsEquip = true
              TarnSDK.Player.BombCount = 3
              TarnSDK.Player.ActivityTime = 1
              self.luaFile = "renamed"
              self.GameObject.Name = "Moved"
              mine = 1
            end
            """, "owner");
        // run returns nothing, yet the result is not null, because null stands for a failed or
        // missing function. This line therefore shows that no assignment raised an error.
        Assert.NotNull(b.ReflectLuaMethod("run"));
        Assert.Equal((7, true, 3, 1, "renamed", "Moved"),
            (MirelEventTool.Instance.curMailID, MirelEventTool.Instance.VehicleIsEquip, Player.BombCount, Player.ActivityTime, b.luaFile, b.GameObject.Name));
    }

    [Fact]
    public void A_refused_script_is_not_also_reported_missing()
    {
        var dir = Path.Combine(Host.DataFolder, "Date");
        Directory.CreateDirectory(dir);
        // An empty list means that Decode refuses whatever name it is asked for.
        File.WriteAllText(Path.Combine(dir, "verify"), "{}");
        var stored = FileAESEncrypt.Encrypt(Encoding.UTF8.GetBytes("function update() end"), EncryptType.Encrypt)!;
        // Decode returns null on refusal, the same answer the source gives for a script that does
        // not exist. The log must still tell the two apart: one verification line and no
        // missing-script text.
        LuaSetting.ScriptSource = name => LuaSetting.Decode(name, stored);
        using var log = new LogCapture();
        var proto = GameObject.CreatePrototype("Refused");
        proto.AddComponent<LuaBindVell>().luaFile = "unlisted";
        EngineObject.Instantiate(proto);
        Assert.Equal(1, log.Count("Lua脚本校验失败"));
        Assert.False(log.Has(LuaBindVell.MissingScriptText));
    }
}
