using Tarn.Engine;

/// <summary>The local player's control: the root object of the player's controls and heads-up buttons.</summary>
public sealed class ControlManage : MonoBehaviour
{
    /// <summary>The live control component; set by the first one created.</summary>
    public static ControlManage? instance;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
