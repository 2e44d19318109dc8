using System.Numerics;
using Tarn.Engine;
using TarnSDK;

namespace Vosk;

/// <summary>The target search the capture-button functions share: an "ActivityItems" object within reach in front of
/// the camera, and visible from it.</summary>
public static class TargetFinder
{
    public const string ItemTag = "ActivityItems";
    public const string PointName = "Point";
    public const float Radius = 1.5f;

    /// <summary>
    /// The target within <paramref name="length"/> of the role's "Point" (searched below the whole role when
    /// <paramref name="deep"/>, else among its direct children), or none. A sphere of radius 1.5 is swept from the point
    /// along the camera's heading; the first "ActivityItems" object it meets is the candidate, and a line from
    /// the camera to it must meet that kind of object first. The role and what it carries never block the view.
    /// </summary>
    public static GameObject? Find(float length, bool deep)
    {
        var control = ControlManage.instance;
        if (control?.movementSystemCtr?.RoleObj is not { IsAlive: true } role || control.characterMovement is null) return null;
        var point = deep ? Utility.DeepFind(role, PointName) : role.Transform.Find(PointName)?.GameObject;
        if (point is null || Camera.Main is not { } cam) return null;
        var p = point.Transform.Position;
        var q = cam.Transform.Position;
        // The camera's heading: a camera tilted down would otherwise sweep into the ground a few metres ahead.
        var forward = cam.Transform.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        var f = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : forward;
        GameObject? candidate = null;
        foreach (var hit in Physics.CapsuleCastAll(p, p, Radius, f, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide))
        {
            if (hit.Collider is not { } c || Own(role, c)) continue;
            if (c.GameObject.CompareTag(ItemTag)) { candidate = c.GameObject; break; }
        }
        if (candidate is null) return null;
        var to = candidate.Transform.Position - q;
        var distance = to.Length();
        if (distance < 1e-4f) return candidate;
        foreach (var hit in Physics.RaycastAll(q, to / distance, distance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide)
                     .OrderBy(h => h.Distance))
        {
            if (hit.Collider is not { } c || Own(role, c)) continue;
            return c.GameObject.CompareTag(ItemTag) ? candidate : null;
        }
        return null;
    }

    private static bool Own(GameObject role, Collider c) => c.Transform == role.Transform || c.Transform.IsChildOf(role.Transform);
}
