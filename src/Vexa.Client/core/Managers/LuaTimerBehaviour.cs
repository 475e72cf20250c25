using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>
/// Carries a script's timers on one object: any number of named one-shots and one repeating
/// callback, fired through the engine's delayed calls ("TimerExcute", "TimerUpdate").
/// </summary>
public class LuaTimerBehaviour : Behaviour
{
    private const double DueSlack = 1e-6;

    private readonly List<OneShot> _oneShots = new();

    public TimerManager.UpdateFunc? repeatFunc;
    public TimerManager.UpdateFunc? func;

    /// <summary>Names of the one-shots still waiting to fire.</summary>
    public int PendingOneShots => _oneShots.Count;

    /// <summary>Arms (or re-arms) the one-shot of <paramref name="name"/>.</summary>
    public void StartTimer(string name, float delay, TimerManager.UpdateFunc callback)
    {
        func = callback;
        var due = Time.NowDouble + Math.Max(0f, delay);
        var index = _oneShots.FindIndex(o => o.Name == name);
        if (index >= 0)
        {
            _oneShots[index] = new OneShot(name, callback, due);
        }
        else
        {
            _oneShots.Add(new OneShot(name, callback, due));
        }

        this.Invoke(nameof(TimerExcute), delay);
    }

    /// <summary>Arms an unnamed one-shot, as the scripts' component-level call does.</summary>
    public void StartTimer(float delay, TimerManager.UpdateFunc callback) => StartTimer(string.Empty, delay, callback);

    /// <summary>Drops the one-shot of <paramref name="name"/>; its scheduled call then finds nothing to run.</summary>
    public void CancelTimer(string name) => _oneShots.RemoveAll(o => o.Name == name);

    public void StartRepeatingTimer(float delay, float interval, TimerManager.UpdateFunc callback)
    {
        repeatFunc = callback;
        this.InvokeRepeating(nameof(TimerUpdate), delay, interval);
    }

    /// <summary>Cancels the repeating calls and removes this component, ending its one-shots too.</summary>
    public void StopRepeatingTimer()
    {
        this.CancelInvoke(nameof(TimerUpdate));
        repeatFunc = null;
        Destroy(this);
    }

    /// <summary>Runs every one-shot whose time has come, each with its own callback.</summary>
    public void TimerExcute()
    {
        var now = Time.NowDouble + DueSlack;
        for (var i = 0; i < _oneShots.Count;)
        {
            var shot = _oneShots[i];
            if (shot.Due > now)
            {
                i++;
                continue;
            }

            _oneShots.RemoveAt(i);
            shot.Callback();
            if (IsDestroyed)
            {
                return;
            }
        }
    }

    public void TimerUpdate() => repeatFunc?.Invoke();

    private readonly record struct OneShot(string Name, TimerManager.UpdateFunc Callback, double Due);
}
