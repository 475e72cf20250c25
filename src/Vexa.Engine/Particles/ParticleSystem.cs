using System.Numerics;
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
