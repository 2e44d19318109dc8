/// <summary>The flight state of the local player.</summary>
public static class PlayerFlight
{
    public static bool isFlight;
    public static bool isClick;

    /// <summary>Logout: no flight under way.</summary>
    public static void ExitGame()
    {
        isFlight = false;
        isClick = false;
    }
}
