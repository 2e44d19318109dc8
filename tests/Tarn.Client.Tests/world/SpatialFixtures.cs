/*
 * Supplies the shared pieces of the spatial tests: a scene object that counts its calls, short
 * ways to build boxes, detectors and trees, and a component that drives the loader each frame. The
 * detector helpers create GameObjects, and their callers set up a HeadlessHost first.
 */
using System.Numerics;
using Tarn.Client.World;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Client.Tests.World;

/// <summary>A registered object that counts its shows and hides.</summary>
internal sealed class BoxObject(string name, Bounds bounds) : ISceneObject
{
    public string Name { get; } = name;
    public Bounds Bounds { get; set; } = bounds;
    public int Shows, Hides;
    public bool Visible;
    public bool OnShow(Transform parent)
    {
        // Counts the call even when the content already exists, so a needless second show appears
        // in Shows. The result is true only when this call made the content.
        Shows++;
        if (Visible) return false;
        Visible = true;
        return true;
    }
    public void OnHide() { Hides++; Visible = false; }
    public override string ToString() => Name;
}

internal static class SpatialFixtures
{
    /// <summary>
    /// Takes the centre and the full size, not half of it: a box at x = 51 with size 2 runs from 50
    /// to 52.
    /// </summary>
    public static Bounds Box(float x, float y, float z, float sx, float sy, float sz) => new(new Vector3(x, y, z), new Vector3(sx, sy, sz));

    public static SceneTransformDetector BoxDetector(Vector3 position, Vector3 size)
    {
        var go = new GameObject("box detector");
        go.Transform.Position = position;
        var d = go.AddComponent<SceneTransformDetector>();
        d.DetectorSize = size;
        return d;
    }

    public static SceneCameraDetector CameraDetector(Vector3 position, Vector3 lookAt, float fov = 60f, float far = 400f)
    {
        var go = new GameObject("camera detector");
        go.Transform.Position = position;
        // Must come after the position is set, because the direction to lookAt depends on where
        // the object stands.
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = far;
        var d = go.AddComponent<SceneCameraDetector>();
        d.DetectorCamera = cam;
        return d;
    }

    /// <summary>
    /// TreeType.QuadTree falls to the last arm. The final flag of SceneTree chooses between eight
    /// children (true) and four (false).
    /// </summary>
    public static ISeparateTree<SceneObject> MakeTree(TreeType type, Vector3 center, Vector3 size, int depth) => type switch
    {
        TreeType.LinearOcTree => new LinearSceneOcTree<SceneObject>(center, size, depth),
        TreeType.LinearQuadTree => new LinearSceneQuadTree<SceneObject>(center, size, depth),
        TreeType.OcTree => new SceneTree<SceneObject>(center, size, depth, true),
        _ => new SceneTree<SceneObject>(center, size, depth, false),
    };

    /// <summary>
    /// Collects into a set, because a linear tree may report one object several times. To check the
    /// number of reports, call Trigger directly with a counter.
    /// </summary>
    public static HashSet<SceneObject> Query(ISeparateTree<SceneObject> tree, IDetector detector)
    {
        var found = new HashSet<SceneObject>();
        tree.Trigger(detector, o => found.Add(o));
        return found;
    }
}

/// <summary>Calls the loader's per-frame step from the frame loop, as a scene's driver does.</summary>
internal sealed class LoaderDriver : MonoBehaviour
{
    public SceneObjectLoadController? Loader { get; set; }
    public IDetector? Detector { get; set; }
    /// <summary>
    /// The component exists before its two properties are assigned, so frames without both of them
    /// are skipped.
    /// </summary>
    protected override void Update() { if (Loader is not null && Detector is not null) Loader.RefreshDetector(Detector); }
}
