/*
 * Checks that the post-processing request in each rendered frame follows the current pipeline
 * settings. One host runs through a list of changes; after each, a frame is stepped and the flags
 * in RenderSystem's LastFrame are compared with the expected ones.
 */
using Tarn.Testing;

namespace Tarn.Engine.Tests.Rendering;

public sealed class RenderPipelineTests
{
    [Fact]
    public void Each_frame_asks_for_the_effects_switched_on_at_that_moment()
    {
        using var host = new HeadlessHost();
        host.Context.Scenes.Register("T", _ => new GameObject("Cam").AddComponent<Camera>());
        host.Context.Scenes.LoadScene("T");
        RenderSystem.Of(host.Context);
        var pipe = RenderPipeline.Of(host.Context);
        pipe.Register(host.Context.Resources, "Settings/Render/Quality", "Settings/Render/ForwardRenderer", "Settings/Render/MainScene");
        // These are edited after Register, so the test passes only if Resources.Load hands out the
        // same objects the pipeline reads.
        var features = Resources.Load<ForwardRendererData>("Settings/Render/ForwardRenderer")!.RendererFeatures;
        var profile = Resources.Load<VolumeProfile>("Settings/Render/MainScene")!;
        // The rows build on one another, so their order matters: a switch stays as it was until a
        // later row changes it. In the last row HDR and ambient occlusion go off, while depth of
        // field is still on from the row before.
        var steps = new (Action change, bool hdr, bool ao, bool dof)[]
        {
            (() => { }, false, false, false),
            (() => Resources.Load<UniversalRenderPipelineAsset>("Settings/Render/Quality")!.SupportsHDR = true, true, false, false),
            (() => features[0].SetActive(true), true, true, false),
            (() => { profile.TryGet<DepthOfField>(out var d); d.Active = true; }, true, true, true),
            (() => { pipe.Asset.SupportsHDR = false; features[0].SetActive(false); }, false, false, true),
        };
        foreach (var (change, hdr, ao, dof) in steps)
        {
            change();
            host.Step();
            var p = RenderSystem.Of(host.Context).LastFrame!.PostProcess;
            Assert.Equal((hdr, ao, dof), (p.Hdr, p.AmbientOcclusion, p.DepthOfField));
            // Any must be true exactly when at least one of the three effects is on.
            Assert.Equal(hdr || ao || dof, p.Any);
        }
    }
}
