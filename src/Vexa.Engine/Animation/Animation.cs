using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Animation;

/// <summary>
/// The clip player: named clip states that play, queue, cross-fade and stop, sampled onto the transforms below
/// its object once per frame after scheduled calls and before LateUpdate; clip events call registered handlers.
/// </summary>
public sealed partial class Animation : Behaviour, IAnimationStep
{
    /// <summary>The default clip, played on enable when <see cref="playAutomatically"/> is set.</summary>
    public AnimationClip? clip;

    /// <summary>The clips of the player; each becomes a state named after its clip.</summary>
    public List<AnimationClip> clips = new();

    public bool playAutomatically = true;

    public WrapMode wrapMode = WrapMode.Default;

    public AnimationCullingType cullingType = AnimationCullingType.AlwaysAnimate;

    private readonly List<AnimationState> _states = new();
    private readonly List<(AnimationState State, float Fade, bool Cross)> _queue = new();
    private readonly List<Transform> _targets = new();
    private readonly Dictionary<AnimationClip, int[]> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> _renderers = new();
    private HashSet<int[]>? _mapsWithRepeats;
    private Vector3[] _pos = Array.Empty<Vector3>();
    private Vector3[] _scale = Array.Empty<Vector3>();
    private Vector4[] _rot = Array.Empty<Vector4>();
    private float[] _posW = Array.Empty<float>();
    private float[] _rotW = Array.Empty<float>();
    private float[] _scaleW = Array.Empty<float>();
    private bool _built;

    // The indices of the enabled states in state order, made again after a state is switched on or off or the
    // states change: a model holds a few dozen clips and plays one or two, and a crowd's frame would otherwise
    // read every idle state of every model.
    private int[] _playing = Array.Empty<int>();
    private int _playingCount;
    private bool _playingStale = true;
    private int _statesVersion;

    // Frame times add up with rounding; a pass that ends within this of the frame counts as ended.
    private const float TimeEpsilon = 1e-4f;

    /// <summary>Whether any clip plays.</summary>
    public bool isPlaying
    {
        get
        {
            EnsureStates();
            RefreshPlaying();
            return _playingCount > 0;
        }
    }

    internal void StatesChanged()
    {
        _playingStale = true;
        _statesVersion++;
    }

    private void RefreshPlaying()
    {
        if (!_playingStale)
        {
            return;
        }

        _playingStale = false;
        if (_playing.Length < _states.Count)
        {
            _playing = new int[_states.Count];
        }

        var n = 0;
        for (var i = 0; i < _states.Count; i++)
        {
            if (_states[i].enabled)
            {
                _playing[n++] = i;
            }
        }

        _playingCount = n;
    }

    /// <summary>The states in the order their clips were added.</summary>
    public IReadOnlyList<AnimationState> States
    {
        get
        {
            EnsureStates();
            return _states;
        }
    }

    public AnimationState? this[string name] => GetState(name);

    public AnimationState? GetState(string name)
    {
        EnsureStates();
        foreach (var s in _states)
        {
            if (s.name == name)
            {
                return s;
            }
        }

        return null;
    }

    public AnimationClip? GetClip(string name) => GetState(name)?.clip;

    public int GetClipCount() => States.Count;

    /// <summary>Adds a clip under a name; a state of that name is replaced.</summary>
    public void AddClip(AnimationClip newClip, string newName)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        EnsureStates();
        _states.RemoveAll(s => s.name == newName);
        _states.Add(new AnimationState(this, newClip, newName));
        StatesChanged();

        // Kept in the stored list too, so copies of this object get the clip.
        if (!clips.Contains(newClip))
        {
            clips.Add(newClip);
        }
    }

    public void RemoveClip(string name)
    {
        EnsureStates();
        _states.RemoveAll(s => s.name == name);
        _queue.RemoveAll(q => q.State.name == name);
        StatesChanged();
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip is not null && Play(clip.Name);

    /// <summary>Stops the other clips and plays this one at full weight; false when there is no such state.</summary>
    public bool Play(string animation)
    {
        var state = Find(animation, "played");
        if (state is null)
        {
            return false;
        }

        _queue.Clear();
        Start(state, 0f);
        return true;
    }

    /// <summary>Fades this clip in and every other playing clip out over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string animation, float fadeLength = 0.3f)
    {
        var state = Find(animation, "cross-faded");
        if (state is null)
        {
            return;
        }

        _queue.Clear();
        Start(state, fadeLength);
    }

    /// <summary>Plays the clip once the others have completed their pass.</summary>
    public AnimationState? PlayQueued(string animation, QueueMode queue = QueueMode.CompleteOthers) =>
        Enqueue(animation, 0f, false, queue);

    /// <summary>Cross-fades to the clip when the others are <paramref name="fadeLength"/> from the end of their pass.</summary>
    public AnimationState? CrossFadeQueued(string animation, float fadeLength = 0.3f, QueueMode queue = QueueMode.CompleteOthers) =>
        Enqueue(animation, fadeLength, true, queue);

    /// <summary>Stops every clip and rewinds it; the queue is emptied.</summary>
    public void Stop()
    {
        EnsureStates();
        _queue.Clear();
        foreach (var s in _states)
        {
            StopState(s);
        }
    }

    public void Stop(string name)
    {
        if (GetState(name) is { } s)
        {
            StopState(s);
        }
    }

    public bool IsPlaying(string name) => GetState(name) is { enabled: true };

    public void Rewind()
    {
        foreach (var s in States)
        {
            s.time = 0f;
        }
    }

    /// <summary>Puts the pose of the playing clips on the bones now.</summary>
    public void Sample() => ApplyPose();

    protected internal override void Awake() => EnsureStates();

    protected internal override void OnEnable()
    {
        AnimationSystem.Current.Add(this);
        if (playAutomatically && clip is not null && !isPlaying)
        {
            Play(clip.Name);
        }
    }

    protected internal override void OnDisable() => AnimationSystem.Current.Remove(this);

    /// <summary>Advances the states by <paramref name="deltaTime"/>, fires their events, starts queued clips and samples.</summary>
    void IAnimationStep.Step(float deltaTime) => Step(deltaTime);

    internal void Step(float deltaTime)
    {
        EnsureStates();
        var startQueued = _queue.Count > 0 && QueueHeadReady(deltaTime);
        RefreshPlaying();
        var version = _statesVersion;
        for (var k = 0; k < _playingCount; k++)
        {
            var i = _playing[k];
            Advance(_states[i], deltaTime);
            if (_statesVersion != version)
            {
                // An event handler or a finished fade changed the states: the rest go by the live flags.
                for (i++; i < _states.Count; i++)
                {
                    if (_states[i].enabled)
                    {
                        Advance(_states[i], deltaTime);
                    }
                }

                break;
            }
        }

        ApplyPose();

        // Clips that play once stop after their last frame has been sampled.
        RefreshPlaying();
        for (var k = 0; k < _playingCount; k++)
        {
            var s = _states[_playing[k]];
            if (s.enabled && s.EffectiveWrap == WrapMode.Once && s.time >= s.length - TimeEpsilon)
            {
                StopState(s);
            }
        }

        if (startQueued)
        {
            var (state, fade, cross) = _queue[0];
            _queue.RemoveAt(0);
            Start(state, cross ? fade : 0f);
        }
    }

    private void Advance(AnimationState s, float deltaTime)
    {
        var prev = s.time;
        s.time += deltaTime * s.speed;
        var mode = s.EffectiveWrap;
        var len = s.length;
        FireEvents(s, prev, mode, len);
        s.FireAtStart = false;
        if (s.FadeTarget >= 0f)
        {
            s.weight = s.weight < s.FadeTarget
                ? MathF.Min(s.FadeTarget, s.weight + (deltaTime * s.FadeSpeed))
                : MathF.Max(s.FadeTarget, s.weight - (deltaTime * s.FadeSpeed));
            if (s.weight == s.FadeTarget)
            {
                s.FadeTarget = -1f;
                if (s.weight <= 0f)
                {
                    StopState(s);
                }
            }
        }
    }

    private AnimationState? Enqueue(string animation, float fade, bool cross, QueueMode queue)
    {
        var state = Find(animation, "queued");
        if (state is null)
        {
            return null;
        }

        if (queue == QueueMode.PlayNow || !isPlaying)
        {
            _queue.Clear();
            Start(state, cross ? fade : 0f);
            return state;
        }

        _queue.Add((state, fade, cross));
        return state;
    }

    // The head starts when every other playing clip ends its pass within this frame (within the fade, for a cross-fade).
    private bool QueueHeadReady(float deltaTime)
    {
        var (head, fade, cross) = _queue[0];
        foreach (var s in _states)
        {
            if (!s.enabled || s == head || s.FadeTarget == 0f)
            {
                continue;
            }

            var len = s.length;
            if (len <= 0f)
            {
                continue;
            }

            var mode = s.EffectiveWrap;
            if (mode == WrapMode.ClampForever && s.time >= len)
            {
                continue;
            }

            var passEnd = mode is WrapMode.Loop or WrapMode.PingPong ? (MathF.Floor(s.time / len) + 1f) * len : len;
            var remaining = passEnd - (s.time + (deltaTime * s.speed));
            if (remaining > (cross ? fade : 0f) + TimeEpsilon)
            {
                return false;
            }
        }

        return true;
    }

    private void Start(AnimationState state, float fade)
    {
        if (!state.enabled || (state.FadeTarget == 0f))
        {
            state.Restart();
        }

        state.enabled = true;
        if (fade <= 0f)
        {
            state.weight = 1f;
            state.FadeTarget = -1f;
        }
        else
        {
            state.FadeTo(1f, fade);
        }

        foreach (var s in _states)
        {
            if (s == state || !s.enabled)
            {
                continue;
            }

            if (fade <= 0f)
            {
                StopState(s);
            }
            else
            {
                s.FadeTo(0f, fade);
            }
        }
    }

    private static void StopState(AnimationState s)
    {
        s.enabled = false;
        s.weight = 0f;
        s.FadeTarget = -1f;
        s.time = 0f;
    }

    private AnimationState? Find(string name, string what)
    {
        var state = GetState(name);
        if (state is null)
        {
            Log.Warning($"The animation state {name} could not be {what} on '{SceneObject.Name}' because it couldn't be found!");
        }

        return state;
    }

    private void EnsureStates()
    {
        if (_built)
        {
            return;
        }

        _built = true;
        StatesChanged();
        if (clip is not null && !clips.Contains(clip))
        {
            _states.Add(new AnimationState(this, clip, clip.Name));
        }

        foreach (var c in clips)
        {
            if (c is not null && !_states.Exists(s => s.name == c.Name))
            {
                _states.Add(new AnimationState(this, c, c.Name));
            }
        }
    }

    // Each event fires once per pass its time is crossed in, however many passes one frame covers.
    private void FireEvents(AnimationState s, float prev, WrapMode mode, float len)
    {
        var events = s.clip.EventList;
        if (events.Count == 0 || s.time < prev || (s.time == prev && !s.FireAtStart))
        {
            return;
        }

        var looping = mode is WrapMode.Loop or WrapMode.PingPong;
        if (!looping || len <= 0f)
        {
            var end = Math.Min(s.time, Math.Max(len, 0f));
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if ((e.time > prev || (s.FireAtStart && e.time >= prev)) && e.time <= end && (prev < len || s.FireAtStart))
                {
                    Fire(e, s);
                }
            }

            return;
        }

        var first = (int)MathF.Floor(prev / len);
        var last = (int)MathF.Floor(s.time / len);
        for (var pass = first; pass <= last; pass++)
        {
            var reverse = mode == WrapMode.PingPong && (pass & 1) == 1;
            for (var j = 0; j < events.Count; j++)
            {
                var e = events[reverse ? events.Count - 1 - j : j];
                var at = (pass * len) + (reverse ? len - e.time : e.time);
                if ((at > prev || (s.FireAtStart && at >= prev)) && at <= s.time)
                {
                    Fire(e, s);
                    if (!s.enabled)
                    {
                        return;
                    }
                }
            }
        }
    }

    private void Fire(AnimationEvent e, AnimationState s) => AnimationEvents.Dispatch(SceneObject, e, s.clip, s);

    private bool Culled()
    {
        if (cullingType != AnimationCullingType.BasedOnRenderers)
        {
            return false;
        }

        SceneObject.GetComponentsInChildren(_renderers);
        foreach (var r in _renderers)
        {
            if (r.IsVisible)
            {
                return false;
            }
        }

        return true;
    }
}
