using Vexa.Engine.Rendering;

namespace Vexa.Engine;

/// <summary>
/// Assets made at run time for a scene object (primitive meshes, combined batches, materials). They are
/// destroyed, and their GPU copies freed by the backend's sweep, by <see cref="UnloadUnusedAssets"/> once
/// their owner is gone.
/// </summary>
public sealed class RuntimeAssets
{
    private const int MinPrune = 64;

    private readonly List<(RenderAsset Asset, SceneObject Owner)> _owned = new();
    private readonly List<(RenderAsset Asset, Func<bool> InUse)> _shared = new();

    // Holders that rebuild often destroy their old assets themselves; their entries are dropped whenever a list
    // has doubled, so they do not pile up (and keep their owners alive) until the next sweep.
    private int _ownedPruneAt = MinPrune;
    private int _sharedPruneAt = MinPrune;

    private static RuntimeAssets Current => EngineHost.Current.GetService(static _ => new RuntimeAssets());

    /// <summary>The number of assets held for live or dead owners.</summary>
    public static int Count => Current._owned.Count;

    /// <summary>Ties an asset to its owner.</summary>
    public static void Track(RenderAsset asset, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(owner);
        var current = Current;
        if (current._owned.Count >= current._ownedPruneAt)
        {
            current._owned.RemoveAll(static e => e.Asset.IsDestroyed);
            current._ownedPruneAt = Math.Max(MinPrune, current._owned.Count * 2);
        }

        current._owned.Add((asset, owner));
    }

    /// <summary>
    /// Drops the entry of an asset its holder destroyed itself, so the asset and its owner's tree are not kept
    /// alive until the next prune. The latest entries are searched first: a rebuild forgets what it tracked last.
    /// </summary>
    public static void Forget(RenderAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var owned = Current._owned;
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(owned[i].Asset, asset))
            {
                owned.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Ties an asset shared by several holders to a test of whether any of them still uses it.</summary>
    public static void Track(RenderAsset asset, Func<bool> inUse)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(inUse);
        var current = Current;
        if (current._shared.Count >= current._sharedPruneAt)
        {
            current._shared.RemoveAll(static e => e.Asset.IsDestroyed);
            current._sharedPruneAt = Math.Max(MinPrune, current._shared.Count * 2);
        }

        current._shared.Add((asset, inUse));
    }

    /// <summary>Destroys every tracked asset whose owner has been destroyed or that nothing uses; returns how many went.</summary>
    public static int UnloadUnusedAssets()
    {
        var owned = Current._owned;
        var released = 0;
        var shared = Current._shared;
        for (var i = shared.Count - 1; i >= 0; i--)
        {
            var (asset, inUse) = shared[i];
            if (!asset.IsDestroyed && inUse())
            {
                continue;
            }

            if (!asset.IsDestroyed)
            {
                EngineObject.DestroyImmediate(asset);
                released++;
            }

            shared[i] = shared[^1];
            shared.RemoveAt(shared.Count - 1);
        }

        for (var i = owned.Count - 1; i >= 0; i--)
        {
            var (asset, owner) = owned[i];
            if (EngineObject.IsAlive(owner) && !asset.IsDestroyed)
            {
                continue;
            }

            if (!asset.IsDestroyed)
            {
                EngineObject.DestroyImmediate(asset);
                released++;
            }

            owned[i] = owned[^1];
            owned.RemoveAt(owned.Count - 1);
        }

        return released;
    }
}
