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
/// </summary>
public sealed class ParticleSystem : Behaviour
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
    public bool isPlaying => _playing && !_paused;

    public bool isPaused => _paused;

    /// <summary>True while new particles are made.</summary>
    public bool isEmitting => _emitting && _playing && !_paused;

    /// <summary>True when nothing plays and no particle is alive.</summary>
    public bool isStopped => !_playing && _count == 0;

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
    public float time => _time;

    /// <summary>Living particles.</summary>
    public int particleCount => _count;

    public ReadOnlySpan<Vector3> Positions => _position.AsSpan(0, _count);

    public ReadOnlySpan<float> Sizes => _size.AsSpan(0, _count);

    public ReadOnlySpan<Color> Colors => _color.AsSpan(0, _count);

    public ReadOnlySpan<float> Rotations => _rotation.AsSpan(0, _count);

    /// <summary>The flipbook frame of each particle (row-major from the sheet's top-left).</summary>
    public ReadOnlySpan<int> Frames => _frame.AsSpan(0, _count);

    public ReadOnlySpan<float> Ages => _age.AsSpan(0, _count);

    /// <summary>Starts (or resumes) the system, and those below it when asked.</summary>
    public void Play(bool withChildren = true) => ForTree(withChildren, static p => p.PlaySelf());

    /// <summary>Stops emitting; by default the living particles play out.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting) =>
        ForTree(withChildren, p => p.StopSelf(behavior));

    /// <summary>Freezes the system where it is; Play resumes it.</summary>
    public void Pause(bool withChildren = true) => ForTree(withChildren, static p =>
    {
        if (p._playing)
        {
            p._paused = true;
        }
    });

    /// <summary>Removes every living particle.</summary>
    public void Clear(bool withChildren = true) => ForTree(withChildren, static p => p._count = 0);

    /// <summary>Makes <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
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
        if (restart)
        {
            p.Restart();
        }

        p._playing = true;
        p._paused = false;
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
        if (!_playing || _paused)
        {
            return;
        }

        Step((useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * simulationSpeed);
    }

    protected internal override void OnDisable()
    {
        _playing = false;
        _paused = false;
        _count = 0;
    }

    protected internal override void OnEnable()
    {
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
        EnsureCapacity();
        _time = 0f;
        _delayLeft = MathF.Max(0f, startDelay);
        _emitCarry = 0f;
        _burstFired = 0;
        _emitting = true;
        _random = new ParticleRandom(useAutoRandomSeed ? _autoSeed += 0x6D2B79F5u : randomSeed);
    }

    private void EnsureCapacity()
    {
        var cap = Math.Clamp(maxParticles, 0, 100_000);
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

    private void Step(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt))
        {
            return;
        }

        EnsureCapacity();
        Age(dt);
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
        var cycle = MathF.Max(duration, 0.0001f);
        while (dt > 0f && _emitting)
        {
            var step = MathF.Min(dt, cycle - _time);
            var from = _time;
            var to = _time + step;
            _emitCarry += rateOverTime * step;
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
                if (loop)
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
        foreach (var burst in bursts)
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
        var speed = startSpeed.Pick(ref _random);
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var world = Transform.LocalToWorld;
            position = Vector3.Transform(position, world);
            direction = Vector3.Normalize(Vector3.TransformNormal(direction, world));
        }

        _position[i] = position;
        _velocity[i] = direction * speed;
        _age[i] = 0f;
        _lifetime[i] = MathF.Max(0.0001f, startLifetime.Pick(ref _random));
        _startSize[i] = startSize.Pick(ref _random);
        _size[i] = _startSize[i];
        _rotation[i] = startRotation.Pick(ref _random);
        _color[i] = startColor;
        _frame[i] = 0;
        Shade(i);
        return true;
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        switch (shape)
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
                var spread = MathF.Tan(Math.Clamp(angle, 0f, 89.9f) * MathF.PI / 180f);
                var dir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                return (new Vector3(disc.X * radius, disc.Y * radius, 0f), dir);
            }

            case ParticleShape.Box:
            {
                var p = new Vector3(_random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f) * boxSize;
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
        var fall = -Gravity * gravityModifier * dt;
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
            ref var v = ref Unsafe.Add(ref velocity, i);
            v.Y += fall;
            Unsafe.Add(ref position, i) += v * dt;
            i++;
        }

        // Without curves or a flipbook a particle keeps its start size and frame: only the colour follows
        // the system's start colour, which may have been changed meanwhile.
        if (colorOverLifetime is not null || sizeOverLifetime is not null || tilesX * tilesY > 1)
        {
            for (var k = 0; k < count; k++)
            {
                Shade(k);
            }
        }
        else
        {
            _color.AsSpan(0, count).Fill(startColor);
        }
    }

    private void Shade(int i)
    {
        var t = _age[i] / _lifetime[i];
        _color[i] = colorOverLifetime is null ? startColor : Multiply(startColor, colorOverLifetime.Evaluate(t));
        _size[i] = sizeOverLifetime is null ? _startSize[i] : _startSize[i] * sizeOverLifetime.Evaluate(t);
        var frames = Math.Max(1, tilesX) * Math.Max(1, tilesY);
        _frame[i] = frames == 1 ? 0 : (int)(t * flipbookCycles * frames) % frames;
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
}
