using System.Reflection;

namespace TarnSDK;

/// <summary>Finds the lifecycle services and keeps their tables.</summary>
public static class GameDateMethod
{
    /// <summary>Item1: service → the hooks it overrides, in discovery order. Item2: class simple name → service.</summary>
    public static (OrderedDictionary<GameDateBehaviour, GameDateOvrrideResult>, Dictionary<string, GameDateBehaviour>)? caches;

    private static readonly PropertyInfo[] s_flags = typeof(GameDateOvrrideResult).GetProperties(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// Creates one instance of every direct subclass of <typeparamref name="T"/> on the registration list, in list
    /// order, and works out which hooks each overrides.
    /// </summary>
    public static (OrderedDictionary<GameDateBehaviour, GameDateOvrrideResult>, Dictionary<string, GameDateBehaviour>) GetChildClass<T>()
        where T : GameDateBehaviour
    {
        var table = new OrderedDictionary<GameDateBehaviour, GameDateOvrrideResult>(ReferenceEqualityComparer.Instance);
        var byName = new Dictionary<string, GameDateBehaviour>(StringComparer.Ordinal);
        foreach (var type in GameDateModules.Declared)
        {
            // Only direct subclasses count, compared by name as the services' base is known by name.
            if (type.BaseType is null || type.BaseType.Name != typeof(T).Name) continue;
            var module = (T)Activator.CreateInstance(type)!;
            table.Add(module, Overrides(type));
            byName[type.Name] = module;
        }
        return (table, byName);
    }

    /// <summary>A hook counts as overridden when a class below the base declares it.</summary>
    public static GameDateOvrrideResult Overrides(Type type)
    {
        var result = new GameDateOvrrideResult();
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.GetBaseDefinition().DeclaringType != typeof(GameDateBehaviour)) continue;
            foreach (var flag in s_flags)
                if (flag.Name == m.Name && m.DeclaringType != typeof(GameDateBehaviour)) flag.SetValue(result, true);
        }
        return result;
    }

    /// <summary>Calls <paramref name="hook"/> on each service whose flag is set, in order; a failing hook ends the pass.</summary>
    internal static void Pass(Func<GameDateOvrrideResult, bool> flag, Action<GameDateBehaviour> hook)
    {
        if (caches is not { } c) return;
        foreach (var (module, result) in c.Item1)
            if (flag(result)) hook(module);
    }
}
