using System.Numerics;

namespace Vexa.Engine.Animation;

/// <summary>One state of an <see cref="Animator"/>: a name, the clip it plays, its layer and what follows it.</summary>
public sealed class AnimatorStateDefinition
{
    public string name = string.Empty;

    /// <summary>The name of one of the animator's clips; empty means the clip named like the state.</summary>
    public string clip = string.Empty;

    public int layer;

    public float speed = 1f;

    /// <summary>A trigger that takes its layer into this state from whatever state it is in.</summary>
    public string trigger = string.Empty;

    /// <summary>The state that follows once a clip that plays once has ended; empty holds its last frame.</summary>
    public string next = string.Empty;
}

/// <summary>What a layer of an <see cref="Animator"/> plays now.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length)
{
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// A small state machine over clips: named states on layers, each layer in one state at a time, entered by
/// <see cref="Play"/> or by a trigger, a clip that plays once handing over to its next state. The first state
/// of a layer is its default. Clip events are read when the animator binds its clips, so events added to a
/// clip later reach it after <see cref="Rebind"/>. Stepped in the animation phase, after the clip players.
/// </summary>
public sealed class Animator : Behaviour, IAnimationStep
{
    /// <summary>The clips the states play, in the controller's order.</summary>
    public List<AnimationClip> clips = new();

    /// <summary>The states; when empty every clip is a state of its own name on layer 0.</summary>
    public List<AnimatorStateDefinition> states = new();

    public float speed = 1f;

    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private Layer[] _layers = Array.Empty<Layer>();
    private bool _bound;

    private sealed class BoundState
    {
        public required AnimatorStateDefinition Definition { get; init; }

        public AnimationClip? Clip { get; init; }

        public AnimationEvent[] Events { get; set; } = Array.Empty<AnimationEvent>();

        public Transform?[] Targets { get; set; } = Array.Empty<Transform?>();

        public bool Loops => Clip is { wrapMode: WrapMode.Loop or WrapMode.PingPong };
    }

    private sealed class Layer
    {
        public List<BoundState> States { get; } = new();

        public BoundState? Current { get; set; }

        public float Time { get; set; }

        public bool FireAtStart { get; set; }

        public int Entries { get; set; }
    }

    /// <summary>The clips of the controller that exist, in order.</summary>
    public IReadOnlyList<AnimationClip> animationClips => clips.Where(c => c is not null).ToList();

    public int layerCount
    {
        get
        {
            Bind();
            return _layers.Length;
        }
    }

    /// <summary>Whether <paramref name="layer"/> has a state of that name.</summary>
    public bool HasState(int layer, string stateName)
    {
        Bind();
        return (uint)layer < (uint)_layers.Length && _layers[layer].States.Exists(s => s.Definition.name == stateName);
    }

    /// <summary>
    /// Enters the state at <paramref name="normalizedTime"/> of its clip; layer −1 takes the first layer that has
    /// such a state. An unknown state is logged and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        Bind();
        for (var i = layer < 0 ? 0 : layer; i < _layers.Length && (layer < 0 || i == layer); i++)
        {
            if (_layers[i].States.Find(s => s.Definition.name == stateName) is { } state)
            {
                Enter(_layers[i], state, normalizedTime);
                return;
            }
        }

        Log.Warning($"Animator.Play: no state {stateName} on '{SceneObject.Name}'");
    }

    /// <summary>Sets a trigger; the next step enters the states it leads to, which uses it up.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        Bind();
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].Current is not { } s)
        {
            return new AnimatorStateInfo(string.Empty, 0f, 0f);
        }

        var len = s.Clip?.length ?? 0f;
        return new AnimatorStateInfo(s.Definition.name, len > 0 ? _layers[layer].Time / len : 0f, len);
    }

    /// <summary>Binds the clips again (their bones and their events as they are now) and returns every layer to its default state.</summary>
    public void Rebind()
    {
        _bound = false;
        Bind();
    }

    protected internal override void Awake() => Bind();

    protected internal override void OnEnable() => AnimationSystem.Current.Add(this);

    protected internal override void OnDisable() => AnimationSystem.Current.Remove(this);

    /// <summary>Advances each layer by <paramref name="deltaTime"/>, fires the events passed and puts the pose on the bones.</summary>
    void IAnimationStep.Step(float deltaTime) => Step(deltaTime);

    internal void Step(float deltaTime)
    {
        Bind();
        foreach (var layer in _layers)
        {
            TakeTrigger(layer);
            if (layer.Current is not { } state)
            {
                continue;
            }

            var prev = layer.Time;
            layer.Time += deltaTime * speed * state.Definition.speed;
            var entries = layer.Entries;
            FireEvents(layer, state, prev);
            if (layer.Entries != entries)
            {
                // A handler moved the layer on; the new state samples from the next step.
                continue;
            }

            layer.FireAtStart = false;
            var len = state.Clip?.length ?? 0f;
            Sample(state, SampleTime(state, layer.Time, len));
            if (!state.Loops && layer.Time >= len && state.Definition.next.Length > 0
                && layer.States.Find(s => s.Definition.name == state.Definition.next) is { } next)
            {
                Enter(layer, next, 0f);
            }
        }
    }

    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        var byName = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in clips)
        {
            if (c is not null)
            {
                byName.TryAdd(c.Name, c);
            }
        }

        var definitions = states.Count > 0
            ? states
            : clips.Where(c => c is not null).Select(c => new AnimatorStateDefinition { name = c.Name }).ToList();
        var count = definitions.Count == 0 ? 0 : definitions.Max(d => Math.Max(d.layer, 0)) + 1;
        _layers = new Layer[count];
        for (var i = 0; i < count; i++)
        {
            _layers[i] = new Layer();
        }

        foreach (var d in definitions)
        {
            byName.TryGetValue(d.clip.Length > 0 ? d.clip : d.name, out var clip);
            var bound = new BoundState { Definition = d, Clip = clip };
            if (clip is not null)
            {
                bound.Events = clip.events;
                bound.Targets = clip.Bones.Select(b => b.Path.Length == 0 ? Transform : Transform.Find(b.Path)).ToArray();
            }

            _layers[Math.Max(d.layer, 0)].States.Add(bound);
        }

        foreach (var layer in _layers)
        {
            if (layer.States.Count > 0)
            {
                Enter(layer, layer.States[0], 0f);
            }
        }
    }

    private static void Enter(Layer layer, BoundState state, float normalizedTime)
    {
        layer.Current = state;
        layer.Time = normalizedTime * (state.Clip?.length ?? 0f);
        layer.FireAtStart = true;
        layer.Entries++;
    }

    private void TakeTrigger(Layer layer)
    {
        if (_triggers.Count == 0)
        {
            return;
        }

        foreach (var s in layer.States)
        {
            if (s.Definition.trigger.Length > 0 && _triggers.Remove(s.Definition.trigger))
            {
                Enter(layer, s, 0f);
                return;
            }
        }
    }

    private static float SampleTime(BoundState state, float time, float len)
    {
        if (len <= 0f)
        {
            return 0f;
        }

        return state.Loops ? ((time % len) + len) % len : Math.Clamp(time, 0f, len);
    }

    // Each event fires once per pass its time is crossed in; a clip that plays once fires nothing past its end.
    private void FireEvents(Layer layer, BoundState state, float prev)
    {
        var events = state.Events;
        var time = layer.Time;
        var len = state.Clip?.length ?? 0f;
        if (events.Length == 0 || time < prev || (time == prev && !layer.FireAtStart))
        {
            return;
        }

        var entries = layer.Entries;
        var first = state.Loops && len > 0f ? (int)MathF.Floor(prev / len) : 0;
        var last = state.Loops && len > 0f ? (int)MathF.Floor(time / len) : 0;
        var end = state.Loops ? time : Math.Min(time, Math.Max(len, 0f));
        for (var pass = first; pass <= last; pass++)
        {
            foreach (var e in events)
            {
                var at = (pass * len) + e.time;
                if ((at > prev || (layer.FireAtStart && at >= prev)) && at <= end)
                {
                    AnimationEvents.Dispatch(SceneObject, e, state.Clip!, null);
                    if (layer.Entries != entries)
                    {
                        return;
                    }
                }
            }
        }
    }

    private static void Sample(BoundState state, float t)
    {
        if (state.Clip is not { } clip)
        {
            return;
        }

        var bones = clip.Bones;
        for (var i = 0; i < bones.Count && i < state.Targets.Length; i++)
        {
            if (state.Targets[i] is not { } target || !target.IsAlive())
            {
                continue;
            }

            var b = bones[i];
            var hasPos = b.HasPosition;
            var hasRot = b.HasRotation;
            var hasScale = b.HasScale;
            if (hasPos || hasRot || hasScale)
            {
                target.SetLocalPose(hasPos, hasPos ? b.Position(t, target.LocalPosition) : default, hasRot, hasRot ? b.Rotation(t) : Quaternion.Identity,
                    hasScale, hasScale ? b.Scale(t, target.LocalScale) : default);
            }
        }
    }
}
