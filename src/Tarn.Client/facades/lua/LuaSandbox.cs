using NLua;

namespace TarnSDK;

/// <summary>
/// What scripts may reach: the Lua standard library without files, processes or native modules; host classes only
/// where registered by name; members of host objects only on the game's own and the engine's types, never the
/// reflection members that lead from an object to its type, assembly or methods.
/// </summary>
public static class LuaSandbox
{
    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);

    /// <summary>Namespaces whose objects scripts may use; objects of other types are opaque to them.</summary>
    public static readonly string[] AllowedNamespaces =
        ["Tarn.Engine", "TarnSDK", "Vosk", "Pym", "DRET", "OST", "Wim", "System.Numerics", "System.Collections.Generic"];

    /// <summary>Members that would lead from an object to reflection, whatever its type.</summary>
    public static readonly string[] DeniedMembers =
        ["GetType", "GetMethod", "GetMethods", "GetField", "GetFields", "GetProperty", "GetProperties", "GetMember",
         "GetMembers", "InvokeMember", "Assembly", "Module", "Method", "DynamicInvoke", "CreateDelegate", "MemberwiseClone"];

    /// <summary>Forgets every registered class; the script host registers its own again when scripts start.</summary>
    internal static void ResetState()
    {
        lock (s_types) s_types.Clear();
    }

    /// <summary>Makes a host class reachable from scripts under <paramref name="name"/> ("Vosk.PopUpWindowTool").</summary>
    public static void Register(string name, Type type)
    {
        lock (s_types) s_types[name] = type;
    }

    public static IReadOnlyDictionary<string, Type> Registered
    {
        get { lock (s_types) return new Dictionary<string, Type>(s_types); }
    }

    internal static bool IsAllowedType(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return false;
        var comma = typeName.IndexOf(',');
        var full = comma >= 0 ? typeName[..comma] : typeName;
        var ns = full.LastIndexOf('.') is var dot and >= 0 ? full[..dot] : "";
        if (ns == "") return true; // the game's own classes without a namespace
        foreach (var a in AllowedNamespaces)
            if (ns == a || ns.StartsWith(a + ".", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Applies the limits to a new environment; run before any host object is handed to it.</summary>
    public static void Apply(Lua lua)
    {
        lua["__tarn_allowed_type"] = (Func<string, bool>)IsAllowedType;
        lua["__tarn_denied"] = string.Join(",", DeniedMembers);
        // Host objects' member lookups all go through one index function kept in the registry: wrap it once.
        lua.DoString("""
            local reg = debug.getregistry()
            local index = reg.luaNet_indexfunction
            local allowed, denied = __tarn_allowed_type, {}
            for name in string.gmatch(__tarn_denied, "[^,]+") do denied[name] = true end
            local known = setmetatable({}, { __mode = "k" })
            reg.luaNet_indexfunction = function(obj, key)
              if denied[key] then error("'" .. tostring(key) .. "' is not reachable from scripts", 2) end
              local mt = getmetatable(obj)
              local ok = known[mt]
              if ok == nil then ok = allowed(rawget(mt, "__name") or ""); known[mt] = ok end
              if not ok then error("objects of this type are not reachable from scripts", 2) end
              return index(obj, key)
            end
            __tarn_allowed_type, __tarn_denied = nil, nil
            """, "sandbox");
        foreach (var (name, type) in Registered)
        {
            lua["__tarn_type_name"] = type.FullName;
            lua["__tarn_assembly"] = type.Assembly.GetName().Name;
            lua.DoString($$"""
                luanet.load_assembly(__tarn_assembly)
                local path, t = {{Quote(name)}}, luanet.import_type(__tarn_type_name)
                if t == nil then error("host class not found: " .. __tarn_type_name) end
                local node = _G
                local parts = {}
                for p in string.gmatch(path, "[^.]+") do parts[#parts + 1] = p end
                for i = 1, #parts - 1 do node[parts[i]] = node[parts[i]] or {}; node = node[parts[i]] end
                node[parts[#parts]] = t
                """, "register");
        }
        lua.DoString("""
            __tarn_type_name, __tarn_assembly = nil, nil
            luanet = nil
            io, debug, dofile, loadfile = nil, nil, nil, nil
            local os_time, os_clock, os_date, os_difftime = os.time, os.clock, os.date, os.difftime
            os = { time = os_time, clock = os_clock, date = os_date, difftime = os_difftime }
            package.loaded.io, package.loaded.debug, package.loaded.os = nil, nil, os
            package.loadlib, package.cpath, package.path = nil, "", ""
            -- Only the preload table and the game's script loader (put in front later) find modules.
            package.searchers = { package.searchers[1] }
            local text_load = load
            -- An env argument left out must stay left out: an explicit nil would leave the chunk without globals.
            load = function(chunk, name, mode, ...)
              if select("#", ...) > 0 then return text_load(chunk, name, "t", ...) end
              return text_load(chunk, name, "t")
            end
            """, "sandbox");
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
