/*
 * Decides which registered objects have content as a detector moves. Each object is wrapped in a
 * SceneObject and stored in a spatial tree; RefreshDetector queries the tree, TriggerHandle marks
 * what was seen, and MarkOutofBoundsObjs then moves what was not seen from the loaded list to the
 * cache queue, or destroys it. Flag carries this state from one refresh to the next, while
 * ProcessFlag tracks a show or hide still waiting in the job queue. Init has to run first, since
 * AddSceneBlockObject and RefreshDetector do nothing before it.
 */
using System.Collections;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>
/// Streams the content of registered objects: content exists while a detector has seen the object recently; objects
/// that left the view are cached by weight and destroyed from the cache once it grows past a limit.
/// </summary>
public sealed class SceneObjectLoadController : MonoBehaviour
{
    private bool _initialized;
    private ISeparateTree<SceneObject>? _tree;
    private LinkedList<SceneObject>? _loadedObjects;
    private PriorityQueue<SceneObject>? _outOfBoundsQueue;
    /// <summary>
    /// Used in async mode only. A cancelled job stays in this queue with its ProcessFlag back at
    /// None, and the coroutine skips it.
    /// </summary>
    private Queue<SceneObject>? _pendingJobs;
    private bool _jobTaskRunning;
    private TriggerHandle<SceneObject>? _triggerCallback;
    private IDetector? _lastDetector;
    private float _refreshTimer, _destroyTimer;
    private Vector3 _lastRefreshPosition, _lastDestroyPosition;
    private int _maxCachedCount, _minCachedCount;
    private float _refreshInterval, _destroyInterval;
    private bool _asyncMode;
    private WaitForEndOfFrame? _endOfFrameWait;

    public bool Initialized => _initialized;
    public ISeparateTree<SceneObject>? Tree => _tree;
    /// <summary>
    /// Includes objects whose show is still queued, because they join the list before the job runs.
    /// </summary>
    public int LoadedCount => _loadedObjects?.Count ?? 0;
    /// <summary>
    /// Includes entries whose object came back into view, as these stay queued until a destroy pass
    /// pops them.
    /// </summary>
    public int CachedCount => _outOfBoundsQueue?.Count ?? 0;
    public int PendingJobCount => _pendingJobs?.Count ?? 0;

    public void Init(Vector3 center, Vector3 size, bool async, int maxCached, int minCached, float refreshSeconds, float destroySeconds, TreeType treeType, int treeDepth)
    {
        if (_initialized) return;
        _tree = treeType switch
        {
            TreeType.LinearOcTree => new LinearSceneOcTree<SceneObject>(center, size, treeDepth),
            TreeType.QuadTree => new SceneTree<SceneObject>(center, size, treeDepth, false),
            TreeType.OcTree => new SceneTree<SceneObject>(center, size, treeDepth, true),
            _ => new LinearSceneQuadTree<SceneObject>(center, size, treeDepth),
        };
        _loadedObjects = new LinkedList<SceneObject>();
        _outOfBoundsQueue = new PriorityQueue<SceneObject>(16, SceneObjectWeightComparer.Compare);
        _triggerCallback = TriggerHandle;
        _maxCachedCount = Math.Max(0, maxCached);
        // Keeps 0 <= min <= max: limits of 10 and 15 give a minimum of 10. A minimum of 0 turns
        // caching off in MarkOutofBoundsObjs.
        _minCachedCount = Math.Clamp(minCached, 0, _maxCachedCount);
        _refreshInterval = refreshSeconds;
        _destroyInterval = destroySeconds;
        _asyncMode = async;
        _initialized = true;
        // Starts the timer full, so the first moved frame with a positive delta refreshes at once
        // instead of waiting a whole interval.
        _refreshTimer = refreshSeconds;
    }

    public void Init(Vector3 center, Vector3 size, bool async, int maxCached, int minCached, TreeType treeType) =>
        Init(center, size, async, maxCached, minCached, 1f, 5f, treeType, 5);

    public void Init(Vector3 center, Vector3 size, bool async, TreeType treeType) =>
        Init(center, size, async, 25, 15, 1f, 5f, treeType, 5);

    public void AddSceneBlockObject(ISceneObject? obj)
    {
        if (!_initialized || obj is null || _tree is null) return;
        var so = new SceneObject(obj);
        _tree.Add(so);
        // An object added inside the current view is shown now, because a still detector would not
        // trigger another refresh. Before the first refresh there is no detector, and the object
        // waits in the tree.
        if (_lastDetector is not null && _lastDetector.IsDetected(so.Bounds))
        {
            _loadedObjects!.AddFirst(so);
            CreateObject(so, _asyncMode);
        }
    }

    /// <summary>The per-frame step; the driver calls it once each frame.</summary>
    public void RefreshDetector(IDetector detector)
    {
        if (!_initialized || detector is null) return;
        var pos = detector.Position;
        var dt = Time.DeltaTime;
        // The squared limit 1e-10 is a distance of 0.00001. Frames spent at the last refresh
        // position add no time, so a still detector causes no queries.
        if (Vector3.DistanceSquared(pos, _lastRefreshPosition) >= 1e-10f)
        {
            _refreshTimer += dt;
            if (_refreshTimer > _refreshInterval)
            {
                _lastDetector = detector;
                _lastRefreshPosition = pos;
                _refreshTimer = 0;
                _tree!.Trigger(detector, _triggerCallback!);
                // Has to follow the trigger: seen objects are New by now, so one that is still Old
                // was missed by this query.
                MarkOutofBoundsObjs();
            }
        }
        var queue = _outOfBoundsQueue!;
        // With limits 25 and 15, 24 entries start nothing; from 25 on the timer runs while the
        // detector is away from the last destroy position, and the pass then pops down to 15.
        if (Vector3.DistanceSquared(pos, _lastDestroyPosition) >= 1e-10f && queue.Count >= _maxCachedCount && queue.Count > _minCachedCount)
        {
            _destroyTimer += dt;
            if (_destroyTimer > _destroyInterval)
            {
                _lastDestroyPosition = pos;
                _destroyTimer = 0;
                DestroyOutOfBoundsObjs();
            }
        }
    }

    /// <summary>
    /// Called by the tree for each object the detector reaches. An object already New matches no
    /// case, so a repeated call, or one for an object just added in view, cannot put it in the
    /// loaded list twice.
    /// </summary>
    private void TriggerHandle(SceneObject so)
    {
        switch (so.Flag)
        {
            case CreateFlag.None:
                _loadedObjects!.AddFirst(so);
                CreateObject(so, _asyncMode);
                break;
            case CreateFlag.OutofBounds:
                // No show is requested: only DestroyObject asks for content to go, and it would
                // have set the flag to None.
                so.Flag = CreateFlag.New;
                // Back in view: its cache entry stays; the destroy pass drops it when it comes to the top.
                _loadedObjects!.AddFirst(so);
                break;
            case CreateFlag.Old:
                so.Flag = CreateFlag.New;
                so.Weight += 1;
                break;
        }
    }

    private void MarkOutofBoundsObjs()
    {
        var list = _loadedObjects!;
        var node = list.First;
        while (node is not null)
        {
            // Read before the removal below, which detaches the node and clears its Next.
            var next = node.Next;
            var so = node.Value;
            // An object seen in refresh 1 is New and becomes Old here; if refresh 2 misses it, it
            // is still Old and leaves the list.
            if (so.Flag == CreateFlag.Old)
            {
                so.Flag = CreateFlag.OutofBounds;
                list.Remove(node);
                if (_minCachedCount != 0) _outOfBoundsQueue!.Push(so);
                else DestroyObject(so, _asyncMode);
            }
            else so.Flag = CreateFlag.Old;
            node = next;
        }
    }

    private void DestroyOutOfBoundsObjs()
    {
        var queue = _outOfBoundsQueue!;
        // Dropped entries count towards the limit too, so a pass from 25 to 15 pops ten entries
        // but may destroy fewer objects.
        while (queue.Count > _minCachedCount)
        {
            // The highest weight first; an entry whose object is back in view is dropped.
            var so = queue.Pop();
            if (so.Flag == CreateFlag.OutofBounds) DestroyObject(so, _asyncMode);
        }
    }

    private void CreateObject(SceneObject so, bool async)
    {
        if (so.TargetObj is null || so.Flag != CreateFlag.None) return;
        if (async) ProcessObjectAsyn(so, true);
        else if (so.ProcessFlag == CreatingProcessFlag.IsPrepareDestroy) so.ProcessFlag = CreatingProcessFlag.None;
        else so.OnShow(Transform);
        // Set even when the show is only queued, so Flag tells what is wanted and ProcessFlag what
        // is still to be done.
        so.Flag = CreateFlag.New;
    }

    private void DestroyObject(SceneObject so, bool async)
    {
        if (so.Flag == CreateFlag.None || so.TargetObj is null) return;
        if (async) ProcessObjectAsyn(so, false);
        else if (so.ProcessFlag == CreatingProcessFlag.IsPrepareCreate) so.ProcessFlag = CreatingProcessFlag.None;
        else so.OnHide();
        so.Flag = CreateFlag.None;
    }

    /// <summary>
    /// Opposite requests cancel out: a destroy that meets a waiting create resets ProcessFlag to
    /// None and neither runs. A repeated request of the same kind returns without a second queue
    /// entry.
    /// </summary>
    private void ProcessObjectAsyn(SceneObject so, bool create)
    {
        if (create)
        {
            if (so.ProcessFlag == CreatingProcessFlag.IsPrepareCreate) return;
            if (so.ProcessFlag == CreatingProcessFlag.IsPrepareDestroy) { so.ProcessFlag = CreatingProcessFlag.None; return; }
            so.ProcessFlag = CreatingProcessFlag.IsPrepareCreate;
        }
        else
        {
            if (so.ProcessFlag == CreatingProcessFlag.IsPrepareDestroy) return;
            if (so.ProcessFlag == CreatingProcessFlag.IsPrepareCreate) { so.ProcessFlag = CreatingProcessFlag.None; return; }
            so.ProcessFlag = CreatingProcessFlag.IsPrepareDestroy;
        }
        (_pendingJobs ??= new Queue<SceneObject>()).Enqueue(so);
        if (!_jobTaskRunning) StartCoroutine(AsynTaskProcess());
    }

    private IEnumerator AsynTaskProcess()
    {
        _jobTaskRunning = true;
        // The pattern also fails on null, so the loop ends if OnDestroy dropped the queue during a
        // wait.
        while (_pendingJobs is { Count: > 0 })
        {
            var so = _pendingJobs.Dequeue();
            switch (so.ProcessFlag)
            {
                case CreatingProcessFlag.IsPrepareCreate:
                    // Cleared before the work and the wait, so a request arriving meanwhile is
                    // queued as a new job and not taken for a cancellation.
                    so.ProcessFlag = CreatingProcessFlag.None;
                    // Waits a frame only when something was created; after a false result the next
                    // job runs in the same step.
                    if (so.OnShow(Transform)) yield return _endOfFrameWait ??= new WaitForEndOfFrame();
                    break;
                case CreatingProcessFlag.IsPrepareDestroy:
                    so.ProcessFlag = CreatingProcessFlag.None;
                    so.OnHide();
                    yield return _endOfFrameWait ??= new WaitForEndOfFrame();
                    break;
            }
        }
        _jobTaskRunning = false;
    }

    // Deactivating the object ends its job task; queued jobs wait for the next request to start a new one.
    protected override void OnDisable() { if (!GameObject.ActiveInHierarchy) _jobTaskRunning = false; }

    protected override void OnDestroy()
    {
        _tree?.Clear();
        _tree = null;
        _pendingJobs?.Clear();
        _pendingJobs = null;
        _loadedObjects?.Clear();
        _loadedObjects = null;
        _triggerCallback = null;
    }
}
