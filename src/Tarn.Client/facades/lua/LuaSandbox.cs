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
        return ns == "" || InNamespaces(ns, AllowedNamespaces); // "" : the game's own classes without a namespace
    }

    /// <summary>Namespaces whose objects scripts may also assign members of: the scene's own objects and values.</summary>
    public static readonly string[] WritableNamespaces = ["Tarn.Engine", "System.Numerics"];

    private static readonly Dictionary<(Type, string, bool), bool> s_writable = new();
    private static readonly Dictionary<(Type, string, bool), string> s_generic = new();

    private static (Type type, bool isStatic)? TargetType(object? target) => target switch
    {
        null => null,
        ProxyType p => (p.UnderlyingSystemType, true),
        _ => (target.GetType(), false),
    };

    /// <summary>Whether a script may assign <paramref name="key"/> on a host object or class: members marked
    /// <see cref="ScriptWritableAttribute"/>, and instance members of the scene's objects.</summary>
    internal static bool IsWritable(object? target, string? key)
    {
        if (key is null || TargetType(target) is not { } tt) return false;
        var cacheKey = (tt.type, key, tt.isStatic);
        lock (s_writable)
        {
            if (s_writable.TryGetValue(cacheKey, out var known)) return known;
            var flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.FlattenHierarchy |
                        (tt.isStatic ? System.Reflection.BindingFlags.Static : System.Reflection.BindingFlags.Instance);
            System.Reflection.MemberInfo? member = tt.type.GetField(key, flags);
            try { member ??= tt.type.GetProperty(key, flags); }
            catch (System.Reflection.AmbiguousMatchException) { member = null; }
            var ok = member?.IsDefined(typeof(ScriptWritableAttribute), true) == true
                     || (!tt.isStatic && InNamespaces(tt.type.Namespace, WritableNamespaces));
            s_writable[cacheKey] = ok;
            return ok;
        }
    }

    /// <summary>
    /// The argument counts at which <paramref name="key"/> names a generic method of the target, as "n=*" entries
    /// joined by ";" (empty for a non-generic name). Scripts may not call generic methods at all: the binding aborts
    /// the process when it cannot infer a type argument (none given directly, or a nil argument), and after one
    /// inferred call it reuses the open definition, so even those fail from the second call on. The game offers
    /// non-generic forms where scripts need them.
    /// </summary>
    internal static string GenericArities(object? target, string? key)
    {
        if (key is null || TargetType(target) is not { } tt) return "";
        var cacheKey = (tt.type, key, tt.isStatic);
        lock (s_generic)
        {
            if (s_generic.TryGetValue(cacheKey, out var known)) return known;
            var flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.FlattenHierarchy |
                        (tt.isStatic ? System.Reflection.BindingFlags.Static : System.Reflection.BindingFlags.Instance);
            var counts = new SortedSet<int>();
            foreach (var m in tt.type.GetMethods(flags))
            {
                if (m.Name != key || !m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                for (var n = ps.Count(p => !p.IsOptional); n <= ps.Length; n++) counts.Add(n);
            }
            var text = string.Join(";", counts.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "=*"));
            s_generic[cacheKey] = text;
            return text;
        }
    }

    private static bool InNamespaces(string? ns, string[] list)
    {
        if (string.IsNullOrEmpty(ns)) return false;
        foreach (var a in list)
            if (ns == a || ns.StartsWith(a + ".", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Applies the limits to a new environment; run before any host object is handed to it. Returns the function
    /// through which the host calls script functions (<c>call(f, ...)</c>, so host objects handed to a script are
    /// guarded before it runs), the one that makes the module tables read-only once the loader is in place, and
    /// the same call for functions given no argument (<c>event0(f)</c>) or one (<c>event1(f, a)</c>).
    /// </summary>
    public static (LuaFunction call, LuaFunction seal, LuaFunction event0, LuaFunction event1) Apply(Lua lua)
    {
        lua["__tarn_allowed_type"] = (Func<string, bool>)IsAllowedType;
        lua["__tarn_writable"] = (Func<object?, string?, bool>)IsWritable;
        lua["__tarn_generic"] = (Func<object?, string?, string>)GenericArities;
        lua["__tarn_denied"] = string.Join(",", DeniedMembers);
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
        lua["__tarn_hosts"] = string.Join(",", Registered.Keys.Select(k => k.Split('.')[0]).Distinct());
        var handles = lua.DoString(GuardSource, "sandbox");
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
        return ((LuaFunction)handles[0], (LuaFunction)handles[1], (LuaFunction)handles[2], (LuaFunction)handles[3]);
    }

    /// <summary>
    /// Member reads go through one index function kept in the registry, class members through the class
    /// metatable; both are wrapped here. Each type's metatable is made by the binding when its first object is
    /// handed over and stored in the registry by name, so the registry notes new ones and they are guarded before
    /// script code runs again. Host methods are wrapped so their results and the callbacks they are given are
    /// guarded too; generic ones are refused, since the binding cannot infer their type arguments and would
    /// abort the process.
    /// </summary>
    private const string GuardSource = """
        local reg = debug.getregistry()
        local index = reg.luaNet_indexfunction
        local allowed, writable, generic_of = __tarn_allowed_type, __tarn_writable, __tarn_generic
        local rawget, rawset, type, select, error, tostring = rawget, rawset, type, select, error, tostring
        local getmetatable, setmetatable, pack, unpack, ipairs = getmetatable, setmetatable, table.pack, table.unpack, ipairs
        local denied = {}
        for name in string.gmatch(__tarn_denied, "[^,]+") do denied[name] = true end
        __tarn_allowed_type, __tarn_writable, __tarn_generic, __tarn_denied = nil, nil, nil, nil

        local pending, guarded = {}, setmetatable({}, { __mode = "k" })
        local function guard(mt)
          if guarded[mt] then return end
          guarded[mt] = true
          local set = rawget(mt, "__newindex")
          if type(set) ~= "function" then return end
          rawset(mt, "__newindex", function(obj, key, value)
            if not writable(obj, key) then error("'" .. tostring(key) .. "' cannot be assigned by scripts", 2) end
            return set(obj, key, value)
          end)
        end
        local function drain()
          local n = #pending
          if n == 0 then return end
          for i = 1, n do local mt = pending[i]; pending[i] = nil; guard(mt) end
        end
        -- Runs inside the binding while it makes a metatable: nothing here may raise an error.
        setmetatable(reg, { __newindex = function(t, k, v)
          rawset(t, k, v)
          if type(v) == "table" then pending[#pending + 1] = v end
        end })
        for _, v in pairs(reg) do if type(v) == "table" and rawget(v, "__newindex") then guard(v) end end

        local wrapped, host = setmetatable({}, { __mode = "k" }), setmetatable({}, { __mode = "k" })
        local function callback(f)
          if host[f] then return f end
          local w = wrapped[f]
          if w then return w end
          w = function(...) drain() return f(...) end
          wrapped[f] = w
          host[w] = true
          return w
        end
        local function result(r)
          drain()
          return unpack(r, 1, r.n)
        end
        local function method(fn, key, rules, self_arg)
          local cache = wrapped[fn]
          if cache then return cache end
          local w = function(...)
            local n = select("#", ...)
            local args = pack(...)
            local rule = rules and rules[n - self_arg]
            if rule then
              local refused = rule == true
              if not refused then
                for _, i in ipairs(rule) do if args[i + self_arg] == nil then refused = true end end
              end
              if refused then
                error("'" .. key .. "' is a generic method and cannot be called from scripts; use its non-generic form", 2)
              end
            end
            for i = 1, n do
              if type(args[i]) == "function" then args[i] = callback(args[i]) end
            end
            return result(pack(fn(unpack(args, 1, n))))
          end
          wrapped[fn] = w
          host[w] = true
          return w
        end
        local generic_cache = setmetatable({}, { __mode = "k" })
        local function refused_counts(mt, obj, key)
          local per = generic_cache[mt]
          if per == nil then per = {}; generic_cache[mt] = per end
          local r = per[key]
          if r == nil then
            r = false
            local text = generic_of(obj, key)
            if text ~= "" then
              r = {}
              for n, spec in string.gmatch(text, "(%d+)=([^;]*)") do
                if spec == "*" then
                  r[tonumber(n)] = true
                else
                  local need = {}
                  for i in string.gmatch(spec, "%d+") do need[#need + 1] = tonumber(i) end
                  r[tonumber(n)] = need
                end
              end
            end
            per[key] = r
          end
          return r or nil
        end

        -- Host methods reach scripts as callable userdata of the binding's function metatable.
        local function is_method(v)
          if type(v) == "function" then return true end
          return type(v) == "userdata" and getmetatable(v) == reg.luaNet_function
        end

        local known = setmetatable({}, { __mode = "k" })
        reg.luaNet_indexfunction = function(obj, key)
          if denied[key] then error("'" .. tostring(key) .. "' is not reachable from scripts", 2) end
          local mt = getmetatable(obj)
          local ok = known[mt]
          if ok == nil then ok = allowed(rawget(mt, "__name") or ""); known[mt] = ok end
          if not ok then error("objects of this type are not reachable from scripts", 2) end
          guard(mt)
          local value = index(obj, key)
          drain()
          if is_method(value) then return method(value, tostring(key), refused_counts(mt, obj, key), 1) end
          return value
        end

        local class = reg.luaNet_class
        local class_index, class_newindex, class_call = class.__index, class.__newindex, class.__call
        guarded[class] = true
        class.__index = function(proxy, key)
          if denied[key] then error("'" .. tostring(key) .. "' is not reachable from scripts", 2) end
          local value = class_index(proxy, key)
          drain()
          if is_method(value) then return method(value, tostring(key), refused_counts(class, proxy, key), 0) end
          return value
        end
        class.__newindex = function(proxy, key, value)
          if not writable(proxy, key) then error("'" .. tostring(key) .. "' cannot be assigned by scripts", 2) end
          return class_newindex(proxy, key, value)
        end
        class.__call = function(...) return result(pack(class_call(...))) end

        -- The host classes' names and namespace tables are read-only, so no script can swap a class for others.
        local hosts, frozen = {}, setmetatable({}, { __mode = "k" })
        local function freeze(t)
          local view = setmetatable({}, {
            __index = t,
            __newindex = function(_, k) error("'" .. tostring(k) .. "' cannot be assigned by scripts", 2) end,
            __metatable = false,
          })
          frozen[view] = true
          return view
        end
        local function freeze_tree(t)
          for k, v in pairs(t) do if type(v) == "table" then t[k] = freeze_tree(v) end end
          return freeze(t)
        end
        for name in string.gmatch(__tarn_hosts, "[^,]+") do
          local v = rawget(_G, name)
          if type(v) == "table" then v = freeze_tree(v) end
          hosts[name] = v
          rawset(_G, name, nil)
        end
        __tarn_hosts = nil
        -- The module tables too (see seal below): a script may not plant a module or a searcher for the others.
        setmetatable(_G, {
          __index = hosts,
          __newindex = function(t, k, v)
            if hosts[k] ~= nil then error("'" .. tostring(k) .. "' cannot be assigned by scripts", 2) end
            rawset(t, k, v)
          end,
          __metatable = false,
        })
        _G.rawset = function(t, k, v)
          if frozen[t] or (t == _G and hosts[k] ~= nil) then error("'" .. tostring(k) .. "' cannot be assigned by scripts", 2) end
          return rawset(t, k, v)
        end

        -- Every frame calls scripts through these: the check of the pending list is made inline, and the objects'
        -- events (no argument or one) have forms without a variable argument list, which costs more to call.
        local function call(f, ...)
          if pending[1] ~= nil then drain() end
          return f(...)
        end
        local function event0(f)
          if pending[1] ~= nil then drain() end
          return f()
        end
        local function event1(f, a)
          if pending[1] ~= nil then drain() end
          return f(a)
        end
        -- Run once the game's script loader is in place: from then on the module tables are read-only too.
        local function seal()
          local real_package = package
          hosts.package = setmetatable({}, {
            __index = function(_, k)
              local v = real_package[k]
              if type(v) == "table" then return freeze(v) end
              return v
            end,
            __newindex = function(_, k) error("'package." .. tostring(k) .. "' cannot be assigned by scripts", 2) end,
            __metatable = false,
          })
          rawset(_G, "package", nil)
        end
        return call, seal, event0, event1
        """;

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
