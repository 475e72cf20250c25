/*
 * Slides an object between two local positions, with UITween handling delay, loops and completion.
 * Awake first shifts both end points sideways when the screen is wider than the design and the
 * anchor is Left or Right. Play, PlayReverse and Reset then use the shifted values, so positions
 * assigned after Awake get no widening.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Tweening;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>Tweens the local position; left- and right-anchored slides reach further out on wide screens.</summary>
public sealed class UITweenPosition : UITween
{
    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    public Vector3 from;
    public Vector3 to;
    public Edge anchor = Edge.Top;

    public override void Play()
    {
        // Completion leaves the state at 1, so replaying forward needs a Reset or a PlayReverse
        // first.
        if (state == 1)
        {
            return;
        }

        base.Play();
        Transform.LocalPosition = from;
        StartTween(() => Transform.TweenLocalMove(to, time).SetTarget(this), forward: true);
    }

    public override void PlayReverse()
    {
        if (state == 2)
        {
            return;
        }

        base.PlayReverse();
        Transform.LocalPosition = to;
        StartTween(() => Transform.TweenLocalMove(from, time).SetTarget(this), forward: false);
    }

    public override void Reset()
    {
        base.Reset();
        Transform.LocalPosition = from;
    }

    public override void PlayInvokeComplete()
    {
        base.PlayInvokeComplete();
        Transform.LocalPosition = to;
    }

    public override void PlayReverseInvokeComplete()
    {
        base.PlayReverseInvokeComplete();
        Transform.LocalPosition = from;
    }

    protected override void Awake()
    {
        if (ScreenFit.Current() is not { } fit || fit.scaleWidth <= fit.designWidth || fit.designHeight <= 0)
        {
            return;
        }

        var scaler = GetComponentInParent<CanvasScaler>();
        if (scaler is null)
        {
            return;
        }

        // A third of the extra width, scaled to a height of 1080, plus bangOffset. With a 1280 by
        // 720 design and a scaleWidth of 1580, that is 1.5 * 300 / 3 = 150 before bangOffset.
        var offset = (1080f / fit.designHeight * (fit.scaleWidth - fit.designWidth) / 3f) + fit.bangOffset;
        var helper = new SceneObject(SceneObject.Name);
        helper.Transform.SetParent(scaler.Transform, worldPositionStays: false);
        // Widen moves the real transform to convert coordinates, so its position is put back in
        // the finally block.
        var remembered = Transform.Position;
        try
        {
            from = Widen(helper.Transform, from, offset);
            to = Widen(helper.Transform, to, offset);
        }
        finally
        {
            Transform.Position = remembered;
            DestroyImmediate(helper);
        }
    }

    /// <summary>
    /// Shifts a local point in the canvas scaler's space, then converts it back through world
    /// space, so the offset keeps canvas units whatever scale the parents have.
    /// </summary>
    private Vector3 Widen(Transform helper, Vector3 local, float offset)
    {
        Transform.LocalPosition = local;
        helper.Position = Transform.Position;
        var moved = helper.LocalPosition;
        moved.X += anchor switch
        {
            Edge.Left => -offset,
            Edge.Right => offset,
            _ => 0f,
        };
        helper.LocalPosition = moved;
        Transform.Position = helper.Position;
        return Transform.LocalPosition;
    }
}
