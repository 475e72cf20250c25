/*
 * Poses scene objects from curve clips at the play head, so a pose follows from the time given and
 * not from the step since the last update. CurveTrack passes its group's actor to each clip, while
 * MultiCurveTrack passes only the time. They also differ on stop: the first does nothing, the
 * second reverts its clips.
 */
using Vexa.Engine;

namespace Vexa.Client.Cutscene;

/// <summary>A track of actor curve clips: each samples the play head onto its group's actor.</summary>
[TimelineTrack("Curve Track", TimelineTrackGenre.ActorTrack, CutsceneItemGenre.CurveClipItem)]
public class CurveTrack : TimelineTrack, IActorTrack
{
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

    public override void UpdateTrack(float time, float deltaTime) => Sample(time);

    public override void SetTime(float time) => Sample(time);

    public override void Stop()
    {
    }

    private void Sample(float time)
    {
        // Stored before the actor check, so the time advances even when there is no living actor
        // to pose.
        elapsedTime = time;
        // Matches the group here because the Actor getter logs an error when it is missing, which
        // would repeat on every sample.
        var actor = TrackGroup is ActorTrackGroup group ? group.Actor : null;
        if (actor is null || !actor.IsAlive())
        {
            return;
        }

        foreach (var item in TimelineItems)
        {
            (item as ActorClipCurve)?.SampleTime(actor.SceneObject, time);
        }
    }
}

/// <summary>A track of multi-actor curve clips.</summary>
[TimelineTrack("Curve Track", TimelineTrackGenre.MultiActorTrack, CutsceneItemGenre.MultiActorCurveClipItem)]
public class MultiCurveTrack : TimelineTrack, IActorTrack
{
    public Transform? Actor => TrackGroup is ActorTrackGroup group ? group.Actor : null;

    /// <summary>Every multi-actor curve clip among its children, whatever its kind record.</summary>
    public override TimelineItem[] TimelineItems =>
        hasBeenOptimized && itemCache is not null ? itemCache : SceneObject.GetComponentsInChildren<MultiActorCurveClip>(includeInactive: true);

    public override void Optimize()
    {
        if (canOptimize)
        {
            // With the flag still set, a second call would read the old cache back through
            // TimelineItems instead of searching the children again.
            hasBeenOptimized = false;
            itemCache = TimelineItems;
            hasBeenOptimized = true;
        }
    }

    public override void UpdateTrack(float time, float deltaTime)
    {
        elapsedTime = time;
        foreach (var item in TimelineItems)
        {
            ((MultiActorCurveClip)item).SampleTime(time);
        }
    }

    public override void Stop()
    {
        foreach (var item in TimelineItems)
        {
            ((MultiActorCurveClip)item).Revert();
        }
    }
}
