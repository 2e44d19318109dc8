using Tarn.Engine;

/// <summary>The treasure bubbles of the flight channel.</summary>
public static class BubbleTreasure
{
    public static readonly List<GameObject> bubbles = new();

    /// <summary>Lays the bubbles out for a flying player in the flight channel; the treasure hunt fills it in.</summary>
    public static void CreateTreasure() { }

    /// <summary>Removes every bubble.</summary>
    public static void ClearAllBubble()
    {
        foreach (var b in bubbles)
            if (b.IsAlive) EngineObject.Destroy(b);
        bubbles.Clear();
    }

    /// <summary>Drops the bubble from the list and destroys it.</summary>
    public static void Catch(GameObject obj)
    {
        bubbles.Remove(obj);
        if (obj.IsAlive) EngineObject.Destroy(obj);
    }
}
