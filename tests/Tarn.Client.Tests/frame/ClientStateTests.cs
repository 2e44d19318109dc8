using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Frame;

/// <summary>Every static the client keeps goes back to its start value through <see cref="ClientState.ResetAll"/>.</summary>
[Collection(FrameCollection.Name)]
public sealed class ClientStateTests
{
    // Statics that are not state of a session: process-wide once-only hooks and monotonic counters.
    private static readonly HashSet<string> s_notState = new(StringComparer.Ordinal)
    {
        "TarnSDK.LogManage.s_exitHooked", // the process's exit and crash handlers, installed once
        "TarnSDK.LogManage.s_generation", // tells a closed log's late writers from the current one's
        "TarnSDK.CreatASM.s_states",      // the avatar's state makers: a table written in the code
        "TarnSDK.CSVManager.s_gb2312",    // the GB2312 encoding, looked up once
        "TarnSDK.LogMethod.s_time",       // the last second's formatted time: a cache of the clock
        "TarnSDK.Log.s_callers",          // caller names by source line: a cache of the code, the same for every session
        "TarnSDK.LuaSandbox.s_writable",  // what scripts may write on a type's member: answers about the code
        "TarnSDK.LuaSandbox.s_generic",   // the generic names scripts see for a type's member: answers about the code
    };

    // Arrays and read-only views are the code's tables; other collections hold state.
    private static bool IsTable(Type t) =>
        t.IsArray || t.IsInterface && t.IsGenericType && t.GetGenericTypeDefinition().Name.StartsWith("IReadOnly", StringComparison.Ordinal);

    private static IEnumerable<FieldInfo> MutableStatics() =>
        typeof(ClientState).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.Contains('<'))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsDefined(typeof(ThreadStaticAttribute)) && !s_notState.Contains(Name(f)));

    private static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    /// <summary>A value of the field's type that differs from <paramref name="start"/>, or null when none can be made here.</summary>
    private static object? Other(Type type, object? start)
    {
        if (type == typeof(bool)) return !(bool)start!;
        if (type == typeof(int)) return (int)start! + 12345;
        if (type == typeof(long)) return (long)start! + 12345;
        if (type == typeof(float)) return (float)start! + 1.5f;
        if (type == typeof(double)) return (double)start! + 1.5;
        if (type == typeof(string)) return (string?)start + "~changed";
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(start, System.Globalization.CultureInfo.InvariantCulture) + 7);
        if (type == typeof(System.Numerics.Vector3)) return (System.Numerics.Vector3)start! + System.Numerics.Vector3.One;
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var p = invoke.GetParameters().Select(x => System.Linq.Expressions.Expression.Parameter(x.ParameterType)).ToArray();
            var body = invoke.ReturnType == typeof(void) ? (System.Linq.Expressions.Expression)System.Linq.Expressions.Expression.Empty() : System.Linq.Expressions.Expression.Default(invoke.ReturnType);
            return System.Linq.Expressions.Expression.Lambda(type, body, p).Compile();
        }
        return start is null ? null : (Nullable.GetUnderlyingType(type) is not null || !type.IsValueType ? (object?)null : null);
    }

    private static bool Same(object? a, object? b) =>
        a is null || b is null ? a is null && b is null
        : a is Delegate || a.GetType().IsValueType || a is string ? Equals(a, b)
        : a.GetType() == b.GetType();

    [Fact]
    public void Reset_all_returns_every_static_of_the_client_to_its_start_value()
    {
        using var client = new ClientFixture();
        ClientState.ResetAll();
        var fields = MutableStatics().Where(f => !f.IsInitOnly).ToList();
        var start = fields.ToDictionary(f => f, f => f.GetValue(null));
        var changed = new List<FieldInfo>();
        foreach (var f in fields)
        {
            var other = Other(f.FieldType, start[f]);
            if (other is null && start[f] is null) continue; // nothing to set it to that differs
            try { f.SetValue(null, other); changed.Add(f); }
            catch (ArgumentException) { }
        }
        List<string> missed;
        try
        {
            ClientState.ResetAll();
            missed = changed.Where(f => !Same(start[f], f.GetValue(null))).Select(Name).Order(StringComparer.Ordinal).ToList();
        }
        finally
        {
            foreach (var f in changed) f.SetValue(null, start[f]); // what was missed must not reach the next test
        }
        Assert.True(missed.Count == 0, "not reset by ClientState.ResetAll:\n" + string.Join("\n", missed));
    }

    /// <summary>A stand-in element of <paramref name="t"/>, or null when none can be made here.</summary>
    private static object? Sample(Type t)
    {
        if (t == typeof(string)) return "~added";
        if (t == typeof(int)) return 12345;
        if (t == typeof(long)) return 12345L;
        if (t.IsValueType) return Activator.CreateInstance(t);
        if (t.IsAbstract || t.IsInterface || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) return null;
        try { return Activator.CreateInstance(t, nonPublic: true); }
        catch (TargetInvocationException) { return null; }
    }

    /// <summary>Adds one entry to an empty collection through its own Add, so the reset is seen to empty it whatever ran before.</summary>
    private static bool Fill(object collection)
    {
        var type = collection.GetType();
        var args = type.IsGenericType ? type.GetGenericArguments() : [];
        var add = type.GetMethods().FirstOrDefault(m => m.Name == "Add" && m.GetParameters().Length == args.Length && args.Length is 1 or 2);
        if (add is null) return false;
        var values = args.Select(Sample).ToArray();
        if (values.Any(v => v is null)) return false; // an element that can't be made here
        try { add.Invoke(collection, values); return true; }
        catch (TargetInvocationException) { return false; }
    }

    [Fact]
    public void Reset_all_empties_the_clients_static_collections()
    {
        using var client = new ClientFixture();
        ClientState.ResetAll();
        var collections = MutableStatics().Where(f => f.IsInitOnly && !IsTable(f.FieldType))
            .Select(f => (f, v: f.GetValue(null))).Where(x => x.v is ICollection).ToList();
        var filled = collections.Where(x => ((ICollection)x.v!).Count > 0 || Fill(x.v!)).ToList();
        ClientState.ResetAll();
        var full = filled.Where(x => ((ICollection)x.v!).Count > 0).Select(x => Name(x.f)).Order(StringComparer.Ordinal).ToList();
        foreach (var (_, v) in filled) (v as IList)?.Clear(); // what was missed must not reach the next test
        foreach (var (_, v) in filled) (v as IDictionary)?.Clear();
        Assert.True(full.Count == 0, "still holding entries after ClientState.ResetAll:\n" + string.Join("\n", full));
    }
}
