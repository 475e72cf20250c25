using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>
/// Named one-shot and repeating timers for the scripts. A timer is a <see cref="LuaTimerBehaviour"/>
/// on an object the script chooses; one name space holds both kinds.
/// </summary>
public partial class TimerManager : Manager
{
    private readonly Dictionary<string, LuaTimerBehaviour> timers = new(StringComparer.Ordinal);

    /// <summary>A parameterless callback made from a script function.</summary>
    public delegate void UpdateFunc();

    /// <summary>Whether a timer of that name is registered.</summary>
    public bool HasTimer(string timerName) => timers.ContainsKey(timerName);

    /// <summary>Fires <paramref name="func"/> once after <paramref name="delay"/> seconds; a known name is re-armed.</summary>
    public void AddTimer(SceneObject go, string timerName, float delay, UpdateFunc func)
    {
        if (timers.TryGetValue(timerName, out var known) && known.IsAlive())
        {
            known.StartTimer(timerName, delay, func);
            return;
        }

        // Each one-shot keeps its own callback, so two names on one object both run their own.
        var timer = go.Transform.GetOrAddComponent<LuaTimerBehaviour>();
        timer.StartTimer(timerName, delay, func);
        timers[timerName] = timer;
    }

    /// <summary>Cancels the one-shot of that name (if it has not fired) and forgets the name.</summary>
    public void RemoveTimer(string timerName)
    {
        if (timers.Remove(timerName, out var timer) && timer.IsAlive())
        {
            timer.CancelTimer(timerName);
        }
    }

    /// <summary>Fires first after <paramref name="delay"/> and then every <paramref name="interval"/> seconds.</summary>
    public void AddRepeatingTimer(SceneObject go, string timerName, float delay, float interval, UpdateFunc func)
    {
        if (timers.ContainsKey(timerName))
        {
            return;
        }

        var timer = go.AddComponent<LuaTimerBehaviour>();
        timer.StartRepeatingTimer(delay, interval, func);
        timers[timerName] = timer;
    }

    public void RemoveRepeatingTimer(string timerName)
    {
        if (!timers.Remove(timerName, out var timer))
        {
            return;
        }

        if (timer.IsAlive())
        {
            timer.StopRepeatingTimer();
        }
    }
}
