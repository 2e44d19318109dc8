using System.Collections;
using Vosk;

/// <summary>Runs frame-stepped jobs on the main thread strictly one after another, in hand-in order.</summary>
public sealed class MonoThread : Singleton<MonoThread>
{
    private bool m_running;
    private readonly Queue<IEnumerator> jobQueue = new();

    public int QueuedCount => jobQueue.Count;

    /// <summary>Queues a job; an idle runner starts at once, so the job's first step runs inside this call.</summary>
    public void Excute(IEnumerator job)
    {
        ArgumentNullException.ThrowIfNull(job);
        jobQueue.Enqueue(job);
        if (!m_running) StartCoroutine(Run());
    }

    public bool GetRunning() => m_running;

    private IEnumerator Run()
    {
        m_running = true;
        while (jobQueue.Count > 0)
        {
            var job = StartCoroutine(jobQueue.Dequeue());
            if (job is not null && !job.IsDone) yield return job;
        }
        m_running = false;
    }
}
