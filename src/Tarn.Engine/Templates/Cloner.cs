/*
 * Copies object trees, components and assets for Instantiate, and bare trees for templates.
 * CopyNode first creates the objects and components and records original and copy in a map; only
 * then does CopyFields fill the fields, so references between them resolve in whichever order they
 * were created. OnCloned runs last on each pair. Place adds what a live copy needs: a parent or
 * scene, a pose and the lifecycle refresh. SerializedFields decides which fields are copied and
 * caches the answer per type.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Tarn.Engine;

/// <summary>Assets that instantiate makes a copy of (materials, meshes).</summary>
public interface ICloneableAsset
{
    EngineObject CloneAsset();
}

/// <summary>
/// Instantiate: copies an object tree. Serialized fields (public, or marked [SerializeField]) are copied;
/// references to objects inside the copied tree point to the copies; other fields keep their initial values.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Filled on first use per type; the dictionary is also the lock that guards it.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new ArgumentException("The object to instantiate has been destroyed");
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)Place(go, go, parent, worldSpace, position, rotation);
            case Component c:
            {
                // A component can't be copied alone: its whole game object is, children included,
                // and the map leads from the given component to its counterpart.
                var clone = Place(c.GameObject, c.GameObject, parent, worldSpace, position, rotation, out var map);
                _ = clone;
                return (T)map[c];
            }
            case ICloneableAsset a:
                // Parent, position and rotation don't apply to an asset and are ignored.
                return (T)a.CloneAsset();
            default:
                throw new ArgumentException($"{original.GetType().Name} cannot be instantiated");
        }
    }

    private static GameObject Place(GameObject src, GameObject srcRoot, Transform? parent, bool worldSpace, Vector3? pos, Quaternion? rot) =>
        Place(src, srcRoot, parent, worldSpace, pos, rot, out _);

    private static GameObject Place(GameObject src, GameObject srcRoot, Transform? parent, bool worldSpace, Vector3? pos, Quaternion? rot,
        out Dictionary<EngineObject, EngineObject> map)
    {
        var clone = CloneTree(src, out map);
        // Only the root is renamed, "Crate" to "Crate(Clone)"; children keep their names, so path
        // lookups below the root still work.
        clone.Name = src.Name + "(Clone)";
        var ctx = EngineContext.Current;
        var t = clone.Transform;
        if (parent is not null)
        {
            // Keep the original's local pose under the new parent unless asked to keep its world pose.
            if (worldSpace)
            {
                var wp = src.Transform.Position; var wr = src.Transform.Rotation;
                parent.AddChildRaw(t);
                // Set after attaching, so the world pose is applied under the new parent. Scale
                // isn't adjusted and keeps its local value.
                t.Position = wp; t.Rotation = wr;
            }
            else parent.AddChildRaw(t);
            t.SetSceneRecursive(parent.GameObject.Scene);
        }
        else
        {
            // A copy without a parent goes to the active scene, even if the original is in another
            // one. With no active scene it belongs to none.
            var scene = ctx.Scenes.ActiveSceneOrDefault;
            scene?.AddRoot(clone);
            t.SetSceneRecursive(scene);
        }
        // An explicit pose is in world space and comes after parenting, so it overrides the pose
        // chosen above.
        if (pos is not null) t.Position = pos.Value;
        if (rot is not null) t.Rotation = rot.Value;
        // Comes last so that lifecycle code sees the final parent, scene and pose. A copy that
        // still counts as a prototype gets no lifecycle.
        if (!clone.IsPrototype) ctx.Lifecycle.RefreshActive(clone);
        return clone;
    }

    /// <summary>Copies a tree as a prototype (outside every scene, no lifecycle).</summary>
    public static GameObject CloneTree(GameObject src) => CloneTree(src, out _);

    private static GameObject CloneTree(GameObject src, out Dictionary<EngineObject, EngineObject> map)
    {
        // Keys are compared by identity, so a type with its own Equals can't make two objects
        // share an entry.
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CopyNode(src, null, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        // A separate pass, so OnCloned finds the fields of the whole tree filled. An exception is
        // logged and the other components still get their call.
        foreach (var (from, to) in pairs) { try { to.OnCloned(from); } catch (Exception e) { Debug.LogException(e, to); } }
        return root;
    }

    private static GameObject CopyNode(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var go = GameObject.CreatePrototype(src.Name, src.Transform is RectTransform);
        map[src] = go;
        // Copies the object's own flag, not its state in the hierarchy, which depends on the
        // parents.
        if (!src.ActiveSelf) go.SetActive(false);
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        map[src.Transform] = go.Transform;
        pairs.Add((src.Transform, go.Transform));
        if (src.Transform.GetType() != go.Transform.GetType()) go.AddComponent(src.Transform.GetType());
        foreach (var c in src.ComponentList)
        {
            // The transform was mapped and paired above; creating it again here would give the
            // object a second one.
            if (c is Transform || !c.IsAlive) continue;
            var copy = ComponentFactory.Create(c.GetType());
            go.AddClonedComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        parent?.AddChildRaw(go.Transform);
        // Children are visited in order after the node is attached, which keeps the sibling order.
        foreach (var child in src.Transform.Children) if (child.IsAlive) CopyNode(child.GameObject, go.Transform, map, pairs);
        return go;
    }

    internal static FieldInfo[] SerializedFields(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Walks up the base classes one at a time because reflection doesn't return a base
            // class's private fields for a derived type. It stops before EngineObject, whose own
            // state must not be copied.
            for (var c = t; c is not null && c != typeof(EngineObject) && c != typeof(object); c = c.BaseType)
                foreach (var fi in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly || fi.IsDefined(typeof(NonSerializedAttribute)) || fi.IsLiteral) continue;
                    if (!(fi.IsPublic || fi.IsDefined(typeof(SerializeFieldAttribute)))) continue;
                    if (!IsSerializableType(fi.FieldType)) continue;
                    list.Add(fi);
                }
            return s_fields[t] = list.ToArray();
        }
    }

    private static bool IsSerializableType(Type t)
    {
        // Arrays and lists depend on their element type: int[][] passes, a List of Action does
        // not, as delegates are refused. Structs pass without an attribute; other classes need
        // [Serializable] and a public parameterless constructor, which CloneValue uses to create
        // the copy.
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t.IsArray) return IsSerializableType(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsSerializableType(t.GetGenericArguments()[0]);
        if (t.IsValueType) return true;
        return t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields(from.GetType()))
            f.SetValue(to, CloneValue(f.GetValue(from), map));
    }

    private static object? CloneValue(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // A reference into the copied tree becomes the copy; one to anything outside stays
            // shared. A door's field for its own handle gets the new handle, its field for a
            // common material keeps that material.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(CloneValue(a.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // A new list, so adding to the copy's list leaves the original's alone; elements
                // go through the same rules.
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) copy.Add(CloneValue(e, map));
                return copy;
            }
        }
        var t = v.GetType();
        // The boxed struct is handed over whole, without visiting its fields.
        if (t.IsValueType) return v;
        // Plain objects aren't in the map, so one that two fields share becomes two separate
        // copies.
        var obj = Activator.CreateInstance(t)!;
        CopyFields(v, obj, map);
        return obj;
    }
}
