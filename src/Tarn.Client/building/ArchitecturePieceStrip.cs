using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>
/// A plain strip of piece buttons, one per non-blueprint row of the architecture table, standing in for the full
/// catalogue panel under the same panel name until that panel exists: a press places the row's piece in front of the
/// camera, as a catalogue cell does.
/// </summary>
public sealed class ArchitecturePieceStrip : MonoBehaviour
{
    public RectTransform? cells;

    protected override void Start()
    {
        if (cells is null) return;
        ArchitectureTable.ReadFromCSV("_Architecture");
        foreach (var row in ArchitectureTable.dict.Values.Where(r => r.Type != 11).OrderBy(r => r.ID))
            Cell(row);
    }

    private void Cell(ArchitectureData row)
    {
        var cell = new GameObject("Cell_" + row.ID).AddComponent<RectTransform>();
        cell.SetParent(cells, false);
        cell.GameObject.Layer = 5;
        cell.GameObject.AddComponent<Image>().Color = new Color(0.93f, 0.9f, 0.82f, 0.95f);
        cell.GameObject.AddComponent<LayoutElement>().PreferredWidth = 76;
        cell.GameObject.AddComponent<Button>().OnClick.AddListener(() => OstSceneEditorManager.Instance?.ShowPrefabItem(row));
        var label = new GameObject("Text").AddComponent<RectTransform>();
        label.SetParent(cell, false);
        label.GameObject.Layer = 5;
        label.AnchorMin = Vector2.Zero; label.AnchorMax = Vector2.One; label.SizeDelta = new Vector2(-6, -6);
        var text = label.GameObject.AddComponent<Text>();
        text.Value = row.Name;
        text.FontSize = 18;
        text.Color = new Color(0.2f, 0.16f, 0.1f);
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
    }
}
