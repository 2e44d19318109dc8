using Tarn.Engine;

/// <summary>The search button's target finder.</summary>
public sealed class SearchSystem
{
    /// <summary>The object the current search function picked (for the bubble treasure, the bubble near the player).</summary>
    public GameObject? searchObj;
}
