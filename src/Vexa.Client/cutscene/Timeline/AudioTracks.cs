/*
 * Plays sounds along a cutscene by comparing the play head's last time with its new one.
 * UpdateTrack starts a sound when its fire time is crossed, keeps it in step while inside, and
 * stops it when its end is crossed. The last time, elapsedTime, is shared by UpdateTrack, SetTime
 * and Stop. DialogueTrack adds only a position that follows an anchor or actor.
 */
using Vexa.Engine;

namespace Vexa.Client.Cutscene;

/// <summary>A track of sounds: each plays from its fire time, follows the play head and stops after its end.</summary>
[TimelineTrack("Audio Track", TimelineTrackGenre.GlobalTrack, CutsceneItemGenre.AudioClipItem)]
public class AudioTrack : TimelineTrack
{
    public override void UpdateTrack(float time, float deltaTime)
    {
        var prev = elapsedTime;
        elapsedTime = time;
        var now = time;
        foreach (var item in TimelineItems)
        {
            if (item is not CutsceneAudio audio)
            {
                continue;
            }

            var fire = audio.firetime;
            var end = audio.EndTime;
            // The prev <= 0 case lets a sound with fire time 0 start, as 0 < 0 would never hold.
            if ((prev <= 0f || prev < fire) && now >= fire)
            {
                audio.Trigger();
            }

            if (fire < now && now <= end)
            {
                audio.UpdateTime(time - fire, deltaTime);
            }

            // One large step can start and stop a sound: fire 1, end 2, from 0.5 to 3 does both.
            if (prev <= end && end < now)
            {
                audio.Stop();
            }
        }
    }

    /// <summary>Seeks every sound; the track then sees the scrubbed time as its last one.</summary>
    public override void SetTime(float time)
    {
        foreach (var item in TimelineItems)
        {
            if (item is CutsceneAudio audio)
            {
                audio.SetTime(time - audio.firetime);
            }
        }

        elapsedTime = time;
    }

    public override void Pause()
    {
        foreach (var item in TimelineItems)
        {
            (item as CutsceneAudio)?.Pause();
        }
    }

    public override void Resume()
    {
        var now = Cutscene?.RunningTime ?? elapsedTime;
        foreach (var item in TimelineItems)
        {
            // Sounds not yet begun or already over stay untouched, so resuming starts nothing
            // outside its span.
            if (item is CutsceneAudio audio && audio.firetime < now && now < audio.EndTime)
            {
                audio.Resume();
            }
        }
    }

    public override void Stop()
    {
        // Back to zero, so the next run can start sounds at time 0 again.
        elapsedTime = 0f;
        foreach (var item in TimelineItems)
        {
            item.Stop();
        }
    }
}

/// <summary>Sound placed at an anchor or at the group's actor; no group accepts it, so it never runs.</summary>
[TimelineTrack("Dialogue Track", TimelineTrackGenre.CharacterTrack, CutsceneItemGenre.AudioClipItem)]
public class DialogueTrack : AudioTrack, IActorTrack
{
    public Transform? anchor;

    public Transform? Actor => TrackGroup is ActorTrackGroup group ? group.Actor : null;

    public override void Initialize()
    {
        base.Initialize();
        Follow();
    }

    public override void UpdateTrack(float time, float deltaTime)
    {
        // Moves first, so a sound triggered in this step starts at the current place.
        Follow();
        base.UpdateTrack(time, deltaTime);
    }

    private void Follow()
    {
        if ((anchor ?? Actor) is { } at && at.IsAlive())
        {
            Transform.Position = at.Position;
        }
    }
}
