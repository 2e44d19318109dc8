using System.Numerics;
using Tarn.Engine;
using Vosk;

/// <summary>The column of context buttons that world objects offer the player.</summary>
public sealed partial class InteractiveScript : Singleton<InteractiveScript>
{
    public const string ScrollViewPath = "Scroll View";
    public const string ContentPath = "Scroll View/Viewport/Content";

    public readonly List<GameObject> buttonList = new();

    /// <summary>Destroys every button, empties the list, scrolls back to the start and hides the empty column.</summary>
    public void ClearButton()
    {
        var content = Transform.Find(ContentPath);
        if (content is not null)
        {
            foreach (var child in content.Children.ToArray()) EngineObject.Destroy(child.GameObject);
            if (content is RectTransform rect) rect.AnchoredPosition = Vector2.Zero;
            else content.LocalPosition = Vector3.Zero;
        }
        buttonList.Clear();
        UpdateScrollViewShow();
    }

    /// <summary>The column shows only while it holds buttons.</summary>
    public void UpdateScrollViewShow() => Transform.Find(ScrollViewPath)?.GameObject.SetActive(buttonList.Count > 0);
}
