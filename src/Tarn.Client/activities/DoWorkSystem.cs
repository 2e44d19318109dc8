using Tarn.Engine;

/// <summary>The work system: the work room the client is in.</summary>
public sealed partial class DoWorkSystem : MonoBehaviour
{
    public static DoWorkSystem? instance;

    public int currentClientRoomId;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
