namespace TarnSDK;

/// <summary>Which layer a panel lives in.</summary>
public enum FormsType
{
    General = 0,
    Fixation = 1,
    PopUp = 2,
}

/// <summary>How a panel is shown (its show type).</summary>
public enum LoadType
{
    Default = 0,
    Stack = 1,
    Indie = 2,
}

public enum PierceType
{
    Penetrate = 0,
    Impenetrate = 1,
}

/// <summary>Which panel table.</summary>
public enum CacheType
{
    curAllUI = 0,
    curAllShow = 1,
}

/// <summary>Names of the framework's objects and templates.</summary>
public static class UIConstantDate
{
    public const string CANVAS = "Canvas";
    public const string UIPOPUP = "PopUp";
    public const string UIFIXATION = "Fixation";
    public const string GENERALFULL = "GeneralFull";
    public const string UIMANAGESCRIPT = "UIManage";
    public const string UISETTING = "UISetting";
    public const string POPUPPATH = "Core/PopUp";
    public const string CANVASPATH = "Core/Canvas";
}

/// <summary>A panel's settings.</summary>
public sealed class UIGlobalDate
{
    public FormsType formsType = FormsType.General;
    public LoadType showType = LoadType.Default;
    /// <summary>Carried with the settings; the framework does not act on it.</summary>
    public PierceType pierceType = PierceType.Impenetrate;
    /// <summary>The panel gets the framework's open and close animations.</summary>
    public bool isDynamic = true;
    /// <summary>The last message delivered to the panel.</summary>
    public object? messages;
}

/// <summary>A message handed to a panel with <see cref="IUIMethod.LoadUI{T, M}"/>.</summary>
public sealed class UIMessage<T>
{
    public T messageValue;

    public UIMessage(T messageValue) => this.messageValue = messageValue;
}

/// <summary>One button of a popup: its label and what a click runs.</summary>
public sealed class PopCreat
{
    public string name;
    public Action? fun;

    public PopCreat(string name, Action? fun)
    {
        this.name = name;
        this.fun = fun;
    }
}

public static class UIHelper
{
    public static int BoolToInt(bool value) => value ? 1 : 0;

    public static bool intToBool(int value) => value != 0;
}
