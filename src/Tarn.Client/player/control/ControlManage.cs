using Tarn.Engine;

/// <summary>The local player's control: the root object of the player's controls and heads-up buttons.</summary>
public sealed partial class ControlManage : MonoBehaviour
{
    /// <summary>The live control component; set by the first one created.</summary>
    public static ControlManage? instance;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
        EventListenerManager.AddListener<bool>(EventListenerManager.Event_isMove, controlerMove);
    }

    protected override void OnDestroy()
    {
        EventListenerManager.RemoveListener<bool>(EventListenerManager.Event_isMove, controlerMove);
        if (instance == this) instance = null;
    }
}
