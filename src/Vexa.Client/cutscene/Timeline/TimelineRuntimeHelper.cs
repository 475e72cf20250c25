using System.Reflection;
using Vexa.Engine;

namespace Vexa.Client.Cutscene;

/// <summary>
/// Which track kinds a group holds and which item kinds a track runs, from the kind records of the classes.
/// The tables are built once from the timeline classes of this assembly; a kind without a record is never listed.
/// </summary>
public static class TimelineRuntimeHelper
{
    private static readonly object Gate = new();
    private static List<Type>? _trackTypes;
    private static List<Type>? _itemTypes;
    private static List<Type>? _groupTypes;
    private static readonly Dictionary<Type, Type[]> AllowedTracks = new();
    private static readonly Dictionary<Type, Type[]> AllowedItems = new();

    /// <summary>Every concrete track-group, track and item class, in declaration order.</summary>
    public static IEnumerable<Type> AllKinds
    {
        get
        {
            Discover();
            return _groupTypes!.Concat(_trackTypes!).Concat(_itemTypes!);
        }
    }

    /// <summary>Puts every timeline class on the component allow-list, so cutscene assets can name them.</summary>
    public static void RegisterComponents()
    {
        foreach (var type in AllKinds)
        {
            if (!type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                ComponentRegistry.Register(type);
            }
        }

        ComponentRegistry.Register<CutsceneQueue>();
    }

    /// <summary>Adds timeline classes from elsewhere (another assembly) to the kind tables.</summary>
    public static void AddKinds(params Type[] types)
    {
        lock (Gate)
        {
            Discover();
            foreach (var type in types)
            {
                var into = typeof(TrackGroup).IsAssignableFrom(type) ? _groupTypes
                    : typeof(TimelineTrack).IsAssignableFrom(type) ? _trackTypes
                    : typeof(TimelineItem).IsAssignableFrom(type) ? _itemTypes
                    : throw new ArgumentException($"{type.Name} is not a timeline class.", nameof(types));
                if (!type.IsAbstract && !into!.Contains(type))
                {
                    into.Add(type);
                }
            }

            AllowedTracks.Clear();
            AllowedItems.Clear();
        }
    }

    /// <summary>The track kinds whose genres the group's kind accepts (each listed once).</summary>
    public static Type[] GetAllowedTrackTypes(TrackGroup trackGroup) => GetAllowedTrackTypes(trackGroup.GetType());

    public static Type[] GetAllowedTrackTypes(Type groupType)
    {
        lock (Gate)
        {
            if (AllowedTracks.TryGetValue(groupType, out var known))
            {
                return known;
            }

            Discover();
            var accepted = groupType.GetCustomAttribute<TrackGroupAttribute>(inherit: true)?.AllowedTrackGenres ?? [];
            var list = new List<Type>();
            foreach (var track in _trackTypes!)
            {
                var record = track.GetCustomAttribute<TimelineTrackAttribute>(inherit: true);
                if (record is not null && record.TrackGenres.Any(accepted.Contains) && !list.Contains(track))
                {
                    list.Add(track);
                }
            }

            return AllowedTracks[groupType] = list.ToArray();
        }
    }

    /// <summary>The item kinds whose genres the track's kind accepts (each listed once).</summary>
    public static Type[] GetAllowedItemTypes(TimelineTrack track) => GetAllowedItemTypes(track.GetType());

    public static Type[] GetAllowedItemTypes(Type trackType)
    {
        lock (Gate)
        {
            if (AllowedItems.TryGetValue(trackType, out var known))
            {
                return known;
            }

            Discover();
            var accepted = trackType.GetCustomAttribute<TimelineTrackAttribute>(inherit: true)?.AllowedItemGenres ?? [];
            var list = new List<Type>();
            foreach (var item in _itemTypes!)
            {
                var record = item.GetCustomAttribute<CutsceneItemAttribute>(inherit: true);
                if (record is not null && record.Genres.Any(accepted.Contains) && !list.Contains(item))
                {
                    list.Add(item);
                }
            }

            return AllowedItems[trackType] = list.ToArray();
        }
    }

    /// <summary>A subtree's transforms, depth first, the root first.</summary>
    public static List<Transform> GetAllTransformsInHierarchy(Transform transform)
    {
        var list = new List<Transform>();
        Walk(transform, list);
        return list;

        static void Walk(Transform t, List<Transform> into)
        {
            into.Add(t);
            foreach (var child in t.Children)
            {
                Walk(child, into);
            }
        }
    }

    /// <summary>Destroys every child of the transform at once.</summary>
    public static void DestroyChild(Transform transform)
    {
        for (var i = transform.Children.Count - 1; i >= 0; i--)
        {
            EngineObject.DestroyImmediate(transform.Children[i].SceneObject);
        }
    }

    /// <summary>The components of <paramref name="type"/> in the subtree of <paramref name="root"/>, in tree order.</summary>
    internal static void CollectInSubtree(SceneObject root, Type type, List<Component> into)
    {
        var all = new List<Component>();
        root.GetComponentsInChildren(all, includeInactive: true);
        foreach (var c in all)
        {
            if (type.IsInstanceOfType(c) && c.GetType() == type)
            {
                into.Add(c);
            }
        }
    }

    private static void Discover()
    {
        lock (Gate)
        {
            if (_trackTypes is not null)
            {
                return;
            }

            var types = typeof(TimelineRuntimeHelper).Assembly.GetTypes()
                .Where(t => t.IsClass && !t.IsAbstract)
                .OrderBy(t => t.MetadataToken)
                .ToList();
            _groupTypes = types.Where(t => typeof(TrackGroup).IsAssignableFrom(t)).ToList();
            _trackTypes = types.Where(t => typeof(TimelineTrack).IsAssignableFrom(t)).ToList();
            _itemTypes = types.Where(t => typeof(TimelineItem).IsAssignableFrom(t)).ToList();
        }
    }
}
