/*
 * Keeps the behaviours that take part in the frame loop and calls their hooks. A newly enabled
 * behaviour first waits in a start queue; RunPendingStarts calls its Start and then puts it in one
 * list for each per-frame hook it has. The three Run methods walk those lists by index, so hooks
 * may enable, disable or destroy behaviours during the walk. Each behaviour stores its own slot in
 * each list, with a negative slot meaning that it is not in that list.
 */
namespace Tarn.Engine;

internal enum HookKind { Fixed, Update, Late }

/// <summary>An ordered list of behaviours with holes filled in after iteration, so removal mid-loop is safe.</summary>
internal sealed class BehaviourList(HookKind kind)
{
    private MonoBehaviour?[] _items = new MonoBehaviour?[256];
    /// <summary>
    /// _count is the number of slots in use, holes included, and _holes is how many of them are
    /// null.
    /// </summary>
    private int _count, _holes;

    public int Count => _count - _holes;
    public MonoBehaviour?[] Items => _items;
    public int RawCount => _count;

    public void Add(MonoBehaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        SetSlot(b, _count);
        _items[_count++] = b;
    }

    /// <summary>
    /// The stored slot makes removal a direct write with no search. The other items keep their
    /// places, so a loop in progress neither skips nor repeats one.
    /// </summary>
    public void Remove(MonoBehaviour b)
    {
        var slot = GetSlot(b);
        if (slot < 0) return;
        _items[slot] = null;
        SetSlot(b, -1);
        _holes++;
    }

    /// <summary>
    /// Closes the holes while keeping the order: [A, null, C] becomes [A, C] and C's slot changes
    /// from 2 to 1. Items move here, so it must not run while the list is being walked.
    /// </summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            if (w != r) { _items[w] = b; SetSlot(b, w); }
            w++;
        }
        // Clears the leftover tail so that the array does not keep removed behaviours in memory.
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private int GetSlot(MonoBehaviour b) => kind switch { HookKind.Fixed => b.FixedSlot, HookKind.Update => b.UpdateSlot, _ => b.LateSlot };

    private void SetSlot(MonoBehaviour b, int s)
    {
        switch (kind)
        {
            case HookKind.Fixed: b.FixedSlot = s; break;
            case HookKind.Update: b.UpdateSlot = s; break;
            default: b.LateSlot = s; break;
        }
    }
}

/// <summary>Behaviours waiting for Start and those receiving per-frame hooks.</summary>
internal sealed class BehaviourRegistry
{
    private readonly List<MonoBehaviour> _startQueue = new();
    private readonly List<MonoBehaviour> _startBatch = new();
    public readonly BehaviourList FixedList = new(HookKind.Fixed);
    public readonly BehaviourList UpdateList = new(HookKind.Update);
    public readonly BehaviourList LateList = new(HookKind.Late);

    public void Enabled(MonoBehaviour b)
    {
        if (!b.Started)
        {
            // StartPending keeps a behaviour that is disabled and enabled again before its Start
            // from being queued twice.
            if (!b.StartPending) { b.StartPending = true; _startQueue.Add(b); }
            return;
        }
        AddToLists(b);
    }

    /// <summary>
    /// The start queue is left alone; RunPendingStarts skips entries that are no longer enabled.
    /// </summary>
    public void Disabled(MonoBehaviour b)
    {
        if (b.FixedSlot >= 0) FixedList.Remove(b);
        if (b.UpdateSlot >= 0) UpdateList.Remove(b);
        if (b.LateSlot >= 0) LateList.Remove(b);
    }

    private void AddToLists(MonoBehaviour b)
    {
        var h = b.Hooks;
        if (h.FixedUpdate && b.FixedSlot < 0) FixedList.Add(b);
        if (h.Update && b.UpdateSlot < 0) UpdateList.Add(b);
        if (h.LateUpdate && b.LateSlot < 0) LateList.Add(b);
    }

    /// <summary>Runs Start for every behaviour enabled since the last call, then lets it receive updates.</summary>
    public void RunPendingStarts()
    {
        while (_startQueue.Count > 0)
        {
            // Start may enable other behaviours, which adds to the queue, so a copy is walked; the
            // outer loop then starts the newcomers in this same call.
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _startBatch)
            {
                b.StartPending = false;
                if (!b.IsAlive || !b.EnabledCalled || b.Started) continue;
                // Set before Start runs, so that being enabled again inside Start leads to the
                // lists and not back to the queue.
                b.Started = true;
                if (b.Hooks.Start)
                {
                    try { b.Start(); } catch (Exception e) { Debug.LogException(e, b); }
                }
                // Checked again because Start may have disabled or destroyed the behaviour. One
                // whose Start threw still gets its updates.
                if (b.IsAlive && b.EnabledCalled) AddToLists(b);
            }
        }
    }

    public void RunFixedUpdate() => Run<FixedHook>(FixedList);
    public void RunUpdate() => Run<UpdateHook>(UpdateList);
    public void RunLateUpdate() => Run<LateHook>(LateList);

    private interface IHook { void Call(MonoBehaviour b); }
    private struct FixedHook : IHook { public void Call(MonoBehaviour b) => b.FixedUpdate(); }
    private struct UpdateHook : IHook { public void Call(MonoBehaviour b) => b.Update(); }
    private struct LateHook : IHook { public void Call(MonoBehaviour b) => b.LateUpdate(); }

    // The struct parameter lets the JIT emit one direct loop per hook; the try is entered again only after a throw.
    private static void Run<THook>(BehaviourList list) where THook : struct, IHook
    {
        var hook = default(THook);
        int i = 0;
        // The index lives outside the try, so a throw costs only the failing call: if item 1 of 3
        // throws, it is logged and the walk goes on at 2. RawCount is read afresh each time, so
        // behaviours added during the walk are called in it too.
        while (i < list.RawCount)
        {
            try
            {
                for (; i < list.RawCount; i++)
                {
                    var b = list.Items[i]; // the array may grow during a call
                    if (b is not null) hook.Call(b);
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, list.Items[i]);
                i++;
            }
        }
        list.Compact();
    }
}
