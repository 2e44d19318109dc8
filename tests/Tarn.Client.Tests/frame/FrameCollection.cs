namespace Tarn.Client.Tests.Frame;

/// <summary>The frame's services are process-wide statics (log, runtime, panel tables); their tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameCollection
{
    public const string Name = "frame statics";
}
