using System.Text;
using NLua;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>A named scene object handed to an object's script.</summary>
[Serializable]
public sealed class BoundObj
{
    public string name = "";
    public GameObject? Obj;
}

/// <summary>A TCP message id whose arrivals an object's script hears.</summary>
[Serializable]
public sealed class PackageHander
{
    public int key;
}

/// <summary>
/// Gives a scene object a Lua script: the script runs in a table of its own over the shared globals, sees this
/// component as "self" and the bound objects by name, and receives the object's events and its listed TCP messages.
/// </summary>
public sealed class LuaBindVell : MonoBehaviour
{
    public const string MissingScriptText = "  错误警告！ ===========>> 未找到路径下的Lua脚本！ ";

    [ScriptWritable] public string luaFile = "";
    [ScriptWritable] public BoundObj[] boundObj = [];
    [ScriptWritable] public PackageHander[] packeHand = [];

    public LuaSetting? luaSetting;
    public LuaTable? scriptEnv;

    private LuaFunction? _start, _update, _lateUpdate, _fixedUpdate, _onEnable, _onDestroy, _onAppRouse, _onAppPause,
        _onDisable, _onMessage, _onTriggerEnter, _onTriggerExit, _onTriggerStay, _onCollisionEnter, _onCollisionExit, _onCollisionStay;

    protected override void Awake() => BindScript();

    public void BindScript()
    {
        luaSetting = GameDateManage.GetSettingScript<LuaSetting>();
        if (luaSetting?.luaEnv is null)
        {
            Log.Error("Lua环境未创建，无法绑定脚本：" + luaFile);
            return;
        }
        scriptEnv = luaSetting.NewEnvironment();
        scriptEnv["self"] = this;
        foreach (var b in boundObj) scriptEnv[b.name] = b.Obj;

        var bytes = LuaSetting.ScriptSource(luaFile);
        if (bytes is null)
        {
            // A script that was found but refused has its own log line; it is not also missing.
            if (!LuaSetting.WasRefused(luaFile)) Log.Write(MissingScriptText, Level.Log, LogType.output);
            return;
        }
        if (!Guard("run", () => luaSetting.RunIn(Encoding.UTF8.GetString(bytes), scriptEnv))) return;

        Event(Fn("awake"), "awake");
        _start = Fn("start"); _update = Fn("update"); _lateUpdate = Fn("lateUpdate"); _fixedUpdate = Fn("fixedUpdate");
        _onEnable = Fn("onEnable"); _onDestroy = Fn("onDestroy"); _onAppRouse = Fn("onAppRouse"); _onAppPause = Fn("onAppPause");
        _onDisable = Fn("onDisable"); _onMessage = Fn("onMessage");
        _onTriggerEnter = Fn("onTriggerEnter"); _onTriggerExit = Fn("onTriggerExit"); _onTriggerStay = Fn("onTriggerStay");
        _onCollisionEnter = Fn("onCollisionEnter"); _onCollisionExit = Fn("onCollisionExit"); _onCollisionStay = Fn("onCollisionStay");
        // A second binding replaces the first one's listeners instead of adding to them.
        if (_listening) MessageRemove();
        MessageEvent();
    }

    private bool _listening;

    /// <summary>Runs script code; an error is logged with the script's name and line and stays inside this object.</summary>
    private bool Guard(string what, Action run)
    {
        try { run(); return true; }
        catch (NLua.Exceptions.LuaException e) { Report(what, e); return false; }
    }

    // A host method that threw surfaces as a generic script error; its own message says what went wrong.
    private void Report(string what, NLua.Exceptions.LuaException e) =>
        Debug.LogError("Lua脚本错误 [" + luaFile + "] " + what + ": " + e.Message + (e.InnerException is { } inner ? " (" + inner.Message + ")" : ""));

    // The events' calls: their results are not read, so they take the setting's call that allocates nothing.
    private void Event(LuaFunction? f, string what)
    {
        if (f is null) return;
        try { if (luaSetting is { } setting) setting.Run(f); else f.Call(); }
        catch (NLua.Exceptions.LuaException e) { Report(what, e); }
    }

    private void Event(LuaFunction? f, string what, object arg)
    {
        if (f is null) return;
        try { if (luaSetting is { } setting) setting.Run(f, arg); else f.Call(arg); }
        catch (NLua.Exceptions.LuaException e) { Report(what, e); }
    }

    private object[]? Invoke(LuaFunction? f, string what, params object?[] args)
    {
        if (f is null) return null;
        object[]? result = null;
        Guard(what, () => result = luaSetting is { } setting ? setting.Call(f, args) : f.Call(args));
        return result;
    }

    private LuaFunction? Fn(string name) => scriptEnv?[name] as LuaFunction;

    /// <summary>Calls a function of the script's table; null when the script defines none of that name.</summary>
    public object[]? ReflectLuaMethod(string name, params object?[] args) => Invoke(Fn(name), name, args);

    public object[]? ReflectLuaMethod(string name) => ReflectLuaMethod(name, []);

    public string ReflectLuaMethod1(string name) => "ReflectLuaMethod";

    public void MessageEvent()
    {
        var message = NetManage.Instance.message;
        foreach (var p in packeHand) message.AddMessageListener(p.key, OnMessage);
        _listening = true;
    }

    public void MessageRemove()
    {
        var message = NetManage.Instance.message;
        foreach (var p in packeHand) message.RemoveMessageListener(p.key, OnMessage);
        _listening = false;
    }

    public void OnMessage(Packed packet) => Event(_onMessage, "onMessage", packet);

    protected override void Start() => Event(_start, "start");
    protected override void Update() => Event(_update, "update");
    protected override void LateUpdate() => Event(_lateUpdate, "lateUpdate");
    protected override void FixedUpdate() => Event(_fixedUpdate, "fixedUpdate");
    protected override void OnEnable() => Event(_onEnable, "onEnable");
    protected override void OnDisable() => Event(_onDisable, "onDisable");
    protected override void OnApplicationFocus(bool hasFocus) => Event(hasFocus ? _onAppRouse : _onAppPause, hasFocus ? "onAppRouse" : "onAppPause");
    protected override void OnTriggerEnter(Collider other) => Event(_onTriggerEnter, "onTriggerEnter", other);
    protected override void OnTriggerExit(Collider other) => Event(_onTriggerExit, "onTriggerExit", other);
    protected override void OnTriggerStay(Collider other) => Event(_onTriggerStay, "onTriggerStay", other);
    protected override void OnCollisionEnter(Collision collision) => Event(_onCollisionEnter, "onCollisionEnter", collision);
    protected override void OnCollisionExit(Collision collision) => Event(_onCollisionExit, "onCollisionExit", collision);
    protected override void OnCollisionStay(Collision collision) => Event(_onCollisionStay, "onCollisionStay", collision);

    protected override void OnDestroy()
    {
        Event(_onDestroy, "onDestroy");
        _start = _update = _lateUpdate = _fixedUpdate = _onEnable = _onDestroy = _onAppRouse = _onAppPause = _onDisable = _onMessage = null;
        _onTriggerEnter = _onTriggerExit = _onTriggerStay = _onCollisionEnter = _onCollisionExit = _onCollisionStay = null;
        MessageRemove();
        scriptEnv?.Dispose();
        scriptEnv = null;
    }
}
