/*
 * Fades a canvas group between two alphas: a play sets the start alpha, UITween's StartTween runs
 * the change, and completion writes the exact end value.
 */
using Vexa.Engine.Tweening;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>Tweens the alpha of the canvas group on its object.</summary>
public sealed class UITweenFade : UITween
{
    public float from;
    public float to = 1f;

    [Vexa.Engine.NotSerialized]
    public CanvasGroup? canvasGroup;

    private float Value
    {
        // Without a live canvas group this reads 0 and ignores writes, so a play still runs and
        // reports its completion.
        get => IsAlive(canvasGroup) ? canvasGroup!.Alpha : 0f;
        set
        {
            if (IsAlive(canvasGroup))
            {
                canvasGroup!.Alpha = value;
            }
        }
    }

    public override void Play()
    {
        // The state stays 1 after completion, so another Play does nothing until Reset or
        // PlayReverse changes it.
        if (state == 1)
        {
            return;
        }

        base.Play();
        Value = from;
        StartTween(() => MakeTween(to), forward: true);
    }

    public override void PlayReverse()
    {
        if (state == 2)
        {
            return;
        }

        base.PlayReverse();
        Value = to;
        StartTween(() => MakeTween(from), forward: false);
    }

    public override void Reset()
    {
        base.Reset();
        if (IsAlive(canvasGroup))
        {
            Value = from;
        }
    }

    public override void PlayInvokeComplete()
    {
        base.PlayInvokeComplete();
        // The base has already called onFinished, so that callback runs before the alpha is set to
        // its end.
        Value = to;
    }

    public override void PlayReverseInvokeComplete()
    {
        base.PlayReverseInvokeComplete();
        Value = from;
    }

    protected override void Awake() => canvasGroup = GetComponent<CanvasGroup>();

    private Tween MakeTween(float end) => Tweens.To(() => Value, v => Value = v, end, time).SetTarget(this);
}
