/*
 * Scales an object between two local scales, setting the start value itself and leaving delay,
 * loops and completion to UITween.
 */
using System.Numerics;
using Vexa.Engine.Tweening;

namespace Vexa.Client.UI;

/// <summary>Tweens the local scale.</summary>
public sealed class UITweenScale : UITween
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    public override void Play()
    {
        if (state == 1)
        {
            return;
        }

        base.Play();
        Transform.LocalScale = from;
        StartTween(() => Transform.TweenScale(to, time).SetTarget(this), forward: true);
    }

    public override void PlayReverse()
    {
        // Blocks a second reverse play, even a finished one, until Play or Reset changes the
        // state.
        if (state == 2)
        {
            return;
        }

        base.PlayReverse();
        Transform.LocalScale = to;
        StartTween(() => Transform.TweenScale(from, time).SetTarget(this), forward: false);
    }

    public override void Reset()
    {
        base.Reset();
        Transform.LocalScale = from;
    }

    public override void PlayInvokeComplete()
    {
        base.PlayInvokeComplete();
        // Sets the exact end scale after onFinished has run, so a callback that reads the scale
        // may see the tween's last value instead.
        Transform.LocalScale = to;
    }

    public override void PlayReverseInvokeComplete()
    {
        base.PlayReverseInvokeComplete();
        Transform.LocalScale = from;
    }
}
