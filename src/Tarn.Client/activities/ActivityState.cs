/// <summary>The world activities' shared statics back at their start values (a new session, or a test).</summary>
public static class ActivityState
{
    public static void ResetAll()
    {
        DoWorkSystem.instance = null;
        WorkPages.ResetState();
    }
}
