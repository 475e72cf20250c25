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
        if (_sharedRotationTimes == 1 && AnimationCurve.EvaluateShared4(rx, _ry!, _rz!, _rw!, t, ref Unsafe.Add(ref cursors, 3 * stride), out var v))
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

    // 0 unknown, 1 the four rotation curves share key times (imported channels do), 2 they do not.
    private int _sharedRotationTimes;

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
