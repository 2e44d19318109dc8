using System.Collections;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>Runs frame-stepped jobs strictly one after another, in hand-in order, on the main thread.</summary>
public interface ISerialJobRunner
{
    /// <summary>Queues the job; an idle runner starts it at once, so its first step runs inside this call.</summary>
    void Excute(IEnumerator job);
    bool GetRunning();
}

/// <summary>
/// The world's stand-in for the game-wide serial runner: a persistent object whose coroutine takes one job at a time.
/// Replace through <see cref="WorldServices.JobRunner"/> once the shared runner exists.
/// </summary>
public sealed class SerialJobRunner : MonoBehaviour, ISerialJobRunner
{
    private readonly Queue<IEnumerator> _jobQueue = new();
    private bool _running;

    public static SerialJobRunner Create()
    {
        var go = new GameObject("(Singleton)" + typeof(SerialJobRunner).FullName);
        DontDestroyOnLoad(go);
        return go.AddComponent<SerialJobRunner>();
    }

    public int QueuedCount => _jobQueue.Count;

    public void Excute(IEnumerator job)
    {
        ArgumentNullException.ThrowIfNull(job);
        _jobQueue.Enqueue(job);
        if (!_running) StartCoroutine(Run());
    }

    public bool GetRunning() => _running;

    private IEnumerator Run()
    {
        _running = true;
        while (_jobQueue.Count > 0)
        {
            var task = StartCoroutine(_jobQueue.Dequeue());
            if (task is not null && !task.IsDone) yield return task;
        }
        _running = false;
    }

    protected override void OnDestroy()
    {
        _jobQueue.Clear();
        _running = false;
    }
}
