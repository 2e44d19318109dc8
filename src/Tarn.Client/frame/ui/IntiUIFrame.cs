namespace TarnSDK;

/// <summary>Set-up of the canvas, its layers and the panel tables.</summary>
public sealed partial class IntiUIFrame
{
    /// <summary>Raised when the set-up succeeds.</summary>
    public Action? intiResult;
}
