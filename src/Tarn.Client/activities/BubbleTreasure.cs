using Tarn.Engine;

/// <summary>The treasure bubbles of the flight channel.</summary>
public static class BubbleTreasure
{
    public static readonly List<GameObject> bubbles = new();

    /// <summary>Drops the bubble from the list and destroys it.</summary>
    public static void Catch(GameObject obj)
    {
        bubbles.Remove(obj);
        if (obj.IsAlive) EngineObject.Destroy(obj);
    }
}
