/*
 * Builds simple scene objects in code and hands them out by name. Load normalises the name, looks
 * it up in a cache held as a service of the current EngineContext, and on a miss assembles a root
 * from coloured primitives through Part. Callers asking for the same name get the same object
 * while it is alive, so a change to it is seen by all of them.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>Templates of the streamed scene objects ("WorldProps_Prefab_{kind}"), built from primitives on first use.</summary>
public static class WorldPropTemplates
{
    public const string Prefix = "WorldProps_Prefab_";

    private sealed class Cache { public readonly Dictionary<string, GameObject> Made = new(StringComparer.Ordinal); }

    public static GameObject? Load(string name)
    {
        // The suffix goes first, so a name with or without ".prefab" shares one cache entry;
        // "WorldProps_Prefab_Tree.prefab" ends up as kind "Tree". Matching is case-sensitive.
        if (name.EndsWith(".prefab", StringComparison.Ordinal)) name = name[..^".prefab".Length];
        if (!name.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var cache = EngineContext.Current.Service(_ => new Cache());
        // A cached object may have been destroyed since; it is then rebuilt and its entry
        // overwritten below.
        if (cache.Made.TryGetValue(name, out var ready) && ready.IsAlive) return ready;
        var root = GameObject.CreatePrototype(name);
        switch (name[Prefix.Length..])
        {
            case "Tree":
                Part(root, PrimitiveType.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.5f, 1.5f, 0.5f), new Color(0.45f, 0.30f, 0.18f));
                Part(root, PrimitiveType.Sphere, new Vector3(0, 4f, 0), new Vector3(3f, 3.2f, 3f), new Color(0.22f, 0.50f, 0.20f));
                break;
            case "House":
                Part(root, PrimitiveType.Cube, new Vector3(0, 2f, 0), new Vector3(6, 4, 5), new Color(0.90f, 0.84f, 0.72f));
                Part(root, PrimitiveType.Cube, new Vector3(0, 4.6f, 0), new Vector3(6.6f, 1.2f, 5.6f), new Color(0.70f, 0.25f, 0.20f));
                Part(root, PrimitiveType.Cube, new Vector3(0, 1.2f, -2.55f), new Vector3(1.2f, 2.4f, 0.1f), new Color(0.40f, 0.26f, 0.16f));
                break;
            case "Rock":
                Part(root, PrimitiveType.Sphere, new Vector3(0, 0.6f, 0), new Vector3(2.4f, 1.4f, 2f), new Color(0.55f, 0.55f, 0.52f));
                break;
            default:
                // An unknown kind is never cached and yields null.
                return null;
        }
        return cache.Made[name] = root;
    }

    /// <summary>
    /// Position and scale are local to the root, and each part gets its own material, so
    /// recolouring one leaves the others alone.
    /// </summary>
    private static void Part(GameObject root, PrimitiveType type, Vector3 position, Vector3 scale, Color color)
    {
        var go = GameObject.CreatePrototype(type.ToString());
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().Mesh = Mesh.Primitive(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = type.ToString(), Color = color };
    }
}
