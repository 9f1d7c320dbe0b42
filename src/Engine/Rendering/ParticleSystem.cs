/*
 * Simulates one node's particles in a packed array. StepAll, run once per frame, calls Step on the
 * enabled systems; Step ages and moves the living particles, then emits new ones through EmitOver,
 * EmitBursts and EmitOne, and stops the system once emission is over and nothing is alive. _state
 * tells whether the clock runs, while _emitting tells separately whether new particles are born,
 * so a system can play on with emission off. The living particles fill the first _count slots of
 * _particles, where the renderer reads them and asks ColorOf and SizeOf for their present look.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Emits and moves particles; a <see cref="ParticleSystemRenderer"/> on the same node draws them. Systems step
/// once per frame after LateUpdate (scaled time unless <see cref="UseUnscaledTime"/>). A cycle lasts
/// <see cref="Duration"/> seconds and repeats while <see cref="Looping"/>. Play, Pause, Stop and Clear act on
/// the systems below the node too unless told otherwise. Particles live in one array sized by
/// <see cref="MaxParticles"/>: stepping allocates nothing.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>
    /// In Stopped, _emitting is false and _count is 0; code that sets Stopped must keep both true.
    /// Paused freezes ageing and emission, because Step returns early.
    /// </summary>
    enum State { Stopped, Playing, Paused }

    static readonly List<ParticleSystem> s_live = new();
    /// <summary>
    /// Scratch list that Family refills for its caller's loop. Methods run inside such a loop must
    /// not call Family again: changing the list while foreach walks it throws.
    /// </summary>
    static readonly List<ParticleSystem> s_family = new();
    const float Gravity = 9.81f;

    [Serialized] float duration = 5f;
    [Serialized] bool looping = true;
    [Serialized] float startDelay;
    [Serialized] MinMaxValue startLifetime = 5f;
    [Serialized] MinMaxValue startSpeed = 5f;
    [Serialized] MinMaxValue startSize = 1f;
    [Serialized] MinMaxValue startRotation = 0f;
    [Serialized] Color startColor = Color.White;
    [Serialized] float gravityModifier;
    [Serialized] ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    [Serialized] float simulationSpeed = 1f;
    [Serialized] bool useUnscaledTime;
    [Serialized] bool playOnAwake = true;
    [Serialized] int maxParticles = 1000;
    [Serialized] int randomSeed;
    [Serialized] EmissionModule emission = new();
    [Serialized] ShapeModule shape = new();
    [Serialized] ColorOverLifetimeModule colorOverLifetime = new();
    [Serialized] SizeOverLifetimeModule sizeOverLifetime = new();

    Particle[] _particles = [];
    int _count;
    State _state;
    bool _emitting;
    float _time;            // seconds into the current cycle
    float _delayLeft;
    /// <summary>
    /// Fractions of a particle still owed by the rate over time and the rate over distance, kept
    /// between steps so that low rates are not rounded away.
    /// </summary>
    float _rateCarry, _distanceCarry;
    Vector3 _lastPosition;
    Random _random = new();

    /// <summary>
    /// The floor keeps the remainder taken in EmitOver from dividing by zero, which would turn
    /// _time into NaN.
    /// </summary>
    public float Duration { get => duration; set => duration = MathF.Max(0.05f, value); }
    public bool Looping { get => looping; set => looping = value; }
    public float StartDelay { get => startDelay; set => startDelay = MathF.Max(0, value); }
    public MinMaxValue StartLifetime { get => startLifetime; set => startLifetime = value; }
    public MinMaxValue StartSpeed { get => startSpeed; set => startSpeed = value; }
    public MinMaxValue StartSize { get => startSize; set => startSize = value; }
    /// <summary>Degrees.</summary>
    public MinMaxValue StartRotation { get => startRotation; set => startRotation = value; }
    public Color StartColor { get => startColor; set => startColor = value; }
    /// <summary>Times 9.81 units per second squared, down the world's y axis.</summary>
    public float GravityModifier { get => gravityModifier; set => gravityModifier = value; }
    public ParticleSystemSimulationSpace SimulationSpace { get => simulationSpace; set => simulationSpace = value; }
    public float SimulationSpeed { get => simulationSpeed; set => simulationSpeed = MathF.Max(0, value); }
    public bool UseUnscaledTime { get => useUnscaledTime; set => useUnscaledTime = value; }
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }
    public int MaxParticles { get => maxParticles; set => maxParticles = Math.Max(0, value); }
    /// <summary>0: a new random sequence each play; otherwise each play from stopped repeats the same particles.</summary>
    public int RandomSeed { get => randomSeed; set => randomSeed = value; }
    public EmissionModule Emission => emission;
    public ShapeModule Shape => shape;
    public ColorOverLifetimeModule ColorOverLifetime => colorOverLifetime;
    public SizeOverLifetimeModule SizeOverLifetime => sizeOverLifetime;

    /// <summary>Playing, or stopped emitting with particles still alive.</summary>
    public bool IsPlaying => _state == State.Playing;
    public bool IsPaused => _state == State.Paused;
    public bool IsStopped => _state == State.Stopped;
    /// <summary>
    /// Stays true through a pause and through the start delay, since neither clears _emitting.
    /// </summary>
    public bool IsEmitting => _emitting && _state != State.Stopped;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlaySelf(); return; }
        foreach (var ps in Family()) ps.PlaySelf();
    }

    public void Pause(bool withChildren = true)
    {
        if (!withChildren) { PauseSelf(); return; }
        foreach (var ps in Family()) ps.PauseSelf();
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (!withChildren) { StopSelf(behavior); return; }
        foreach (var ps in Family()) ps.StopSelf(behavior);
    }

    /// <summary>Removes every particle; playing systems go on emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren) { _count = 0; return; }
        foreach (var ps in Family()) ps._count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not; a stopped system runs until they die.</summary>
    public void Emit(int count)
    {
        // Playing with _emitting off lets Step move these particles and stop the system after the
        // last one dies. In a paused system they are added but stay still until Play.
        if (_state == State.Stopped) { _state = State.Playing; _emitting = false; }
        EnsureCapacity();
        for (int i = 0; i < count; i++) EmitOne();
    }

    List<ParticleSystem> Family()
    {
        s_family.Clear();
        Node.GetComponentsInChildren(true, s_family);
        return s_family;
    }

    void PlaySelf()
    {
        // Resuming leaves _emitting, the clock and the remaining delay as they were, so a system
        // stopped and then paused just finishes its living particles.
        if (_state == State.Paused) { _state = State.Playing; return; }
        if (_state == State.Playing && _emitting) return;
        if (_state == State.Stopped)
        {
            // Rebuilding the generator restarts its number sequence; with seed 0 the existing
            // generator simply runs on.
            if (randomSeed != 0) _random = new Random(randomSeed);
            _time = 0;
            _rateCarry = _distanceCarry = 0;
        }
        _state = State.Playing;
        _emitting = true;
        _delayLeft = startDelay;
        // Distance is measured from here, so ground covered before this play does not count
        // towards rateOverDistance.
        _lastPosition = Node.Position;
        EnsureCapacity();
        EmitBursts(-1f, 0f); // bursts at time 0 leave at once
    }

    void PauseSelf()
    {
        if (_state == State.Playing) _state = State.Paused;
    }

    void StopSelf(ParticleSystemStopBehavior behavior)
    {
        _emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        // While particles live the state is left alone, and Step turns it to Stopped when they are
        // gone.
        if (_count == 0) _state = State.Stopped;
        _time = 0;
    }

    void EnsureCapacity()
    {
        // A changed MaxParticles takes effect here, at the next Step, Emit or fresh Play.
        // Shrinking keeps the front of the array, which holds the oldest: with 50 alive and a new
        // limit of 20, the 20 oldest survive.
        if (_particles.Length != maxParticles)
        {
            var next = new Particle[maxParticles];
            int keep = Math.Min(_count, maxParticles);
            Array.Copy(_particles, next, keep);
            _particles = next;
            _count = keep;
        }
    }

    protected override void OnEnable()
    {
        s_live.Add(this);
    }

    protected override void Start()
    {
        // A system already started by a Play or Emit call before Start is left as it is.
        if (playOnAwake && _state == State.Stopped) PlaySelf();
    }

    protected override void OnDisable()
    {
        s_live.Remove(this);
        // A disabled system stops at once, as if it had never played.
        _state = State.Stopped;
        _emitting = false;
        _count = 0;
        _time = 0;
    }

    /// <summary>Advances every live system by this frame's time. Called by the render system before drawing.</summary>
    internal static void StepAll()
    {
        for (int i = 0; i < s_live.Count; i++)
        {
            var ps = s_live[i];
            // Engine.Time is spelled out because Time alone means this class's own property.
            // Catching inside the loop lets the remaining systems step when one throws.
            try { ps.Step(ps.useUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime); }
            catch (Exception e) { Log.Exception(e, ps); }
        }
    }

    /// <summary>Advances this system by <paramref name="seconds"/> (times the simulation speed).</summary>
    public void Step(float seconds)
    {
        if (_state != State.Playing || seconds <= 0) return;
        float dt = seconds * simulationSpeed;
        EnsureCapacity();
        // Ageing comes before emission, so expired particles free their slots first and new ones
        // are drawn at their birth position with no movement yet.
        Age(dt);
        if (_emitting) EmitOver(dt);
        if (!_emitting && _count == 0) _state = State.Stopped;
    }

    void EmitOver(float dt)
    {
        // The delay is counted in simulation time. The step that ends it passes its surplus on:
        // with 0.1 s left and a step of 0.25 s, emission gets the remaining 0.15 s.
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
            EmitBursts(-1f, 0f);
        }
        var pos = Node.Position;
        if (emission.enabled)
        {
            // The whole part is emitted and the fraction kept. At 10 per second and steps of 0.016
            // s the carry grows by 0.16, reaches 1.12 on the seventh step, emits one particle and
            // keeps 0.12.
            _rateCarry += emission.rateOverTime * dt;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            if (emission.rateOverDistance > 0)
            {
                _distanceCarry += Vector3.Distance(pos, _lastPosition) * emission.rateOverDistance;
                int m = (int)_distanceCarry;
                _distanceCarry -= m;
                n += m;
            }
            for (int i = 0; i < n; i++) EmitOne();
        }
        // Updated even with the emission module off, so travel in that time is not paid out as
        // particles when it is switched on.
        _lastPosition = pos;

        float before = _time;
        _time += dt;
        // The window is cut at the cycle's end and the rest belongs to the next cycle. With a
        // duration of 5, going from 4.9 to 5.2 covers bursts after 4.9 up to 5 here; the loop
        // branch then wraps _time to 0.2 and covers 0 to 0.2.
        EmitBursts(before, MathF.Min(_time, duration));
        if (_time >= duration)
        {
            if (looping)
            {
                _time %= duration;
                // A start of -1 lets bursts at time 0 pass the exclusive lower bound.
                EmitBursts(-1f, _time);
            }
            else
            {
                _time = duration;
                _emitting = false;
            }
        }
    }

    // Bursts whose time t satisfies from < t <= to.
    void EmitBursts(float from, float to)
    {
        if (!emission.enabled) return;
        var bursts = emission.bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            // The lower bound is exclusive so that a burst at 2 s, sent by the step that ended at
            // 2, is not sent again by the step that begins there.
            if (bursts[b].time <= from || bursts[b].time > to) continue;
            for (int i = 0; i < bursts[b].count; i++) EmitOne();
        }
    }

    void Age(float dt)
    {
        var g = new Vector3(0, -Gravity * gravityModifier * dt, 0);
        // Gravity points down in the world, but local particles store velocity in node space.
        // Converting it keeps them falling downwards under a rotated node.
        if (simulationSpace == ParticleSystemSimulationSpace.Local && g != Vector3.Zero) g = Node.InverseTransformVector(g);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            // Expired particles are skipped and later survivors move down to slot w, which keeps
            // birth order without a second array. If B dies among A, B, C, then C moves to slot 1
            // and _count becomes 2.
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            if (w != i) _particles[w] = p;
            w++;
        }
        _count = w;
    }

    void EmitOne()
    {
        // When full, the new particle is dropped and the living ones are kept.
        if (_count >= _particles.Length) return;
        // Seeded playback depends on the order and number of draws from r, so reordering the calls
        // below changes what a given seed produces.
        var r = _random;
        Vector3 pos, dir;
        if (!shape.enabled) { pos = Vector3.Zero; dir = Vector3.UnitZ; }
        else
            switch (shape.shapeType)
            {
                case ParticleShapeType.Sphere:
                    dir = RandomUnit(r);
                    // The cube root spreads points evenly through the volume: half the radius
                    // encloses an eighth of it, and a draw of 0.125 lands exactly there.
                    pos = dir * shape.radius * MathF.Cbrt((float)r.NextDouble());
                    break;
                case ParticleShapeType.Circle:
                {
                    float a = (float)r.NextDouble() * MathF.Tau;
                    dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    // The square root spreads points evenly over the area: a draw of 0.25 gives
                    // half the radius, which encloses a quarter of the disc.
                    pos = dir * shape.radius * MathF.Sqrt((float)r.NextDouble());
                    break;
                }
                default:
                {
                    // k is the distance from the centre as a share of the radius and also scales
                    // the tilt: at an angle of 30 degrees, a point halfway out leans 15.
                    float a = (float)r.NextDouble() * MathF.Tau, k = MathF.Sqrt((float)r.NextDouble());
                    var onDisc = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    pos = onDisc * shape.radius * k;
                    // Points farther out lean out more, up to the cone's angle at the rim.
                    float tilt = Math.Clamp(shape.angle, 0f, 90f) * Mathf.Deg2Rad * k;
                    dir = Vector3.Normalize(onDisc * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt));
                    break;
                }
            }
        var vel = dir * startSpeed.Evaluate(r);
        // World particles are converted once, at birth, and ignore later node movement. Local ones
        // stay in node space and are transformed by the renderer at each draw.
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = Node.TransformPoint(pos);
            vel = Node.TransformVector(vel);
        }
        // Start values are fixed at birth, so changing the settings later affects new particles
        // only. The tiny lifetime floor keeps zero or negative settings positive.
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Lifetime = MathF.Max(1e-4f, startLifetime.Evaluate(r)),
            Size = startSize.Evaluate(r),
            Rotation = startRotation.Evaluate(r),
            Color = startColor,
        };
    }

    static Vector3 RandomUnit(Random r)
    {
        // A uniform height z with a uniform angle covers the sphere's surface evenly. s is the
        // ring's radius at that height, for example 0.8 at z = 0.6.
        float z = (float)r.NextDouble() * 2 - 1, a = (float)r.NextDouble() * MathF.Tau, s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// <summary>A particle's colour now: start colour times the colour over lifetime.</summary>
    internal Color ColorOf(in Particle p) =>
        colorOverLifetime.enabled ? p.Color * colorOverLifetime.color.Evaluate(p.NormalizedAge) : p.Color;

    /// <summary>A particle's size now: start size times the size over lifetime.</summary>
    internal float SizeOf(in Particle p) =>
        sizeOverLifetime.enabled ? p.Size * sizeOverLifetime.size.Evaluate(p.NormalizedAge) : p.Size;
}
