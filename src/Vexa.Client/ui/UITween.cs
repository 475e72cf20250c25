using Vexa.Engine;
using Vexa.Engine.Tweening;

namespace Vexa.Client.UI;

/// <summary>
/// Base of the interface tweens: animates one value of its object from its start value to its end value,
/// forward or in reverse, calling <see cref="onFinished"/> or <see cref="onReverseFinished"/> once per play.
/// </summary>
public abstract class UITween : Behaviour
{
    public float delayTime;
    public float time = 1f;
    public int loop;
    public LoopType loopType;
    public Ease ease = Ease.OutQuad;
    public bool isStartPlay;
    public bool isEnablePlay;

    [NotSerialized]
    public Action? onFinished;

    [NotSerialized]
    public Action? onReverseFinished;

    [NotSerialized]
    public bool isPlaying;

    [NotSerialized]
    public int state;

    [NotSerialized]
    public int finishedCount;

    [NotSerialized]
    public int reverseFinishedCount;

    [NotSerialized]
    public Tween? tweener;

    /// <summary>Seconds from the start of a play until its completion is reported: the delay plus every loop.</summary>
    public float PlayLength => delayTime + (time * Math.Max(1, loop));

    public virtual void Play()
    {
        state = 1;
        finishedCount = 0;
        isPlaying = true;
    }

    public virtual void PlayReverse()
    {
        state = 2;
        isPlaying = true;
        reverseFinishedCount = 0;
    }

    public virtual void Reset() => state = 0;

    public virtual void PlayInvokeComplete()
    {
        if (onFinished is not null && finishedCount == 0)
        {
            finishedCount++;
            onFinished();
        }

        isPlaying = false;
    }

    public virtual void PlayReverseInvokeComplete()
    {
        if (onReverseFinished is not null && reverseFinishedCount == 0)
        {
            reverseFinishedCount++;
            onReverseFinished();
        }

        isPlaying = false;
    }

    /// <summary>Pauses the running tween; no callback runs and the value stays where it is.</summary>
    public virtual void Pause()
    {
        tweener?.Pause();
        CancelCompletionCalls();
        isPlaying = false;
    }

    /// <summary>Stops the running tween without completing it.</summary>
    public virtual void Kill()
    {
        tweener?.Kill();
        CancelCompletionCalls();
        isPlaying = false;
    }

    protected override void Start()
    {
        if (isStartPlay)
        {
            Play();
        }
    }

    protected override void OnEnable()
    {
        if (isEnablePlay)
        {
            Reset();
            Play();
        }
    }

    protected override void OnDestroy()
    {
        isPlaying = false;
        tweener?.Kill();
        tweener = null;
    }

    /// <summary>Starts a play of the kind's value towards <paramref name="makeTween"/>'s end, reported by both the tween and a timed call.</summary>
    protected void StartTween(Func<Tween> makeTween, bool forward)
    {
        tweener?.Kill();
        CancelCompletionCalls();
        var complete = forward ? (Action)PlayInvokeComplete : PlayReverseInvokeComplete;
        tweener = makeTween()
            .SetLoops(loop, loopType)
            .SetDelay(delayTime)
            .SetUpdate(true)
            .SetEase(ease)
            .OnComplete(complete);
        if (loop != -1)
        {
            // Measured over the whole play, so a delayed or looping tween is not reported done too early.
            Invoke(forward ? nameof(PlayInvokeComplete) : nameof(PlayReverseInvokeComplete), PlayLength);
        }
    }

    private void CancelCompletionCalls()
    {
        CancelInvoke(nameof(PlayInvokeComplete));
        CancelInvoke(nameof(PlayReverseInvokeComplete));
    }
}
