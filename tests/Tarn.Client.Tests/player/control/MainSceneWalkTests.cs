/*
 * Walks an avatar through the generated "Main" scene from end to end: the scene files are written
 * to a temporary folder, the scene is loaded from there, and the test waits for terrain streaming
 * before it places the avatar. A bare control root is then bound to it and W is held while heights
 * and distance are measured. Positions are taken relative to WorldScenes.MainLanding, with the
 * route running along +z.
 */
using System.Numerics;
using Tarn.Client.World;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Control;

/// <summary>The avatar in the generated world scene "Main", on its streamed terrain and its stairs, platform and ramp.</summary>
public sealed class MainSceneWalkTests
{
    [Fact]
    public void The_avatar_climbs_the_stairs_of_main_crosses_the_platform_and_walks_down_the_ramp()
    {
        // A random suffix keeps runs at the same time out of each other's folders.
        var data = Path.Combine(Path.GetTempPath(), "tarn-control-main-" + Guid.NewGuid().ToString("N")[..8]);
        var folder = Path.Combine(data, "scenes");
        Directory.CreateDirectory(folder);
        WorldScenes.WriteAll(folder);
        File.WriteAllText(Path.Combine(folder, "build.json"), "[" + string.Join(",", WorldScenes.Names.Select(n => "\"" + n + "\"")) + "]");
        using var host = new HeadlessHost(dataFolder: data, scenesFolder: folder);
        TarnSDK.Player.ResetToDefaults();
        var runner = new GameObject("runner");
        // LoadScene would otherwise take this object away, and with it the component that runs the
        // streaming jobs.
        EngineObject.DontDestroyOnLoad(runner);
        WorldServices.Current.JobRunner = new MonoThreadJobRunner(runner.AddComponent<MonoThread>());
        WorldServices.Current.IsTerrainListed = _ => true;
        try
        {
            SceneManager.LoadScene("Main");
            host.Step();
            // The avatar needs ground colliders under it, so nothing is placed until streaming
            // reports that it is loaded.
            host.StepUntil(() => GameObject.Find("TerrainStreaming")!.GetComponent<WorldStreamingStart>()!.Loaded, 600);

            var l = WorldScenes.MainLanding;
            var avatar = ControlWorld.MakeAvatar(l + new Vector3(0, 0.1f, 3));
            var root = ControlRoot();
            host.Step();
            ControlManage.instance!.setplayerPrafeb(avatar);
            host.Step(20);
            Assert.Equal(l.Y, avatar.Transform.Position.Y, 1);

            host.Input.Press(KeyCode.W);
            float top = float.MinValue;
            // The highest point is tracked over all 120 frames, because the avatar may already be
            // past the top when they end. Six steps of 0.3 make 1.8, within the range below.
            for (int i = 0; i < 120; i++) { host.Step(); top = MathF.Max(top, avatar.Transform.Position.Y); }
            // Up six steps of 0.3 onto the platform...
            Assert.InRange(top - l.Y, 1.7f, 1.95f);
            host.StepSeconds(2.5f);
            host.Input.Release(KeyCode.W);
            host.Step(30);
            // ...and down the ramp onto the town's ground beyond it.
            var p = avatar.Transform.Position;
            // The sum is 16.9 beyond the landing. Starting 3 beyond it, the avatar must cover at
            // least 13.9 in the 120 frames and 2.5 seconds that W is held.
            Assert.True(p.Z > l.Z + 6 + 3 + 3 + 4.9f, $"z {p.Z - l.Z}");
            Assert.Equal(l.Y, p.Y, 1);
            Assert.True(ControlManage.instance.characterMovement!.IsGrounded());
            EngineObject.Destroy(root);
        }
        finally
        {
            TarnSDK.Player.ResetToDefaults();
        }
    }

    /// <summary>A bare control root with the two control groups the walking controller needs.</summary>
    private static GameObject ControlRoot()
    {
        var root = new GameObject("PlayerControl");
        root.AddComponent<RectTransform>();
        foreach (var path in new[] { "RoleMovement/Left-Rocker/Rocker", "RoleMovement/RotatePanel" })
        {
            var parent = root.Transform;
            foreach (var part in path.Split('/'))
            {
                // Reuses a child that is already there, so both paths hang under one RoleMovement
                // instead of two.
                var next = parent.Find(part);
                if (next is null)
                {
                    var go = new GameObject(part);
                    next = go.AddComponent<RectTransform>();
                    next.SetParent(parent, false);
                }
                parent = next;
            }
        }
        // Added only after the tree is complete, so the control groups exist by the time these
        // components look for them.
        root.AddComponent<ControlManage>();
        root.AddComponent<CCameraFollow>();
        return root;
    }
}
