using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>Base of the doors that open while an object tagged "Player" touches this object (collision or trigger).</summary>
public abstract class PlayerContactDoor : MonoBehaviour
{
    protected abstract void Open();
    protected abstract void Close();

    protected override void OnCollisionEnter(Collision collision) { if (collision.GameObject.CompareTag("Player")) Open(); }
    protected override void OnCollisionExit(Collision collision) { if (collision.GameObject.CompareTag("Player")) Close(); }
    protected override void OnTriggerEnter(Collider other) { if (other.GameObject.CompareTag("Player")) Open(); }
    protected override void OnTriggerExit(Collider other) { if (other.GameObject.CompareTag("Player")) Close(); }

    /// <summary>Runs one move of a door; a new move replaces the door's running one, so an opening door can turn back at once.</summary>
    protected static void Replace(ref Tween? running, Tween next)
    {
        running?.Kill();
        running = next.SetEase(Ease.OutQuad);
    }
}

/// <summary>A sliding door: moves its door object along local x by the open offset over 1 s.</summary>
public abstract class SlidingDoor(float openOffset) : PlayerContactDoor
{
    [SerializeField] private GameObject? _door;
    [SerializeField] private float _openOffset = openOffset;
    private float _closedX;
    private Tween? _move;

    public GameObject? Door { get => _door; set => _door = value; }
    public float OpenOffset { get => _openOffset; set => _openOffset = value; }

    protected override void Start() { if (_door is not null) _closedX = _door.Transform.LocalPosition.X; }

    protected override void Open() => Slide(_closedX + _openOffset);
    protected override void Close() => Slide(_closedX);

    private void Slide(float x)
    {
        if (_door is null || !_door.IsAlive) return;
        var p = _door.Transform.LocalPosition;
        Replace(ref _move, _door.Transform.DOLocalMove(new Vector3(x, p.Y, p.Z), 1f));
    }
}

public sealed class CDoor1() : SlidingDoor(-1.44f);

public sealed class CDoor2() : SlidingDoor(2.1f);

public enum OpenType { Rotate = 0, RollingGate = 1 }

/// <summary>A pair of hinged doors (turning ±90 degrees) or a rolling gate (shrinking in y), over 0.2 s.</summary>
public sealed class OpenTheDoor : PlayerContactDoor
{
    [SerializeField] private GameObject? _door_1;
    [SerializeField] private GameObject? _door_2;
    [SerializeField] private OpenType _openType;
    private Tween? _move1, _move2;

    public GameObject? Door1 { get => _door_1; set => _door_1 = value; }
    public GameObject? Door2 { get => _door_2; set => _door_2 = value; }
    public OpenType OpenType { get => _openType; set => _openType = value; }

    protected override void Open() => Move(-90f, 90f, 0.01f);
    protected override void Close() => Move(0f, 0f, 1f);

    private void Move(float angle1, float angle2, float scaleY)
    {
        Apply(_door_1, ref _move1, angle1, scaleY);
        Apply(_door_2, ref _move2, angle2, scaleY);
    }

    private void Apply(GameObject? door, ref Tween? running, float angle, float scaleY)
    {
        if (door is null || !door.IsAlive) return;
        Tween next = _openType == OpenType.Rotate
            ? door.Transform.DOLocalRotateQuaternion(VectorMath.AngleAxis(angle, Vector3.UnitY), 0.2f)
            : door.Transform.DOScaleY(scaleY, 0.2f);
        Replace(ref running, next);
    }
}
