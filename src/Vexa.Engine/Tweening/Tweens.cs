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

    /// <summary>
    /// Shakes a position around where it was when the shake starts: <paramref name="vibrato"/> jolts a second, each
    /// up to <paramref name="strength"/> on each axis, turning off the last jolt's direction by up to
    /// <paramref name="randomness"/> degrees, fading out over the duration and ending where it began.
    /// </summary>
    public static Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, int seed = 0)
    {
        var origin = Vector3.Zero;
        var random = seed == 0 ? new Random() : new Random(seed);
        var jolts = Math.Max(1, (int)MathF.Round(MathF.Max(vibrato, 1) * MathF.Max(duration, 0.01f)));
        var points = new Vector3[jolts + 1];
        var tween = new Tween(
            () =>
            {
                origin = getter();
                var angle = (float)(random.NextDouble() * 360.0);
                for (var i = 0; i < jolts; i++)
                {
                    var fade = 1f - ((float)i / jolts);
                    angle += (float)((random.NextDouble() * 2.0) - 1.0) * Math.Clamp(randomness, 0f, 180f) + 180f;
                    var rad = angle * MathF.PI / 180f;
                    var tilt = (float)((random.NextDouble() * 2.0) - 1.0);
                    points[i] = new Vector3(MathF.Cos(rad), tilt, MathF.Sin(rad)) * strength * fade;
                }

                points[jolts] = Vector3.Zero;
            },
            p =>
            {
                if (p >= 1f)
                {
                    setter(origin);
                    return;
                }

                var at = p * jolts;
                var i = Math.Min((int)at, jolts - 1);
                var local = at - i;
                var from = i == 0 ? Vector3.Zero : points[i - 1];
                setter(origin + Vector3.Lerp(from, points[i], local));
            },
            duration);
        tween.SetEase(Ease.Linear);
        return Add(tween);
    }

    /// <summary>Kills every tween of the target; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int Kill(object target, bool complete = false)
    {
        // Tweens a completion starts are appended past the count taken here and are not looked at; nothing takes
        // tweens out of the list outside the runner's step, so walking it by index needs no copy of it.
        var killed = 0;
        var all = TweenRunner.For(EngineHost.Current).All;
        var count = all.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = all[i];
            if (tween.IsActive && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    internal static Tween Add(Tween tween)
    {
        TweenRunner.For(EngineHost.Current).Add(tween);
        return tween;
    }
}
