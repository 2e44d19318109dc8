using TarnSDK;

public sealed partial class MirelEventTool
{
    /// <summary>Opens the slide-in menu, holding the player in place while it is open.</summary>
    public void OpenMenuPrefab() => GAV_UIBehaviour.OpenMenu();
}
