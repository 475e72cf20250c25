/*
 * Keeps a list of timed calls and runs the due ones when the host reaches its scheduled-calls
 * phase. Scheduling turns the method name into a cached delegate and stores it with an absolute
 * due time. Cancelling only flags an entry, so a called method may schedule or cancel while the
 * phase walks the list by index; flagged entries are taken out once the walk is over. The host's
 * notice that a behaviour is gone cancels its calls the same way.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Vexa.Engine;

/// <summary>
/// Calls scheduled by method name. They run on game time in their own frame phase, keep running while the
/// object is inactive and end with the component. Methods are resolved once per type and name into delegates.
/// </summary>
internal sealed class InvokeScheduler : IFrameHandler, IBehaviourListener
{
    // A tiny repeat rate must not stall the frame while it catches up.
    private const int MaxCallsPerEntryPerFrame = 1000;

    /// <summary>
    /// Shared by all schedulers, hence the lock in Resolve. A null value records that the name was
    /// not found, so the search is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), Action<Behaviour>?> MethodCache = new();

    private readonly FrameClock _clock;
    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Flagged entries still in the list; it must rise with each flag set, or Count and the
    /// clean-up in RunPhase go wrong.
    /// </summary>
    private int _cancelled;

    public InvokeScheduler(EngineHost host)
    {
        _clock = host.Clock;
        host.AddPhaseHandler(FramePhase.ScheduledCalls, this);
        host.AddBehaviourListener(this);
    }

    public int Count => _entries.Count - _cancelled;

    public void Schedule(Behaviour target, string methodName, float delay, float rate, bool repeating)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (target.IsDestroyed)
        {
            return;
        }

        var call = Resolve(target.GetType(), methodName);
        if (call is null)
        {
            Log.Error($"Trying to Invoke method: {target.GetType().Name}.{methodName} couldn't be called.");
            return;
        }

        if (repeating && rate <= 0f)
        {
            Log.Warning($"InvokeRepeating of {target.GetType().Name}.{methodName} with rate {rate}: called once.");
            repeating = false;
        }

        // A stored rate of 0 marks a single call. A negative delay counts as 0.
        _entries.Add(new Entry(target, methodName, call, _clock.ScaledTime + Math.Max(0f, delay), repeating ? rate : 0f));
    }

    public void Cancel(Behaviour target, string? methodName)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Target == target && (methodName is null || e.Name == methodName))
            {
                e.Cancelled = true;
                _cancelled++;
            }
        }
    }

    public bool IsScheduled(Behaviour target, string? methodName)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Target == target && (methodName is null || e.Name == methodName))
            {
                return true;
            }
        }

        return false;
    }

    public void RunPhase(FramePhase phase)
    {
        var now = _clock.ScaledTime;
        // Taken before the loop, so a call scheduled by a called method waits for the next run of
        // the phase, even with no delay.
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            var calls = 0;
            while (!e.Cancelled && e.At <= now && calls < MaxCallsPerEntryPerFrame)
            {
                // The entry is moved on or flagged before the call, so a method that throws is not
                // retried, and one that asks IsScheduled no longer sees its own single call. With
                // At 1.0, rate 0.5 and now 2.1, it runs for 1.0, 1.5 and 2.0, leaving At at 2.5.
                if (e.Rate > 0f)
                {
                    e.At += e.Rate;
                }
                else
                {
                    e.Cancelled = true;
                    _cancelled++;
                }

                calls++;
                try
                {
                    e.Call(e.Target);
                }
                catch (Exception ex)
                {
                    Log.Error(ex, $"Invoked {e.Target.GetType().Name}.{e.Name} on '{e.Target.Name}' failed");
                }
            }

            if (calls == MaxCallsPerEntryPerFrame && !e.Cancelled)
            {
                // Drops the backlog left at the cap: at rate 0.0001 a 0.2 s frame owes about 2000
                // calls, of which 1000 run and the rest are skipped.
                e.At = now + e.Rate;
            }
        }

        if (_cancelled > 0)
        {
            _entries.RemoveAll(static e => e.Cancelled);
            _cancelled = 0;
        }
    }

    public void OnBehaviourDisabled(Behaviour behaviour)
    {
    }

    public void OnBehaviourGone(Behaviour behaviour) => Cancel(behaviour, null);

    /// <summary>Finds an instance method without parameters on the type or a base type, compiled into a delegate once.</summary>
    internal static Action<Behaviour>? Resolve(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var cached))
            {
                return cached;
            }

            Action<Behaviour>? made = null;
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                // Searching each type by itself, most derived first, also finds private methods of
                // base types, which a lookup on the derived type leaves out.
                var method = t.GetMethod(
                    name,
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    Type.EmptyTypes);
                if (method is null || method.IsGenericMethodDefinition)
                {
                    continue;
                }

                var p = Expression.Parameter(typeof(Behaviour), "b");
                // The void block discards any return value, so methods that return something fit
                // the delegate too.
                var body = Expression.Block(typeof(void), Expression.Call(Expression.Convert(p, t), method));
                made = Expression.Lambda<Action<Behaviour>>(body, p).Compile();
                break;
            }

            MethodCache[(type, name)] = made;
            return made;
        }
    }

    private sealed class Entry(Behaviour target, string name, Action<Behaviour> call, double at, float rate)
    {
        public Behaviour Target { get; } = target;

        public string Name { get; } = name;

        public Action<Behaviour> Call { get; } = call;

        public double At { get; set; } = at;

        public float Rate { get; } = rate;

        public bool Cancelled { get; set; }
    }
}
