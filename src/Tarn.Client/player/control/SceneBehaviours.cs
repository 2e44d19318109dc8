using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>A stairs volume: a walking player moving in it is lifted a little at every contact step.</summary>
public sealed class Stairs : MonoBehaviour
{
    protected override void OnTriggerStay(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (ControlManage.instance?.movementSystemCtr is not { currenttMoveType: RoleMoveType.RoleMove } ctr) return;
        if (ctr.RoleObj?.GetComponent<Rigidbody>() is not { } body) return;
        var v = body.Velocity;
        if (v.Length() > 0.1f) body.Velocity = v with { Y = v.Y + 0.2f };
    }
}

/// <summary>Spins its object about its own forward axis.</summary>
public sealed class PropellerSpin : MonoBehaviour
{
    public float spinSpeed = 13f;

    protected override void Update() =>
        Transform.RotateAround(Transform.Position, Transform.Forward, -(Time.DeltaTime * spinSpeed));
}

/// <summary>Chooses the animator state of a scene's animated picture by animation id, through the integer "Type".</summary>
public sealed class PlayGif : Vosk.Singleton<PlayGif>
{
    public int gifIdBase = 500000;
    public int currentGifType;
    public int lastGifType;
    public Animator? gifAnimator;

    public void AddAnimationClip(int animationId)
    {
        currentGifType = animationId - gifIdBase;
        if (currentGifType == lastGifType) return;
        gifAnimator ??= GetComponent<Animator>();
        gifAnimator?.SetInteger("Type", currentGifType);
        lastGifType = currentGifType;
    }

    public void PlayCurGif(string name) { }
}

/// <summary>Click-to-move: a left click on the ground sends the navigation agent there; the camera chases.</summary>
public sealed class PlayerController : MonoBehaviour
{
    public Camera? camera;
    public NavMeshAgent? navAgent;
    public Vector3 chaseOffset;

    protected override void Start()
    {
        navAgent = GetComponent<NavMeshAgent>();
        if (camera is not null) chaseOffset = camera.Transform.Position - Transform.Position;
    }

    protected override void Update()
    {
        if (camera is not { IsAlive: true } cam) return;
        if (Input.GetMouseButtonDown(0))
        {
            var ray = cam.ScreenPointToRay(Input.MousePosition);
            if (Physics.Raycast(ray, out var hit)) navAgent?.SetDestination(hit.Point);
        }
        var target = Transform.Position + chaseOffset;
        cam.Transform.Position = Vector3.Lerp(cam.Transform.Position, target, MathF.Min(Time.DeltaTime * 10f, 1f));
    }
}
