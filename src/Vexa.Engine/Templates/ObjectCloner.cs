using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Vexa.Engine;

/// <summary>
/// Deep-copies a live object tree: objects, placement, components with their stored fields; references to
/// objects and components inside the tree point at the copies, references outside it are kept.
/// </summary>
internal static class ObjectCloner
{
    // Per list type: a list of values is copied whole; a list of references comes back empty and sized, for its
    // items to be remapped. Compiled once per type, so copying a list costs no reflection.
    private static readonly ConcurrentDictionary<Type, (Func<IList, IList> Make, bool Remap)?> ListCopiers = new();

    // The copy's map and component pairs, reused from one clone to the next: a crowd's spawns clone the same
    // templates over and over, and growing fresh tables for each cost more than the copying. A clone started while
    // another is running (a copied property that clones) takes tables of its own.
    [ThreadStatic]
    private static Scratch? t_scratch;

    private sealed class Scratch
    {
        public readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component Source, Component Copy)> Pairs = new();
        public bool InUse;
    }

    /// <summary>
    /// Copies the tree; the copy's root takes the source's world placement unless the caller places it itself.
    /// <paramref name="find"/> (an object or component inside the tree) comes back as its copy.
    /// </summary>
    public static (SceneObject Root, EngineObject? Found) Clone(SceneObject source, Scene scene, bool placeAtWorld = true, EngineObject? find = null)
    {
        var scratch = t_scratch is { InUse: false } reused ? reused : new Scratch();
        t_scratch ??= scratch;
        scratch.InUse = true;
        var map = scratch.Map;
        var pairs = scratch.Pairs;
        try
        {
            var root = CloneObject(source, scene, null, map, pairs);

            // The world placement of a source deep in a tree that just moved costs a matrix a level.
            if (placeAtWorld)
            {
                var t = source.Transform;
                root.Transform.LocalPosition = t.Position;
                root.Transform.LocalRotation = t.Rotation;
                root.Transform.LocalScale = t.LossyScale;
            }

            foreach (var (src, copy) in pairs)
            {
                foreach (var step in ComponentFields.For(src.GetType()).CopySteps)
                {
                    if (step.Fields is { } fields)
                    {
                        fields(src, copy);
                        continue;
                    }

                    var accessor = step.Member!;
                    try
                    {
                        accessor.Set(copy, Remap(accessor.Get(src), map));
                    }
                    catch (Exception ex)
                    {
                        // A property with its own rules must not stop the rest of the copy.
                        Log.Error($"Copying {src.GetType().Name}.{accessor.Name} of '{src.Name}' failed: {ex.Message}");
                    }
                }
            }

            return (root, find is not null && map.TryGetValue(find, out var found) ? found : null);
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            scratch.InUse = false;
        }
    }

    private static SceneObject CloneObject(
        SceneObject src,
        Scene scene,
        SceneObject? parent,
        Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var transformType = src.Transform.GetType() == typeof(Transform) ? null : src.Transform.GetType();
        var copy = new SceneObject(src.Name, transformType, scene, activeSelf: parent is not null && src.ActiveSelf);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent.Transform, worldPositionStays: false);
            copy.Transform.CopyPlacementFrom(src.Transform);
        }

        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        if (transformType is not null)
        {
            pairs.Add((src.Transform, copy.Transform));
        }

        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var made = copy.AttachComponent(ComponentRegistry.Create(c.GetType()));
            if (c is Behaviour { Enabled: false })
            {
                ((Behaviour)made).Enabled = false;
            }

            map[c] = made;
            pairs.Add((c, made));
        }

        foreach (var child in src.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed)
            {
                CloneObject(child.SceneObject, scene, copy, map, pairs);
            }
        }

        return copy;
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    if (!array.GetType().GetElementType()!.IsValueType)
                    {
                        for (var i = 0; i < copy.Length; i++)
                        {
                            copy.SetValue(Remap(copy.GetValue(i), map), i);
                        }
                    }

                    return copy;
                }

            case IList list when ListCopier(list.GetType()) is { } lists:
                {
                    var copy = lists.Make(list);
                    if (lists.Remap)
                    {
                        foreach (var item in list)
                        {
                            copy.Add(Remap(item, map));
                        }
                    }

                    return copy;
                }

            default:
                return value;
        }
    }

    private static (Func<IList, IList> Make, bool Remap)? ListCopier(Type type) => ListCopiers.GetOrAdd(type, static t =>
    {
        if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(List<>))
        {
            return null;
        }

        var item = t.GetGenericArguments()[0];
        var source = Expression.Parameter(typeof(IList), "source");
        var typed = Expression.Convert(source, t);
        var make = item.IsValueType
            ? Expression.New(t.GetConstructor([typeof(IEnumerable<>).MakeGenericType(item)])!, typed)
            : Expression.New(t.GetConstructor([typeof(int)])!, Expression.Property(typed, nameof(IList.Count)));
        return (Expression.Lambda<Func<IList, IList>>(Expression.Convert(make, typeof(IList)), source).Compile(), !item.IsValueType);
    });
}
