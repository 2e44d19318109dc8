using Tarn.Engine;
using Vosk;

/// <summary>The current function of the context (search) button.</summary>
public sealed class FunctionalSystem : Singleton<FunctionalSystem>
{
    public IFunction? currentFunciton;
    public GameObject? icoSprite;
    public GameObject? contentText;
    public GameObject? nameText;

    public void SetCurrentFunction(IFunction function, Action? callback)
    {
        currentFunciton = function;
        function.LoadingInit();
        SetBtnCallback(callback);
    }

    /// <summary>Replaces the current function's button callback; nothing without a current function.</summary>
    public void SetBtnCallback(Action? callback)
    {
        if (currentFunciton is not null) currentFunciton.BtnCallback = callback;
    }
}
