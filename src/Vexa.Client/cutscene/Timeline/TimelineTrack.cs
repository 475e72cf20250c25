using Vexa.Engine;

namespace Vexa.Client.Cutscene;

/// <summary>
/// A track of a track group: it holds items and decides from the previous and the new play-head time which of
/// them fire, run, end or run backwards. The base rules are those for global items.
/// </summary>
public abstract class TimelineTrack : Behaviour, IOptimizable
{
    public bool lockedStatus;
    public int ordinal = -1;
    public bool canOptimize = true;
    public PlaybackMode PlaybackMode = PlaybackMode.RuntimeAndEdit;
    public float elapsedTime;

    [NotSerialized]
    public TimelineItem[]? itemCache;

    [NotSerialized]
    public List<Type>? allowedItemTypes;

    [NotSerialized]
    public bool hasBeenOptimized;

    public virtual bool CanOptimize
    {
        get => canOptimize;
        set => canOptimize = value;
    }

    public int Ordinal
    {
        get => ordinal;
        set => ordinal = value;
    }

    /// <summary>The group on the track's parent, or null (logged).</summary>
    public TrackGroup? TrackGroup
    {
        get
        {
            var parent = Transform.Parent;
            if (parent is null)
            {
                Log.Error("Track has no parent.");
                return null;
            }

            var group = parent.SceneObject.GetComponent<TrackGroup>();
            if (group is null)
            {
                Log.Error("No TrackGroup found on parent.");
            }

            return group;
        }
    }

    private Cutscene? _cutscene;
    private GlobalTimelineEvent[]? _events;
    private GlobalTimelineAction[]? _actions;

    // The optimised update reads the items' times from these copies, side by side in memory, rather than from
    // each item object; the items tell the track when their times are set (see TimelineItem.TimesChanged).
    private float[] _eventFire = [];
    private float[] _actionFire = [];
    private float[] _actionEnd = [];
    private bool _timesStale;

    /// <summary>The cutscene of the track's group (kept once the track is optimised).</summary>
    public Cutscene? Cutscene => hasBeenOptimized && _cutscene is not null && _cutscene.IsAlive() ? _cutscene : _cutscene = TrackGroup?.Cutscene;

    /// <summary>The item kinds this track runs.</summary>
    public List<Type> AllowedItemTypes => allowedItemTypes ??= TimelineRuntimeHelper.GetAllowedItemTypes(this).ToList();

    /// <summary>Every item the track runs: the cache once optimised, else the allowed kinds found in its subtree.</summary>
    public virtual TimelineItem[] TimelineItems => hasBeenOptimized && itemCache is not null ? itemCache : GetTimelineItems();

    public virtual void Optimize()
    {
        if (canOptimize)
        {
            itemCache = GetTimelineItems();
            hasBeenOptimized = true;
        }

        SplitCache();

        foreach (var item in TimelineItems)
        {
            if (item is IOptimizable optimizable)
            {
                optimizable.Optimize();
            }
        }
    }

    public virtual void Initialize()
    {
        elapsedTime = 0f;
        foreach (var item in TimelineItems)
        {
            item.Initialize();
        }
    }

    /// <summary>Keeps the global events and actions of the item cache apart, so updates need no type tests.</summary>
    protected void SplitCache()
    {
        if (!hasBeenOptimized || itemCache is null)
        {
            _events = null;
            _actions = null;
            return;
        }

        _events = itemCache.OfType<GlobalTimelineEvent>().ToArray();
        _actions = itemCache.OfType<GlobalTimelineAction>().ToArray();
        _eventFire = new float[_events.Length];
        _actionFire = new float[_actions.Length];
        _actionEnd = new float[_actions.Length];
        foreach (var item in itemCache)
        {
            item.timesKeptBy = this;
        }

        ReadTimes();
    }

    /// <summary>An item of the optimised cache had its fire time or duration set; the copies are read again before the next update.</summary>
    internal void ItemTimesChanged() => _timesStale = true;

    private void ReadTimes()
    {
        _timesStale = false;
        for (var i = 0; i < _events!.Length; i++)
        {
            _eventFire[i] = _events[i].firetime;
        }

        for (var i = 0; i < _actions!.Length; i++)
        {
            _actionFire[i] = _actions[i].firetime;
            _actionEnd[i] = _actions[i].EndTime;
        }
    }

    public virtual void UpdateTrack(float runningTime, float deltaTime)
    {
        var prev = elapsedTime;
        elapsedTime = runningTime;
        var now = runningTime;
        if (_events is not null && _actions is not null && hasBeenOptimized)
        {
            if (_timesStale)
            {
                ReadTimes();
            }

            UpdateCached(_events, _actions, prev, now, deltaTime);
            return;
        }

        var items = TimelineItems;
        UpdateGlobal(items.OfType<GlobalTimelineEvent>().ToArray(), items.OfType<GlobalTimelineAction>().ToArray(), prev, now, deltaTime);
    }

    // The same rules as UpdateGlobal, over the copied times.
    private void UpdateCached(GlobalTimelineEvent[] events, GlobalTimelineAction[] actions, float prev, float now, float deltaTime)
    {
        var ef = _eventFire;
        for (var i = 0; i < ef.Length; i++)
        {
            var f = ef[i];
            if ((prev <= 0f || f > prev) && f <= now)
            {
                events[i].Trigger();
            }
            else if (now <= f && f <= prev)
            {
                events[i].Reverse();
            }
        }

        var duration = Cutscene?.Duration ?? float.MaxValue;
        var af = _actionFire;
        var ae = _actionEnd;
        for (var i = 0; i < af.Length; i++)
        {
            var f = af[i];
            var end = ae[i];
            if ((prev <= 0f || f > prev) && f <= now && now < end)
            {
                actions[i].Trigger();
            }
            else if (prev <= end && end <= now)
            {
                actions[i].End();
            }
            else if (now <= f && f < prev && prev <= end)
            {
                actions[i].ReverseTrigger();
            }
            else if (prev > end || duration <= prev)
            {
                if (f < now && now <= end)
                {
                    actions[i].ReverseEnd();
                }
            }
            else if (f < now && now < end)
            {
                actions[i].UpdateTime(now - f, deltaTime);
            }
        }
    }

    private void UpdateGlobal(GlobalTimelineEvent[] events, GlobalTimelineAction[] actions, float prev, float now, float deltaTime)
    {
        foreach (var e in events)
        {
            var f = e.firetime;
            if ((prev <= 0f || f > prev) && f <= now)
            {
                e.Trigger();
            }
            else if (now <= f && f <= prev)
            {
                e.Reverse();
            }
        }

        var duration = Cutscene?.Duration ?? float.MaxValue;
        foreach (var a in actions)
        {
            var f = a.firetime;
            var end = a.EndTime;
            if ((prev <= 0f || f > prev) && f <= now && now < end)
            {
                a.Trigger();
            }
            else if (prev <= end && end <= now)
            {
                a.End();
            }
            else if (now <= f && f < prev && prev <= end)
            {
                a.ReverseTrigger();
            }
            else if (prev > end || duration <= prev)
            {
                if (f < now && now <= end)
                {
                    a.ReverseEnd();
                }
            }
            else if (f < now && now < end)
            {
                a.UpdateTime(now - f, deltaTime);
            }
        }
    }

    public virtual void Pause()
    {
    }

    public virtual void Resume()
    {
    }

    /// <summary>Scrubs the track to <paramref name="time"/>.</summary>
    public virtual void SetTime(float time)
    {
        var prev = elapsedTime;
        elapsedTime = time;
        foreach (var item in TimelineItems)
        {
            switch (item)
            {
                case GlobalTimelineEvent e:
                    var f = e.firetime;
                    if ((prev < f && f <= time) || (prev <= f && f == 0f && f < time))
                    {
                        e.Trigger();
                    }
                    else if (time <= f && f < prev)
                    {
                        e.Reverse();
                    }

                    break;
                case GlobalTimelineAction a:
                    a.SetTime(time - a.firetime, time - prev);
                    break;
            }
        }
    }

    /// <summary>Fire and end times between <paramref name="from"/> and <paramref name="to"/>, in the direction of travel.</summary>
    public virtual List<float> GetMilestones(float from, float to)
    {
        var forward = from <= to;
        var list = new List<float>();
        foreach (var item in TimelineItems)
        {
            Add(item.firetime);
            if (item is TimelineAction action)
            {
                Add(action.EndTime);
            }
        }

        list.Sort();
        return list;

        void Add(float f)
        {
            var inside = forward ? from < f && f <= to : to <= f && f < from;
            if (inside && !list.Contains(f))
            {
                list.Add(f);
            }
        }
    }

    public virtual void Stop()
    {
        elapsedTime = 0f;
        foreach (var item in TimelineItems)
        {
            item.Stop();
        }
    }

    /// <summary>The allowed item kinds found in the subtree, kind by kind (not sorted by time).</summary>
    public TimelineItem[] GetTimelineItems()
    {
        var found = new List<Component>();
        foreach (var kind in AllowedItemTypes)
        {
            TimelineRuntimeHelper.CollectInSubtree(SceneObject, kind, found);
        }

        var items = new TimelineItem[found.Count];
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = (TimelineItem)found[i];
        }

        return items;
    }
}
