/// <summary>The voice-chat session. Its user id is the logged-in account's id as decimal text.</summary>
public sealed partial class GMEVoice
{
    /// <summary>None before login and after a logout reset.</summary>
    public static string? UserId { get; set; }
}
