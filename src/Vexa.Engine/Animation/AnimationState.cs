namespace Vexa.Engine.Animation;

/// <summary>How an animation blends with others of its layer.</summary>
public enum AnimationBlendMode
{
    Blend = 0,
    Additive = 1,
}

/// <summary>When a queued clip starts.</summary>
public enum QueueMode
{
    /// <summary>After every other playing clip has completed its pass.</summary>
    CompleteOthers = 0,

    /// <summary>At once.</summary>
    PlayNow = 2,
}

/// <summary>Whether a clip player samples while none of its renderers draws.</summary>
public enum AnimationCullingType
{
    AlwaysAnimate = 0,
    BasedOnRenderers = 1,
}

/// <summary>The playback of one clip in an <see cref="Animation"/>: time, speed, weight and whether it plays.</summary>
public sealed class AnimationState
{
    internal float FadeTarget = -1f;

    // Where each curve's key search ended last time (see BoneCurves.CursorSlots); only a starting guess.
    private int[] _cursors = Array.Empty<int>();
    internal float FadeSpeed;
    internal bool FireAtStart;
    private WrapMode _wrapMode;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        this.clip = clip;
        this.name = name;
        _wrapMode = clip.wrapMode;
    }

    internal Animation Owner { get; }

    public AnimationClip clip { get; }

    public string name { get; }

    /// <summary>Seconds since the state started; it keeps growing across loops.</summary>
    public float time { get; set; }

    public float normalizedTime
    {
        get => length > 0 ? time / length : 0f;
        set => time = value * length;
    }

    public float speed { get; set; } = 1f;

    public float weight { get; set; }

    /// <summary>Whether the state advances and counts in the pose.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                Owner.StatesChanged();
            }
        }
    }

    private bool _enabled;

    public int layer { get; set; }

    public AnimationBlendMode blendMode { get; set; }

    public float length => clip.length;

    /// <summary>The state's own wrap mode; <see cref="WrapMode.Default"/> falls back to the player's.</summary>
    public WrapMode wrapMode
    {
        get => _wrapMode;
        set => _wrapMode = value;
    }

    internal WrapMode EffectiveWrap
    {
        get
        {
            var mode = _wrapMode != WrapMode.Default ? _wrapMode : Owner.wrapMode;
            return mode == WrapMode.Default ? WrapMode.Once : mode;
        }
    }

    /// <summary>The clip-local time the pose is taken at.</summary>
    internal float SampleTime => SampleTimeFor(length);

    /// <summary><see cref="SampleTime"/> for a clip length already read.</summary>
    internal float SampleTimeFor(float len)
    {
        if (len <= 0f)
        {
            return 0f;
        }

        switch (EffectiveWrap)
        {
            case WrapMode.Loop:
                {
                    var t = time % len;
                    return t < 0 ? t + len : t;
                }

            case WrapMode.PingPong:
                {
                    var t = time % (2f * len);
                    if (t < 0)
                    {
                        t += 2f * len;
                    }

                    return t <= len ? t : (2f * len) - t;
                }

            default:
                return Math.Clamp(time, 0f, len);
        }
    }

    /// <summary>The player's binding of the clip's bones to its targets, kept with the state once made.</summary>
    internal int[]? Binding;

    // The binding sends two of the clip's bones to one transform (their values are blended).
    internal bool BindingRepeats;

    /// <summary>The first of <paramref name="bones"/> × <see cref="BoneCurves.CursorSlots"/> cursors, kind by kind (bone b's cursor of kind k at k × bones + b).</summary>
    internal ref int CursorsFor(int bones)
    {
        var n = Math.Max(bones * BoneCurves.CursorSlots, 1);
        if (_cursors.Length != n)
        {
            _cursors = new int[n];
        }

        return ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_cursors);
    }

    internal void Restart()
    {
        time = 0f;
        FireAtStart = true;
    }

    internal void FadeTo(float target, float seconds)
    {
        if (seconds <= 0f)
        {
            weight = target;
            FadeTarget = -1f;
            return;
        }

        FadeTarget = target;
        FadeSpeed = 1f / seconds;
    }
}
