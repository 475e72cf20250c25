using System.Numerics;

namespace Vexa.Engine.Tweening;

/// <summary>
/// Makes tweens of floats, vectors and rotations from a getter and a setter. The start value is read when
/// the delay has passed; the tween then moves the value to the end over its duration.
/// </summary>
public static class Tweens
{
    /// <summary>Active tweens of the current engine host.</summary>
    public static int ActiveCount => TweenRunner.For(EngineHost.Current).ActiveCount;

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var start = 0f;
        return Add(new Tween(() => start = getter(), p => setter(p == 1f ? end : start + ((end - start) * p)), duration));
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var start = Vector3.Zero;
        return Add(new Tween(() => start = getter(), p => setter(p == 1f ? end : start + ((end - start) * p)), duration));
    }

    /// <summary>A rotation tween that takes the shorter way between the two rotations.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        var start = Quaternion.Identity;
        return Add(new Tween(() => start = getter(), p => setter(p == 1f ? end : Quaternion.Normalize(Quaternion.Slerp(start, end, p))), duration));
    }

    /// <summary>Kills every tween of the target; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var killed = 0;
        foreach (var tween in TweenRunner.For(EngineHost.Current).All.ToArray())
        {
            if (tween.IsActive && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    private static Tween Add(Tween tween)
    {
        TweenRunner.For(EngineHost.Current).Add(tween);
        return tween;
    }
}
