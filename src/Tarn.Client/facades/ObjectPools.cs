/*
 * Reuses scene objects instead of cloning them each time, through two pools that share no state.
 * In ObjectPools, PoolInit builds the configured pools; LendObject then moves an object from its
 * pool's idle queue to the lent list, and Recycle moves it back. A name leads to a PoolInfo, and
 * that instance is the key of the idle queue. poolMgr needs no setup: PushObj stores under a name,
 * and GetObj clones a template when nothing is stored there.
 */
using System.Numerics;
using Tarn.Engine;

namespace Vosk;

/// <summary>One pool of the scene's object pools.</summary>
[Serializable]
public sealed class PoolInfo
{
    public string poolName = "";
    public GameObject? prefab;
    /// <summary>
    /// Clones made for the pool so far: it starts at fixedSize and grows by one whenever LendObject
    /// finds no idle object. With fixedSize 5, seven loans without a return make it 7.
    /// </summary>
    public int poolSize;
    public int fixedSize;
}

/// <summary>Pools of pre-built scene objects keyed by pool name, configured in the scene.</summary>
public sealed class ObjectPools : Singleton<ObjectPools>
{
    public PoolInfo[] poolInfos = [];
    private readonly Dictionary<PoolInfo, Queue<GameObject>> _idleObjects = new();
    // Insertion order is kept so removal can walk from the last lent entry to the first.
    private readonly List<KeyValuePair<GameObject, PoolInfo>> _lentObjects = new();
    private readonly Dictionary<string, PoolInfo> _poolsByName = new();

    public IReadOnlyDictionary<string, PoolInfo> PoolsByName => _poolsByName;
    public int LentCount => _lentObjects.Count;
    public int IdleCount(string name) => _poolsByName.TryGetValue(name, out var p) && _idleObjects.TryGetValue(p, out var q) ? q.Count : 0;

    public void PoolInit()
    {
        foreach (var info in poolInfos) AddObjPool(info);
    }

    public void AddObjPool(PoolInfo info)
    {
        // A negative capacity would make the Queue constructor throw; the loop below then simply
        // builds no clones.
        var queue = new Queue<GameObject>(Math.Max(0, info.fixedSize));
        if (info.prefab is null || !info.prefab.IsAlive)
        {
            Debug.LogError("欲实例化的物体为空：" + info.poolName);
            return;
        }
        if (string.IsNullOrEmpty(info.poolName)) info.poolName = info.prefab.Name;
        // The first pool of a name wins; a second one is turned away before its size or queue is
        // touched.
        if (_poolsByName.ContainsKey(info.poolName))
        {
            Debug.LogWarning("该对象池已存在：" + info.poolName);
            return;
        }
        info.poolSize = info.fixedSize;
        _idleObjects[info] = queue;
        for (int i = 0; i < info.fixedSize; i++)
        {
            var clone = EngineObject.Instantiate(info.prefab, Transform);
            clone.SetActive(false);
            queue.Enqueue(clone);
        }
        // The name is registered together with the idle queue and both are removed together, which
        // lets LendObject index the queue without a check.
        _poolsByName[info.poolName] = info;
    }

    /// <summary>
    /// Drops only the bookkeeping and destroys no scene object. Objects still lent stay with their
    /// borrowers, and a later Recycle of one returns without effect.
    /// </summary>
    public void RemoveObjPool(string name)
    {
        if (!_poolsByName.TryGetValue(name, out var info))
        {
            Debug.LogWarning("该对象池不存在：" + name);
            return;
        }
        _poolsByName.Remove(name);
        _idleObjects.Remove(info);
        // RemoveAt shifts the entries behind it, so walking backwards skips none.
        for (int i = _lentObjects.Count - 1; i >= 0; i--)
            if (_lentObjects[i].Value == info) _lentObjects.RemoveAt(i);
    }

    public GameObject? LendObject(string name)
    {
        if (!_poolsByName.TryGetValue(name, out var info))
        {
            Debug.LogWarning("该对象不存在：" + name);
            return null;
        }
        var queue = _idleObjects[info];
        GameObject obj;
        if (queue.Count == 0)
        {
            obj = EngineObject.Instantiate(info.prefab!, Transform);
            info.poolSize++;
        }
        else obj = queue.Dequeue();
        _lentObjects.Add(new(obj, info));
        obj.SetActive(true);
        return obj;
    }

    public void Recycle(GameObject? obj)
    {
        if (obj is null)
        {
            Debug.LogWarning("不是对象池中的对象");
            return;
        }
        var i = _lentObjects.FindIndex(p => p.Key == obj);
        // An object that is not on loan is ignored, so recycling one twice cannot queue it twice.
        if (i < 0) return;
        var info = _lentObjects[i].Value;
        _lentObjects.RemoveAt(i);
        obj.SetActive(false);
        if (_idleObjects.TryGetValue(info, out var queue)) queue.Enqueue(obj);
    }

    /// <summary>
    /// The poolInfos array is kept, so PoolInit can build the pools again.
    /// </summary>
    public void ClearPool()
    {
        _idleObjects.Clear();
        _lentObjects.Clear();
        _poolsByName.Clear();
    }
}

/// <summary>A plain pool of deactivated scene objects kept by name for reuse.</summary>
public sealed class poolMgr
{
    private static poolMgr? instance;
    private readonly Dictionary<string, List<GameObject>> _poolDic = new();

    public static poolMgr Instance => instance ??= new poolMgr();

    internal static void ResetState() => instance = null;

    /// <summary>
    /// The list does not look for duplicates, so the caller must push an object once per use.
    /// </summary>
    public void PushObj(string name, GameObject obj)
    {
        obj.SetActive(false);
        if (!_poolDic.TryGetValue(name, out var list)) _poolDic[name] = list = new List<GameObject>();
        list.Add(obj);
    }

    /// <summary>The oldest kept object of the name, or a new clone named <paramref name="name"/>; <paramref name="position"/> does not move it.</summary>
    public GameObject GetObj(string name, GameObject template, Vector3 position)
    {
        GameObject obj;
        if (_poolDic.TryGetValue(name, out var list) && list.Count > 0)
        {
            // Taken from the front while PushObj adds at the back, so the object that has waited
            // longest goes out first; the template is not used here.
            obj = list[0];
            list.RemoveAt(0);
        }
        else
        {
            obj = EngineObject.Instantiate(template);
            obj.Name = name;
        }
        obj.SetActive(true);
        return obj;
    }
}
