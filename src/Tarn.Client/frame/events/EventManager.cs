using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>Shared flags of repositioning and vehicles, and the reposition panel's follow-up callback.</summary>
public static class EventManager
{
    [ScriptWritable] public static Action? PopUpEvent { get; set; }
    public static bool isRePos { get; set; }
    public static bool isSummon { get; set; }
    public static bool isInVehicle { get; set; }
    public static Vector3 VehiclePos { get; set; }
    public static bool isSummonVehicl { get; set; }

    internal static void ResetState()
    {
        PopUpEvent = null;
        isRePos = isSummon = isInVehicle = isSummonVehicl = false;
        VehiclePos = default;
    }
}

/// <summary>The music command event: 1 for an upward swipe, 2 for a downward one.</summary>
public static class EventHandler_GAV
{
    // A field-like event adds and removes listeners with a compare-and-swap loop, so any thread may change them.
    public static event Action<int>? UpdateMusic;

    public static void CallUpdateMusic(int command) => UpdateMusic?.Invoke(command);

    internal static void ResetState() => UpdateMusic = null;
}

/// <summary>Runs <see cref="levelScene"/> when its scene starts.</summary>
public sealed class EventLevelEnd : MonoBehaviour
{
    public static Action? levelScene { get; set; }

    protected override void Start() => levelScene?.Invoke();
}
