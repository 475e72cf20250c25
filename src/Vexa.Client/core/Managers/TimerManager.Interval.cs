namespace Vexa.Client.Core;

// The interval loop: entries whose target is called every interval, in list order.
public partial class TimerManager
{
    private readonly List<TimerInfo> objects = new();
    private float interval;

    /// <summary>Seconds between two runs of the loop; 0 until the loop is started.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    /// <summary>Runs the loop at once and then every <paramref name="value"/> seconds.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        CancelInvoke(nameof(Run));
        InvokeRepeating(nameof(Run), 0f, value);
    }

    public void StopTimer() => CancelInvoke(nameof(Run));

    /// <summary>Adds the entry unless it is listed already.</summary>
    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info))
        {
            objects.Add(info);
        }
    }

    /// <summary>Marks the entry for removal; the next run drops it.</summary>
    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
        {
            info.delete = true;
        }
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
        {
            info.stop = true;
        }
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
        {
            info.delete = false;
            info.stop = false;
        }
    }

    /// <summary>One run: each live entry's target is updated and its tick counted; marked entries go.</summary>
    public void Run()
    {
        if (objects.Count == 0)
        {
            return;
        }

        foreach (var info in objects.ToArray())
        {
            if (info.delete || info.stop)
            {
                continue;
            }

            info.target?.TimerUpdate();
            info.tick++;
        }

        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete)
            {
                objects.RemoveAt(i);
            }
        }
    }
}

/// <summary>What the interval loop calls.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}

/// <summary>An entry of the interval loop.</summary>
public sealed class TimerInfo
{
    public TimerInfo(string className, ITimerBehaviour? target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }

    public long tick;
    public bool stop;
    public bool delete;
    public ITimerBehaviour? target;
    public string className;
}
