namespace Vexa.Engine.Tweening;

/// <summary>
/// One running animation of a value over <see cref="Duration"/> seconds, with an ease, loops, a delay and
/// completion and update callbacks. Made by <see cref="Tweens"/>; stepped once per frame on the main thread
/// after Update. A tween whose target object is destroyed stops without completing.
/// </summary>
public sealed class Tween
{
    static Tween()
    {
        EngineHost.Created += _ => DefaultEase = Ease.OutQuad;
    }

    private readonly Action _capture;
    private readonly Action<float> _apply;
    private readonly int _createdFrame;
    private EngineObject? _targetObject;
    private float _elapsed;
    private bool _started;

    internal Tween(Action capture, Action<float> apply, float duration)
    {
        _capture = capture;
        _apply = apply;
        Duration = Math.Max(0f, duration);
        _createdFrame = Time.FrameCount;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; }

    /// <summary>Seconds before the tween takes its start value and begins to move it.</summary>
    public float Delay { get; private set; }

    /// <summary>Number of loops; 0 and 1 play once, -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = DefaultEase;

    /// <summary>The ease new tweens start with; back to out-quad with every new engine host.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>When set the tween advances by unscaled time, so a paused game does not stop it.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>What the tween animates; <see cref="Tweens.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; private set; }

    /// <summary>False once the tween has completed or was killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !IsPaused;

    /// <summary>True once the tween reached its end (by time or <see cref="Complete"/>).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Seconds this tween has advanced, delay included.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Total length, delay included; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + (Duration * LoopCount);

    internal bool IsFresh => _createdFrame == Time.FrameCount;

    /// <summary>Made in frame <paramref name="frame"/> (such a tween waits for the next frame).</summary>
    internal bool IsFreshIn(int frame) => _createdFrame == frame;

    private int LoopCount => Loops < 0 ? int.MaxValue : Math.Max(1, Loops);

    private Action? CompleteHandler { get; set; }

    private Action? UpdateHandler { get; set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : loops;
        LoopType = loopType;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Chooses unscaled (true) or scaled (false) time.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        _targetObject = target as EngineObject;
        return this;
    }

    /// <summary>Adds a callback run once when the tween reaches its end; not run when it is killed.</summary>
    public Tween OnComplete(Action? callback)
    {
        CompleteHandler += callback;
        return this;
    }

    /// <summary>Adds a callback run after every step that moved the value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        UpdateHandler += callback;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (complete)
        {
            Complete();
        }

        IsActive = false;
    }

    /// <summary>Jumps to the end value and runs the completion callbacks; nothing for endless loops.</summary>
    public void Complete()
    {
        if (!IsActive || Loops < 0)
        {
            return;
        }

        StartIfNeeded();
        ApplyEnd();
        Finish();
    }

    /// <summary>Advances by the frame's time; false once the tween is over.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive)
        {
            return false;
        }

        if (_targetObject is { } target && !target.IsAlive())
        {
            IsActive = false;
            return false;
        }

        if (IsPaused)
        {
            return true;
        }

        _elapsed += IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (_elapsed < Delay)
        {
            return true;
        }

        StartIfNeeded();
        var t = _elapsed - Delay;
        if (Duration <= 0f)
        {
            ApplyEnd();
            Finish();
            return false;
        }

        var share = t / Duration;
        var loop = (int)Math.Min(share, int.MaxValue - 1);
        if (Loops >= 0 && loop >= LoopCount)
        {
            ApplyEnd();
            Finish();
            return false;
        }

        // In the first loop the time into the loop is t itself, so its share is the one just worked out.
        ApplyLoop(loop == 0 && float.IsFinite(Duration) ? share : (t - (loop * Duration)) / Duration, loop);
        UpdateHandler?.Invoke();
        return IsActive;
    }

    private void StartIfNeeded()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        _capture();
    }

    private void ApplyLoop(float fraction, int loop)
    {
        switch (LoopType)
        {
            case LoopType.Yoyo when loop % 2 == 1:
                _apply(Easing.Evaluate(Ease, 1f - fraction));
                break;
            case LoopType.Incremental:
                _apply(Easing.Evaluate(Ease, fraction) + loop);
                break;
            default:
                _apply(Easing.Evaluate(Ease, fraction));
                break;
        }
    }

    private void ApplyEnd()
    {
        var loops = LoopCount;
        _apply(LoopType switch
        {
            LoopType.Yoyo => loops % 2 == 0 ? 0f : 1f,
            LoopType.Incremental => loops,
            _ => 1f,
        });
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        UpdateHandler?.Invoke();
        var handler = CompleteHandler;
        CompleteHandler = null;
        handler?.Invoke();
    }
}
