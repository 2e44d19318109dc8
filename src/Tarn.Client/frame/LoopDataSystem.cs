/// <summary>
/// Data side of a recycling scroll list: every item (<see cref="allData"/>) and the window of items that have a row
/// on screen (<see cref="currentShowData"/>), extended and shrunk at either end as the view scrolls.
/// </summary>
public sealed class LoopDataSystem<T> where T : class
{
    public readonly List<T> allData = new();
    public readonly LinkedList<T> currentShowData = new();

    public void InitData(List<T> data) => InitData(data.ToArray());

    public void InitData(T[] data)
    {
        allData.Clear();
        currentShowData.Clear();
        allData.AddRange(data);
    }

    public void AddData(List<T> data) => AddData(data.ToArray());
    public void AddData(T[] data) => allData.AddRange(data);

    /// <summary>Clears the items only; the window keeps its rows until the next <see cref="InitData(T[])"/>.</summary>
    public void RemoveAllData() => allData.Clear();

    public int GetIndex(T item)
    {
        for (int i = 0; i < allData.Count; i++)
            if (ReferenceEquals(allData[i], item) || Equals(allData[i], item)) return i;
        return -1;
    }

    /// <summary>Extends the window by the next item at the tail; none at the end of the list.</summary>
    public T? GetLastData()
    {
        if (allData.Count == 0) return null;
        var next = 0;
        if (currentShowData.Count > 0)
        {
            var index = GetIndex(currentShowData.Last!.Value);
            if (index + 1 == allData.Count) return null;
            next = index + 1;
        }
        currentShowData.AddLast(allData[next]);
        return allData[next];
    }

    /// <summary>Extends the window by the previous item at the head; none at the start of the list.</summary>
    public T? GetHeadData()
    {
        if (allData.Count == 0) return null;
        var prev = 0;
        if (currentShowData.Count > 0)
        {
            var index = GetIndex(currentShowData.First!.Value);
            // A window item that is no longer listed has no item before it.
            if (index <= 0) return null;
            prev = index - 1;
        }
        currentShowData.AddFirst(allData[prev]);
        return allData[prev];
    }

    public bool RemoveHeaderData()
    {
        if (currentShowData.Count <= 1) return false;
        currentShowData.RemoveFirst();
        return true;
    }

    public bool RemoveLastData()
    {
        if (currentShowData.Count <= 1) return false;
        currentShowData.RemoveLast();
        return true;
    }

    /// <summary>True when the window reaches the list's tail (or shows fewer than two items).</summary>
    public bool IsNotTail()
    {
        if (allData.Count == 0 || currentShowData.Count < 2) return true;
        return GetIndex(currentShowData.Last!.Value) == allData.Count - 1;
    }

    /// <summary>True when the window reaches the list's head (or shows fewer than two items).</summary>
    public bool IsNotHead()
    {
        if (allData.Count == 0 || currentShowData.Count < 2) return true;
        return GetIndex(currentShowData.First!.Value) == 0;
    }
}
