using System.Numerics;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tweening;

/// <summary>Shortcuts that tween a transform's local values or a canvas group's alpha, targeted at the component.</summary>
public static class TweenExtensions
{
    public static Tween TweenLocalMove(this Transform transform, Vector3 end, float duration) =>
        Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration).SetTarget(transform);

    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration).SetTarget(transform);

    /// <summary>Tweens the local rotation to the Euler angles (degrees), the shorter way round.</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 endEuler, float duration) =>
        Tweens.To(() => transform.LocalRotation, q => transform.LocalRotation = q, MathEx.FromEulerDegrees(endEuler), duration)
            .SetTarget(transform);

    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Tweens.To(() => group.Alpha, a => group.Alpha = a, end, duration).SetTarget(group);

    /// <summary>Shakes the local position about where it is, ending there.</summary>
    public static Tween ShakeLocalPosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f) =>
        Tweens.Shake(() => transform.LocalPosition, v => transform.LocalPosition = v, duration, strength, vibrato, randomness).SetTarget(transform);

    /// <summary>Tweens a graphic's colour alpha, keeping its colour.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float end, float duration) =>
        Tweens.To(() => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, end, duration).SetTarget(graphic);
}
