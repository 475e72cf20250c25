namespace Vexa.Client.Cutscene;

/// <summary>The kinds of track a track group may hold.</summary>
public enum TimelineTrackGenre
{
    GlobalTrack = 0,
    ActorTrack = 1,
    EntityTrack = 2,
    MultiActorTrack = 3,
    CharacterTrack = 4,
    ShotTrack = 5,
}

/// <summary>The kinds of item a track may run.</summary>
public enum CutsceneItemGenre
{
    ActorItem = 0,
    AudioClipItem = 1,
    CameraShot = 2,
    CurveClipItem = 3,
    GlobalItem = 4,
    AnimationControllerItem = 5,
    MultiActorCurveClipItem = 6,
    TransformItem = 7,
    ComponentItem = 8,
}

/// <summary>Whether a track plays at run time, in the editor, or both.</summary>
public enum PlaybackMode
{
    Disabled = 0,
    Runtime = 1,
    EditMode = 2,
    RuntimeAndEdit = 3,
}

/// <summary>Kind record of a track group class: its label and the track genres it accepts.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class TrackGroupAttribute(string label, params TimelineTrackGenre[] allowedTrackGenres) : Attribute
{
    public string Label { get; } = label;

    public IReadOnlyList<TimelineTrackGenre> AllowedTrackGenres { get; } = allowedTrackGenres;
}

/// <summary>Kind record of a track class: its label, the group genres it sits in and the item genres it runs.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class TimelineTrackAttribute : Attribute
{
    public TimelineTrackAttribute(string label, TimelineTrackGenre trackGenre, params CutsceneItemGenre[] allowedItemGenres)
        : this(label, [trackGenre], allowedItemGenres)
    {
    }

    public TimelineTrackAttribute(string label, TimelineTrackGenre[] trackGenres, params CutsceneItemGenre[] allowedItemGenres)
    {
        Label = label;
        TrackGenres = trackGenres;
        AllowedItemGenres = allowedItemGenres;
    }

    public string Label { get; }

    public IReadOnlyList<TimelineTrackGenre> TrackGenres { get; }

    public IReadOnlyList<CutsceneItemGenre> AllowedItemGenres { get; }
}

/// <summary>Kind record of an item class: its menu category and label, its genres and the asset type it needs.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class CutsceneItemAttribute(string category, string label, params CutsceneItemGenre[] genres) : Attribute
{
    public string Category { get; } = category;

    public string Label { get; } = label;

    public IReadOnlyList<CutsceneItemGenre> Genres { get; } = genres;

    /// <summary>Type of asset the item needs, if any.</summary>
    public Type? RequiredObjectType { get; init; }
}

/// <summary>Something with a one-time preparation that caches what it would otherwise search for every frame.</summary>
public interface IOptimizable
{
    bool CanOptimize { get; set; }

    void Optimize();
}

/// <summary>A track that plays on one actor.</summary>
public interface IActorTrack
{
    Vexa.Engine.Transform? Actor { get; }
}

/// <summary>A track that plays on several actors.</summary>
public interface IMultiActorTrack
{
    List<Vexa.Engine.Transform> Actors { get; }
}
