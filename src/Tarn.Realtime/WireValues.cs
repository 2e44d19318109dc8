using System.Numerics;

namespace Tarn.Realtime;

/// <summary>
/// Tagged values of event payloads and property tables. Maps keep their element type across the wire
/// (a string→string map arrives as one). Sizes and nesting are bounded on both sides.
/// </summary>
public static class WireValues
{
    private enum Tag : byte
    {
        Null = 0, False = 1, True = 2, Byte = 3, Short = 4, Int = 5, Long = 6, Float = 7, Double = 8, String = 9,
        Bytes = 10, IntArray = 11, FloatArray = 12, StringArray = 13, ObjectArray = 14,
        ObjectMap = 15, StringMap = 16, IntMap = 17, Vector3 = 18, Quaternion = 19,
    }

    /// <summary>True when <paramref name="value"/> is of a type the wire carries.</summary>
    public static bool IsSupported(object? value) => value is null or bool or byte or short or int or long or float or double
        or string or byte[] or int[] or float[] or string[] or object?[] or Dictionary<string, object?> or Dictionary<string, string>
        or Dictionary<string, int> or IReadOnlyDictionary<string, object?> or Vector3 or Quaternion;

    public static void Write(WireWriter w, object? value, int depth = 0)
    {
        if (depth > RealtimeProtocol.MaxDepth) throw new WireFormatException("value nests too deep");
        switch (value)
        {
            case null: w.Byte((byte)Tag.Null); break;
            case bool b: w.Byte((byte)(b ? Tag.True : Tag.False)); break;
            case byte b: w.Byte((byte)Tag.Byte); w.Byte(b); break;
            case short s: w.Byte((byte)Tag.Short); w.Short(s); break;
            case int i: w.Byte((byte)Tag.Int); w.Int(i); break;
            case long l: w.Byte((byte)Tag.Long); w.Long(l); break;
            case float f: w.Byte((byte)Tag.Float); w.Float(f); break;
            case double d: w.Byte((byte)Tag.Double); w.Double(d); break;
            case string s: w.Byte((byte)Tag.String); w.String(s); break;
            case byte[] bytes: w.Byte((byte)Tag.Bytes); w.Blob(bytes); break;
            case int[] ints:
                w.Byte((byte)Tag.IntArray); Count(w, ints.Length);
                foreach (var i in ints) w.Int(i);
                break;
            case float[] floats:
                w.Byte((byte)Tag.FloatArray); Count(w, floats.Length);
                foreach (var f in floats) w.Float(f);
                break;
            case string[] strings:
                w.Byte((byte)Tag.StringArray); Count(w, strings.Length);
                foreach (var s in strings) w.String(s);
                break;
            case object?[] objects:
                w.Byte((byte)Tag.ObjectArray); Count(w, objects.Length);
                foreach (var o in objects) Write(w, o, depth + 1);
                break;
            case Dictionary<string, string> map:
                w.Byte((byte)Tag.StringMap); Count(w, map.Count);
                foreach (var (k, v) in map) { w.String(k, RealtimeProtocol.MaxNameBytes); w.String(v); }
                break;
            case Dictionary<string, int> map:
                w.Byte((byte)Tag.IntMap); Count(w, map.Count);
                foreach (var (k, v) in map) { w.String(k, RealtimeProtocol.MaxNameBytes); w.Int(v); }
                break;
            case IReadOnlyDictionary<string, object?> map:
                w.Byte((byte)Tag.ObjectMap); Count(w, map.Count);
                foreach (var (k, v) in map) { w.String(k, RealtimeProtocol.MaxNameBytes); Write(w, v, depth + 1); }
                break;
            case Vector3 v: w.Byte((byte)Tag.Vector3); w.Vector(v); break;
            case Quaternion q: w.Byte((byte)Tag.Quaternion); w.Rotation(q); break;
            default: throw new WireFormatException($"a {value.GetType().Name} cannot travel");
        }
    }

    public static object? Read(ref WireReader r, int depth = 0)
    {
        if (depth > RealtimeProtocol.MaxDepth) throw new WireFormatException("value nests too deep");
        var tag = (Tag)r.Byte();
        switch (tag)
        {
            case Tag.Null: return null;
            case Tag.False: return false;
            case Tag.True: return true;
            case Tag.Byte: return r.Byte();
            case Tag.Short: return r.Short();
            case Tag.Int: return r.Int();
            case Tag.Long: return r.Long();
            case Tag.Float: return r.Float();
            case Tag.Double: return r.Double();
            case Tag.String: return r.String();
            case Tag.Bytes: return r.Blob().ToArray();
            case Tag.IntArray:
            {
                var a = new int[Count(ref r, 4)];
                for (var i = 0; i < a.Length; i++) a[i] = r.Int();
                return a;
            }
            case Tag.FloatArray:
            {
                var a = new float[Count(ref r, 4)];
                for (var i = 0; i < a.Length; i++) a[i] = r.Float();
                return a;
            }
            case Tag.StringArray:
            {
                var a = new string[Count(ref r, 2)];
                for (var i = 0; i < a.Length; i++) a[i] = r.String();
                return a;
            }
            case Tag.ObjectArray:
            {
                var a = new object?[Count(ref r, 1)];
                for (var i = 0; i < a.Length; i++) a[i] = Read(ref r, depth + 1);
                return a;
            }
            case Tag.StringMap:
            {
                var n = Count(ref r, 4);
                var m = new Dictionary<string, string>(n, StringComparer.Ordinal);
                for (var i = 0; i < n; i++) m[r.String(RealtimeProtocol.MaxNameBytes)] = r.String();
                return m;
            }
            case Tag.IntMap:
            {
                var n = Count(ref r, 6);
                var m = new Dictionary<string, int>(n, StringComparer.Ordinal);
                for (var i = 0; i < n; i++) m[r.String(RealtimeProtocol.MaxNameBytes)] = r.Int();
                return m;
            }
            case Tag.ObjectMap:
            {
                var n = Count(ref r, 3);
                var m = new Dictionary<string, object?>(n, StringComparer.Ordinal);
                for (var i = 0; i < n; i++)
                {
                    var k = r.String(RealtimeProtocol.MaxNameBytes);
                    m[k] = Read(ref r, depth + 1);
                }
                return m;
            }
            case Tag.Vector3: return r.Vector();
            case Tag.Quaternion: return r.Rotation();
            default: throw new WireFormatException($"unknown value tag {(byte)tag}");
        }
    }

    /// <summary>A property table: text keys (bounded) to values; a null value removes the key when merged.</summary>
    public static void WriteTable(WireWriter w, IReadOnlyDictionary<string, object?> table)
    {
        if (table.Count > RealtimeProtocol.MaxPropertyKeys) throw new WireFormatException("too many properties");
        w.UShort((ushort)table.Count);
        foreach (var (k, v) in table)
        {
            w.String(k, RealtimeProtocol.MaxPropertyKeyBytes);
            Write(w, v, 1);
        }
    }

    public static Dictionary<string, object?> ReadTable(ref WireReader r)
    {
        int n = r.UShort();
        if (n > RealtimeProtocol.MaxPropertyKeys) throw new WireFormatException("too many properties");
        var t = new Dictionary<string, object?>(n, StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            var k = r.String(RealtimeProtocol.MaxPropertyKeyBytes);
            t[k] = Read(ref r, 1);
        }
        return t;
    }

    private static void Count(WireWriter w, int n)
    {
        if (n > RealtimeProtocol.MaxCollection) throw new WireFormatException($"{n} elements is more than {RealtimeProtocol.MaxCollection}");
        w.UShort((ushort)n);
    }

    /// <summary>An element count that the rest of the message can hold (at least <paramref name="minBytes"/> each).</summary>
    private static int Count(ref WireReader r, int minBytes)
    {
        int n = r.UShort();
        if (n > RealtimeProtocol.MaxCollection || (long)n * minBytes > r.Remaining) throw new WireFormatException("element count out of bounds");
        return n;
    }
}
