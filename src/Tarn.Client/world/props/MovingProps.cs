using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>Shuttles between two points.</summary>
public sealed class CTrain : MonoBehaviour
{
    [SerializeField] private GameObject? _point1;
    [SerializeField] private GameObject? _point2;
    [SerializeField] private float _speed = 5f;
    private GameObject? _currentTarget;

    public GameObject? Point1 { get => _point1; set => _point1 = value; }
    public GameObject? Point2 { get => _point2; set => _point2 = value; }
    public GameObject? CurrentTarget => _currentTarget;
    public float Speed { get => _speed; set => _speed = value; }

    protected override void Start() => _currentTarget = _point1;

    protected override void Update()
    {
        if (_currentTarget is null || !_currentTarget.IsAlive) return;
        var target = _currentTarget.Transform.Position;
        // Measured before the move, so the switch comes the frame after arriving.
        var d = Vector3.Distance(Transform.Position, target);
        Transform.Position = VectorMath.MoveTowards(Transform.Position, target, _speed * Time.DeltaTime);
        if (d < 0.1f) _currentTarget = _currentTarget == _point1 ? _point2 : _point1;
    }
}

/// <summary>A train of carriages running along the children of a path object, front first, and back again.</summary>
public sealed class CElectricTrain : MonoBehaviour
{
    [SerializeField] private GameObject[] _carriages = [];
    [SerializeField] private GameObject? _pathPoints;
    [SerializeField] private int _pointIndex = 10;
    [SerializeField] private float _speed = 10f;
    private bool _reversing;

    public GameObject[] Carriages { get => _carriages; set => _carriages = value ?? []; }
    public GameObject? PathPoints { get => _pathPoints; set => _pathPoints = value; }
    public int PointIndex => _pointIndex;
    public bool Reversing => _reversing;
    public float Speed { get => _speed; set => _speed = value; }

    protected override void Update()
    {
        if (_pathPoints is null || !_pathPoints.IsAlive) return;
        var track = _pathPoints.Transform;
        int count = track.ChildCount;
        if (count == 0) return;
        // A track shorter than the start index (or than two points) would index outside it: stay on its ends.
        _pointIndex = Math.Clamp(_pointIndex, 0, count - 1);
        var target = track.GetChild(_pointIndex).Position;
        float step = _speed * Time.DeltaTime;

        int n = _carriages.Length;
        var leader = _reversing && n > 0 ? _carriages[n - 1].Transform : Transform;
        leader.LookAt(target);
        var d = Vector3.Distance(leader.Position, target);
        leader.Position = VectorMath.MoveTowards(leader.Position, target, step);
        if (!_reversing)
            for (int i = 1; i < n; i++) Follow(_carriages[i], target, step);
        else
            for (int i = n - 2; i >= 0; i--) Follow(_carriages[i], target, step);

        if (d < 0.1f)
        {
            if (_pointIndex >= count || _reversing)
            {
                _pointIndex--;
                if (_pointIndex <= 0) { _pointIndex = 0; _reversing = false; }
            }
            else
            {
                _pointIndex++;
                if (_pointIndex == count) { _reversing = true; _pointIndex -= 2; }
            }
        }
    }

    private static void Follow(GameObject? carriage, Vector3 target, float step)
    {
        if (carriage is null || !carriage.IsAlive) return;
        var t = carriage.Transform;
        t.LookAt(target);
        t.Position = VectorMath.MoveTowards(t.Position, target, step);
    }
}

/// <summary>Turns about y, 50 degrees per second at small frame times and at most 10 degrees a frame.</summary>
public sealed class CFerrisWheel : MonoBehaviour
{
    private Vector3 _euler;

    // The angles are kept here and written whole, so they never drift through a read-back of the rotation.
    // Local angles, so a wheel stood on its side by its parent turns as a wheel.
    protected override void Start() => _euler = Transform.LocalEulerAngles;

    protected override void Update()
    {
        float t = Mathf.Clamp01(5f * Time.DeltaTime);
        _euler.Y = Mathf.WrapAngle(_euler.Y + 10f * t);
        Transform.LocalEulerAngles = _euler;
    }
}

/// <summary>Spins the main rotor (child 0) about y and the tail rotor (child 1) about x.</summary>
public sealed class Helicopter : MonoBehaviour
{
    private Vector3 _main, _tail;

    protected override void Start()
    {
        if (Transform.ChildCount > 0) _main = Transform.GetChild(0).LocalEulerAngles;
        if (Transform.ChildCount > 1) _tail = Transform.GetChild(1).LocalEulerAngles;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (Transform.ChildCount > 0)
        {
            _main.Y = Mathf.WrapAngle(_main.Y + 60f * Mathf.Clamp01(30f * dt));
            Transform.GetChild(0).LocalEulerAngles = _main;
        }
        if (Transform.ChildCount > 1)
        {
            _tail.X = Mathf.WrapAngle(_tail.X + 60f * Mathf.Clamp01(20f * dt));
            Transform.GetChild(1).LocalEulerAngles = _tail;
        }
    }
}

/// <summary>Bobs on an ellipse in its local x/y plane, one turn per <c>frequency</c> seconds.</summary>
public sealed class FloatingObj : MonoBehaviour
{
    [SerializeField] private Vector3 _offset;
    [SerializeField] private float _frequency;
    [SerializeField] private bool _playAwake;
    private Vector3 _startLocalPosition;
    private float _phase, _angularSpeed;
    private bool _playing;

    public Vector3 Offset { get => _offset; set => _offset = value; }
    public float Frequency { get => _frequency; set => _frequency = value; }
    public bool PlayAwake { get => _playAwake; set => _playAwake = value; }
    public bool Playing => _playing;

    protected override void Awake()
    {
        if (_frequency == 0f) _frequency = 10f;
        _startLocalPosition = Transform.LocalPosition;
        _phase = Random.Shared.NextSingle() * 2f * MathF.PI;
        _angularSpeed = 2f * MathF.PI / _frequency;
        _playing = _playAwake;
    }

    protected override void FixedUpdate()
    {
        if (!_playing) return;
        _phase += Time.DeltaTime * _angularSpeed;
        Transform.LocalPosition = _startLocalPosition + new Vector3(MathF.Cos(_phase) * _offset.X, MathF.Sin(_phase) * _offset.Y, 0);
    }

    public void Play() { Transform.LocalPosition = _startLocalPosition; _playing = true; }
    public void Stop() { Transform.LocalPosition = _startLocalPosition; _playing = false; }
}

/// <summary>Flies a looping three-leg path around where it started.</summary>
public sealed class FlightTrajectroy : MonoBehaviour
{
    protected override void Start() => StartCoroutine(Fly());

    private System.Collections.IEnumerator Fly()
    {
        var o = Transform.LocalPosition;
        // The waits are drawn once, when the sequence is built, and repeat with it.
        var rng = Random.Shared;
        float w1 = 1f + rng.NextSingle() * 4f, w2 = 1f + rng.NextSingle() * 4f, w3 = 1f + rng.NextSingle() * 4f;
        var legs = new (float wait, Vector3 to, float duration, Ease ease)[]
        {
            (w1, o + new Vector3(5, 0, 0), 3f, Ease.InOutCubic),
            (w2, o + new Vector3(2.5f, 0, 5), 3f, Ease.InOutCubic),
            (w3, o, 2f, Ease.InOutSine),
        };
        while (true)
        {
            foreach (var (wait, to, duration, ease) in legs)
            {
                yield return new WaitForSeconds(wait);
                Transform.LookAt(to);
                yield return Transform.DOLocalMove(to, duration).SetEase(ease).WaitForCompletion();
            }
        }
    }
}

/// <summary>Turns to face the main camera every frame.</summary>
public sealed class ComprehesionRotate : MonoBehaviour
{
    protected override void Update()
    {
        if (Camera.Main is { } cam) Transform.LookAt(cam.Transform.Position);
    }
}

/// <summary>A marker component without behaviour.</summary>
public sealed class GardenTreeController : MonoBehaviour;
