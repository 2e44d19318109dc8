using System.Numerics;

namespace Tarn.Engine;

/// <summary>Draws a copy of its graphic (mesh or glyphs) offset and tinted behind it.</summary>
[RequireComponent(typeof(RectTransform))]
public class Shadow : UIBehaviour
{
    [SerializeField] private Color _effectColor = new(0, 0, 0, 0.5f);
    [SerializeField] private Vector2 _effectDistance = new(1, -1);
    [SerializeField] private bool _useGraphicAlpha = true;

    public Color EffectColor { get => _effectColor; set => _effectColor = value; }
    public Vector2 EffectDistance { get => _effectDistance; set => _effectDistance = value; }
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set => _useGraphicAlpha = value; }

    /// <summary>The offsets (in the graphic's local units) at which copies are drawn.</summary>
    internal virtual IEnumerable<Vector2> Offsets() { yield return _effectDistance; }
}

/// <summary>A shadow in the four diagonal directions: an outline around text or shapes.</summary>
public sealed class UiOutline : Shadow
{
    internal override IEnumerable<Vector2> Offsets()
    {
        var d = EffectDistance;
        yield return new Vector2(d.X, d.Y);
        yield return new Vector2(d.X, -d.Y);
        yield return new Vector2(-d.X, d.Y);
        yield return new Vector2(-d.X, -d.Y);
    }
}
