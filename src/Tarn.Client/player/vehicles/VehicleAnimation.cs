using Tarn.Engine;
using TarnSDK;

/// <summary>Gives a flying vehicle's animator its controller (wings at rest, flapping while it takes off, flies or
/// moves) before the vehicle's other parts wake.</summary>
public sealed class VehicleAnimation : MonoBehaviour
{
    // Built once from the client's own resource: a table of the code, the same for every session.
    private static readonly Lazy<AnimatorController> s_controller = new(Load);

    public static AnimatorController Controller => s_controller.Value;

    private static AnimatorController Load()
    {
        using var stream = typeof(VehicleAnimation).Assembly.GetManifestResourceStream("Vehicle.controller.json")
            ?? throw new InvalidOperationException("Vehicle.controller.json is not built into the client");
        using var reader = new StreamReader(stream);
        return AnimatorController.FromJson(reader.ReadToEnd(), _ => null, "Vehicle");
    }

    protected override void Awake()
    {
        if (GetComponent<Animator>() is { } animator && animator.RuntimeAnimatorController is null)
            animator.RuntimeAnimatorController = Controller;
    }
}

/// <summary>The desktop keys of the riding and driving controls: F takes off, Left Shift boosts the car (the fly
/// buttons, the car's pedals and the sticks read their own keys).</summary>
public sealed class VehicleKeys : MonoBehaviour
{
    protected override void Update()
    {
        if (Vosk.DesktopControls.IsTyping()) return;
        var current = ControlManage.instance is { IsAlive: true } c ? c.movementSystemCtr?.currentMovement : null;
        if (current is VehicleMovement v && Input.GetKeyDown(KeyCode.F) && v.flightbtn is { ActiveInHierarchy: true })
            v.TakeOff();
        if (current is CarMoveMent car && Input.GetKeyDown(KeyCode.LeftShift)) car.CarAccelerateOnclickEvent();
    }
}
