using System.Text;
using NLua;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// The one Lua environment of the run. Scripts are encrypted "*.lua.txt" assets found through a loader that
/// `require` consults first; a garbage-collection step runs at most about once a second of game time.
/// </summary>
public sealed class LuaSetting : GameDateBehaviour
{
    public const string ScriptSuffix = ".lua.txt";
    private static float lastTickTime;
    private static Func<string, byte[]?>? s_loader;

    public Lua? luaEnv;
    private LuaFunction? _newEnv, _runIn, _call, _event0, _event1;

    /// <summary>Reads a script's plain bytes by name; replaceable so tools and tests can feed scripts directly.</summary>
    public static Func<string, byte[]?> ScriptSource
    {
        get => s_loader ??= LoadScript;
        set => s_loader = value;
    }

    public override void OnActive()
    {
        ScriptHost.Prepare();
        luaEnv = new Lua();
        luaEnv.State.Encoding = Encoding.UTF8;
        var (call, seal, event0, event1) = LuaSandbox.Apply(luaEnv);
        _call = call;
        _event0 = event0;
        _event1 = event1;
        AddLuaPath();
        seal.Call();
        _newEnv = (LuaFunction)luaEnv.DoString("return function() return setmetatable({}, { __index = _G }) end")[0];
        _runIn = (LuaFunction)luaEnv.DoString("""
            return function(source, env)
              local chunk, err = load(source, "LuaCode", "t", env)
              if not chunk then error(err, 0) end
              return chunk()
            end
            """)[0];
    }

    /// <summary>Calls a script function; host objects handed to scripts since the last call are guarded first.</summary>
    public object[] Call(LuaFunction function, params object?[] args) =>
        _call is null ? function.Call(args) : _call.Call([function, .. args]);

    /// <summary>
    /// Calls a script function through the same guard as <see cref="Call"/> for a caller that does not read its
    /// results (an object's events, every frame): straight on the Lua stack, so nothing is allocated per call.
    /// </summary>
    public void Run(LuaFunction function) => Run(function, null, 0);

    /// <inheritdoc cref="Run(LuaFunction)"/>
    public void Run(LuaFunction function, object? arg) => Run(function, arg, 1);

    private void Run(LuaFunction function, object? arg, int argCount)
    {
        var guard = argCount == 0 ? _event0 : _event1;
        if (luaEnv is not { } lua || guard is null)
        {
            if (argCount == 0) function.Call(); else function.Call(arg);
            return;
        }
        var state = lua.State;
        int top = state.GetTop();
        if (!state.CheckStack(argCount + 6)) throw new NLua.Exceptions.LuaException("Lua stack overflow");
        lua.Push(guard);
        lua.Push(function);
        if (argCount > 0) lua.Push(arg);
        if (state.PCall(1 + argCount, 0, 0) == KeraLua.LuaStatus.OK) return;
        // As the binding reports a failed call: an exception raised by host code as it is, a Lua error wrapped.
        var error = lua.Pop();
        state.SetTop(top);
        if (error is NLua.Exceptions.LuaScriptException e) throw e;
        throw new NLua.Exceptions.LuaScriptException(error?.ToString() ?? "Unknown Lua Error", string.Empty);
    }

    public override void OnLateUpdate() => LuaGCClear();

    /// <summary>Puts the script loader in front of Lua's own searchers, so `require "a.b"` asks for the asset "a.b.lua.txt".</summary>
    public void AddLuaPath()
    {
        var lua = luaEnv ?? throw new InvalidOperationException("The Lua environment is not created yet");
        lua["__tarn_script"] = (Func<string, string?>)(name =>
        {
            var bytes = ScriptSource(name);
            return bytes is null ? null : Encoding.UTF8.GetString(bytes);
        });
        lua.DoString("""
            local script = __tarn_script
            __tarn_script = nil
            table.insert(package.searchers, 1, function(name)
              local source = script(name)
              if source == nil then return "\n\tno script asset '" .. name .. "' (" .. name .. ".lua.txt)" end
              local chunk, err = load(source, "@" .. name)
              if not chunk then error(err, 0) end
              return chunk, name
            end)
            """);
    }

    /// <summary>The periodic collection step, when more than a second of game time has passed since the last one.</summary>
    public void LuaGCClear()
    {
        if (luaEnv is null) return;
        if (Time.GameTime - lastTickTime > 1.0f)
        {
            luaEnv.DoString("collectgarbage('step')");
            lastTickTime = Time.GameTime;
        }
    }

    /// <summary>A new table whose unknown names are read from the shared globals.</summary>
    public LuaTable NewEnvironment() => (LuaTable)_newEnv!.Call()[0];

    /// <summary>Runs a script's source as one chunk named "LuaCode" in the given environment.</summary>
    public object[] RunIn(string source, LuaTable env) => Call(_runIn!, source, env);

    internal static void ResetState()
    {
        lastTickTime = 0f;
        s_loader = null;
    }

    private static byte[]? LoadScript(string name)
    {
        var asset = AssetsManage.Instance.LoadAsset<TextAsset>(name + ScriptSuffix);
        return asset is null ? null : Decode(name, asset.Bytes);
    }

    /// <summary>A script's plain bytes from its stored bytes, or null when they fail the check or do not decrypt.</summary>
    public static byte[]? Decode(string name, byte[] stored)
    {
        if (!ClientSeams.ScriptVerifier(name + ScriptSuffix, stored))
        {
            Debug.LogError("Lua脚本校验失败，拒绝运行：" + name + ScriptSuffix);
            Refuse(name);
            return null;
        }
        try
        {
            var plain = FileAESEncrypt.Encrypt(stored, EncryptType.Decrypt);
            lock (s_refused) s_refused.Remove(name);
            return plain;
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            Debug.LogError("Lua脚本解密失败：" + name + ScriptSuffix + " " + e.Message);
            Refuse(name);
            return null;
        }
    }

    private static readonly HashSet<string> s_refused = new(StringComparer.Ordinal);

    private static void Refuse(string name)
    {
        lock (s_refused) s_refused.Add(name);
    }

    /// <summary>Whether the last read of the script found it but refused it (failed check or decryption), as
    /// opposed to finding no asset at all; its refusal is already logged.</summary>
    public static bool WasRefused(string name)
    {
        lock (s_refused) return s_refused.Contains(name);
    }
}
