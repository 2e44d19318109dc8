/*
 * Finds the class for a component name, with simple and full names as keys of one dictionary that
 * also serves as the lock. Resolve scans assemblies only on a miss; s_scanned keeps each from
 * being read twice, while assemblies loaded since the last miss are still picked up.
 */
using System.Reflection;

namespace Tarn.Engine;

/// <summary>Maps component type names used in templates to classes.</summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_scanned = new();

    public static void Register(Type t)
    {
        lock (s_types)
        {
            s_types[t.Name] = t;
            if (t.FullName is not null) s_types[t.FullName] = t;
        }
    }

    public static void Register(string name, Type t) { lock (s_types) s_types[name] = t; }

    public static void RegisterAssembly(Assembly a)
    {
        lock (s_types)
        {
            if (!s_scanned.Add(a)) return;
            Type[] types;
            // If some types can't be loaded, the ones that did load are still registered.
            try { types = a.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
                {
                    // TryAdd keeps an earlier holder of the simple name, be it registered by hand
                    // or scanned; the full name still reaches this type.
                    s_types.TryAdd(t.Name, t);
                    if (t.FullName is not null) s_types[t.FullName] = t;
                }
        }
    }

    /// <summary>Finds a component type by simple or full name, scanning loaded assemblies on a miss.</summary>
    public static Type? Resolve(string name)
    {
        lock (s_types)
        {
            if (s_types.TryGetValue(name, out var t)) return t;
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                if (!a.IsDynamic && References(a)) RegisterAssembly(a);
            return s_types.GetValueOrDefault(name);
        }
    }

    private static bool References(Assembly a)
    {
        // An assembly that doesn't reference this one can't declare a Component subclass, so
        // scanning it is pointless.
        var me = typeof(Component).Assembly;
        return a == me || a.GetReferencedAssemblies().Any(r => r.Name == me.GetName().Name);
    }
}
