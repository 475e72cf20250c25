using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vexa.Engine.Animation;

/// <summary>An event of a clip: at <see cref="time"/> seconds it calls the handler <see cref="functionName"/>.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = string.Empty;
    public int intParameter;
    public float floatParameter;
    public string stringParameter = string.Empty;

    /// <summary>The state that fired the event (set while its handler runs).</summary>
    public AnimationState? animationState { get; internal set; }
}

/// <summary>The curves of one bone (by path below the animated object): position, rotation, scale, each optional.</summary>
public sealed class BoneCurves
{
    public BoneCurves(string path) => Path = path;

    public string Path { get; }

    private AnimationCurve? _px, _py, _pz, _rx, _ry, _rz, _rw, _sx, _sy, _sz;

    /// <summary>The clip holding these curves; told when a curve is replaced.</summary>
    internal AnimationClip? Owner { get; set; }

    public AnimationCurve? PositionX { get => _px; set => Set(ref _px, value); }

    public AnimationCurve? PositionY { get => _py; set => Set(ref _py, value); }

    public AnimationCurve? PositionZ { get => _pz; set => Set(ref _pz, value); }

    public AnimationCurve? RotationX { get => _rx; set => Set(ref _rx, value); }

    public AnimationCurve? RotationY { get => _ry; set => Set(ref _ry, value); }

    public AnimationCurve? RotationZ { get => _rz; set => Set(ref _rz, value); }

    public AnimationCurve? RotationW { get => _rw; set => Set(ref _rw, value); }

    public AnimationCurve? ScaleX { get => _sx; set => Set(ref _sx, value); }

    public AnimationCurve? ScaleY { get => _sy; set => Set(ref _sy, value); }

    public AnimationCurve? ScaleZ { get => _sz; set => Set(ref _sz, value); }

    private void Set(ref AnimationCurve? slot, AnimationCurve? value)
    {
        slot = value;
        _sharedRotationTimes = 0;
        _track = null;
        Channels = (HasPosition ? ChannelPosition : 0) | (HasRotation ? ChannelRotation : 0) | (HasScale ? ChannelScale : 0);
        Owner?.CurvesChanged();
    }

    internal const int ChannelPosition = 1;
    internal const int ChannelRotation = 2;
    internal const int ChannelScale = 4;

    /// <summary>Which of <see cref="HasPosition"/>, <see cref="HasRotation"/>, <see cref="HasScale"/> hold, as bits.</summary>
    internal int Channels { get; private set; }

    public bool HasPosition => PositionX is not null || PositionY is not null || PositionZ is not null;

    public bool HasRotation => RotationX is not null && RotationY is not null && RotationZ is not null && RotationW is not null;

    public bool HasScale => ScaleX is not null || ScaleY is not null || ScaleZ is not null;

    internal Vector3 Position(float t, Vector3 rest) =>
        new(PositionX?.Evaluate(t) ?? rest.X, PositionY?.Evaluate(t) ?? rest.Y, PositionZ?.Evaluate(t) ?? rest.Z);

    /// <summary>Key cursors a player keeps per bone: position x, y, z, rotation x, y, z, w, scale x, y, z.</summary>
    internal const int CursorSlots = 10;

    // The cursor arguments are this bone's first cursor; its others follow at steps of <c>stride</c> (the player
    // keeps one kind of cursor of all bones together, so a clip of rotations only reads one short run of them).
    internal Vector3 Position(float t, Vector3 rest, ref int cursors, int stride) =>
        new(_px is { } x ? x.Evaluate(t, ref cursors) : rest.X,
            _py is { } y ? y.Evaluate(t, ref Unsafe.Add(ref cursors, 1 * stride)) : rest.Y,
            _pz is { } z ? z.Evaluate(t, ref Unsafe.Add(ref cursors, 2 * stride)) : rest.Z);

    internal Vector3 Scale(float t, Vector3 rest, ref int cursors, int stride) =>
        new(_sx is { } x ? x.Evaluate(t, ref Unsafe.Add(ref cursors, 7 * stride)) : rest.X,
            _sy is { } y ? y.Evaluate(t, ref Unsafe.Add(ref cursors, 8 * stride)) : rest.Y,
            _sz is { } z ? z.Evaluate(t, ref Unsafe.Add(ref cursors, 9 * stride)) : rest.Z);

    /// <summary><see cref="Rotation(float)"/> with the key searches started from the player's cursors.</summary>
    internal Quaternion Rotation(float t, ref int cursors, int stride)
    {
        if (_sharedRotationTimes == 0)
        {
            _sharedRotationTimes = SameTimes(_rx!, _ry!) && SameTimes(_rx!, _rz!) && SameTimes(_rx!, _rw!) ? 1 : 2;
        }

        Quaternion q;
        var rx = _rx!;
        ref var cursor = ref Unsafe.Add(ref cursors, 3 * stride);
        if (_sharedRotationTimes == 1 && (Packed(rx).Evaluate(rx, t, ref cursor, out var v) || AnimationCurve.EvaluateShared4(rx, _ry!, _rz!, _rw!, t, ref cursor, out v)))
        {
            q = new Quaternion(v.X, v.Y, v.Z, v.W);
        }
        else
        {
            q = new Quaternion(rx.Evaluate(t, ref Unsafe.Add(ref cursors, 3 * stride)), _ry!.Evaluate(t, ref Unsafe.Add(ref cursors, 4 * stride)),
                _rz!.Evaluate(t, ref Unsafe.Add(ref cursors, 5 * stride)), _rw!.Evaluate(t, ref Unsafe.Add(ref cursors, 6 * stride)));
        }

        var len = q.Length();
        return len > 1e-8f ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
    }

    /// <summary>
    /// <see cref="Rotation(float, ref int, int)"/> where bones of one clip sampled at one time share the segment
    /// search and Hermite weights through <paramref name="basis"/> (the same values, worked out once).
    /// </summary>
    internal Quaternion Rotation(float t, ref int cursors, int stride, ref RotationTrack.Basis basis)
    {
        if (_sharedRotationTimes == 1)
        {
            var rx = _rx!;
            if (Packed(rx).Evaluate(rx, t, ref Unsafe.Add(ref cursors, 3 * stride), ref basis, out var v))
            {
                var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                var len = q.Length();
                return len > 1e-8f ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
            }
        }

        return Rotation(t, ref cursors, stride);
    }

    // 0 unknown, 1 the four rotation curves share key times (imported channels do), 2 they do not.
    private int _sharedRotationTimes;

    private RotationTrack? _track;

    // The packed keys of the four rotation curves, read again once any of them is replaced or edited.
    private RotationTrack Packed(AnimationCurve rx)
    {
        var track = _track;
        var ry = _ry!;
        var rz = _rz!;
        var rw = _rw!;
        if (track is null || !track.Matches(rx, ry, rz, rw))
        {
            track = new RotationTrack(rx, ry, rz, rw, Owner);
            _track = track;
        }

        return track;
    }

    internal Quaternion Rotation(float t)
    {
        if (_sharedRotationTimes == 0)
        {
            _sharedRotationTimes = SameTimes(RotationX!, RotationY!) && SameTimes(RotationX!, RotationZ!) && SameTimes(RotationX!, RotationW!) ? 1 : 2;
        }

        Quaternion q;
        if (_sharedRotationTimes == 1 && RotationX!.keys.Length >= 2)
        {
            // One search for the four components.
            var wrapped = RotationX.WrapTime(t);
            var seg = RotationX.Segment(wrapped);
            q = new Quaternion(RotationX.EvaluateInSegment(seg, wrapped), RotationY!.EvaluateInSegment(seg, wrapped),
                RotationZ!.EvaluateInSegment(seg, wrapped), RotationW!.EvaluateInSegment(seg, wrapped));
        }
        else
        {
            q = new Quaternion(RotationX!.Evaluate(t), RotationY!.Evaluate(t), RotationZ!.Evaluate(t), RotationW!.Evaluate(t));
        }

        var len = q.Length();
        return len > 1e-8f ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
    }

    private static bool SameTimes(AnimationCurve a, AnimationCurve b)
    {
        if (a.keys.Length != b.keys.Length || a.preWrapMode != b.preWrapMode || a.postWrapMode != b.postWrapMode)
        {
            return false;
        }

        for (var i = 0; i < a.keys.Length; i++)
        {
            if (a.keys[i].time != b.keys[i].time)
            {
                return false;
            }
        }

        return true;
    }

    internal Vector3 Scale(float t, Vector3 rest) =>
        new(ScaleX?.Evaluate(t) ?? rest.X, ScaleY?.Evaluate(t) ?? rest.Y, ScaleZ?.Evaluate(t) ?? rest.Z);
}

/// <summary>
/// A named clip: length, frame rate, wrap mode, bone curves by path and events. Clips are shared by every
/// player that holds them, so an added event stays with the clip.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<BoneCurves> _bones = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length;
    private bool _lengthSet;

    public AnimationClip(string name = "New Clip")
        : base(name)
    {
    }

    public float frameRate { get; set; } = 30f;

    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    /// <summary>Seconds; the last key's time unless set.</summary>
    public float length
    {
        get => _lengthSet ? _length : ComputeLength();
        set
        {
            _length = Math.Max(0f, value);
            _lengthSet = true;
        }
    }

    public IReadOnlyList<BoneCurves> Bones => _bones;

    internal List<BoneCurves> BoneList => _bones;

    public AnimationEvent[] events => _events.ToArray();

    internal List<AnimationEvent> EventList => _events;

    /// <summary>The curves of a bone path, made when missing.</summary>
    public BoneCurves GetBone(string path)
    {
        foreach (var b in _bones)
        {
            if (b.Path == path)
            {
                return b;
            }
        }

        var made = new BoneCurves(path) { Owner = this };
        _bones.Add(made);
        CurvesChanged();
        return made;
    }

    /// <summary>Sets one curve: "localPosition.x", "localRotation.w", "localScale.z" and the like.</summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve)
    {
        var b = GetBone(relativePath);
        switch (propertyName)
        {
            case "localPosition.x": b.PositionX = curve; break;
            case "localPosition.y": b.PositionY = curve; break;
            case "localPosition.z": b.PositionZ = curve; break;
            case "localRotation.x": b.RotationX = curve; break;
            case "localRotation.y": b.RotationY = curve; break;
            case "localRotation.z": b.RotationZ = curve; break;
            case "localRotation.w": b.RotationW = curve; break;
            case "localScale.x": b.ScaleX = curve; break;
            case "localScale.y": b.ScaleY = curve; break;
            case "localScale.z": b.ScaleZ = curve; break;
            default: throw new ArgumentException($"Unknown animated property '{propertyName}'.", nameof(propertyName));
        }

    }

    /// <summary>Adds an event in time order (after events of the same time).</summary>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        var i = _events.Count;
        while (i > 0 && _events[i - 1].time > evt.time)
        {
            i--;
        }

        _events.Insert(i, evt);
    }

    /// <summary>Puts the clip's pose at <paramref name="time"/> on the transforms below <paramref name="root"/> at once.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        foreach (var b in _bones)
        {
            var t = b.Path.Length == 0 ? root.Transform : root.Transform.Find(b.Path);
            if (t is null)
            {
                continue;
            }

            if (b.HasPosition)
            {
                t.LocalPosition = b.Position(time, t.LocalPosition);
            }

            if (b.HasRotation)
            {
                t.LocalRotation = b.Rotation(time);
            }

            if (b.HasScale)
            {
                t.LocalScale = b.Scale(time, t.LocalScale);
            }
        }
    }

    // The curves present, gathered once per change of the curve set, and the length they gave: players read the
    // length several times a frame, so it is kept until a curve is set or any curve's keys are added, moved or removed.
    private AnimationCurve[]? _curves;
    private float _curvesLength;
    private int _curvesLengthStamp;

    internal void CurvesChanged() => _curves = null;

    private readonly List<float[]> _sharedTimes = new();

    /// <summary>An earlier array of the same key times when there is one, else <paramref name="times"/>, kept for the next.</summary>
    internal float[] ShareTimes(float[] times)
    {
        foreach (var t in _sharedTimes)
        {
            if (t.AsSpan().SequenceEqual(times))
            {
                return t;
            }
        }

        if (_sharedTimes.Count < 16)
        {
            _sharedTimes.Add(times);
        }

        return times;
    }

    private float ComputeLength()
    {
        var stamp = AnimationCurve.KeyEdits;
        var curves = _curves;
        if (curves is not null && _curvesLengthStamp == stamp)
        {
            return _curvesLength;
        }

        curves ??= GatherCurves();
        var end = 0f;
        foreach (var c in curves)
        {
            end = MathF.Max(end, End(c));
        }

        _curves = curves;
        _curvesLength = end;
        _curvesLengthStamp = stamp;
        return end;
    }

    private AnimationCurve[] GatherCurves()
    {
        var list = new List<AnimationCurve>();
        foreach (var b in _bones)
        {
            foreach (var c in new[] { b.PositionX, b.PositionY, b.PositionZ, b.RotationX, b.RotationY, b.RotationZ, b.RotationW, b.ScaleX, b.ScaleY, b.ScaleZ })
            {
                if (c is not null)
                {
                    list.Add(c);
                }
            }
        }

        return list.ToArray();
    }

    private static float End(AnimationCurve? c) => c is { keys.Length: > 0 } ? c.keys[^1].time : 0f;
}

/// <summary>
/// The keys of a rotation's four curves that share key times, laid out per segment as four-wide values and slopes,
/// so one sample is one segment read and one four-wide Hermite. Gives the values <see cref="AnimationCurve.EvaluateShared4"/>
/// gives; segments with a stepped tangent are left to it.
/// </summary>
internal sealed class RotationTrack
{
    private readonly Keyframe[] _kx, _ky, _kz, _kw;
    private readonly int _ex, _ey, _ez, _ew;
    private readonly float[] _times = Array.Empty<float>();
    private readonly Segment[] _segments = Array.Empty<Segment>();
    private readonly Vector4 _first, _last;
    private readonly bool _usable;

    private struct Segment
    {
        public Vector4 A, AOut, B, BIn;
        public float T0, Dt;
        public bool Stepped;
    }

    /// <summary>The segment and Hermite weights of the last sample, for the next track with the same key times.</summary>
    internal struct Basis
    {
        public float[]? Times;
        public float Time;
        public WrapMode Pre, Post;
        public int Kind;
        public int Lo;
        public float Dt, H00, H10, H01, H11;
    }

    private const int AtFirst = 1, AtLast = 2, InSegment = 3;

    public RotationTrack(AnimationCurve cx, AnimationCurve cy, AnimationCurve cz, AnimationCurve cw, AnimationClip? owner = null)
    {
        _kx = cx.keys;
        _ky = cy.keys;
        _kz = cz.keys;
        _kw = cw.keys;
        _ex = cx.Edits;
        _ey = cy.Edits;
        _ez = cz.Edits;
        _ew = cw.Edits;
        var n = _kx.Length;
        if (n < 2 || _ky.Length != n || _kz.Length != n || _kw.Length != n)
        {
            return;
        }

        _usable = true;
        _times = new float[n];
        _segments = new Segment[n - 1];
        for (var i = 0; i < n; i++)
        {
            _times[i] = _kx[i].time;
        }

        // Bones of one clip mostly share their key times: one array for them lets a sample reuse the search.
        _times = owner?.ShareTimes(_times) ?? _times;

        _first = new Vector4(_kx[0].value, _ky[0].value, _kz[0].value, _kw[0].value);
        _last = new Vector4(_kx[n - 1].value, _ky[n - 1].value, _kz[n - 1].value, _kw[n - 1].value);
        for (var i = 0; i < n - 1; i++)
        {
            ref var s = ref _segments[i];
            s.T0 = _kx[i].time;
            s.Dt = _kx[i + 1].time - _kx[i].time;
            s.A = new Vector4(_kx[i].value, _ky[i].value, _kz[i].value, _kw[i].value);
            s.B = new Vector4(_kx[i + 1].value, _ky[i + 1].value, _kz[i + 1].value, _kw[i + 1].value);
            s.AOut = new Vector4(_kx[i].outTangent, _ky[i].outTangent, _kz[i].outTangent, _kw[i].outTangent);
            s.BIn = new Vector4(_kx[i + 1].inTangent, _ky[i + 1].inTangent, _kz[i + 1].inTangent, _kw[i + 1].inTangent);
            s.Stepped = HasInfinity(s.AOut) || HasInfinity(s.BIn);
        }
    }

    private static bool HasInfinity(Vector4 v) => float.IsInfinity(v.X) || float.IsInfinity(v.Y) || float.IsInfinity(v.Z) || float.IsInfinity(v.W);

    public bool Matches(AnimationCurve cx, AnimationCurve cy, AnimationCurve cz, AnimationCurve cw) =>
        ReferenceEquals(cx.keys, _kx) && ReferenceEquals(cy.keys, _ky) && ReferenceEquals(cz.keys, _kz) && ReferenceEquals(cw.keys, _kw)
        && cx.Edits == _ex && cy.Edits == _ey && cz.Edits == _ez && cw.Edits == _ew;

    /// <summary><see cref="Evaluate(AnimationCurve, float, ref int, out Vector4)"/> reusing or filling <paramref name="basis"/>.</summary>
    public bool Evaluate(AnimationCurve cx, float time, ref int cursor, ref Basis basis, out Vector4 value)
    {
        if (!_usable)
        {
            value = default;
            return false;
        }

        var times = _times;
        if (!ReferenceEquals(basis.Times, times) || basis.Time != time || basis.Pre != cx.preWrapMode || basis.Post != cx.postWrapMode)
        {
            Locate(cx, time, ref cursor, ref basis);
        }

        switch (basis.Kind)
        {
            case AtFirst:
                value = _first;
                return true;
            case AtLast:
                value = _last;
                return true;
        }

        ref readonly var s = ref _segments[basis.Lo];
        if (s.Stepped)
        {
            value = default;
            return false;
        }

        var dt = basis.Dt;
        if (dt <= 0f)
        {
            value = s.A;
            return true;
        }

        value = (s.A * basis.H00) + (s.AOut * (basis.H10 * dt)) + (s.B * basis.H01) + (s.BIn * (basis.H11 * dt));
        return true;
    }

    private void Locate(AnimationCurve cx, float time, ref int cursor, ref Basis basis)
    {
        var times = _times;
        basis.Times = times;
        basis.Time = time;
        basis.Pre = cx.preWrapMode;
        basis.Post = cx.postWrapMode;
        var start = times[0];
        var end = times[^1];
        if (time < start)
        {
            time = AnimationCurve.Wrap(time, start, end - start, basis.Pre);
        }
        else if (time > end)
        {
            time = AnimationCurve.Wrap(time, start, end - start, basis.Post);
        }

        if (time <= start)
        {
            basis.Kind = AtFirst;
            return;
        }

        if (time >= end)
        {
            basis.Kind = AtLast;
            return;
        }

        var lo = AnimationCurve.SegmentFrom(times, time, ref cursor);
        basis.Kind = InSegment;
        basis.Lo = lo;
        var dt = _segments[lo].Dt;
        basis.Dt = dt;
        if (dt <= 0f)
        {
            return;
        }

        var t = (time - _segments[lo].T0) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        basis.H00 = (2f * t3) - (3f * t2) + 1f;
        basis.H10 = t3 - (2f * t2) + t;
        basis.H01 = (-2f * t3) + (3f * t2);
        basis.H11 = t3 - t2;
    }

    /// <summary>The four values at <paramref name="time"/> (wrapped by <paramref name="cx"/>'s modes); false where the caller samples the curves.</summary>
    public bool Evaluate(AnimationCurve cx, float time, ref int cursor, out Vector4 value)
    {
        var basis = default(Basis);
        return Evaluate(cx, time, ref cursor, ref basis, out value);
    }
}
