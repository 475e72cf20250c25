using Vexa.Engine;

namespace Vexa.Client.Cutscene;

/// <summary>An item of a track, with the time it fires at. The bases of every kind derive from it.</summary>
public abstract class TimelineItem : Behaviour
{
    public float firetime;

    // The track whose optimised update keeps a copy of this item's times.
    [NotSerialized]
    internal TimelineTrack? timesKeptBy;

    /// <summary>When the item fires, in seconds of cutscene time; a negative value is stored as 0.</summary>
    public float Firetime
    {
        get => firetime;
        set
        {
            firetime = value < 0f || !float.IsFinite(value) ? 0f : value;
            TimesChanged();
        }
    }

    /// <summary>
    /// Tells an optimised track that this item's fire time or duration moved. The setters here call it; code
    /// that writes the fields of an item in an optimised cutscene directly calls it too.
    /// </summary>
    public void TimesChanged() => timesKeptBy?.ItemTimesChanged();

    /// <summary>The track above the item, or null (logged).</summary>
    public TimelineTrack? TimelineTrack
    {
        get
        {
            var parent = Transform.Parent;
            if (parent is null)
            {
                Log.Error("Timeline Item has no parent!");
                return null;
            }

            var track = parent.SceneObject.GetComponentInParent<TimelineTrack>();
            if (track is null)
            {
                Log.Error("No TimelineTrack found on parent!");
            }

            return track;
        }
    }

    /// <summary>The cutscene of the item's track.</summary>
    public Cutscene? Cutscene => TimelineTrack?.Cutscene;

    public virtual void Initialize()
    {
    }

    public virtual void Stop()
    {
    }

    public virtual void SetDefaults()
    {
    }

    public virtual void SetDefaults(object pairedItem)
    {
    }
}

/// <summary>An item that lasts: it fires, runs for its duration and ends.</summary>
public abstract class TimelineAction : TimelineItem
{
    public float duration;

    public float Duration
    {
        get => duration;
        set
        {
            duration = value;
            TimesChanged();
        }
    }

    /// <summary>When the action ends.</summary>
    public float EndTime => firetime + duration;

    public override void SetDefaults()
    {
        duration = 5f;
        TimesChanged();
    }
}

/// <summary>An action cut out of a longer clip between an in and an out time.</summary>
public abstract class TimelineActionFixed : TimelineAction
{
    public float inTime;
    public float outTime = 1f;
    public float itemLength;

    public float InTime
    {
        get => inTime;
        set
        {
            inTime = value;
            duration = outTime - inTime;
            TimesChanged();
        }
    }

    public float OutTime
    {
        get => outTime;
        set
        {
            outTime = value;
            duration = outTime - inTime;
            TimesChanged();
        }
    }

    public float ItemLength
    {
        get => itemLength;
        set => itemLength = value;
    }
}

/// <summary>A one-shot item that acts on each actor of its track.</summary>
public abstract class ActorTimelineEvent : TimelineItem
{
    /// <summary>The track's group as an actor group, or null.</summary>
    public ActorTrackGroup? ActorTrackGroup => TimelineTrack?.TrackGroup as ActorTrackGroup;

    public abstract void Trigger(SceneObject actor);

    public virtual void Reverse(SceneObject actor)
    {
    }

    public virtual void SetTimeTo(float deltaTime)
    {
    }

    public virtual void Pause()
    {
    }

    public virtual void Resume()
    {
    }

    public virtual void Initialize(SceneObject actor)
    {
    }

    public virtual void Stop(SceneObject actor)
    {
    }

    /// <summary>The actors of a multi-actor track, or null.</summary>
    public virtual List<Transform>? GetActors() => (TimelineTrack as IMultiActorTrack)?.Actors;
}

/// <summary>A lasting item that acts on each actor of its track.</summary>
public abstract class ActorTimelineAction : TimelineAction
{
    /// <summary>The track's group as an actor group, or null.</summary>
    public ActorTrackGroup? ActorTrackGroup => TimelineTrack?.TrackGroup as ActorTrackGroup;

    public abstract void Trigger(SceneObject actor);

    public virtual void UpdateTime(SceneObject actor, float time, float deltaTime)
    {
    }

    public abstract void End(SceneObject actor);

    public virtual void Stop(SceneObject actor)
    {
    }

    public virtual void SetTime(SceneObject actor, float time, float deltaTime)
    {
    }

    public virtual void ReverseTrigger(SceneObject actor)
    {
    }

    public virtual void ReverseEnd(SceneObject actor)
    {
    }

    public virtual void Pause(SceneObject actor)
    {
    }

    public virtual void Resume(SceneObject actor)
    {
    }

    /// <summary>The actors of a multi-actor track, or null.</summary>
    public virtual List<Transform>? GetActors() => (TimelineTrack as IMultiActorTrack)?.Actors;

    public virtual void SetTime(float time, float deltaTime)
    {
    }

    public virtual void ReverseTrigger()
    {
    }

    public virtual void ReverseEnd()
    {
    }
}

/// <summary>A one-shot item that acts on the scene.</summary>
public abstract class GlobalTimelineEvent : TimelineItem
{
    public abstract void Trigger();

    public virtual void Reverse()
    {
    }
}

/// <summary>A lasting item that acts on the scene.</summary>
public abstract class GlobalTimelineAction : TimelineAction, IComparable
{
    /// <summary>Orders by fire time.</summary>
    public virtual int CompareTo(object? other) =>
        other is GlobalTimelineAction action ? Math.Sign(action.firetime - firetime) : 0;

    public abstract void Trigger();

    public virtual void UpdateTime(float time, float deltaTime)
    {
    }

    public abstract void End();

    public virtual void SetTime(float time, float deltaTime)
    {
    }

    public virtual void Pause()
    {
    }

    public virtual void Resume()
    {
    }

    public virtual void ReverseTrigger()
    {
    }

    public virtual void ReverseEnd()
    {
    }
}
