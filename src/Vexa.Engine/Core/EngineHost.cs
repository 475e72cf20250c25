namespace Vexa.Engine;

/// <summary>
/// Owns one running world: scenes, the lifecycle driver, the clock and the frame step.
/// <see cref="Current"/> is the process's host; tests make a fresh one per test with <see cref="Reset"/>.
/// </summary>
public sealed partial class EngineHost
{
    private static EngineHost? _current;

    private readonly List<IFrameHandler>[] _phaseHandlers;
    private readonly List<IBehaviourListener> _behaviourListeners = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Obj, double At)> _delayedDestroy = new();
    private double _fixedAccumulator;
    private double _lastRealSeconds;

    private EngineHost(ITimeSource timeSource)
    {
        Clock = new FrameClock(timeSource);
        _lastRealSeconds = timeSource.Seconds;
        Scenes = new SceneRegistry();
        Lifecycle = new Lifecycle();
        _phaseHandlers = new List<IFrameHandler>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < _phaseHandlers.Length; i++)
        {
            _phaseHandlers[i] = new List<IFrameHandler>();
        }

        MainThreadId = Environment.CurrentManagedThreadId;
        Dispatcher = new MainThreadDispatcher(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        SceneLoader = new SceneLoader(this);
    }

    /// <summary>The process's host; made on first use with the wall clock.</summary>
    public static EngineHost Current => _current ?? MakeCurrent();

    // Kept out of line so the read above stays small enough to inline at every use.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static EngineHost MakeCurrent() => _current ??= new EngineHost(new StopwatchTimeSource());

    /// <summary>Raised on the new host after <see cref="Reset"/>, so engine services can attach to it.</summary>
    public static event Action<EngineHost>? Created;

    public FrameClock Clock { get; }

    /// <summary>The work time of the last frames, as this host measured them.</summary>
    public FrameTimes FrameTimes { get; } = new();

    public SceneRegistry Scenes { get; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal InvokeScheduler Invokes { get; }

    internal SceneLoader SceneLoader { get; }

    /// <summary>Runs work handed over from other threads at the start of each frame.</summary>
    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>The process-wide worker pool.</summary>
    public WorkerPool Workers => WorkerPool.Shared;

    /// <summary>The thread that runs frames; scene objects belong to it.</summary>
    public int MainThreadId { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Set by <see cref="Quit"/>; the desktop loop ends when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public int? ExitCode { get; private set; }

    /// <summary>Services keyed by type, owned by the host (dispatcher, resources, renderers...).</summary>
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Replaces the current host with a fresh one; the calling thread becomes the main thread.</summary>
    public static EngineHost Reset(ITimeSource? timeSource = null)
    {
        _current = new EngineHost(timeSource ?? new StopwatchTimeSource());
        Created?.Invoke(_current);
        return _current;
    }

    /// <summary>Gets a host-owned service, making it on first use.</summary>
    public T GetService<T>(Func<EngineHost, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public T? TryGetService<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var existing) ? (T)existing : null;

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public void AddPhaseHandler(FramePhase phase, IFrameHandler handler)
    {
        var list = _phaseHandlers[(int)phase];
        if (!list.Contains(handler))
        {
            list.Add(handler);
        }
    }

    public void RemovePhaseHandler(FramePhase phase, IFrameHandler handler) => _phaseHandlers[(int)phase].Remove(handler);

    public void AddBehaviourListener(IBehaviourListener listener) => _behaviourListeners.Add(listener);

    /// <summary>Runs one frame, with the delta measured from the time source.</summary>
    public void Step()
    {
        var now = Clock.Source.Seconds;
        var delta = (float)(now - _lastRealSeconds);
        _lastRealSeconds = now;
        RunFrame(delta);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaTime"/> seconds each, advancing a manual clock.</summary>
    public void RunFrames(int frames, float deltaTime = 1f / 30f)
    {
        for (var i = 0; i < frames && !QuitRequested; i++)
        {
            if (Clock.Source is ManualTimeSource manual)
            {
                manual.Advance(deltaTime);
            }

            _lastRealSeconds = Clock.Source.Seconds;
            RunFrame(deltaTime);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float deltaTime = 1f / 30f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (QuitRequested)
            {
                return false;
            }

            RunFrames(1, deltaTime);
        }

        return condition();
    }

    /// <summary>One frame: fixed steps, starts, update, routines, scheduled calls, late update, render, end of frame, destruction.</summary>
    public void RunFrame(float unscaledDelta)
    {
        FrameTimes.Begin();
        var clock = Clock;
        if (clock.CaptureFrameRate > 0)
        {
            unscaledDelta = 1f / clock.CaptureFrameRate;
        }

        unscaledDelta = Math.Clamp(unscaledDelta, 0f, clock.MaximumDeltaTime);
        clock.UnscaledDeltaTime = unscaledDelta;
        clock.DeltaTime = unscaledDelta * clock.TimeScale;
        clock.UnscaledTime += unscaledDelta;
        clock.ScaledTime += clock.DeltaTime;
        clock.FrameCount++;
        RunPhase(FramePhase.FrameStart);

        // (1) Fixed steps catch up with scaled time.
        _fixedAccumulator += clock.DeltaTime;
        var frameDelta = clock.DeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= clock.FixedDeltaTime && steps < 10)
        {
            _fixedAccumulator -= clock.FixedDeltaTime;
            clock.FixedTime += clock.FixedDeltaTime;
            clock.InFixedStep = true;
            clock.DeltaTime = clock.FixedDeltaTime;
            Lifecycle.RunFixedUpdate();
            RunPhase(FramePhase.Physics);
            RunPhase(FramePhase.AfterFixedStep);
            clock.InFixedStep = false;
            steps++;
        }

        if (steps == 10)
        {
            _fixedAccumulator = 0;
        }

        clock.DeltaTime = frameDelta;

        // (2)-(6)
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        RunPhase(FramePhase.Routines);
        RunPhase(FramePhase.ScheduledCalls);
        RunPhase(FramePhase.Animation);
        Lifecycle.RunLateUpdate();
        RunPhase(FramePhase.Skinning);

        // (7)-(8)
        RunPhase(FramePhase.Render);
        Lifecycle.RunGui();
        RunPhase(FramePhase.AfterGui);
        RunPhase(FramePhase.EndOfFrame);

        // (9)
        ProcessDestroyQueue();
        FrameTimes.End();
    }

    private void RunPhase(FramePhase phase)
    {
        var list = _phaseHandlers[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].RunPhase(phase);
            }
            catch (Exception ex)
            {
                Log.Error(ex, $"Frame phase {phase} handler {list[i].GetType().Name} failed");
            }
        }
    }

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroy.Add((obj, Clock.ScaledTime + delay));
            return;
        }

        if (!obj.IsDestroyPending)
        {
            obj.IsDestroyPending = true;
            _destroyQueue.Add(obj);
        }
    }

    private void ProcessDestroyQueue()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].At <= Clock.ScaledTime)
                {
                    RequestDestroy(_delayedDestroy[i].Obj, 0f);
                    _delayedDestroy.RemoveAt(i);
                }
            }
        }

        // Destruction can request more destruction; keep going until the queue is empty.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            _destroyQueue[i].DestroyNow();
        }

        _destroyQueue.Clear();
    }

    /// <summary>Asks the application to end: every live behaviour gets OnApplicationQuit once.</summary>
    public void Quit(int exitCode = 0)
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        ExitCode = exitCode;
        foreach (var scene in Scenes.AllScenes().ToList())
        {
            foreach (var root in scene.RootObjects.ToList())
            {
                foreach (var b in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
                {
                    if (b.State.Awoken)
                    {
                        Lifecycle.Invoke(b, static x => x.OnApplicationQuit(), "OnApplicationQuit");
                    }
                }
            }
        }
    }

    /// <summary>Whether the application is in the background (see <see cref="SetPaused"/>).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// Tells the world the application went to the background or came back: on a change, every active and enabled
    /// behaviour gets <see cref="Behaviour.OnApplicationPause"/> with the new state. Call between frames.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        Log.Info(paused ? "Application paused" : "Application resumed");
        foreach (var scene in Scenes.AllScenes().ToList())
        {
            foreach (var root in scene.RootObjects.ToList())
            {
                foreach (var b in root.GetComponentsInChildren<Behaviour>())
                {
                    if (b.State.EnabledCalled && !b.IsDestroyed)
                    {
                        Lifecycle.Invoke(b, paused ? static x => x.OnApplicationPause(true) : static x => x.OnApplicationPause(false), "OnApplicationPause");
                    }
                }
            }
        }
    }

    internal void OnBehaviourDisabled(Behaviour b)
    {
        for (var i = 0; i < _behaviourListeners.Count; i++)
        {
            _behaviourListeners[i].OnBehaviourDisabled(b);
        }
    }

    internal void OnBehaviourGone(Behaviour b)
    {
        for (var i = 0; i < _behaviourListeners.Count; i++)
        {
            _behaviourListeners[i].OnBehaviourGone(b);
        }
    }
}
