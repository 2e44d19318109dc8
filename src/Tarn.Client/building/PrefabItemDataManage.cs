/// <summary>The registry of the editor scene's pieces, in creation order, and the source of their indices.</summary>
public sealed class PrefabItemDataManage : Vosk.Singleton<PrefabItemDataManage>
{
    public List<ArchitecturePrefabItem> architecturePrefabItems = new();
    public int nextIndex;

    /// <summary>Hands out the next index; indices are never reused.</summary>
    public int GetItemIndex() => nextIndex++;

    public void AddPrefabItemList(ArchitecturePrefabItem item) => architecturePrefabItems.Add(item);

    /// <summary>Removes the first piece with the same index, if any.</summary>
    public void RemovePrefabItem(ArchitecturePrefabItem item)
    {
        var at = architecturePrefabItems.FindIndex(p => p.itemIndex == item.itemIndex);
        if (at >= 0) architecturePrefabItems.RemoveAt(at);
    }

    /// <summary>The first registered piece with the index, or none.</summary>
    public ArchitecturePrefabItem? FindByIndex(int index) => architecturePrefabItems.Find(p => p.IsAlive && p.itemIndex == index);
}
