/*
 * Builds the objects the physics and navigation tests share: boxes, spheres, ground and bodies. A
 * collider made here stays static until Body adds a Rigidbody to its object.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Physics;

/// <summary>Small scenes for physics tests: a headless host and builders for collider objects.</summary>
internal static class Make
{
    public static GameObject Box(Vector3 position, Vector3 size, int layer = 0, bool trigger = false, string name = "Box")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return go;
    }

    public static GameObject Sphere(Vector3 position, float radius, int layer = 0, bool trigger = false, string name = "Sphere")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// An extension method, so a body can be chained onto a new object; it returns the Rigidbody
    /// for setting velocity and the like.
    /// </summary>
    public static Rigidbody Body(this GameObject go, float mass = 1f, bool gravity = true)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>
    /// The box is 1 thick and centred half a unit below y, which puts its top face exactly at y.
    /// </summary>
    public static GameObject Ground(float y = 0f) => Box(new Vector3(0, y - 0.5f, 0), new Vector3(40, 1, 40), name: "Ground");
}
