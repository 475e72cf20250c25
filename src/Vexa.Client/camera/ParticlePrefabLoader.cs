using System.Numerics;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The effect spawner and the effect component: pooled effect instances in "ParticlePool", their layer, and the
/// renderer orders of effects that sit under a canvas or are moved onto a skeleton bone.
/// </summary>
public class ParticlePrefabLoader : Behaviour
{
    /// <summary>The layers effects are put on.</summary>
    public enum ParticleLayer
    {
        EntityEffect = 0,
        UIEffect = 1,
    }

    private static CachePoolAsync? _pool;
    private static readonly Dictionary<SceneObject, int> Generations = new(ReferenceEqualityComparer.Instance);
    private static int _nextGeneration;

    /// <summary>Model effects keep their own orders on top of the base order; other effects take the base order.</summary>
    public bool isModel;

    /// <summary>Whether the renderers of a model effect take <see cref="rendererScale"/>.</summary>
    public bool needScale;

    /// <summary>Scale of the renderers of a model effect that asks for it; 0 counts as 1.</summary>
    public float rendererScale;

    public int orderOffset;

    public int m_userOrder;

    public bool hasResetOrder;

    public List<Renderer> renderers { get; } = new();

    public Dictionary<Renderer, int> defaultSortingOrders { get; } = new();

    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation, Vector3 Scale)> defaultMaps = new();

    public static CachePoolAsync ParticlePool => _pool ??= new CachePoolAsync("ParticlePool", null, 5, false);

    protected override void Awake()
    {
        foreach (var child in Transform.Children)
        {
            defaultMaps[child] = (child.LocalPosition, child.LocalRotation, child.LocalScale);
        }

        hasResetOrder = false;
    }

    protected override void OnEnable()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var baseOrder = m_userOrder > 0 ? m_userOrder : canvas?.SortingOrder ?? 0;
        if (renderers.Count == 0)
        {
            renderers.AddRange(SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true));
        }

        foreach (var r in renderers)
        {
            if (r.IsAlive())
            {
                r.Enabled = true;
            }
        }

        if (baseOrder <= 0)
        {
            return;
        }

        foreach (var r in renderers)
        {
            if (!r.IsAlive())
            {
                continue;
            }

            if (!defaultSortingOrders.TryGetValue(r, out var order))
            {
                order = defaultSortingOrders[r] = r.SortingOrder;
            }

            if (isModel && needScale)
            {
                var s = rendererScale == 0f ? 1f : rendererScale;
                r.Transform.LocalScale = new Vector3(s, s, s);
            }

            r.SortingOrder = (isModel ? order : 0) + baseOrder + orderOffset;
        }

        hasResetOrder = true;
    }

    protected override void OnDisable()
    {
        foreach (var r in renderers)
        {
            if (!r.IsAlive())
            {
                continue;
            }

            if (defaultSortingOrders.TryGetValue(r, out var order))
            {
                r.SortingOrder = order;
            }
        }

        hasResetOrder = false;
    }

    /// <summary>A pooled effect under the parent at local (1, 1, 1), or null (logged) when the asset is missing.</summary>
    public static SceneObject? LoadSceneParticleDynamical(string path, Transform? parent)
    {
        var template = Vexa.Engine.IO.SafePath.TryCombine("res", path, out _, out _) ? ResourceManager.LoadCachePrefabBundle(ParticlePool, path) : null;
        if (template is null)
        {
            Log.Error("can't find asset: " + path);
            return null;
        }

        var t = ParticlePool.Spawn(template, parent);
        if (t is null)
        {
            return null;
        }

        t.LocalPosition = Vector3.One;
        Generations[t.SceneObject] = ++_nextGeneration;
        if (t.SceneObject.GetComponent<AutoDestroy>() is { } auto)
        {
            auto.cachePool = ParticlePool;
        }

        return t.SceneObject;
    }

    /// <summary>The spawn number of an effect while it is out of the pool, else 0; a later spawn of the same object gets a new one.</summary>
    public static int SpawnGeneration(SceneObject? effect) =>
        effect is not null && effect.IsAlive() && _pool is not null && _pool.IsSpawned(effect) && Generations.TryGetValue(effect, out var g) ? g : 0;

    /// <summary>Returns the effect only while it is still the spawn of that number, so a holder never returns another's.</summary>
    public static bool ClearParticlePrefab(SceneObject? effect, int generation)
    {
        if (generation == 0 || SpawnGeneration(effect) != generation)
        {
            return false;
        }

        ClearParticlePrefab(effect);
        return true;
    }

    /// <summary>Restores the effect's children to their first local transforms and returns it to its pool.</summary>
    public static void ClearParticlePrefab(SceneObject? effect)
    {
        if (effect is null || !effect.IsAlive())
        {
            return;
        }

        if (effect.GetComponent<ParticlePrefabLoader>() is { } loader)
        {
            foreach (var (child, d) in loader.defaultMaps)
            {
                if (child.IsAlive())
                {
                    child.LocalPosition = d.Position;
                    child.LocalRotation = d.Rotation;
                    child.LocalScale = d.Scale;
                }
            }
        }

        Generations.Remove(effect);
        if (_pool is not null && _pool.IsSpawned(effect))
        {
            _pool.Despawn(effect);
        }
        else
        {
            Destroy(effect);
        }
    }

    /// <summary>Puts every active renderer's object of the effect, with its subtree, on the named layer.</summary>
    public static void SetParticleLayer(Transform? effect, string layerName)
    {
        if (effect is null || !effect.IsAlive())
        {
            return;
        }

        var layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            return;
        }

        foreach (var r in effect.SceneObject.GetComponentsInChildren<Renderer>())
        {
            Vexa.Client.Utilities.EngineTools.SetChildLayer(r.Transform, layer);
        }
    }

    /// <summary>The order of the canvas above an effect whose orders were raised, else 0.</summary>
    public int GetLastSortingOrder() =>
        hasResetOrder && SceneObject.GetComponentInParent<Canvas>() is { } canvas ? canvas.SortingOrder : 0;

    /// <summary>On a copy moved onto a bone: collects its renderers again and takes back the source's raised order.</summary>
    public void RebindSwingBonesDeal(int sortingOrder)
    {
        renderers.Clear();
        defaultSortingOrders.Clear();
        renderers.AddRange(SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true));
        if (sortingOrder <= 0)
        {
            return;
        }

        foreach (var r in renderers)
        {
            r.SortingOrder = isModel ? r.SortingOrder - sortingOrder - orderOffset : 0;
        }
    }

    internal static void Forget() => _pool = null;

    /// <summary>Destroys the particle cache; the next use makes a new one.</summary>
    public static void Clear()
    {
        Generations.Clear();
        _pool?.Destroy(true);
        _pool = null;
    }
}
