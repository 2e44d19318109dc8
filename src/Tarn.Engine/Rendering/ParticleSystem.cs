/*
 * Simulates particles on the CPU and turns them into arrays for drawing. An enabled ParticleSystem
 * is listed in its context's ParticleSimulation, which calls Step with the frame time before
 * rendering; Simulate drives the same Step by hand. Step ages and moves the live particles, then
 * adds new ones through Spawn while the system is emitting. The live ones fill the first _count
 * slots of _particles, in no fixed order. Collect passes a Snapshot to the camera pass, where the
 * colour and size curves are applied without changing the stored particles.
 */
using System.Numerics;

namespace Tarn.Engine;

public enum ParticleShape { Cone, Sphere, Point }
public enum ParticleSimulationSpace { Local, World }

/// <summary>Colour keys over 0..1 of a particle's life.</summary>
public sealed class Gradient
{
    /// <summary>
    /// Evaluate expects ascending times. Of sorts its keys; a list set or changed directly has to
    /// be in order already.
    /// </summary>
    public List<(float time, Color color)> Keys { get; init; } = new();

    public static Gradient Of(params (float time, Color color)[] keys) => new() { Keys = keys.OrderBy(k => k.time).ToList() };

    public Color Evaluate(float t)
    {
        if (Keys.Count == 0) return Color.White;
        if (t <= Keys[0].time) return Keys[0].color;
        // Finds the first key at or after t and blends from the one before it: keys at 0.2 and 0.6
        // with t 0.3 give a weight of 0.25. Times outside the keys take the nearest end colour,
        // and two keys at the same time make a sharp step.
        for (int i = 1; i < Keys.Count; i++)
            if (t <= Keys[i].time)
            {
                var (t0, c0) = Keys[i - 1]; var (t1, c1) = Keys[i];
                return Color.Lerp(c0, c1, t1 - t0 <= 0 ? 1 : (t - t0) / (t1 - t0));
            }
        return Keys[^1].color;
    }
}

/// <summary>
/// Emits and moves particles on the frame clock (headless as well), drawn as camera-facing quads. Emission per
/// second, lifetime, start speed, size and colour; colour and size over life; gravity; cone, sphere or point shapes.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>
    /// Position and Velocity are in the object's space or the world's, depending on
    /// _simulationSpace at the time of spawning.
    /// </summary>
    private struct Particle { public Vector3 Position, Velocity; public float Age, Lifetime, Size; public Color Color; }

    [SerializeField] private float _duration = 5f;
    [SerializeField] private bool _looping = true;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private float _startLifetime = 5f;
    [SerializeField] private float _startSpeed = 5f;
    [SerializeField] private float _startSize = 1f;
    [SerializeField] private Color _startColor = Color.White;
    [SerializeField] private float _emissionRate = 10f;
    [SerializeField] private int _maxParticles = 1000;
    [SerializeField] private float _gravityModifier;
    [SerializeField] private ParticleShape _shape = ParticleShape.Cone;
    [SerializeField] private float _shapeAngle = 25f;
    [SerializeField] private float _shapeRadius = 1f;
    [SerializeField] private ParticleSimulationSpace _simulationSpace = ParticleSimulationSpace.Local;
    [SerializeField] private int _randomSeed;

    private Particle[] _particles = new Particle[16];
    private int _count;
    /// <summary>
    /// _emitDebt holds the fraction of a particle still owed between steps, so that low rates work
    /// at high frame rates.
    /// </summary>
    private float _time, _emitDebt;
    private bool _playing, _started;
    private Random _random = new(0);

    public float Duration { get => _duration; set => _duration = Math.Max(0.05f, value); }
    public bool Looping { get => _looping; set => _looping = value; }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public float StartLifetime { get => _startLifetime; set => _startLifetime = value; }
    public float StartSpeed { get => _startSpeed; set => _startSpeed = value; }
    public float StartSize { get => _startSize; set => _startSize = value; }
    public Color StartColor { get => _startColor; set => _startColor = value; }
    public float EmissionRate { get => _emissionRate; set => _emissionRate = Math.Max(0, value); }
    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Max(0, value); }
    public float GravityModifier { get => _gravityModifier; set => _gravityModifier = value; }
    public ParticleShape Shape { get => _shape; set => _shape = value; }
    public float ShapeAngle { get => _shapeAngle; set => _shapeAngle = value; }
    public float ShapeRadius { get => _shapeRadius; set => _shapeRadius = value; }
    public ParticleSimulationSpace SimulationSpace { get => _simulationSpace; set => _simulationSpace = value; }
    /// <summary>
    /// Assigning restarts the random sequence, even when the value is the same.
    /// </summary>
    public int RandomSeed { get => _randomSeed; set { _randomSeed = value; _random = new Random(value); } }
    public Gradient? ColorOverLifetime { get; set; }
    public AnimationCurve? SizeOverLifetime { get; set; }

    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && (_looping || _time < _duration);
    /// <summary>Playing, or still showing particles.</summary>
    public bool IsRunning => IsEmitting || _count > 0;
    public int ParticleCount => _count;
    public float Time => _time;

    /// <summary>
    /// An estimate from the settings, not from the live particles: the shape's width plus the
    /// distance covered at start speed. The defaults give 1 × 2 + 5 × 5 = 27 on each axis; gravity
    /// is not included.
    /// </summary>
    public override Bounds Bounds => new(Transform.Position, new Vector3(_shapeRadius * 2 + _startSpeed * _startLifetime));

    protected internal override void OnComponentEnable()
    {
        base.OnComponentEnable();
        ParticleSimulation.Of(EngineContext.Current).Add(this);
        // Runs on the first enable only, so enabling again neither restarts the random sequence
        // nor calls Play. Creating the generator here applies a seed that did not come through the
        // property.
        if (!_started) { _started = true; _random = new Random(_randomSeed); if (_playOnAwake) Play(); }
    }

    protected internal override void OnComponentDisable()
    {
        base.OnComponentDisable();
        ParticleSimulation.Of(EngineContext.Current).Remove(this);
    }

    /// <summary>
    /// A one-shot system that ran out keeps its final time, which is how Play knows to begin again
    /// from 0. After Pause the time is below the duration, and emission carries on from there.
    /// </summary>
    public void Play() { if (!_playing) { _playing = true; if (!_looping && _time >= _duration) _time = 0; } }
    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() { _playing = false; _time = 0; _emitDebt = 0; }
    public void Pause() => _playing = false;
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="n"/> particles now.</summary>
    public void Emit(int n) { for (int i = 0; i < n; i++) Spawn(); }

    /// <summary>Advances the system by <paramref name="seconds"/>, in steps of at most a thirtieth of a second.</summary>
    public void Simulate(float seconds)
    {
        // Small steps keep the motion close to what frames would give: 0.05 s becomes one step of
        // 0.033 and one of 0.017. The threshold ends the loop when only rounding residue is left.
        while (seconds > 1e-6f) { var dt = MathF.Min(seconds, 1f / 30f); Step(dt); seconds -= dt; }
    }

    internal void Step(float dt)
    {
        if (dt <= 0) return;
        var gravity = new Vector3(0, -9.81f * _gravityModifier, 0);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            // Fills the gap with the last live particle, which avoids shifting the rest. With 4
            // alive and slot 1 expired, slot 3 moves to slot 1; i steps back because the moved one
            // has not been aged yet.
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_count]; i--; continue; }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        // Placed after the movement loop, so live particles finish their lives once emission has
        // ended.
        if (!IsEmitting) return;
        _time += dt;
        _emitDebt += _emissionRate * dt;
        // A rate of 25 over 0.1 s owes 2.5: two particles appear now and 0.5 carries over.
        // Particles that Spawn turns down at the limit are still paid off, so no burst follows
        // when room appears.
        while (_emitDebt >= 1f) { _emitDebt -= 1f; Spawn(); }
        // Subtracting keeps the overshoot, so 5.02 of 5 seconds continues at 0.02, where a reset
        // to 0 would lose it.
        if (_looping && _time >= _duration) _time -= _duration;
        else if (!_looping && _time >= _duration) _playing = false;
    }

    private void Spawn()
    {
        if (_count >= _maxParticles) return;
        // Doubles the array up to the limit: for 1000 particles it goes from 16 by doubling to
        // 512, then to 1000.
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(_maxParticles, _particles.Length * 2));
        Vector3 pos, dir;
        switch (_shape)
        {
            case ParticleShape.Sphere:
                dir = RandomDirection(); pos = dir * (_shapeRadius * (float)_random.NextDouble()); break;
            case ParticleShape.Point:
                dir = Vector3.UnitY; pos = Vector3.Zero; break;
            default:
                // The square root spreads points evenly over the disc: a quarter of its area lies
                // within half the radius, and a random 0.25 gives just that half.
                var a = (float)(_random.NextDouble() * Math.PI * 2); var r = _shapeRadius * MathF.Sqrt((float)_random.NextDouble());
                pos = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                // The tilt grows from none at the centre to the full angle at the rim: at 25° and
                // half the radius, it is about 13°. With no radius the particles share one point,
                // so each gets the full angle.
                var spread = MathF.Tan(_shapeAngle * Mathf.Deg2Rad) * (_shapeRadius <= 0 ? 1 : r / _shapeRadius);
                dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * spread, 1, MathF.Sin(a) * spread)); break;
        }
        // Converted once, at birth, so particles already out stay behind when the object moves.
        // Local ones are converted in each Snapshot and follow it.
        if (_simulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            dir = Transform.TransformDirection(dir);
        }
        // The minimum lifetime keeps the division by Lifetime in Snapshot away from zero.
        _particles[_count++] = new Particle { Position = pos, Velocity = dir * _startSpeed, Age = 0, Lifetime = Math.Max(1e-3f, _startLifetime), Size = _startSize, Color = _startColor };
    }

    private Vector3 RandomDirection()
    {
        // Uniform height and uniform angle together cover a sphere evenly, without crowding at the
        // poles. The radius of the circle at that height follows from Pythagoras: z 0.6 gives 0.8.
        var z = (float)(_random.NextDouble() * 2 - 1); var a = (float)(_random.NextDouble() * Math.PI * 2);
        var r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>World positions, sizes and colours of the live particles.</summary>
    public ParticleItem Snapshot(Material? material = null)
    {
        var pos = new Vector3[_count]; var size = new float[_count]; var col = new Color[_count];
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            // Runs from 0 to just under 1, because Step removes a particle once its age reaches
            // its lifetime.
            var life = p.Age / p.Lifetime;
            pos[i] = _simulationSpace == ParticleSimulationSpace.Local ? Vector3.Transform(p.Position, m) : p.Position;
            size[i] = p.Size * (SizeOverLifetime?.Evaluate(life) ?? 1f);
            var c = ColorOverLifetime?.Evaluate(life) ?? Color.White;
            col[i] = new Color(p.Color.R * c.R, p.Color.G * c.G, p.Color.B * c.B, p.Color.A * c.A);
        }
        return new ParticleItem(pos, size, col, _count, material ?? SharedMaterial ?? Material.Default);
    }

    internal override void Collect(CameraPass pass)
    {
        if (_count > 0) pass.Particles.Add(Snapshot());
    }
}

/// <summary>Steps the playing particle systems of a context on the scaled frame clock, before rendering.</summary>
internal sealed class ParticleSimulation
{
    private readonly EngineContext _ctx;
    private readonly List<ParticleSystem> _systems = new();

    private ParticleSimulation(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.AddSystem(FramePhase.PreRender, -100, Run);
    }

    public static ParticleSimulation Of(EngineContext ctx) => ctx.Service(c => new ParticleSimulation(c));

    public void Add(ParticleSystem p) { if (!_systems.Contains(p)) _systems.Add(p); }
    public void Remove(ParticleSystem p) => _systems.Remove(p);

    private void Run()
    {
        var dt = _ctx.Clock.DeltaTime;
        // Works on a copy so that systems can be enabled or disabled during the loop. Step gets
        // the whole frame time at once, not split as in Simulate, and does nothing when the clock
        // stands still.
        foreach (var p in _systems.ToArray())
            if (p.IsActiveAndEnabled) p.Step(dt);
    }
}
