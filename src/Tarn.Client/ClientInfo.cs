namespace Tarn.Client;

/// <summary>Identity of the client build.</summary>
public static class ClientInfo
{
    public const string ProductName = "Tarn";
}
