using System.Collections;
using Vexa.Engine;

namespace Vexa.Client.Cutscene;

/// <summary>
/// The root of a cutscene: advances a running time each frame while playing and hands it to its track groups,
/// which decide what fires, runs, ends or reverses. Play takes two frames to reach Playing; reaching the end stops
/// it, applies the revert records and raises the finished event once.
/// </summary>
public class Cutscene : Behaviour, IOptimizable
{
    /// <summary>The playback states; their numbers are what the scripts see.</summary>
    public enum CutsceneState
    {
        Inactive = 0,
        Playing = 1,
        PreviewPlaying = 2,
        Scrubbing = 3,
        Paused = 4,
    }

    /// <summary>Largest scrub step taken as one update; longer ones walk the milestones.</summary>
    public const float ScrubStep = 0.0333333f;

    public bool debug;
    public float duration = 30f;
    public float playbackSpeed = 1f;
    public bool playOnStart;
    public bool isSkippable = true;
    public bool isLooping;
    public bool canOptimize = true;
    public float runningTime;
    public CutsceneState state = CutsceneState.Inactive;

    [NotSerialized]
    public bool hasBeenOptimized;

    [NotSerialized]
    public bool hasBeenInitialized;

    [NotSerialized]
    public TrackGroup[]? trackGroupCache;

    [NotSerialized]
    public List<RevertInfo> revertCache = new();

    private Routine? _freshPlay;

    public event CutsceneHandler? CutsceneStarted;

    public event CutsceneHandler? CutsceneFinished;

    public event CutsceneHandler? CutscenePaused;

    public bool IsDebug
    {
        get => debug;
        set => debug = value;
    }

    public float Duration
    {
        get => duration;
        set => duration = value;
    }

    public bool PlayOnStart
    {
        get => playOnStart;
        set => playOnStart = value;
    }

    public CutsceneState State => state;

    /// <summary>The play head, always within [0, duration].</summary>
    public float RunningTime
    {
        get => runningTime;
        set => runningTime = Clamp(value);
    }

    public TrackGroup[] TrackGroups => GetTrackGroups();

    /// <summary>The first global track group of the cutscene, or null.</summary>
    public GlobalTrackGroup? GlobalTrackGroup => SceneObject.GetComponentInChildren<GlobalTrackGroup>(includeInactive: true);

    public bool CanOptimize
    {
        get => canOptimize;
        set => canOptimize = value;
    }

    public bool IsSkippable
    {
        get => isSkippable;
        set => isSkippable = value;
    }

    public bool IsLooping
    {
        get => isLooping;
        set => isLooping = value;
    }

    /// <summary>True while a play waits the frames before it reaches Playing.</summary>
    public bool IsStartPending => _freshPlay is { IsDone: false };

    public void Optimize()
    {
        if (canOptimize)
        {
            trackGroupCache ??= FindTrackGroups();
            hasBeenOptimized = true;
        }

        foreach (var group in GetTrackGroups())
        {
            group.Optimize();
        }
    }

    public void Play()
    {
        switch (state)
        {
            case CutsceneState.Paused:
                state = CutsceneState.Playing;
                UpdateCutscene(0f);
                break;
            case CutsceneState.Inactive when !IsStartPending:
                _freshPlay = StartRoutine(FreshPlay());
                break;
        }
    }

    public void Pause()
    {
        if (state is not (CutsceneState.Playing or CutsceneState.PreviewPlaying or CutsceneState.Scrubbing))
        {
            return;
        }

        foreach (var group in GetTrackGroups())
        {
            group.Pause();
        }

        state = CutsceneState.Paused;
        CutscenePaused?.Invoke(this, new CutsceneEventArgs());
    }

    public void Skip()
    {
        if (!isSkippable)
        {
            return;
        }

        SetRunningTime(duration);
        Stop();
    }

    /// <summary>The stop sequence: back to 0, tracks stopped, revert records applied, finished raised once.</summary>
    public void Stop()
    {
        // A stop cancels a play still waiting to start; the loop below may start a new one.
        if (IsStartPending)
        {
            StopRoutine(_freshPlay);
            _freshPlay = null;
        }

        runningTime = 0f;
        foreach (var group in GetTrackGroups())
        {
            group.Stop();
        }

        if (state != CutsceneState.Inactive)
        {
            Revert();
        }

        if (state == CutsceneState.Playing)
        {
            state = CutsceneState.Inactive;
            if (isLooping)
            {
                Play();
                if (state != CutsceneState.Inactive)
                {
                    return;
                }
            }
        }
        else
        {
            state = CutsceneState.Inactive;
        }

        CutsceneFinished?.Invoke(this, new CutsceneEventArgs());
    }

    /// <summary>Moves the play head by <paramref name="deltaTime"/> × speed and updates the tracks; the end stops the cutscene.</summary>
    public void UpdateCutscene(float deltaTime)
    {
        var before = runningTime;
        runningTime = Clamp(runningTime + (playbackSpeed * deltaTime));

        // A step that does not move the play head changes nothing on the tracks: items at a time fire once.
        if (runningTime != before)
        {
            foreach (var group in GetTrackGroups())
            {
                group.UpdateTrackGroup(runningTime, playbackSpeed * deltaTime);
            }
        }

        if (state == CutsceneState.Scrubbing || (runningTime >= 0f && runningTime < duration))
        {
            return;
        }

        Stop();
    }

    /// <summary>Resumes a paused cutscene, or enters preview at the running time, and plays.</summary>
    public void PreviewPlay()
    {
        if (state == CutsceneState.Paused)
        {
            foreach (var group in GetTrackGroups())
            {
                group.Resume();
            }
        }
        else if (state == CutsceneState.Inactive)
        {
            EnterPreviewMode(runningTime);
        }

        state = CutsceneState.Playing;
    }

    public void ScrubToTime(float time)
    {
        var target = Clamp(time);
        state = CutsceneState.Scrubbing;
        var step = target - runningTime;
        if (step == 0f)
        {
            Pause();
        }
        else if (step > ScrubStep)
        {
            var previous = runningTime;
            foreach (var milestone in GetMilestones(target))
            {
                UpdateCutscene(milestone - previous);
                previous = milestone;
            }
        }
        else
        {
            UpdateCutscene(step);
        }
    }

    public void SetRunningTime(float time)
    {
        foreach (var milestone in GetMilestones(time))
        {
            foreach (var group in FindTrackGroups())
            {
                group.SetRunningTime(milestone);
            }
        }

        runningTime = Clamp(time);
    }

    public void EnterPreviewMode() => EnterPreviewMode(0f);

    public void EnterPreviewMode(float time)
    {
        if (state != CutsceneState.Inactive)
        {
            return;
        }

        Initialize();
        SetRunningTime(time);
        state = CutsceneState.Paused;
    }

    public void ExitPreviewMode() => Stop();

    public void Refresh()
    {
        if (state == CutsceneState.Inactive)
        {
            return;
        }

        var at = runningTime;
        Stop();
        EnterPreviewMode(0f);
        SetRunningTime(at);
    }

    public void recache()
    {
        if (state == CutsceneState.Inactive)
        {
            return;
        }

        var at = runningTime;
        Stop();
        EnterPreviewMode(0f);
        ScrubToTime(at);
    }

    public void Clear()
    {
        foreach (var group in FindTrackGroups())
        {
            group.Clear();
        }
    }

    /// <summary>The first shot track of the cutscene's groups, or null.</summary>
    public ShotTrack? FirstShotTrack()
    {
        foreach (var group in GetTrackGroups())
        {
            foreach (var track in group.GetTracks())
            {
                if (track is ShotTrack shots)
                {
                    return shots;
                }
            }
        }

        return null;
    }

    /// <summary>The cache once optimised, else every track group of the subtree.</summary>
    public TrackGroup[] GetTrackGroups() => hasBeenOptimized && trackGroupCache is not null ? trackGroupCache : FindTrackGroups();

    /// <summary>The play-head times to visit on the way to <paramref name="time"/>, in the direction of travel.</summary>
    public List<float> GetMilestones(float time)
    {
        var list = new List<float> { time };
        foreach (var group in GetTrackGroups())
        {
            foreach (var m in group.GetMilestones(runningTime, time))
            {
                if (!list.Contains(m))
                {
                    list.Add(m);
                }
            }
        }

        list.Sort();
        if (time < runningTime)
        {
            list.Reverse();
        }

        return list;
    }

    /// <summary>One-time set-up before the first play: revert records, then every group's initialisation.</summary>
    public void Initialize()
    {
        SaveRevertData();
        foreach (var group in FindTrackGroups())
        {
            group.Initialize();
        }

        hasBeenInitialized = true;
    }

    protected override void Start()
    {
        if (playOnStart)
        {
            Optimize();
            Play();
        }
    }

    protected override void Update()
    {
        if (state == CutsceneState.Playing)
        {
            UpdateCutscene(Time.DeltaTime);
        }
    }

    /// <summary>Raised as a play reaches Playing, before the first update; the entity groups show their shadows here.</summary>
    protected virtual void OnPlaying()
    {
        foreach (var group in SceneObject.GetComponentsInChildren<EntityTrackGroup>(includeInactive: true))
        {
            group.UpdateFastShadowShow();
        }
    }

    private IEnumerator FreshPlay()
    {
        if (!hasBeenOptimized)
        {
            Optimize();
        }

        if (!hasBeenInitialized)
        {
            Initialize();
        }

        yield return null;
        yield return null;
        OnPlaying();
        state = CutsceneState.Playing;
        UpdateCutscene(0f);
        yield return null;
        CutsceneStarted?.Invoke(this, new CutsceneEventArgs());
    }

    private void SaveRevertData()
    {
        revertCache.Clear();
        var all = new List<IRevertable>();
        SceneObject.GetComponentsInChildren(all, includeInactive: true);
        foreach (var revertable in all)
        {
            var records = revertable.CacheState();
            if (records is null || records.Length == 0)
            {
                Log.Info($"Could not cache the state of {((Component)revertable).SceneObject.Name}");
                continue;
            }

            revertCache.AddRange(records);
        }
    }

    private void Revert()
    {
        foreach (var record in revertCache)
        {
            if (record.RuntimeRevertMode == RevertMode.Revert)
            {
                record.Revert();
            }
        }
    }

    private TrackGroup[] FindTrackGroups() => SceneObject.GetComponentsInChildren<TrackGroup>(includeInactive: true);

    private float Clamp(float time) => float.IsFinite(time) ? Math.Clamp(time, 0f, MathF.Max(duration, 0f)) : 0f;
}
