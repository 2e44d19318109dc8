namespace TarnSDK;

/// <summary>The client's outside seams in one place, each the real implementation until a test or host sets a fake.</summary>
public static class ClientSeams
{
    /// <summary>Puts every seam back to its real implementation.</summary>
    public static void Reset()
    {
        NetSession.Reset();
    }
}
