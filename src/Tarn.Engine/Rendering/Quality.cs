namespace Tarn.Engine;

/// <summary>Render-pipeline settings: HDR, multisampling and render scale. Multisampling takes effect at the next start.</summary>
public sealed class UniversalRenderPipelineAsset : EngineObject
{
    public UniversalRenderPipelineAsset(string name = "RenderPipeline") { Name = name; }
    public bool SupportsHDR { get; set; }
    /// <summary>1 (off), 2, 4 or 8 samples.</summary>
    public int MsaaSampleCount { get; set; } = 4;
    public float RenderScale { get; set; } = 1f;
}

/// <summary>A pass the renderer adds to a frame; the first feature of the forward renderer is ambient occlusion.</summary>
public class ScriptableRendererFeature : EngineObject
{
    public ScriptableRendererFeature(string name) { Name = name; }
    public bool IsActive { get; private set; } = true;
    public void SetActive(bool active) => IsActive = active;
}

public sealed class ScreenSpaceAmbientOcclusion : ScriptableRendererFeature
{
    public ScreenSpaceAmbientOcclusion() : base("SSAO") { }
    public float Intensity { get; set; } = 1f;
    public float Radius { get; set; } = 0.5f;
}

/// <summary>The forward renderer's settings: its features in order.</summary>
public sealed class ForwardRendererData : EngineObject
{
    public ForwardRendererData(string name = "ForwardRenderer") { Name = name; }
    public List<ScriptableRendererFeature> RendererFeatures { get; } = new();
}

/// <summary>One post-processing effect of a profile.</summary>
public abstract class VolumeComponent
{
    public bool Active { get; set; } = true;
}

public sealed class DepthOfField : VolumeComponent
{
    /// <summary>Distance in world units that is sharp.</summary>
    public float FocusDistance { get; set; } = 10f;
    /// <summary>Distance on either side over which the picture blurs fully.</summary>
    public float FocusRange { get; set; } = 10f;
    public float MaxBlurPixels { get; set; } = 6f;
}

public sealed class Tonemapping : VolumeComponent
{
    public float Exposure { get; set; } = 1f;
}

/// <summary>A set of post-processing effects.</summary>
public sealed class VolumeProfile : EngineObject
{
    public VolumeProfile(string name = "Profile") { Name = name; }
    public List<VolumeComponent> Components { get; } = new();
    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        // Read every frame: a plain loop, no enumerator.
        foreach (var c in Components)
            if (c is T t) { component = t; return true; }
        component = null!;
        return false;
    }
}

/// <summary>The post-processing a frame asks of the backend.</summary>
public sealed record PostProcessSettings(bool Hdr, float Exposure, bool AmbientOcclusion, float AoIntensity, float AoRadius,
    bool DepthOfField, float FocusDistance, float FocusRange, float MaxBlurPixels)
{
    public static readonly PostProcessSettings None = new(false, 1, false, 0, 0, false, 0, 0, 0);
    public bool Any => Hdr || AmbientOcclusion || DepthOfField;
}

/// <summary>
/// The rendering setup of a context: the pipeline asset, the forward renderer's features and the post-processing
/// profile. Settings panels change them at run time; each frame reads them.
/// </summary>
public sealed class RenderPipeline
{
    private RenderPipeline() { }

    public static RenderPipeline Of(EngineContext ctx) => ctx.Service(_ => new RenderPipeline());

    public UniversalRenderPipelineAsset Asset { get; set; } = new();
    public ForwardRendererData Renderer { get; set; } = WithAo();
    public VolumeProfile Profile { get; set; } = Default();

    private static ForwardRendererData WithAo()
    {
        var r = new ForwardRendererData();
        var ao = new ScreenSpaceAmbientOcclusion();
        ao.SetActive(false);
        r.RendererFeatures.Add(ao);
        return r;
    }

    private static VolumeProfile Default()
    {
        var p = new VolumeProfile();
        p.Components.Add(new Tonemapping());
        p.Components.Add(new DepthOfField { Active = false });
        return p;
    }

    /// <summary>Makes the assets loadable by the paths the settings panels use.</summary>
    public void Register(ResourceStore resources, string pipelinePath, string rendererPath, string profilePath)
    {
        resources.Register(pipelinePath, Asset);
        resources.Register(rendererPath, Renderer);
        resources.Register(profilePath, Profile);
    }

    public PostProcessSettings Current()
    {
        var features = Renderer.RendererFeatures;
        var ao = features.Count > 0 ? features[0] : null;
        var aoOn = ao is { IsActive: true };
        var ssao = ao as ScreenSpaceAmbientOcclusion;
        Profile.TryGet<DepthOfField>(out var dof);
        Profile.TryGet<Tonemapping>(out var tone);
        bool hdr = Asset.SupportsHDR, dofOn = dof is { Active: true };
        float exposure = tone is { Active: true } ? tone.Exposure : 1f, aoIntensity = ssao?.Intensity ?? 1f, aoRadius = ssao?.Radius ?? 0.5f;
        float focus = dof?.FocusDistance ?? 10, range = dof?.FocusRange ?? 10, blur = dof?.MaxBlurPixels ?? 6;
        // The same settings as last frame are the same object: a steady frame allocates nothing here.
        if (_last is not { } l || l.Hdr != hdr || l.Exposure != exposure || l.AmbientOcclusion != aoOn || l.AoIntensity != aoIntensity
            || l.AoRadius != aoRadius || l.DepthOfField != dofOn || l.FocusDistance != focus || l.FocusRange != range || l.MaxBlurPixels != blur)
            _last = new PostProcessSettings(hdr, exposure, aoOn, aoIntensity, aoRadius, dofOn, focus, range, blur);
        return _last;
    }

    private PostProcessSettings? _last;
}
