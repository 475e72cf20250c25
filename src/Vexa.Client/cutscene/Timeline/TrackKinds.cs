/*
 * Turns movement of the play head into calls on timeline items. Tracks compare the inherited
 * elapsedTime, the position before the step, with the new time to decide which items were entered,
 * left or crossed, forwards or backwards. ActorItemTrack repeats each call for the group's living
 * actors, while ShotTrack also remembers begun shots and raises events as they change.
 * GlobalItemTrack only selects and caches its items, leaving playback to the base class.
 * CutsceneQueue sits outside the tracks and starts the next cutscene when the current one reports
 * its end.
 */
using Vexa.Engine;

namespace Vexa.Client.Cutscene;

/// <summary>A track of actor items: each item acts once per actor of the track's group.</summary>
[TimelineTrack("Actor Track", [TimelineTrackGenre.ActorTrack, TimelineTrackGenre.MultiActorTrack], CutsceneItemGenre.ActorItem)]
public class ActorItemTrack : TimelineTrack, IActorTrack, IMultiActorTrack
{
    /// <summary>
    /// Refilled on each read of Actors, so a caller that keeps the returned list sees it change at
    /// the next read.
    /// </summary>
    private readonly List<Transform> _actors = new();
    private readonly List<SceneObject> _live = new();

    /// <summary>The actor of the parent actor group, or null (logged).</summary>
    public Transform? Actor
    {
        get
        {
            if (TrackGroup is ActorTrackGroup group)
            {
                return group.Actor;
            }

            Log.Error("No ActorTrackGroup found on parent.");
            return null;
        }
    }

    /// <summary>The group's actor as a list, or a multi-actor group's actors; empty under any other group.</summary>
    public List<Transform> Actors
    {
        get
        {
            // The parent group is looked up on each read, so a changed actor or parent takes
            // effect at once. A missing parent or an actor group without an actor matches no case
            // and gives an empty list, with nothing logged.
            _actors.Clear();
            switch (Transform.Parent?.SceneObject.GetComponent<TrackGroup>())
            {
                case ActorTrackGroup group when group.Actor is { } actor:
                    _actors.Add(actor);
                    break;
                case MultiActorTrackGroup multi:
                    _actors.AddRange(multi.Actors);
                    break;
            }

            return _actors;
        }
    }

    public override void Initialize()
    {
        base.Initialize();
        // Events are searched for in the hierarchy, inactive objects included, so an event on a
        // disabled object is also prepared for each living actor.
        var events = SceneObject.GetComponentsInChildren<ActorTimelineEvent>(includeInactive: true);
        foreach (var e in events)
        {
            foreach (var o in LiveActors())
            {
                e.Initialize(o);
            }
        }
    }

    public override void UpdateTrack(float time, float deltaTime)
    {
        // Taken before the base call so that the tests below still see where the play head stood
        // before this step.
        var prev = elapsedTime;
        base.UpdateTrack(time, deltaTime);
        var now = time;
        // Without a cutscene the fallback keeps the prev >= duration test below from matching at
        // ordinary times.
        var duration = Cutscene?.Duration ?? float.MaxValue;
        foreach (var item in TimelineItems)
        {
            var fire = item.firetime;
            foreach (var o in LiveActors())
            {
                switch (item)
                {
                    case ActorTimelineEvent e:
                        // The window excludes prev and includes now, so two adjoining steps do not
                        // both trigger an event: with fire 2, the step 1.9 to 2 triggers and 2 to
                        // 2.1 does not. An event at 0 needs the second test, because prev starts
                        // at 0 and is not below fire.
                        if ((prev < fire && fire <= now) || (fire == 0f && prev <= 0f && now > 0f))
                        {
                            e.Trigger(o);
                        }
                        else if (prev >= fire && fire >= now)
                        {
                            e.Reverse(o);
                        }

                        break;
                    case ActorTimelineAction a:
                        var end = a.EndTime;
                        // The order of the branches matters, as the later tests overlap the
                        // earlier ones. For an action from 2 to 5, the step 1.9 to 2.1 triggers, 3
                        // to 3.1 updates with local time 1.1, 4.9 to 5.1 ends, 5.1 to 4.9 reverses
                        // the end and 2.1 to 1.9 reverses the trigger.
                        if ((prev <= 0f || prev < fire) && fire <= now && now < end)
                        {
                            a.Trigger(o);
                        }
                        else if (prev < end && end <= now)
                        {
                            a.End(o);
                        }
                        else if (fire <= prev && prev < end && now <= fire)
                        {
                            a.ReverseTrigger(o);
                        }
                        else if ((prev > end || prev >= duration) && fire < now && now <= end)
                        {
                            a.ReverseEnd(o);
                        }
                        else if (fire < now && now <= end)
                        {
                            a.UpdateTime(o, time - fire, deltaTime);
                        }

                        break;
                }
            }
        }
    }

    public override void SetTime(float time)
    {
        var prev = elapsedTime;
        base.SetTime(time);
        foreach (var item in TimelineItems)
        {
            var fire = item.firetime;
            foreach (var o in LiveActors())
            {
                switch (item)
                {
                    case ActorTimelineEvent e:
                        if ((prev < fire && fire <= time) || (fire == 0f && prev <= 0f && time > 0f))
                        {
                            e.Trigger(o);
                        }
                        else if (prev > fire && fire >= time)
                        {
                            e.Reverse(o);
                        }

                        break;
                    case ActorTimelineAction a:
                        // Called for actions outside their span too, so the local time can be
                        // negative: fire 3 and time 1 give -2. The last argument is the signed
                        // distance of the seek.
                        a.SetTime(o, time - fire, time - prev);
                        break;
                }
            }
        }
    }

    public override void Pause()
    {
        base.Pause();
        ForRunningActions(static (a, o) => a.Pause(o));
    }

    public override void Resume()
    {
        base.Resume();
        ForRunningActions(static (a, o) => a.Resume(o));
    }

    public override void Stop()
    {
        base.Stop();
        foreach (var item in TimelineItems)
        {
            foreach (var o in LiveActors())
            {
                switch (item)
                {
                    case ActorTimelineEvent e:
                        e.Stop(o);
                        break;
                    case ActorTimelineAction a:
                        a.Stop(o);
                        break;
                }
            }
        }
    }

    /// <summary>The actors that still exist, as objects, in a list reused between calls.</summary>
    private List<SceneObject> LiveActors()
    {
        _live.Clear();
        foreach (var actor in Actors)
        {
            // Filters out empty slots and destroyed actors at each call, so an actor lost during
            // playback is simply passed over. Callers loop over this shared list, so an item
            // callback must not lead back into LiveActors on the same track, or the running loop
            // throws.
            if (actor is not null && actor.IsAlive())
            {
                _live.Add(actor.SceneObject);
            }
        }

        return _live;
    }

    private void ForRunningActions(Action<ActorTimelineAction, SceneObject> call)
    {
        foreach (var item in TimelineItems)
        {
            // Both bounds are strict: an action whose start or end equals elapsedTime is not
            // paused or resumed.
            if (item is ActorTimelineAction a && a.firetime < elapsedTime && elapsedTime < a.EndTime)
            {
                foreach (var o in LiveActors())
                {
                    call(a, o);
                }
            }
        }
    }
}

/// <summary>A track of scene-wide items.</summary>
[TimelineTrack("Global Track", TimelineTrackGenre.GlobalTrack, CutsceneItemGenre.GlobalItem)]
public class GlobalItemTrack : TimelineTrack
{
    /// <summary>Its global events, then its global actions.</summary>
    public override TimelineItem[] TimelineItems
    {
        get
        {
            if (hasBeenOptimized && itemCache is not null)
            {
                return itemCache;
            }

            var items = GetTimelineItems();
            return items.OfType<GlobalTimelineEvent>().Cast<TimelineItem>().Concat(items.OfType<GlobalTimelineAction>()).ToArray();
        }
    }

    public override void Optimize()
    {
        if (canOptimize)
        {
            // The flag is lowered first because the TimelineItems getter would otherwise return
            // the old cache instead of collecting the items again.
            hasBeenOptimized = false;
            itemCache = TimelineItems;
            hasBeenOptimized = true;
        }

        SplitCache();
    }
}

/// <summary>Arguments of the shot events: the shot that began or ended.</summary>
public sealed class ShotEventArgs(GlobalTimelineAction shot) : EventArgs
{
    public GlobalTimelineAction shot = shot;
}

/// <summary>Handler of the shot events.</summary>
public delegate void ShotBeginsEventHandler(object sender, ShotEventArgs e);

/// <summary>Handler of the shot-end event.</summary>
public delegate void ShotEndsEventHandler(object sender, ShotEventArgs e);

/// <summary>The track of camera shots: one shot is live at a time and the track reports each change.</summary>
[TimelineTrack("Shot Track", TimelineTrackGenre.GlobalTrack, CutsceneItemGenre.CameraShot)]
public class ShotTrack : TimelineTrack
{
    /// <summary>
    /// Shots begun and not yet finished; it keeps UpdateTrack from beginning the same shot twice.
    /// </summary>
    private readonly HashSet<GlobalTimelineAction> _live = new();

    public event ShotBeginsEventHandler? ShotBegins;

    public event ShotEndsEventHandler? ShotEnds;

    /// <summary>The shots of the track.</summary>
    public IEnumerable<GlobalTimelineAction> Shots => TimelineItems.OfType<GlobalTimelineAction>();

    /// <summary>The camera of the first shot whose span holds the cutscene's running time, or null.</summary>
    public Vexa.Engine.Rendering.Camera? CurrentCamera
    {
        get
        {
            if (Cutscene is not { } cutscene)
            {
                return null;
            }

            var now = cutscene.RunningTime;
            foreach (var item in TimelineItems)
            {
                // Both ends count here, so at a cut at 5 the shot ending there and the one
                // starting there both match, and the earlier in item order wins.
                if (item is CutsceneShot shot && shot.firetime <= now && now <= shot.EndTime)
                {
                    return shot.shotCamera;
                }
            }

            return null;
        }
    }

    public override void Initialize()
    {
        elapsedTime = 0f;
        _live.Clear();
        var shots = Shots.ToList();
        foreach (var shot in shots)
        {
            shot.Initialize();
        }

        GlobalTimelineAction? first = null;
        foreach (var shot in shots)
        {
            // Shots that start later are ended directly, not through Finish, so listeners get no
            // ShotEnds for shots that never began. If several start at 0, the last one is begun.
            if (shot.firetime != 0f)
            {
                shot.End();
            }
            else
            {
                first = shot;
            }
        }

        if (first is not null)
        {
            Begin(first);
        }
    }

    public override void UpdateTrack(float time, float deltaTime)
    {
        var prev = elapsedTime;
        elapsedTime = time;
        var now = time;
        foreach (var shot in Shots)
        {
            var fire = shot.firetime;
            var end = shot.EndTime;
            // Covers entering from before the start or, backwards, from the end. The _live test
            // matters after Initialize: a shot at 0 has already begun, yet the first step from 0
            // to 0.1 still satisfies prev <= fire.
            if (((prev <= fire && fire <= now && now < end) || (prev >= end && fire <= now && now < end)) && !_live.Contains(shot))
            {
                Begin(shot);
            }
            else if ((fire <= prev && prev < end && end <= now) || (fire < prev && prev < end && now < fire))
            {
                Finish(shot);
            }
        }
    }

    public override void SetTime(float time)
    {
        GlobalTimelineAction? previous = null;
        GlobalTimelineAction? next = null;
        foreach (var shot in Shots)
        {
            // Spans include their start but not their end, so a cut at 5 belongs to the next shot.
            // Seeking from 4 to 5 over shots 0 to 5 and 5 to 10 finishes the first, then begins
            // the second; shots lying wholly between the two positions get no calls.
            if (shot.firetime <= elapsedTime && elapsedTime < shot.EndTime)
            {
                previous = shot;
            }

            if (shot.firetime <= time && time < shot.EndTime)
            {
                next = shot;
            }
        }

        if (previous != next)
        {
            if (previous is not null)
            {
                Finish(previous);
            }

            if (next is not null)
            {
                Begin(next);
            }
        }

        // Stored last, since the loop above needs the old position.
        elapsedTime = time;
    }

    public override void Stop()
    {
        base.Stop();
        // Forgetting the begun shots lets a later run begin them again; no ShotEnds is raised for
        // them here.
        _live.Clear();
    }

    private void Begin(GlobalTimelineAction shot)
    {
        // Recorded before the calls, so code run by Trigger or a ShotBegins handler already finds
        // the shot marked as begun.
        _live.Add(shot);
        shot.Trigger();
        ShotBegins?.Invoke(this, new ShotEventArgs(shot));
    }

    private void Finish(GlobalTimelineAction shot)
    {
        _live.Remove(shot);
        shot.End();
        ShotEnds?.Invoke(this, new ShotEventArgs(shot));
    }
}

/// <summary>An actor track of transform items; no group accepts it, so it never runs.</summary>
[TimelineTrack("Transform Track", TimelineTrackGenre.CharacterTrack, CutsceneItemGenre.TransformItem)]
public class TransformTrack : ActorItemTrack;

/// <summary>An actor track of clip-controller items; no group accepts it, so it never runs.</summary>
[TimelineTrack("Animation Controller Track", TimelineTrackGenre.CharacterTrack, CutsceneItemGenre.AnimationControllerItem)]
public class AnimationControllerTrack : ActorItemTrack;

/// <summary>Plays its cutscenes one after the other.</summary>
public sealed class CutsceneQueue : Behaviour
{
    public List<Cutscene> Cutscenes = new();
    /// <summary>
    /// Position of the current cutscene; a value set before Start chooses where the queue begins,
    /// and one past the end plays nothing.
    /// </summary>
    public int index;

    protected override void Start()
    {
        if (Cutscenes.Count > index && Cutscenes[index] is { } first)
        {
            first.CutsceneFinished += OnFinished;
            first.Play();
        }
    }

    private void OnFinished(object sender, CutsceneEventArgs e)
    {
        if (sender is Cutscene done)
        {
            // Dropping the handler stops a later replay of this cutscene from advancing the queue,
            // and keeps a cutscene listed twice from holding two handlers.
            done.CutsceneFinished -= OnFinished;
        }

        // After the last cutscene the index stays on it and nothing more is started.
        if (index + 1 < Cutscenes.Count)
        {
            index++;
            var next = Cutscenes[index];
            next.Play();
            next.CutsceneFinished += OnFinished;
        }
    }
}
