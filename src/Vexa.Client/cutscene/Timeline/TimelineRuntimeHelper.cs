using System.Numerics;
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
        ComponentRegistry.Register<Cutscene>();
        ComponentRegistry.Register<CutsceneTrigger>();
        ComponentRegistry.Register<PlotCamera>();
        ComponentRegistry.Register<CameraFadeEffect>();
        ComponentRegistry.Register<CameraFadeActionEffect>();
        ComponentRegistry.Register<EntityVariable>();
        ComponentRegistry.Register<EntityColor>();
        ComponentRegistry.Register<OnDestroyAction>();
        ComponentRegistry.Register<ScreenshotCapture>();
        ComponentRegistry.Register<PlotStartUpView>();
        ComponentRegistry.Register<Vexa.Engine.Particles.ParticleSystem>();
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

    /// <summary>
    /// Gives a model's "exp_bottom" joint a fresh "shadow" child: a projector shadow sized by the model's bounds, or a
    /// blob shadow with the shadow material falling on every layer but the complement of the "Ground" index.
    /// </summary>
    public static void AddFastShadow(Vexa.Client.Models.ACharacterEntity? model, bool projector)
    {
        if (model?.GetJointTransform("exp_bottom") is not { } joint)
        {
            return;
        }

        if (joint.Find("shadow") is { } old)
        {
            EngineObject.DestroyImmediate(old.SceneObject);
        }

        var shadow = new SceneObject("shadow") { Layer = joint.SceneObject.Layer };
        shadow.Transform.SetParent(joint, worldPositionStays: false);
        var root = model.MainTransform ?? model.Transform;
        if (projector)
        {
            shadow.GetOrAddComponent<Vexa.Engine.Rendering.ShadowProjector>().ShadowSize = CalculateShadowBounds(root, model.MeshRoot);
            return;
        }

        var size = CalculateShadowBounds(root, null);
        var blob = shadow.GetOrAddComponent<Vexa.Engine.Rendering.BlobShadow>();
        blob.material = Vexa.Client.Data.ResourceManager.LoadResource("Other/ShadowMaterial", typeof(Vexa.Engine.Rendering.Material)) as Vexa.Engine.Rendering.Material;
        blob.layerMask = ~LayerMask.NameToLayer("Ground");
        blob.hoverHeight = 0f;
        blob.girth = size * 0.5f;
    }

    /// <summary>
    /// The shadow size of a model: its skinned renderers' box against the mesh root's renderer, or (without one, or
    /// with one of no size) the averaged extents capped at 4, 1 for nothing.
    /// </summary>
    public static float CalculateShadowBounds(Transform root, Transform? meshRoot)
    {
        var renderers = root.SceneObject.GetComponentsInChildren<Vexa.Engine.Rendering.SkinnedMeshRenderer>();
        var box = new Bounds(root.Position, Vector3.Zero);
        if (renderers.Length > 0)
        {
            var centre = Vector3.Zero;
            foreach (var r in renderers)
            {
                centre += r.bounds.Center;
            }

            box = new Bounds(centre / renderers.Length, Vector3.Zero);
            foreach (var r in renderers)
            {
                box.Encapsulate(r.bounds);
            }
        }

        if (meshRoot?.SceneObject.GetComponentInChildren<Vexa.Engine.Rendering.SkinnedMeshRenderer>() is { } mesh
            && mesh.bounds.Size.X > 0f && mesh.bounds.Size.Z > 0f)
        {
            var b = box.Size;
            var r = mesh.bounds.Size;
            return MathF.Max(1.2f * b.X / r.X, 1.2f * b.Z / r.Z);
        }

        var s = (box.Extents.X + box.Extents.Z) * 0.5f;
        return s > 0f ? MathF.Min(s, 4f) : 1f;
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
