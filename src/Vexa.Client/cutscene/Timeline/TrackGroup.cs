using Vexa.Engine;

namespace Vexa.Client.Cutscene;

/// <summary>A group of tracks under a cutscene; it hands the play head to its tracks in ordinal order.</summary>
[TrackGroup("Track Group", TimelineTrackGenre.GlobalTrack)]
public class TrackGroup : Behaviour, IOptimizable
{
    public int ordinal = -1;
    public bool canOptimize = true;

    [NotSerialized]
    public TimelineTrack[]? trackCache;

    [NotSerialized]
    public List<Type>? allowedTrackTypes;

    [NotSerialized]
    public bool hasBeenOptimized;

    public int Ordinal
    {
        get => ordinal;
        set => ordinal = value;
    }

    public virtual bool CanOptimize
    {
        get => canOptimize;
        set => canOptimize = value;
    }

    /// <summary>The cutscene above the group, or null (logged).</summary>
    public Cutscene? Cutscene
    {
        get
        {
            var parent = Transform.Parent;
            if (parent is null)
            {
                Log.Error("TrackGroup has no parent!");
                return null;
            }

            var cutscene = parent.SceneObject.GetComponentInParent<Cutscene>();
            if (cutscene is null)
            {
                Log.Error("No Cutscene found on parent!");
            }

            return cutscene;
        }
    }

    /// <summary>The track kinds this group holds.</summary>
    public List<Type> AllowedTrackTypes => allowedTrackTypes ??= TimelineRuntimeHelper.GetAllowedTrackTypes(this).ToList();

    public virtual void Optimize()
    {
        if (canOptimize)
        {
            trackCache = GetTracks();
            hasBeenOptimized = true;
        }

        foreach (var track in GetTracks())
        {
            track.Optimize();
        }
    }

    public virtual void Initialize()
    {
        foreach (var track in GetTracks())
        {
            track.Initialize();
        }
    }

    public virtual void UpdateTrackGroup(float time, float deltaTime)
    {
        foreach (var track in GetTracks())
        {
            track.UpdateTrack(time, deltaTime);
        }
    }

    public virtual void Pause()
    {
        foreach (var track in GetTracks())
        {
            track.Pause();
        }
    }

    public virtual void Stop()
    {
        foreach (var track in GetTracks())
        {
            track.Stop();
        }
    }

    public virtual void Resume()
    {
        foreach (var track in GetTracks())
        {
            track.Resume();
        }
    }

    public virtual void SetRunningTime(float time)
    {
        foreach (var track in GetTracks())
        {
            track.SetTime(time);
        }
    }

    /// <summary>The sorted union of the tracks' milestones.</summary>
    public virtual List<float> GetMilestones(float from, float to)
    {
        var list = new List<float>();
        foreach (var track in GetTracks())
        {
            foreach (var m in track.GetMilestones(from, to))
            {
                if (!list.Contains(m))
                {
                    list.Add(m);
                }
            }
        }

        list.Sort();
        return list;
    }

    /// <summary>The cache once optimised; else the allowed kinds found in the subtree, sorted by ordinal.</summary>
    public virtual TimelineTrack[] GetTracks()
    {
        if (hasBeenOptimized && trackCache is not null)
        {
            return trackCache;
        }

        var found = new List<Component>();
        foreach (var kind in AllowedTrackTypes)
        {
            TimelineRuntimeHelper.CollectInSubtree(SceneObject, kind, found);
        }

        // A stable sort keeps the kind order among equal ordinals.
        return found.Cast<TimelineTrack>().OrderBy(t => t.ordinal).ToArray();
    }

    public virtual void Clear()
    {
    }
}

/// <summary>The cutscene's group of scene-wide tracks.</summary>
[TrackGroup("Global Track Group", TimelineTrackGenre.GlobalTrack)]
public class GlobalTrackGroup : TrackGroup;

/// <summary>A group whose tracks act on one actor.</summary>
[TrackGroup("Actor Track Group", TimelineTrackGenre.ActorTrack)]
public class ActorTrackGroup : TrackGroup
{
    public Transform? actor;

    [SerializeField]
    protected string assetPath = string.Empty;

    /// <summary>The actor's transform.</summary>
    public virtual Transform? Actor
    {
        get => actor;
        set => actor = value;
    }

    /// <summary>Where the actor's model comes from.</summary>
    public string AssetPath => assetPath;

    [NotSerialized]
    public Vexa.Client.Models.ACharacterEntity? acterEntity;

    /// <summary>The actor's model component, once loaded.</summary>
    public Vexa.Client.Models.ACharacterEntity? ActerEntity => acterEntity;

    public override void Clear()
    {
        if (acterEntity is not null && acterEntity.IsAlive())
        {
            acterEntity.Clear();
        }

        acterEntity = null;
    }
}

/// <summary>A group whose tracks act on several actors.</summary>
[TrackGroup("MultiActor Track Group", TimelineTrackGenre.MultiActorTrack)]
public class MultiActorTrackGroup : TrackGroup
{
    public List<Transform> actors = new();

    public List<Transform> Actors
    {
        get => actors;
        set => actors = value;
    }
}
