using System.Reflection;

namespace Vexa.Engine;

/// <summary>
/// The one driver of behaviour hooks. Keeps per-hook lists holding only behaviours whose type
/// overrides that hook, so idle hooks cost nothing per frame.
/// </summary>
internal sealed class Lifecycle
{
    // Read on every enable: lock-free once a type is known (hosts on test threads may add types at once).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> MaskCache = new();

    private readonly HookList _fixed = new(static b => ref b.State.FixedIndex, static _ => false);
    private readonly HookList _update = new(static b => ref b.State.UpdateIndex, static b => b.State.UpdateIdle);
    private readonly HookList _late = new(static b => ref b.State.LateIndex, static b => b.State.LateIdle);
    private readonly HookList _gui = new(static b => ref b.State.GuiIndex, static _ => false);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();

    // Behaviours destroyed before their first frame stay in the start queue until the next pass skips them; when
    // the queue has doubled without a pass (many made and destroyed between frames) they are taken out, so the
    // queue holds on to no dead trees for long.
    private const int PendingPruneFloor = 64;
    private int _pendingPruneAt = PendingPruneFloor;

    [Flags]
    private enum HookMask
    {
        None = 0,
        Fixed = 1,
        Update = 2,
        Late = 4,
        Gui = 8,
    }

    public int UpdateCount => _update.Count;

    /// <summary>A behaviour was attached to an active object.</summary>
    public void OnBehaviourAdded(Behaviour b) => OnBehaviourActivated(b);

    /// <summary>The behaviour's object became active in the hierarchy (or it was just added to an active one).</summary>
    public void OnBehaviourActivated(Behaviour b)
    {
        if (!b.State.Awoken)
        {
            b.State.Awoken = true;
            Invoke(b, static x => x.Awake(), "Awake");
            if (b.IsDestroyed || b.IsDestroyPending)
            {
                return;
            }
        }

        // A handler earlier in the same walk may already have enabled it (by switching its object on).
        if (b.Enabled && !b.State.EnabledCalled && b.SceneObject.ActiveInHierarchy)
        {
            Enable(b);
        }
    }

    public void OnBehaviourDeactivated(Behaviour b)
    {
        if (b.State.EnabledCalled)
        {
            Disable(b);
        }
    }

    /// <summary>The behaviour's Update idle flag changed: its listed entry follows it in place.</summary>
    public void RefreshUpdateIdle(Behaviour b) => _update.RefreshIdle(b);

    /// <summary>The behaviour's LateUpdate idle flag changed: its listed entry follows it in place.</summary>
    public void RefreshLateIdle(Behaviour b) => _late.RefreshIdle(b);

    /// <summary>The behaviour's own enabled flag changed.</summary>
    public void RefreshEnabled(Behaviour b)
    {
        var shouldRun = b.Enabled && b.SceneObject.ActiveInHierarchy;
        if (shouldRun && !b.State.EnabledCalled)
        {
            Enable(b);
        }
        else if (!shouldRun && b.State.EnabledCalled)
        {
            Disable(b);
        }
    }

    public void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            return;
        }

        if (b.State.EnabledCalled)
        {
            Disable(b);
        }

        if (b.State.Awoken)
        {
            Invoke(b, static x => x.OnDestroy(), "OnDestroy");
        }
    }

    public void OnBehaviourRemoved(Behaviour b)
    {
        // Left in the start queue: the pass skips destroyed behaviours, and searching the queue here made
        // removing many behaviours before their first frame quadratic.
        b.State.PendingStart = false;

        RemoveFromLists(b);
        EngineHost.Current.OnBehaviourGone(b);
    }

    /// <summary>Runs Start for every behaviour enabled since the last frame step, then lists it for updates.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBatch)
            {
                b.State.PendingStart = false;
                if (b.IsDestroyed || b.State.Started || !b.State.EnabledCalled)
                {
                    continue;
                }

                b.State.Started = true;
                Invoke(b, static x => x.Start(), "Start");
                if (!b.IsDestroyed && b.State.EnabledCalled)
                {
                    AddToLists(b);
                }
            }

            _startBatch.Clear();
        }

        _pendingPruneAt = PendingPruneFloor;
    }

    /// <summary>Behaviours waiting for their Start, destroyed ones that were not yet taken out included.</summary>
    internal int PendingStartCount => _pendingStart.Count;

    public void RunFixedUpdate() => _fixed.Run<FixedHook>();

    public void RunUpdate() => _update.Run<UpdateHook>();

    public void RunLateUpdate() => _late.Run<LateHook>();

    public void RunGui() => _gui.Run<GuiHook>();

    private void Enable(Behaviour b)
    {
        b.State.EnabledCalled = true;
        if (b is Physics.ITriggerHandler)
        {
            Physics.PhysicsWorld.TriggerListenersChanged();
        }

        Invoke(b, static x => x.OnEnable(), "OnEnable");
        if (b.IsDestroyed || !b.State.EnabledCalled)
        {
            return;
        }

        if (b.State.Started)
        {
            AddToLists(b);
        }
        else if (!b.State.PendingStart)
        {
            b.State.PendingStart = true;
            if (_pendingStart.Count >= _pendingPruneAt)
            {
                _pendingStart.RemoveAll(static x => x.IsDestroyed);
                _pendingPruneAt = Math.Max(PendingPruneFloor, _pendingStart.Count * 2);
            }

            _pendingStart.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        // While this runs, behaviours of objects being switched off may still be listed as enabled (their own
        // OnDisable comes later); per-frame lists that trust "listed means active" check in full meanwhile.
        DisableDepth++;
        try
        {
            b.State.EnabledCalled = false;
            if (b is Physics.ITriggerHandler)
            {
                Physics.PhysicsWorld.TriggerListenersChanged();
            }

            RemoveFromLists(b);
            EngineHost.Current.OnBehaviourDisabled(b);
            Invoke(b, static x => x.OnDisable(), "OnDisable");
        }
        finally
        {
            DisableDepth--;
        }
    }

    /// <summary>How many disable steps are under way (nested through handlers); 0 between them.</summary>
    public int DisableDepth { get; private set; }

    private void AddToLists(Behaviour b)
    {
        var mask = MaskOf(b.GetType());
        if ((mask & HookMask.Fixed) != 0)
        {
            _fixed.Add(b);
        }

        if ((mask & HookMask.Update) != 0)
        {
            _update.Add(b);
        }

        if ((mask & HookMask.Late) != 0)
        {
            _late.Add(b);
        }

        if ((mask & HookMask.Gui) != 0)
        {
            _gui.Add(b);
        }
    }

    private void RemoveFromLists(Behaviour b)
    {
        _fixed.Remove(b);
        _update.Remove(b);
        _late.Remove(b);
        _gui.Remove(b);
    }

    internal static void Invoke(Behaviour b, Action<Behaviour> hook, string name)
    {
        try
        {
            hook(b);
        }
        catch (Exception ex)
        {
            // One faulty behaviour must not stop the frame for every other one.
            Log.Error($"{b.GetType().Name}.{name} on '{b.Name}' failed: {ex}");
        }
    }

    private static HookMask MaskOf(Type type) => MaskCache.TryGetValue(type, out var known) ? known : MaskCache.GetOrAdd(type, ComputeMask);

    private static HookMask ComputeMask(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, nameof(Behaviour.FixedUpdate)))
        {
            mask |= HookMask.Fixed;
        }

        if (Overrides(type, nameof(Behaviour.Update)))
        {
            mask |= HookMask.Update;
        }

        if (Overrides(type, nameof(Behaviour.LateUpdate)))
        {
            mask |= HookMask.Late;
        }

        if (Overrides(type, nameof(Behaviour.OnGUI)))
        {
            mask |= HookMask.Gui;
        }

        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    private delegate ref int IndexRef(Behaviour b);

    private delegate bool IdleOf(Behaviour b);

    private interface IHook
    {
        static abstract string Name { get; }

        static abstract void Call(Behaviour b);
    }

    private readonly struct FixedHook : IHook
    {
        public static string Name => "FixedUpdate";

        public static void Call(Behaviour b) => b.FixedUpdate();
    }

    private readonly struct UpdateHook : IHook
    {
        public static string Name => "Update";

        public static void Call(Behaviour b) => b.Update();
    }

    private readonly struct LateHook : IHook
    {
        public static string Name => "LateUpdate";

        public static void Call(Behaviour b) => b.LateUpdate();
    }

    private readonly struct GuiHook : IHook
    {
        public static string Name => "OnGUI";

        public static void Call(Behaviour b) => b.OnGUI();
    }

    /// <summary>
    /// An ordered hook list that tolerates removal and addition while it runs: removal leaves a hole
    /// that is compacted after the pass; additions join at the end and run from the next pass. An idle
    /// entry keeps its slot but is parked beside the list, so the pass reads an empty slot and never
    /// touches its object, at no cost to the entries that run.
    /// </summary>
    private sealed class HookList
    {
        private readonly IndexRef _index;
        private readonly IdleOf _idleOf;
        private Behaviour?[] _items = new Behaviour?[64];
        private Behaviour?[] _parked = new Behaviour?[64];
        private int _count;
        private int _holes;
        private int _cursor;

        public HookList(IndexRef index, IdleOf idleOf)
        {
            _index = index;
            _idleOf = idleOf;
        }

        public int Count => _count - _holes;

        public void Add(Behaviour b)
        {
            ref var idx = ref _index(b);
            if (idx > 0)
            {
                return;
            }

            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _parked, _items.Length);
            }

            if (_idleOf(b))
            {
                _parked[_count] = b;
            }
            else
            {
                _items[_count] = b;
            }

            _count++;
            idx = _count;
        }

        public void Remove(Behaviour b)
        {
            ref var idx = ref _index(b);
            if (idx <= 0)
            {
                return;
            }

            _items[idx - 1] = null;
            _parked[idx - 1] = null;
            idx = 0;
            _holes++;
        }

        public void RefreshIdle(Behaviour b)
        {
            var idx = _index(b);
            if (idx <= 0)
            {
                return;
            }

            var slot = idx - 1;
            if (_idleOf(b))
            {
                _parked[slot] = b;
                _items[slot] = null;
            }
            else if (_parked[slot] is not null)
            {
                _items[slot] = b;
                _parked[slot] = null;
            }
        }

        /// <summary>Runs one hook on every listed behaviour; the hook is a struct so each call is direct, not through a delegate.</summary>
        public void Run<THook>() where THook : struct, IHook
        {
            var end = _count;
            var i = 0;
            while (i < end)
            {
                // One protected region around the whole pass, not one per call: a hook that throws is logged
                // and the pass goes on with the next behaviour.
                try
                {
                    RunFrom<THook>(i, end);
                    break;
                }
                catch (Exception ex)
                {
                    i = _cursor;
                    var b = _items[i] ?? _parked[i];
                    Log.Error($"{b?.GetType().Name}.{THook.Name} on '{b?.Name}' failed: {ex}");
                    i++;
                }
            }

            if (_holes > 0)
            {
                Compact();
            }
        }

        // Kept apart from the protected region so the index stays in a register; the cursor tells the handler
        // which call threw. The arrays are read again after each call: a hook may grow them (the old ones would
        // miss later removals and wakes).
        private void RunFrom<THook>(int start, int end) where THook : struct, IHook
        {
            for (var i = start; i < end; i++)
            {
                var b = _items[i];
                if (b is not null)
                {
                    _cursor = i;
                    THook.Call(b);
                }
            }
        }

        private void Compact()
        {
            var w = 0;
            for (var r = 0; r < _count; r++)
            {
                var b = _items[r];
                var parked = _parked[r];
                if (b is null && parked is null)
                {
                    continue;
                }

                _items[w] = b;
                _parked[w] = parked;
                w++;
                _index(b ?? parked!) = w;
            }

            Array.Clear(_items, w, _count - w);
            Array.Clear(_parked, w, _count - w);
            _count = w;
            _holes = 0;
        }
    }
}
