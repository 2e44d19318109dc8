using System.Collections;

namespace Tarn.Client.World;

/// <summary>Runs frame-stepped jobs strictly one after another, in hand-in order, on the main thread.</summary>
public interface ISerialJobRunner
{
    /// <summary>Queues the job; an idle runner starts it at once, so its first step runs inside this call.</summary>
    void Excute(IEnumerator job);
    bool GetRunning();
}

/// <summary>The game-wide serial runner behind the world's job interface.</summary>
public sealed class MonoThreadJobRunner(Func<MonoThread> runner) : ISerialJobRunner
{
    public MonoThreadJobRunner(MonoThread runner) : this(() => runner) { }

    public void Excute(IEnumerator job) => runner().Excute(job);
    public bool GetRunning() => runner().GetRunning();
}
