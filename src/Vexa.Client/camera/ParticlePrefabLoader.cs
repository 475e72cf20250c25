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

    /// <summary>Child effects spawned under this object once, when first enabled (template).</summary>
    public List<SceneObject?> prefabs = new();

    /// <summary>Local scale, position and Euler rotation per child effect; a short list gives the rest the default.</summary>
    public List<Vector3> scale = new();

    public List<Vector3> position = new();

    public List<Vector3> rotation = new();

    public ParticleLayer layer;

    public List<Transform> spawnedTrans { get; } = new();

    // Children are spawned once per life, even for effects whose children carry no renderer.
    private bool _childrenSpawned;
    private Routine? _ordering;

    /// <summary>The clip area written to the effect shaders' "_Area" under a canvas.</summary>
    public static readonly Vector4 m_area = new(-1000f, -1000f, 1000f, 1000f);

    private static MaterialPropertyBlock? _MBP;

    private static ParticleCache? _cache;

    /// <summary>The shared pool holder, made on first use and kept; its pool is made again after a clear.</summary>
    public static ParticleCache cache
    {
        get
        {
            if (_cache is null)
            {
                _cache = new ParticleCache();
                _cache.OnInit();
            }

            return _cache;
        }
    }

    protected override void OnEnable() => _ordering = StartRoutine(OrderLater());

    private System.Collections.IEnumerator OrderLater()
    {
        yield return Vexa.Client.Utilities.Yielders.GetWaitForSeconds(0.2f);
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var baseOrder = m_userOrder > 0 ? m_userOrder : canvas?.SortingOrder ?? 0;
        if (!_childrenSpawned)
        {
            _childrenSpawned = true;
            SpawnChildren(canvas is not null);
            renderers.Clear();
            renderers.AddRange(SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true));
        }

        foreach (var r in renderers)
        {
            if (r is not null && r.IsAlive())
            {
                r.Enabled = true;
            }
        }

        if (baseOrder <= 0)
        {
            yield break;
        }

        foreach (var r in renderers)
        {
            if (r is null || !r.IsAlive())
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

    private void SpawnChildren(bool underCanvas)
    {
        var uiLayer = LayerMask.NameToLayer("UIEffect");
        for (var i = 0; i < prefabs.Count; i++)
        {
            if (prefabs[i] is not { } template || ParticlePool.Spawn(template, Transform) is not { } t)
            {
                continue;
            }

            spawnedTrans.Add(t);
            Vexa.Client.Utilities.EngineTools.SetLayer(t.SceneObject, underCanvas && uiLayer >= 0 ? uiLayer : SceneObject.Layer);
            t.LocalScale = i < scale.Count ? scale[i] : Vector3.One;
            t.LocalPosition = i < position.Count ? position[i] : Vector3.Zero;
            t.LocalRotation = i < rotation.Count ? MathEx.FromEulerDegrees(rotation[i]) : Quaternion.Identity;
        }
    }

    protected override void OnDisable()
    {
        StopRoutine(_ordering);
        _ordering = null;
        foreach (var r in renderers)
        {
            if (r is null || !r.IsAlive())
            {
                continue;
            }

            if (defaultSortingOrders.TryGetValue(r, out var order))
            {
                r.SortingOrder = order;
            }

            r.Enabled = false;
        }

        hasResetOrder = false;
    }

    protected override void OnDestroy()
    {
        foreach (var t in spawnedTrans)
        {
            if (t.IsAlive() && _pool is not null && _pool.IsSpawned(t.SceneObject))
            {
                _pool.Despawn(t.SceneObject);
            }
        }

        foreach (var r in renderers)
        {
            if (r is not null && r.IsAlive() && defaultSortingOrders.TryGetValue(r, out var order))
            {
                r.SortingOrder = order;
            }
        }

        renderers.Clear();
        defaultSortingOrders.Clear();
        hasResetOrder = false;
    }

    /// <summary>A pooled effect that orders its own renderers above the panel it sits on; null when the asset is missing.</summary>
    public static SceneObject? LoadParticlePrefabDynamical(string asset, Transform? parent, bool customOrder = false, int userOrder = 0)
    {
        _MBP ??= new MaterialPropertyBlock();
        var template = ResourceManager.LoadCachePrefabBundle(ParticlePool, asset);
        if (template is null || ParticlePool.Spawn(template, parent) is not { } t)
        {
            return null;
        }

        var loader = t.SceneObject.GetComponent<ParticlePrefabLoader>() ?? t.SceneObject.AddComponent<ParticlePrefabLoader>();
        loader.orderOffset = 0;
        t.LocalPosition = Vector3.Zero;
        loader.m_userOrder = userOrder;
        if (parent?.SceneObject.GetComponentInParent<Canvas>() is not null)
        {
            SetArea(t.SceneObject);
        }

        if (t.SceneObject.GetComponent<AutoDestroy>() is { } auto)
        {
            auto.cachePool = ParticlePool;
        }

        return t.SceneObject;
    }

    /// <summary>A plain (unpooled) copy under the parent at the canvas's order; null when the asset is missing.</summary>
    public static SceneObject? LoadParticlePrefabStatic(string asset, Transform? parent)
    {
        _MBP ??= new MaterialPropertyBlock();
        if (ResourceManager.LoadPrefabBundle(asset) is not { } template)
        {
            return null;
        }

        var obj = Instantiate(template);
        obj.Transform.SetParent(parent, true);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        SetParticleDepth(obj);
        if (parent?.SceneObject.GetComponentInParent<Canvas>() is not null)
        {
            SetArea(obj);
        }

        return obj;
    }

    /// <summary>Gives every renderer below the object the order of its canvas, when that is above 0.</summary>
    public static void SetParticleDepth(SceneObject? obj)
    {
        if (obj is null || obj.GetComponentInParent<Canvas>() is not { SortingOrder: > 0 } canvas)
        {
            return;
        }

        foreach (var r in obj.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.SortingOrder = canvas.SortingOrder;
        }
    }

    private static void SetArea(SceneObject obj)
    {
        var block = _MBP ??= new MaterialPropertyBlock();
        foreach (var r in obj.GetComponentsInChildren<Renderer>())
        {
            r.GetPropertyBlock(block);
            block.SetVector("_Area", m_area);
            r.SetPropertyBlock(block);
            block.Clear();
        }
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
