using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vexa.Engine.Animation;

/// <summary>How a curve or clip behaves outside its key range.</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter<WrapMode>))]
public enum WrapMode
{
    /// <summary>The clip's own setting (for curves: clamp).</summary>
    Default = 0,

    /// <summary>Plays once and stops (curves clamp).</summary>
    Once = 1,

    Loop = 2,

    PingPong = 4,

    /// <summary>Holds the last value (clips keep playing the last frame).</summary>
    ClampForever = 8,
}

/// <summary>One key of a curve: time, value and the slopes on either side.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    /// <summary>How editing tools treat the key's tangents (a bit set kept with the key; playback ignores it).</summary>
    public int tangentMode;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
        tangentMode = 0;
    }
}

/// <summary>
/// A float over time through Hermite keys. Stored trees give it as {"keys":[{"time":0,"value":0,...}],
/// "preWrapMode":"Loop","postWrapMode":"Loop"}.
/// </summary>
public sealed class AnimationCurve
{
    public Keyframe[] keys = Array.Empty<Keyframe>();
    public WrapMode preWrapMode = WrapMode.ClampForever;
    public WrapMode postWrapMode = WrapMode.ClampForever;

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys;
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public int length => keys.Length;

    // Counts key additions, moves and removals on any curve, so a clip can keep its length until one happens.
    private static int s_keyEdits;

    internal static int KeyEdits => Volatile.Read(ref s_keyEdits);

    // Counts this curve's own key edits, so a packed copy of its keys knows when to read them again.
    private int _edits;

    internal int Edits => _edits;

    private void KeysEdited()
    {
        _edits++;
        Interlocked.Increment(ref s_keyEdits);
    }

    /// <summary>A straight line between two points, with matching tangents.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) => Linear(timeStart, value, timeEnd, value);

    /// <summary>Keys joined by straight segments (tangents from the neighbouring slopes), as imported channels are.</summary>
    public static AnimationCurve FromLinearKeys(ReadOnlySpan<float> times, ReadOnlySpan<float> values)
    {
        var keys = new Keyframe[times.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var inSlope = i > 0 ? Slope(times[i - 1], values[i - 1], times[i], values[i]) : 0f;
            var outSlope = i + 1 < keys.Length ? Slope(times[i], values[i], times[i + 1], values[i + 1]) : 0f;
            keys[i] = new Keyframe(times[i], values[i], i > 0 ? inSlope : outSlope, i + 1 < keys.Length ? outSlope : inSlope);
        }

        return new AnimationCurve { keys = keys };
    }

    private static float Slope(float t0, float v0, float t1, float v1) => t1 > t0 ? (v1 - v0) / (t1 - t0) : 0f;

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; returns its index, or −1 when a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        var index = 0;
        while (index < keys.Length && keys[index].time < key.time)
        {
            index++;
        }

        if (index < keys.Length && keys[index].time == key.time)
        {
            return -1;
        }

        var list = new List<Keyframe>(keys);
        list.Insert(index, key);
        keys = list.ToArray();
        KeysEdited();
        return index;
    }

    /// <summary>Replaces key <paramref name="index"/> by <paramref name="key"/> in time order; returns its new index, or the old index when another key has that time.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)keys.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        for (var i = 0; i < keys.Length; i++)
        {
            if (i != index && keys[i].time == key.time)
            {
                return index;
            }
        }

        var list = new List<Keyframe>(keys);
        list.RemoveAt(index);
        var at = 0;
        while (at < list.Count && list[at].time < key.time)
        {
            at++;
        }

        list.Insert(at, key);
        keys = list.ToArray();
        KeysEdited();
        return at;
    }

    /// <summary>Removes key <paramref name="index"/>.</summary>
    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)keys.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        var list = new List<Keyframe>(keys);
        list.RemoveAt(index);
        keys = list.ToArray();
        KeysEdited();
    }

    /// <summary>
    /// Gives key <paramref name="index"/> one tangent on both sides: with weight 0 the mean of the slopes to its
    /// neighbours (the one slope at an end key), with weight 1 flat, and between them a mix.
    /// </summary>
    public void SmoothTangents(int index, float weight)
    {
        if ((uint)index >= (uint)keys.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        var k = keys;
        float slope;
        if (k.Length < 2)
        {
            slope = 0f;
        }
        else if (index == 0)
        {
            slope = Slope(k[0].time, k[0].value, k[1].time, k[1].value);
        }
        else if (index == k.Length - 1)
        {
            slope = Slope(k[index - 1].time, k[index - 1].value, k[index].time, k[index].value);
        }
        else
        {
            slope = 0.5f * (Slope(k[index - 1].time, k[index - 1].value, k[index].time, k[index].value)
                + Slope(k[index].time, k[index].value, k[index + 1].time, k[index + 1].value));
        }

        slope *= 1f - Math.Clamp(weight, 0f, 1f);
        k[index].inTangent = slope;
        k[index].outTangent = slope;
        _edits++;
    }

    /// <summary>The index of the key that starts the segment holding <paramref name="time"/> (already wrapped), for curves sharing key times.</summary>
    internal int Segment(float time)
    {
        var k = keys;
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>
    /// <see cref="Segment"/> started from the segment found last time (<paramref name="cursor"/>): a player's time
    /// mostly stays in that segment or moves to the next one, so the search is only made when it jumps (a loop, a
    /// seek). Needs two keys or more; gives the same segment as the search.
    /// </summary>
    internal int SegmentFrom(float time, ref int cursor)
    {
        var k = keys;
        var last = k.Length - 2;
        if (last < 0)
        {
            cursor = 0;
            return 0;
        }

        var c = cursor;
        if ((uint)c <= (uint)last)
        {
            ref var k0 = ref MemoryMarshal.GetArrayDataReference(k);
            if ((c == 0 || Unsafe.Add(ref k0, c).time <= time) && (c == last || Unsafe.Add(ref k0, c + 1).time > time))
            {
                return c;
            }

            var n = c + 1;
            if (n <= last && Unsafe.Add(ref k0, n).time <= time && (n == last || Unsafe.Add(ref k0, n + 1).time > time))
            {
                cursor = n;
                return n;
            }
        }

        c = Segment(time);
        cursor = c;
        return c;
    }

    /// <summary><see cref="SegmentFrom"/> over key times copied out of a curve (at least two).</summary>
    internal static int SegmentFrom(float[] times, float time, ref int cursor)
    {
        var last = times.Length - 2;
        var c = cursor;
        ref var t0 = ref MemoryMarshal.GetArrayDataReference(times);
        if ((uint)c <= (uint)last)
        {
            if ((c == 0 || Unsafe.Add(ref t0, c) <= time) && (c == last || Unsafe.Add(ref t0, c + 1) > time))
            {
                return c;
            }

            var n = c + 1;
            if (n <= last && Unsafe.Add(ref t0, n) <= time && (n == last || Unsafe.Add(ref t0, n + 1) > time))
            {
                cursor = n;
                return n;
            }
        }

        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (Unsafe.Add(ref t0, mid) <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        cursor = lo;
        return lo;
    }

    /// <summary><see cref="Evaluate(float)"/> with the segment search started from <paramref name="cursor"/>.</summary>
    internal float Evaluate(float time, ref int cursor)
    {
        var k = keys;
        if (k.Length < 2)
        {
            return k.Length == 0 ? 0f : k[0].value;
        }

        ref var k0 = ref MemoryMarshal.GetArrayDataReference(k);
        ref var kn = ref Unsafe.Add(ref k0, k.Length - 1);
        var start = k0.time;
        var end = kn.time;
        var span = end - start;
        if (time < start)
        {
            time = Wrap(time, start, span, preWrapMode);
        }
        else if (time > end)
        {
            time = Wrap(time, start, span, postWrapMode);
        }

        if (time <= start)
        {
            return k0.value;
        }

        if (time >= end)
        {
            return kn.value;
        }

        var lo = SegmentFrom(time, ref cursor);
        return Hermite(Unsafe.Add(ref k0, lo), Unsafe.Add(ref k0, lo + 1), time);
    }

    /// <summary>The value in segment <paramref name="lo"/> at a time inside the keys (see <see cref="Segment"/>).</summary>
    internal float EvaluateInSegment(int lo, float time)
    {
        var k = keys;
        if (time <= k[0].time)
        {
            return k[0].value;
        }

        if (time >= k[^1].time)
        {
            return k[^1].value;
        }

        return Hermite(k[lo], k[lo + 1], time);
    }

    /// <summary>The time after the curve's own wrap modes.</summary>
    internal float WrapTime(float time)
    {
        var k = keys;
        if (k.Length < 2)
        {
            return time;
        }

        var start = k[0].time;
        var span = k[^1].time - start;
        return time < start ? Wrap(time, start, span, preWrapMode) : time > k[^1].time ? Wrap(time, start, span, postWrapMode) : time;
    }

    /// <summary>The value at <paramref name="time"/>; 0 without keys.</summary>
    public float Evaluate(float time)
    {
        // No segment remembered: the search starts from scratch.
        var cursor = -1;
        return Evaluate(time, ref cursor);
    }

    internal static float Wrap(float time, float start, float span, WrapMode mode)
    {
        if (span <= 0f)
        {
            return start;
        }

        switch (mode)
        {
            case WrapMode.Loop:
                {
                    var t = (time - start) % span;
                    return start + (t < 0 ? t + span : t);
                }

            case WrapMode.PingPong:
                {
                    var t = (time - start) % (2f * span);
                    if (t < 0)
                    {
                        t += 2f * span;
                    }

                    return start + (t <= span ? t : (2f * span) - t);
                }

            default:
                return time;
        }
    }

    /// <summary>
    /// Four curves with the same key times (a rotation's components) at one time: one wrap, one segment search
    /// from <paramref name="cursor"/>, one set of Hermite weights; each value as <see cref="Evaluate(float)"/> gives it.
    /// False when the key counts no longer match (keys edited since the times were compared).
    /// </summary>
    internal static bool EvaluateShared4(AnimationCurve cx, AnimationCurve cy, AnimationCurve cz, AnimationCurve cw, float time, ref int cursor,
        out Vector4 value)
    {
        var kx = cx.keys;
        var n = kx.Length;
        if (n < 2 || cy.keys.Length != n || cz.keys.Length != n || cw.keys.Length != n)
        {
            value = default;
            return false;
        }

        time = cx.WrapTime(time);
        ref var x0 = ref MemoryMarshal.GetArrayDataReference(kx);
        ref var y0 = ref MemoryMarshal.GetArrayDataReference(cy.keys);
        ref var z0 = ref MemoryMarshal.GetArrayDataReference(cz.keys);
        ref var w0 = ref MemoryMarshal.GetArrayDataReference(cw.keys);
        if (time <= x0.time)
        {
            value = new Vector4(x0.value, y0.value, z0.value, w0.value);
            return true;
        }

        var last = n - 1;
        if (time >= Unsafe.Add(ref x0, last).time)
        {
            value = new Vector4(Unsafe.Add(ref x0, last).value, Unsafe.Add(ref y0, last).value, Unsafe.Add(ref z0, last).value,
                Unsafe.Add(ref w0, last).value);
            return true;
        }

        var lo = cx.SegmentFrom(time, ref cursor);
        ref var xa = ref Unsafe.Add(ref x0, lo);
        ref var xb = ref Unsafe.Add(ref x0, lo + 1);
        var dt = xb.time - xa.time;
        if (dt <= 0f)
        {
            value = new Vector4(xa.value, Unsafe.Add(ref y0, lo).value, Unsafe.Add(ref z0, lo).value, Unsafe.Add(ref w0, lo).value);
            return true;
        }

        var t = (time - xa.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = (2f * t3) - (3f * t2) + 1f;
        var h10 = t3 - (2f * t2) + t;
        var h01 = (-2f * t3) + (3f * t2);
        var h11 = t3 - t2;
        value = new Vector4(
            Weighted(xa, xb, dt, h00, h10, h01, h11),
            Weighted(Unsafe.Add(ref y0, lo), Unsafe.Add(ref y0, lo + 1), dt, h00, h10, h01, h11),
            Weighted(Unsafe.Add(ref z0, lo), Unsafe.Add(ref z0, lo + 1), dt, h00, h10, h01, h11),
            Weighted(Unsafe.Add(ref w0, lo), Unsafe.Add(ref w0, lo + 1), dt, h00, h10, h01, h11));
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Weighted(in Keyframe a, in Keyframe b, float dt, float h00, float h10, float h01, float h11) =>
        float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)
            ? a.value
            : (h00 * a.value) + (h10 * dt * a.outTangent) + (h01 * b.value) + (h11 * dt * b.inTangent);

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.time - a.time;
        if (dt <= 0f || float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
        {
            // An infinite tangent is a step: hold the left value.
            return a.value;
        }

        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = (2f * t3) - (3f * t2) + 1f;
        var h10 = t3 - (2f * t2) + t;
        var h01 = (-2f * t3) + (3f * t2);
        var h11 = t3 - t2;
        return (h00 * a.value) + (h10 * dt * a.outTangent) + (h01 * b.value) + (h11 * dt * b.inTangent);
    }
}
