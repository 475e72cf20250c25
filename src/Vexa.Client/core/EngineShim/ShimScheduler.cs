using System.Collections;
using System.Reflection;

namespace Vexa.Engine;

// Stand-in for the engine's routines, delayed calls by method name and scene loading, until the
// engine ships its own; removed then. Call sites use the instance-method names, so they bind to the
// engine's members as soon as those exist.

/// <summary>A running routine; yielding it from another routine waits for its end.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    internal Behaviour Owner { get; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal double WakeAt { get; set; } = double.MinValue;

    internal int WaitPhase { get; set; }

    internal Routine? WaitFor { get; set; }

    public bool IsDone { get; internal set; }
}

/// <summary>Routine and delayed-call members of behaviours.</summary>
public static class BehaviourRoutineExtensions
{
    /// <summary>Starts a routine; its first step runs at once.</summary>
    public static Routine StartRoutine(this Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        var scheduler = ShimScheduler.For(EngineHost.Current);
        scheduler.Step(routine, ShimScheduler.PhaseNone);
        if (!routine.IsDone)
        {
            scheduler.Routines.Add(routine);
        }

        return routine;
    }

    public static void StopAllRoutines(this Behaviour owner) => ShimScheduler.For(EngineHost.Current).StopAll(owner);

    /// <summary>Calls the named method after <paramref name="delay"/> seconds of game time.</summary>
    public static void Invoke(this Behaviour owner, string methodName, float delay) =>
        ShimScheduler.For(EngineHost.Current).Schedule(owner, methodName, delay, -1f);

    public static void InvokeRepeating(this Behaviour owner, string methodName, float delay, float interval) =>
        ShimScheduler.For(EngineHost.Current).Schedule(owner, methodName, delay, interval);

    public static void CancelInvoke(this Behaviour owner, string methodName) =>
        ShimScheduler.For(EngineHost.Current).Cancel(owner, methodName);
}

/// <summary>Loads scenes by name from registered builders; a single load replaces every non-persistent object.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);

    /// <summary>Registers how a scene's objects are made.</summary>
    public static void Register(string name, Action build) => Builders[name] = build;

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Log.Error("Scene not found: " + name);
            return;
        }

        ShimScheduler.For(EngineHost.Current).PendingScene = name;
    }

    /// <summary>Replaces the loaded scene's objects now.</summary>
    public static void LoadSceneNow(string name)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            Log.Error("Scene not found: " + name);
            return;
        }

        foreach (var scene in EngineHost.Current.Scenes.LoadedScenes.ToList())
        {
            foreach (var root in scene.RootObjects.ToList())
            {
                EngineObject.DestroyImmediate(root);
            }
        }

        CurrentSceneName = name;
        build();
    }

    public static string CurrentSceneName { get; private set; } = string.Empty;
}

internal sealed class ShimScheduler : IFrameHandler, IBehaviourListener
{
    internal const int PhaseNone = 0;
    private const int PhaseEndOfFrame = 1;
    private const int PhaseFixed = 2;
    private const int PhaseRoutine = 3;

    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly List<Call> _calls = new();

    private ShimScheduler()
    {
    }

    public List<Routine> Routines { get; } = new();

    public string? PendingScene { get; set; }

    public static ShimScheduler For(EngineHost host) => host.GetService(h =>
    {
        var s = new ShimScheduler();
        h.AddPhaseHandler(FramePhase.AfterFixedStep, s);
        h.AddPhaseHandler(FramePhase.Routines, s);
        h.AddPhaseHandler(FramePhase.ScheduledCalls, s);
        h.AddPhaseHandler(FramePhase.EndOfFrame, s);
        h.AddBehaviourListener(s);
        return s;
    });

    public void RunPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.AfterFixedStep:
                RunRoutines(PhaseFixed);
                break;
            case FramePhase.Routines:
                RunRoutines(PhaseRoutine);
                break;
            case FramePhase.ScheduledCalls:
                RunCalls();
                break;
            case FramePhase.EndOfFrame:
                RunRoutines(PhaseEndOfFrame);
                if (PendingScene is { } name)
                {
                    PendingScene = null;
                    SceneManager.LoadSceneNow(name);
                }

                break;
        }
    }

    public void OnBehaviourDisabled(Behaviour behaviour) => StopAll(behaviour);

    public void OnBehaviourGone(Behaviour behaviour)
    {
        StopAll(behaviour);
        _calls.RemoveAll(c => ReferenceEquals(c.Owner, behaviour));
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in Routines)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.IsDone = true;
            }
        }
    }

    public void Schedule(Behaviour owner, string method, float delay, float interval) =>
        _calls.Add(new Call(owner, method, Time.NowDouble + Math.Max(0f, delay), interval));

    public void Cancel(Behaviour owner, string method) =>
        _calls.RemoveAll(c => ReferenceEquals(c.Owner, owner) && c.Method == method);

    /// <summary>Advances one routine until it waits; <paramref name="phase"/> is the phase that woke it.</summary>
    public void Step(Routine r, int phase)
    {
        while (!r.IsDone)
        {
            if (!r.Owner.IsAlive() || !r.Owner.IsActiveAndEnabled)
            {
                r.IsDone = true;
                return;
            }

            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error(ex, $"Routine on '{r.Owner.Name}' failed");
                r.IsDone = true;
                return;
            }

            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsDone = true;
                    return;
                }

                continue;
            }

            switch (top.Current)
            {
                case null:
                    r.WaitPhase = PhaseRoutine;
                    r.WakeAt = double.MinValue;
                    return;
                case WaitForSeconds s:
                    r.WaitPhase = PhaseRoutine;
                    r.WakeAt = Time.NowDouble + s.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.WaitPhase = PhaseEndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    r.WaitPhase = PhaseFixed;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.WaitFor = other;
                    r.WaitPhase = PhaseRoutine;
                    return;
                default:
                    r.WaitPhase = PhaseRoutine;
                    return;
            }
        }
    }

    private void RunRoutines(int phase)
    {
        var count = Routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = Routines[i];
            if (r.IsDone || r.WaitPhase != phase)
            {
                continue;
            }

            if (r.WaitFor is { IsDone: false } || (phase == PhaseRoutine && r.WakeAt > Time.NowDouble + 1e-9))
            {
                continue;
            }

            r.WaitFor = null;
            Step(r, phase);
        }

        Routines.RemoveAll(r => r.IsDone);
    }

    private void RunCalls()
    {
        var now = Time.NowDouble + 1e-9;
        var due = _calls.Where(c => c.At <= now).OrderBy(c => c.At).ToList();
        foreach (var call in due)
        {
            if (!_calls.Contains(call))
            {
                continue;
            }

            if (!call.Owner.IsAlive())
            {
                _calls.Remove(call);
                continue;
            }

            if (call.Interval > 0f)
            {
                call.At += call.Interval;
            }
            else
            {
                _calls.Remove(call);
            }

            var method = Resolve(call.Owner.GetType(), call.Method);
            if (method is null)
            {
                Log.Error($"Scheduled method {call.Method} not found on {call.Owner.GetType().Name}");
                _calls.Remove(call);
                continue;
            }

            try
            {
                method.Invoke(call.Owner, null);
            }
            catch (TargetInvocationException ex)
            {
                Log.Error(ex.InnerException ?? ex, $"{call.Owner.GetType().Name}.{call.Method} failed");
            }
        }
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        lock (Methods)
        {
            if (!Methods.TryGetValue((type, name), out var m))
            {
                m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                Methods[(type, name)] = m;
            }

            return m;
        }
    }

    private sealed class Call
    {
        public Call(Behaviour owner, string method, double at, float interval)
        {
            Owner = owner;
            Method = method;
            At = at;
            Interval = interval;
        }

        public Behaviour Owner { get; }

        public string Method { get; }

        public double At { get; set; }

        public float Interval { get; }
    }
}
