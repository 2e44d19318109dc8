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

    public string luaFile = "";
    public BoundObj[] boundObj = [];
    public PackageHander[] packeHand = [];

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
            Log.Write(MissingScriptText, Level.Log, LogType.output);
            return;
        }
        luaSetting.RunIn(Encoding.UTF8.GetString(bytes), scriptEnv);

        Fn("awake")?.Call();
        _start = Fn("start"); _update = Fn("update"); _lateUpdate = Fn("lateUpdate"); _fixedUpdate = Fn("fixedUpdate");
        _onEnable = Fn("onEnable"); _onDestroy = Fn("onDestroy"); _onAppRouse = Fn("onAppRouse"); _onAppPause = Fn("onAppPause");
        _onDisable = Fn("onDisable"); _onMessage = Fn("onMessage");
        _onTriggerEnter = Fn("onTriggerEnter"); _onTriggerExit = Fn("onTriggerExit"); _onTriggerStay = Fn("onTriggerStay");
        _onCollisionEnter = Fn("onCollisionEnter"); _onCollisionExit = Fn("onCollisionExit"); _onCollisionStay = Fn("onCollisionStay");
        MessageEvent();
    }

    private LuaFunction? Fn(string name) => scriptEnv?[name] as LuaFunction;

    /// <summary>Calls a function of the script's table; null when the script defines none of that name.</summary>
    public object[]? ReflectLuaMethod(string name, params object?[] args) =>
        Fn(name) is { } f ? f.Call(args) : null;

    public object[]? ReflectLuaMethod(string name) => ReflectLuaMethod(name, []);

    public string ReflectLuaMethod1(string name) => "ReflectLuaMethod";

    public void MessageEvent()
    {
        var message = NetManage.Instance.message;
        foreach (var p in packeHand) message.AddMessageListener(p.key, OnMessage);
    }

    public void MessageRemove()
    {
        var message = NetManage.Instance.message;
        foreach (var p in packeHand) message.RemoveMessageListener(p.key, OnMessage);
    }

    public void OnMessage(Packed packet) => _onMessage?.Call(packet);

    protected override void Start() => _start?.Call();
    protected override void Update() => _update?.Call();
    protected override void LateUpdate() => _lateUpdate?.Call();
    protected override void FixedUpdate() => _fixedUpdate?.Call();
    protected override void OnEnable() => _onEnable?.Call();
    protected override void OnDisable() => _onDisable?.Call();
    protected override void OnApplicationFocus(bool hasFocus) => (hasFocus ? _onAppRouse : _onAppPause)?.Call();
    protected override void OnTriggerEnter(Collider other) => _onTriggerEnter?.Call(other);
    protected override void OnTriggerExit(Collider other) => _onTriggerExit?.Call(other);
    protected override void OnTriggerStay(Collider other) => _onTriggerStay?.Call(other);
    protected override void OnCollisionEnter(Collision collision) => _onCollisionEnter?.Call(collision);
    protected override void OnCollisionExit(Collision collision) => _onCollisionExit?.Call(collision);
    protected override void OnCollisionStay(Collision collision) => _onCollisionStay?.Call(collision);

    protected override void OnDestroy()
    {
        _onDestroy?.Call();
        _start = _update = _lateUpdate = _fixedUpdate = _onEnable = _onDestroy = _onAppRouse = _onAppPause = _onDisable = _onMessage = null;
        _onTriggerEnter = _onTriggerExit = _onTriggerStay = _onCollisionEnter = _onCollisionExit = _onCollisionStay = null;
        MessageRemove();
        scriptEnv?.Dispose();
        scriptEnv = null;
    }
}
