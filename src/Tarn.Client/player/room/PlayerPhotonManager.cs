using Tarn.Engine;

/// <summary>An avatar in the room: its owner's user id and its name labels.</summary>
public sealed class PlayerPhotonManager : MonoBehaviour
{
    /// <summary>The local avatar; none before it is created and after the logout reset.</summary>
    public static GameObject? LocalPlayerInstance;

    public string PlayerUserId = "";

    /// <summary>Recolours the name labels (the first two texts under the avatar) of the avatar owned by <paramref name="userId"/>.</summary>
    public void ChangePlayerColor(string userId, Color color)
    {
        if (userId != PlayerUserId) return;
        foreach (var label in GetComponentsInChildren<Text>(true).Take(2)) label.Color = color;
    }
}
