namespace Tarn.Client.World;

/// <summary>An element that remembers its slot in a <see cref="PriorityQueue{T}"/>, so it can be removed or re-sorted without a search.</summary>
public interface IPriorityQueueItem
{
    /// <summary>The slot in the _heap, or -1 when not queued.</summary>
    int QueueIndex { get; set; }
}

/// <summary>A binary max-_heap over a growable array. Slot 0 is the top and has the single child slot 1; slot i ≥ 1 has children 2i and 2i+1.</summary>
public sealed class PriorityQueue<T>
{
    private readonly Comparison<T> _comparer;
    private T[] _heap;

    public PriorityQueue(int capacity, Comparison<T>? comparison)
    {
        _heap = new T[Math.Max(0, capacity)];
        _comparer = comparison ?? Comparer<T>.Default.Compare;
    }

    public PriorityQueue(int capacity) : this(capacity, null) { }
    public PriorityQueue(Comparison<T>? comparison) : this(16, comparison) { }
    public PriorityQueue() : this(16, null) { }

    public int Count { get; private set; }
    public int Capacity => _heap.Length;

    public void Push(T item)
    {
        // A queue built with capacity 0 grows to one slot instead of overflowing.
        if (Count >= _heap.Length) Array.Resize(ref _heap, Math.Max(1, 2 * Count));
        Place(item, Count);
        Count++;
        SiftUp(Count - 1);
    }

    public T Top()
    {
        if (Count <= 0) throw new InvalidOperationException("优先队列为空");
        return _heap[0];
    }

    public T Pop()
    {
        var top = Top();
        Count--;
        if (top is IPriorityQueueItem t) t.QueueIndex = -1;
        if (Count > 0)
        {
            Place(_heap[Count], 0);
            _heap[Count] = default!;
            SiftDown(0);
        }
        else _heap[0] = default!;
        return top;
    }

    /// <summary>Whether the element is queued; O(1) for elements that track their slot.</summary>
    public bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>Takes the element out wherever it stands; false when it is not queued.</summary>
    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        Count--;
        if (item is IPriorityQueueItem t) t.QueueIndex = -1;
        if (i != Count)
        {
            var moved = _heap[Count];
            _heap[Count] = default!;
            Place(moved, i);
            SiftDown(SiftUp(i));
        }
        else _heap[Count] = default!;
        return true;
    }

    /// <summary>Restores the order after the element's rank changed; false when it is not queued.</summary>
    public bool Update(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        SiftDown(SiftUp(i));
        return true;
    }

    public void Clear()
    {
        for (int i = 0; i < Count; i++) if (_heap[i] is IPriorityQueueItem t) t.QueueIndex = -1;
        Array.Clear(_heap, 0, Count);
        Count = 0;
    }

    private int IndexOf(T item)
    {
        if (item is IPriorityQueueItem t)
        {
            int i = t.QueueIndex;
            return i >= 0 && i < Count && ReferenceEquals(_heap[i], item) ? i : -1;
        }
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < Count; i++) if (eq.Equals(_heap[i], item)) return i;
        return -1;
    }

    private void Place(T item, int slot)
    {
        _heap[slot] = item;
        if (item is IPriorityQueueItem t) t.QueueIndex = slot;
    }

    /// <summary>Returns the slot the item ends in.</summary>
    private int SiftUp(int i)
    {
        var item = _heap[i];
        while (i > 0)
        {
            int p = i / 2;
            if (_comparer(item, _heap[p]) <= 0) break;
            Place(_heap[p], i);
            i = p;
        }
        Place(item, i);
        return i;
    }

    private void SiftDown(int i)
    {
        var item = _heap[i];
        int c = 2 * i;
        while (c < Count)
        {
            if (c + 1 < Count && _comparer(_heap[c + 1], _heap[c]) > 0) c++;
            if (_comparer(item, _heap[c]) >= 0) break;
            Place(_heap[c], i);
            i = c;
            c = 2 * i;
        }
        Place(item, i);
    }
}
