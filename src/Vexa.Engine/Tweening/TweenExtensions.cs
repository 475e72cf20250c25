using System.Numerics;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tweening;

/// <summary>Shortcuts that tween a transform's local values or a canvas group's alpha, targeted at the component.</summary>
public static class TweenExtensions
{
    public static Tween TweenLocalMove(this Transform transform, Vector3 end, float duration) =>
        new LocalMove(transform, end).Start(duration).SetTarget(transform);

    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        new LocalScale(transform, end).Start(duration).SetTarget(transform);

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
        new GraphicAlpha(graphic, end).Start(duration).SetTarget(graphic);

    // The shortcuts run every frame for every pop-up and bar: one object holds the target and both ends, so a
    // step is one call instead of a getter/setter pair behind the general tween's own closures. The values are
    // worked out exactly as Tweens.To does.
    private sealed class LocalMove(Transform transform, Vector3 end)
    {
        private Vector3 _start;

        public Tween Start(float duration) => Tweens.Add(new Tween(Capture, Apply, duration));

        private void Capture() => _start = transform.LocalPosition;

        private void Apply(float p) => transform.LocalPosition = p == 1f ? end : _start + ((end - _start) * p);
    }

    private sealed class LocalScale(Transform transform, Vector3 end)
    {
        private Vector3 _start;

        public Tween Start(float duration) => Tweens.Add(new Tween(Capture, Apply, duration));

        private void Capture() => _start = transform.LocalScale;

        private void Apply(float p) => transform.LocalScale = p == 1f ? end : _start + ((end - _start) * p);
    }

    private sealed class GraphicAlpha(Graphic graphic, float end)
    {
        private float _start;

        public Tween Start(float duration) => Tweens.Add(new Tween(Capture, Apply, duration));

        private void Capture() => _start = graphic.Color.A;

        private void Apply(float p) => graphic.Color = graphic.Color with { A = p == 1f ? end : _start + ((end - _start) * p) };
    }
}
