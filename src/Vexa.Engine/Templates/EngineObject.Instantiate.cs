using System.Numerics;

namespace Vexa.Engine;

public abstract partial class EngineObject
{
    /// <summary>
    /// Makes a copy of a template's tree named after the template with "(Clone)", in the active scene or under
    /// <paramref name="parent"/>. Awake and OnEnable of the copy's behaviours run before this returns.
    /// </summary>
    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var builder = new ObjectTreeBuilder(template.Assets ?? BuiltinResources.Resolver);
        return builder.Build([template.Root], TargetScene(parent), parent, template.Name + "(Clone)")[0];
    }

    /// <summary>Makes a copy of a template's tree at a world position and rotation.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var builder = new ObjectTreeBuilder(template.Assets ?? BuiltinResources.Resolver);
        return builder.Build([template.Root], TargetScene(parent), parent, template.Name + "(Clone)", (position, rotation))[0];
    }

    /// <summary>
    /// Deep-copies a live object tree, named after the original with "(Clone)". Without a parent the copy
    /// takes the original's world placement; under a parent it keeps the original's local values unless
    /// <paramref name="worldPositionStays"/> is set.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var (root, _) = CloneLive(original, parent, worldPositionStays, null);
        return root;
    }

    /// <summary>Deep-copies a live object tree at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var (root, _) = CloneLive(original, parent, false, (position, rotation));
        return root;
    }

    /// <summary>Deep-copies the tree of a component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var (_, copy) = CloneLive(original.SceneObject, parent, false, null, original);
        return (T)copy!;
    }

    private static (SceneObject Root, EngineObject? Found) CloneLive(
        SceneObject original,
        Transform? parent,
        bool worldPositionStays,
        (Vector3 Position, Quaternion Rotation)? placement,
        EngineObject? find = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(original));
        }

        // Under a parent without world placement, the copy keeps the original's local values.
        var local = parent is not null && !worldPositionStays;
        var (root, found) = ObjectCloner.Clone(original, TargetScene(parent), placeAtWorld: !local, find: find);
        root.Name = original.Name + "(Clone)";
        if (parent is not null)
        {
            if (local)
            {
                root.Transform.CopyPlacementFrom(original.Transform);
            }

            root.Transform.SetParent(parent, worldPositionStays);
        }

        if (placement is { } at)
        {
            root.Transform.Position = at.Position;
            root.Transform.Rotation = at.Rotation;
        }

        if (original.ActiveSelf)
        {
            root.SetActive(true);
        }

        return (root, found);
    }

    private static Scene TargetScene(Transform? parent) =>
        parent?.SceneObject.Scene ?? EngineHost.Current.Scenes.ActiveScene;
}
