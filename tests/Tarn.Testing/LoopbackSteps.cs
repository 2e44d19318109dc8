namespace Tarn.Testing;

/// <summary>Frame stepping for tests that talk to real sockets: the backend answers on its own threads.</summary>
public static class LoopbackSteps
{
    /// <summary>
    /// Steps frames, giving the sockets a moment between them, until the condition holds; fails after
    /// <paramref name="maxFrames"/> with <paramref name="describe"/>'s text. The test goes on on whatever thread the
    /// delay resumed, so the host's context is made current again before each look.
    /// </summary>
    public static async Task StepUntilAsync(this HeadlessHost host, Func<bool> condition, Func<string>? describe = null, int maxFrames = 1500)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            host.Context.MakeCurrent();
            if (condition()) return;
            host.Step();
            await Task.Delay(2);
        }
        host.Context.MakeCurrent();
        if (!condition()) throw new TimeoutException("not reached within the frame bound" + (describe is null ? "" : "; " + describe()));
    }
}
