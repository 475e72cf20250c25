/*
 * Turns an object between two sets of Euler angles, with UITween handling delay, loops and
 * completion around the engine's local rotation tween.
 */
using System.Numerics;
using Vexa.Engine.Tweening;

namespace Vexa.Client.UI;

/// <summary>Tweens the local rotation, given as Euler angles in degrees; it turns the shorter way.</summary>
public sealed class UITweenRotation : UITween
{
    public Vector3 from;
    public Vector3 to;

    public override void Play()
    {
        // A finished forward play still has state 1, so Play is ignored until Reset or PlayReverse
        // runs.
        if (state == 1)
        {
            return;
        }

        base.Play();
        Transform.LocalEulerAngles = from;
        StartTween(() => Transform.TweenLocalRotate(to, time).SetTarget(this), forward: true);
    }

    public override void PlayReverse()
    {
        if (state == 2)
        {
            return;
        }

        base.PlayReverse();
        Transform.LocalEulerAngles = to;
        StartTween(() => Transform.TweenLocalRotate(from, time).SetTarget(this), forward: false);
    }

    public override void Reset()
    {
        base.Reset();
        Transform.LocalEulerAngles = from;
    }

    public override void PlayInvokeComplete()
    {
        base.PlayInvokeComplete();
        // Writes the exact end angles after the base has run onFinished; the tween and the timed
        // call can both get here, and repeating the write changes nothing.
        Transform.LocalEulerAngles = to;
    }

    public override void PlayReverseInvokeComplete()
    {
        base.PlayReverseInvokeComplete();
        Transform.LocalEulerAngles = from;
    }
}
