/*
 * Animates a button's scale on press, release, selection and deselection. Each effect goes through
 * ScaleTo, which keeps a single running tween, and the release effect finishes by running the
 * one-shot upFunc.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Tweening;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>A button that shrinks while pressed and grows back on release, calling <see cref="upFunc"/> once after.</summary>
public sealed class UButtonScale : UButtonBase
{
    /// <summary>
    /// Press and selection scales are absolute targets, not factors of OriginScale: a button
    /// resting at 2 still shrinks to 0.8.
    /// </summary>
    public float scaleXOnPressed = 0.8f;
    public float scaleYOnPressed = 0.8f;
    public float scaleDurationOnPressed = 0.3f;
    public float scaleDurationOnReleased = 0.3f;
    public float scaleOnSelected = 1.05f;
    public float scaleDurationOnSelected = 0.1f;
    public float scaleDurationOnDeselected = 0.1f;

    /// <summary>Called once when the next release has grown back, then cleared.</summary>
    public Action? upFunc;

    private Tween? _scale;

    public override void ButtonHover(SceneObject go, bool isValue)
    {
    }

    public override void ButtonDownEffect(SceneObject go, PointerEventData eventData) =>
        ScaleTo(new Vector3(scaleXOnPressed, scaleYOnPressed, 1f), scaleDurationOnPressed);

    public override void ButtonUpEffect(SceneObject go, PointerEventData eventData) =>
        ScaleTo(OriginScale, scaleDurationOnReleased).OnComplete(() =>
        {
            // The field is cleared before the call, so a callback can set a new upFunc for the
            // next release without losing it.
            var up = upFunc;
            upFunc = null;
            up?.Invoke();
        });

    public override void ButtonSelectEffect() => ScaleTo(new Vector3(scaleOnSelected), scaleDurationOnSelected);

    public override void ButtonDeselectEffect() => ScaleTo(Vector3.One, scaleDurationOnDeselected);

    /// <summary>
    /// Stops the tween from driving a transform that is going away.
    /// </summary>
    protected override void OnDestroy() => _scale?.Kill();

    private Tween ScaleTo(Vector3 scale, float duration)
    {
        // The old tween is killed first, or two would write the same scale, for example when
        // release comes before the 0.3 second press has ended.
        _scale?.Kill();
        _scale = Transform.TweenScale(scale, duration);
        return _scale;
    }
}
