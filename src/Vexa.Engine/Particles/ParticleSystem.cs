using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Particles;

/// <summary>
/// A particle emitter on a scene object. Particles live in parallel arrays sized by <see cref="maxParticles"/>
/// once, so a running system allocates nothing per frame; dead particles are swapped out with the last live one.
/// The system emits over time and in bursts through its cycle (<see cref="duration"/>, looping or not), after its
/// start delay; particles move, fall by the gravity modifier, and take colour and size over their lifetime.
/// Update takes the frame's step and the settings it runs with; the step itself runs when the first camera draws
/// the system, in the same pass that writes its quads, or as soon as anything reads or changes the system.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;

    // Main settings.
    public float duration = 5f;
    public bool loop = true;
    public float startDelay;
    public MinMax startLifetime = 5f;
    public MinMax startSpeed = 5f;
    public MinMax startSize = 1f;
    public MinMax startRotation;
    public Color startColor = Color.White;
    public float gravityModifier;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public float simulationSpeed = 1f;
    public bool useUnscaledTime;
    public bool playOnAwake = true;
    public int maxParticles = 1000;

    // Emission.
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    // Shape.
    public ParticleShape shape = ParticleShape.Cone;
    public float angle = 25f;
    public float radius = 1f;
    public Vector3 boxSize = Vector3.One;

    // Over the lifetime.
    public Gradient? colorOverLifetime;
    public AnimationCurve? sizeOverLifetime;

    // Flipbook: frames of a tiles-x by tiles-y sheet, run through this many times over a particle's life.
    public int tilesX = 1;
    public int tilesY = 1;
    public float flipbookCycles = 1f;

    // Drawing.
    public int sortingOrder;
    public Material? material;

    // Random source: a fixed seed repeats the same particles on every play.
    public bool useAutoRandomSeed = true;
    public uint randomSeed;

    private Vector3[] _position = Array.Empty<Vector3>();
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private float[] _lifetime = Array.Empty<float>();
    private float[] _startSize = Array.Empty<float>();
    private float[] _size = Array.Empty<float>();
    private float[] _rotation = Array.Empty<float>();
    private Color[] _color = Array.Empty<Color>();
    private int[] _frame = Array.Empty<int>();

    // Without curves every living particle has the step's start colour: it is written into the colour channel
    // only when someone reads the channel.
    private bool _colorsUniform;
    private Color _uniformColor;

    // The frame's step taken by Update and not run yet, with the settings of that moment.
    private float _pendingDt;
    private StepSettings _s;
    private int _count;
    private float _time;
    private float _delayLeft;
    private float _emitCarry;
    private int _burstFired;
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private bool _awoken;
    private ParticleRandom _random = new(1);
    private static uint _autoSeed = 0x2545F491u;

    /// <summary>True from Play until the system has stopped and its last particle is gone.</summary>
    public bool isPlaying
    {
        get
        {
            Flush();
            return _playing && !_paused;
        }
    }

    public bool isPaused
    {
        get
        {
            Flush();
            return _paused;
        }
    }

    /// <summary>True while new particles are made.</summary>
    public bool isEmitting
    {
        get
        {
            Flush();
            return _emitting && _playing && !_paused;
        }
    }

    /// <summary>True when nothing plays and no particle is alive.</summary>
    public bool isStopped
    {
        get
        {
            Flush();
            return !_playing && _count == 0;
        }
    }

    /// <summary>Play state for callers of the older surface.</summary>
    public bool IsPlaying
    {
        get => isPlaying;
        set
        {
            if (value)
            {
                Play(false);
            }
            else
            {
                Stop(false);
            }
        }
    }

    /// <summary>Seconds into the current cycle.</summary>
    public float time
    {
        get
        {
            Flush();
            return _time;
        }
    }

    /// <summary>Living particles.</summary>
    public int particleCount
    {
        get
        {
            Flush();
            return _count;
        }
    }

    public ReadOnlySpan<Vector3> Positions => Live(_position);

    public ReadOnlySpan<float> Sizes => Live(_size);

    public ReadOnlySpan<Color> Colors
    {
        get
        {
            Flush();
            WriteUniformColors();
            return _color.AsSpan(0, _count);
        }
    }

    public ReadOnlySpan<float> Rotations => Live(_rotation);

    /// <summary>The flipbook frame of each particle (row-major from the sheet's top-left).</summary>
    public ReadOnlySpan<int> Frames => Live(_frame);

    // A channel's living part, after any waiting step has run.
    private ReadOnlySpan<T> Live<T>(T[] channel)
    {
        Flush();
        return channel.AsSpan(0, _count);
    }

    public ReadOnlySpan<float> Ages
    {
        get
        {
            Flush();
            return _age.AsSpan(0, _count);
        }
    }

    /// <summary>Starts (or resumes) the system, and those below it when asked.</summary>
    public void Play(bool withChildren = true) => ForTree(withChildren, static p =>
    {
        p.Flush();
        p.PlaySelf();
    });

    /// <summary>Stops emitting; by default the living particles play out.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting) =>
        ForTree(withChildren, p =>
        {
            p.Flush();
            p.StopSelf(behavior);
        });

    /// <summary>Freezes the system where it is; Play resumes it.</summary>
    public void Pause(bool withChildren = true) => ForTree(withChildren, static p =>
    {
        p.Flush();
        if (p._playing)
        {
            p._paused = true;
        }
    });

    /// <summary>Removes every living particle.</summary>
    public void Clear(bool withChildren = true) => ForTree(withChildren, static p =>
    {
        p.Flush();
        p._count = 0;
    });

    /// <summary>Makes <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        Flush();
        WriteUniformColors();
        Capture();
        EnsureCapacity(maxParticles);
        for (var i = 0; i < count; i++)
        {
            if (!Spawn())
            {
                break;
            }
        }
    }

    /// <summary>Advances the system by <paramref name="t"/> seconds at once, from the start when <paramref name="restart"/>.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true) => ForTree(withChildren, p =>
    {
        p.Flush();
        if (restart)
        {
            p.Restart();
        }

        p._playing = true;
        p._paused = false;
        p.Capture();
        p.Step(t);
        p._paused = true;
    });

    protected internal override void Awake()
    {
        _awoken = true;
        if (playOnAwake)
        {
            PlaySelf();
        }
    }

    protected internal override void Update()
    {
        Flush();
        if (!_playing || _paused)
        {
            return;
        }

        var dt = (useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * simulationSpeed;
        if (dt <= 0f || !float.IsFinite(dt))
        {
            return;
        }

        Capture();
        _pendingDt = dt;
    }

    protected internal override void OnDisable()
    {
        Flush();
        _playing = false;
        _paused = false;
        _count = 0;
    }

    protected internal override void OnEnable()
    {
        Flush();
        if (_awoken && playOnAwake && !_playing)
        {
            PlaySelf();
        }
    }

    private void ForTree(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }

        foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>())
        {
            action(system);
        }
    }

    private void PlaySelf()
    {
        if (_paused)
        {
            _paused = false;
            return;
        }

        if (_playing && _emitting)
        {
            return;
        }

        Restart();
        _playing = true;
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        _emitting = false;
        _paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            _count = 0;
            _playing = false;
        }
        else if (_count == 0)
        {
            _playing = false;
        }
    }

    private void Restart()
    {
        EnsureCapacity(maxParticles);
        _time = 0f;
        _delayLeft = MathF.Max(0f, startDelay);
        _emitCarry = 0f;
        _burstFired = 0;
        _emitting = true;
        _random = new ParticleRandom(useAutoRandomSeed ? _autoSeed += 0x6D2B79F5u : randomSeed);
    }

    private static int Capacity(int max) => Math.Clamp(max, 0, 100_000);

    private void EnsureCapacity(int max)
    {
        var cap = Capacity(max);
        if (_position.Length == cap)
        {
            return;
        }

        Array.Resize(ref _position, cap);
        Array.Resize(ref _velocity, cap);
        Array.Resize(ref _age, cap);
        Array.Resize(ref _lifetime, cap);
        Array.Resize(ref _startSize, cap);
        Array.Resize(ref _size, cap);
        Array.Resize(ref _rotation, cap);
        Array.Resize(ref _color, cap);
        Array.Resize(ref _frame, cap);
        _count = Math.Min(_count, cap);
    }

    /// <summary>Runs the step Update took, if it has not run yet.</summary>
    private void Flush()
    {
        if (_pendingDt > 0f)
        {
            var dt = _pendingDt;
            _pendingDt = 0f;
            Step(dt);
        }
    }

    /// <summary>Takes the settings the next step and spawns run with.</summary>
    private void Capture()
    {
        _s = new StepSettings
        {
            Duration = duration,
            Loop = loop,
            StartLifetime = startLifetime,
            StartSpeed = startSpeed,
            StartSize = startSize,
            StartRotation = startRotation,
            StartColor = startColor,
            GravityModifier = gravityModifier,
            Space = simulationSpace,
            MaxParticles = maxParticles,
            RateOverTime = rateOverTime,
            Bursts = bursts,
            Shape = shape,
            ConeSpread = MathF.Tan(Math.Clamp(angle, 0f, 89.9f) * MathF.PI / 180f),
            Radius = radius,
            BoxSize = boxSize,
            ColorOverLifetime = colorOverLifetime,
            SizeOverLifetime = sizeOverLifetime,
            TilesX = tilesX,
            TilesY = tilesY,
            FlipbookCycles = flipbookCycles,
            SpawnToWorld = simulationSpace == ParticleSimulationSpace.World ? Transform.LocalToWorld : Matrix4x4.Identity,
        };
    }

    private void Step(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt))
        {
            return;
        }

        EnsureCapacity(_s.MaxParticles);
        Age(dt);
        EmitAfterAgeing(dt);
    }

    /// <summary>The part of a step after the living particles have aged: the delay, emission, and the end of play.</summary>
    private void EmitAfterAgeing(float dt)
    {
        if (_emitting)
        {
            var left = dt;
            if (_delayLeft > 0f)
            {
                var wait = MathF.Min(_delayLeft, left);
                _delayLeft -= wait;
                left -= wait;
                if (_delayLeft < 1e-5f)
                {
                    left += _delayLeft;
                    _delayLeft = 0f;
                }
            }

            if (left > 0f)
            {
                EmitOver(left);
            }
        }

        if (!_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    private void EmitOver(float dt)
    {
        var cycle = MathF.Max(_s.Duration, 0.0001f);
        while (dt > 0f && _emitting)
        {
            var step = MathF.Min(dt, cycle - _time);
            var from = _time;
            var to = _time + step;
            _emitCarry += _s.RateOverTime * step;
            // A hair of slack so steps that add up to a whole particle in decimal also do in binary.
            var whole = (int)(_emitCarry + 1e-4f);
            _emitCarry -= whole;
            for (var i = 0; i < whole && Spawn(); i++)
            {
            }

            FireBursts(from, to);
            _time = to;
            dt -= step;
            if (_time >= cycle - 1e-5f)
            {
                if (_s.Loop)
                {
                    _time = 0f;
                    _burstFired = 0;
                }
                else
                {
                    _emitting = false;
                }
            }
        }
    }

    private void FireBursts(float from, float to)
    {
        var k = 0;
        var duration = _s.Duration;
        foreach (var burst in _s.Bursts)
        {
            var cycles = Math.Max(1, burst.cycles);
            for (var c = 0; c < cycles; c++, k++)
            {
                if (k < 32 && (_burstFired & (1 << k)) != 0)
                {
                    continue;
                }

                var at = burst.time + (c * MathF.Max(burst.repeatInterval, 0f));
                if (at >= from && (at < to || (to >= duration && at <= to)))
                {
                    if (k < 32)
                    {
                        _burstFired |= 1 << k;
                    }

                    for (var i = 0; i < burst.count && Spawn(); i++)
                    {
                    }
                }
            }
        }
    }

    private bool Spawn()
    {
        if (_count >= _position.Length)
        {
            return false;
        }

        var i = _count++;
        var (position, direction) = ShapePoint();
        var speed = _s.StartSpeed.Pick(ref _random);
        if (_s.Space == ParticleSimulationSpace.World)
        {
            var world = _s.SpawnToWorld;
            position = Vector3.Transform(position, world);
            direction = Vector3.Normalize(Vector3.TransformNormal(direction, world));
        }

        _position[i] = position;
        _velocity[i] = direction * speed;
        _age[i] = 0f;
        _lifetime[i] = MathF.Max(0.0001f, _s.StartLifetime.Pick(ref _random));
        _startSize[i] = _s.StartSize.Pick(ref _random);
        _size[i] = _startSize[i];
        _rotation[i] = _s.StartRotation.Pick(ref _random);
        _color[i] = _s.StartColor;
        _frame[i] = 0;
        Shade(i);
        return true;
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        var radius = _s.Radius;
        switch (_s.Shape)
        {
            case ParticleShape.Sphere:
            {
                var p = _random.InsideUnitSphere();
                var dir = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : Vector3.UnitZ;
                return (p * radius, dir);
            }

            case ParticleShape.Hemisphere:
            {
                var p = _random.InsideUnitSphere();
                p.Y = MathF.Abs(p.Y);
                var dir = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : Vector3.UnitY;
                return (p * radius, dir);
            }

            case ParticleShape.Cone:
            {
                var disc = _random.InsideUnitCircle();
                var spread = _s.ConeSpread;
                var dir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                return (new Vector3(disc.X * radius, disc.Y * radius, 0f), dir);
            }

            case ParticleShape.Box:
            {
                var p = new Vector3(_random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f) * _s.BoxSize;
                return (p, Vector3.UnitZ);
            }

            case ParticleShape.Circle:
            {
                var a = _random.NextFloat() * MathF.Tau;
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                return (dir * radius, dir);
            }

            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }

    private void Age(float dt)
    {
        var none = default(Unwritten);
        AgeEach(dt, ref none);
        var count = _count;

        // Without curves or a flipbook a particle keeps its start size and frame: only the colour follows
        // the system's start colour, which may have been changed meanwhile.
        if (Shades)
        {
            for (var k = 0; k < count; k++)
            {
                Shade(k);
            }
        }

        MarkColors();
    }

    // The velocity is read and written whole: writing only its y and reading it straight back would make the
    // load wait on the partial store.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Move(ref Vector3 velocity, ref Vector3 position, float fall, float dt)
    {
        var v = velocity;
        v.Y += fall;
        velocity = v;
        var p = position + (v * dt);
        position = p;
        return p;
    }

    /// <summary>What becomes of a particle that survived its ageing, once it has moved.</summary>
    private interface IAged
    {
        void Moved(ParticleSystem system, int i, Vector3 position);
    }

    private readonly struct Unwritten : IAged
    {
        public void Moved(ParticleSystem system, int i, Vector3 position)
        {
        }
    }

    // One walk for every kind of step: a dead particle is replaced by the last, which is then handled at the
    // same index; the survivor hook is a struct, so each kind gets a loop of its own from the JIT.
    private void AgeEach<T>(float dt, ref T aged)
        where T : IAged, allows ref struct
    {
        var fall = -Gravity * _s.GravityModifier * dt;
        var count = _count;
        ref var age = ref MemoryMarshal.GetArrayDataReference(_age);
        ref var life = ref MemoryMarshal.GetArrayDataReference(_lifetime);
        ref var velocity = ref MemoryMarshal.GetArrayDataReference(_velocity);
        ref var position = ref MemoryMarshal.GetArrayDataReference(_position);
        var i = 0;
        while (i < count)
        {
            // The channels hold the capacity, and count never exceeds it.
            ref var a = ref Unsafe.Add(ref age, i);
            var next = a + dt;
            if (next >= Unsafe.Add(ref life, i))
            {
                RemoveAt(i);
                count = _count;
                continue;
            }

            a = next;
            aged.Moved(this, i, Move(ref Unsafe.Add(ref velocity, i), ref Unsafe.Add(ref position, i), fall, dt));
            i++;
        }
    }

    /// <summary>Whether particles change colour, size or frame over their lives.</summary>
    private bool Shades => _s.ColorOverLifetime is not null || _s.SizeOverLifetime is not null || _s.TilesX * _s.TilesY > 1;

    // After ageing: without curves every particle takes the start colour, written when the channel is read.
    private void MarkColors()
    {
        _colorsUniform = !Shades;
        _uniformColor = _s.StartColor;
    }

    private void WriteUniformColors()
    {
        if (_colorsUniform)
        {
            _color.AsSpan(0, _count).Fill(_uniformColor);
            _colorsUniform = false;
        }
    }

    private void Shade(int i)
    {
        var t = _age[i] / _lifetime[i];
        var start = _s.StartColor;
        _color[i] = _s.ColorOverLifetime is not { } gradient ? start : Multiply(start, gradient.Evaluate(t));
        _size[i] = _s.SizeOverLifetime is not { } curve ? _startSize[i] : _startSize[i] * curve.Evaluate(t);
        var frames = Math.Max(1, _s.TilesX) * Math.Max(1, _s.TilesY);
        _frame[i] = frames == 1 ? 0 : (int)(t * _s.FlipbookCycles * frames) % frames;
    }

    private void RemoveAt(int i)
    {
        var last = --_count;
        if (i == last)
        {
            return;
        }

        _position[i] = _position[last];
        _velocity[i] = _velocity[last];
        _age[i] = _age[last];
        _lifetime[i] = _lifetime[last];
        _startSize[i] = _startSize[last];
        _size[i] = _size[last];
        _rotation[i] = _rotation[last];
        _color[i] = _color[last];
        _frame[i] = _frame[last];
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The settings a step reads, as they were when Update took it.</summary>
    private struct StepSettings
    {
        public float Duration;
        public bool Loop;
        public MinMax StartLifetime;
        public MinMax StartSpeed;
        public MinMax StartSize;
        public MinMax StartRotation;
        public Color StartColor;
        public float GravityModifier;
        public ParticleSimulationSpace Space;
        public int MaxParticles;
        public float RateOverTime;
        public ParticleBurst[] Bursts;
        public ParticleShape Shape;
        public float ConeSpread;
        public float Radius;
        public Vector3 BoxSize;
        public Gradient? ColorOverLifetime;
        public AnimationCurve? SizeOverLifetime;
        public int TilesX;
        public int TilesY;
        public float FlipbookCycles;
        public Matrix4x4 SpawnToWorld;
    }
}
