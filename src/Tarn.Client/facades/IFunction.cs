using Tarn.Engine;

namespace Vosk;

public enum FunctionType
{
    Null = 0,
    Search = 1,
    DetectorProp = 2,
}

/// <summary>Base of the interaction functions behind the function button (search, treasure, bubble treasure).</summary>
public abstract class IFunction
{
    public Action? BtnCallback;
    public Sprite? sprite;
    public string content;
    public string propName;
    public Image? imageButton;
    public Text? textText;
    public Text? propText;

    protected IFunction()
    {
        content = "";
        propName = "";
    }

    public abstract int functionType { get; set; }

    /// <summary>The scene object this function acts on now, or none.</summary>
    public abstract GameObject? FiltrateOfObject();

    /// <summary>Marks the target of this frame; none when nothing is targeted.</summary>
    public abstract void FiltrateObjectEffect(GameObject? obj);

    public abstract void LoadingInit();

    /// <summary>Takes the button's image, text and prop-text objects.</summary>
    public abstract void UpdateButtonView(Image image, Text text, Text prop);

    public abstract void UpdateButtonContent();
}
