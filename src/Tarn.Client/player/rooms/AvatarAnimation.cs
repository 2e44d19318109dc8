using Tarn.Engine;

/// <summary>Gives the avatar's animator its controller (idle, move, jump, falling, ride and drive over the
/// jointed figure's limbs) before the other parts of the avatar wake.</summary>
public sealed class AvatarAnimation : MonoBehaviour
{
    private static AnimatorController? s_controller;

    /// <summary>"Human" or "Water": which figure the clips move (both share the limb names).</summary>
    public string kind = "Human";

    public static AnimatorController Controller => s_controller ??= Load();

    /// <summary>Drops the loaded controller; the next avatar loads it again.</summary>
    public static void ResetState() => s_controller = null;

    private static AnimatorController Load()
    {
        using var stream = typeof(AvatarAnimation).Assembly.GetManifestResourceStream("Avatar.controller.json")
            ?? throw new InvalidOperationException("Avatar.controller.json is not built into the client");
        using var reader = new StreamReader(stream);
        return AnimatorController.FromJson(reader.ReadToEnd(), _ => null, "Avatar");
    }

    protected override void Awake()
    {
        if (GetComponent<Animator>() is { } animator && animator.RuntimeAnimatorController is null)
            animator.RuntimeAnimatorController = Controller;
    }
}
