using System.Numerics;

namespace Vexa.Engine.Pooling;

/// <summary>The instances of one template inside a <see cref="SpawnPool"/>: those handed out and those put away.</summary>
public sealed class PrefabPool
{
    /// <summary>Where mode-1 instances are parked, in the pool root's local space.</summary>
    public static readonly Vector3 FarPosition = new(20000f, 20000f, 20000f);

    // Spawned instances in spawn order (for first-in-first-out limiting) with an index for O(1) removal;
    // put-away instances in the order they came back, reused oldest first.
    private readonly LinkedList<Transform> _spawned = new();
    private readonly Dictionary<Transform, LinkedListNode<Transform>> _spawnedNodes = new();
    private readonly LinkedList<Transform> _despawned = new();
    private readonly Dictionary<Transform, LinkedListNode<Transform>> _despawnedNodes = new();

    // Nodes taken out of either list, reused so a warm pool spawns and despawns without allocating.
    private readonly Stack<LinkedListNode<Transform>> _freeNodes = new();

    public PrefabPool(Transform prefab) => this.prefab = prefab;

    /// <summary>A sub-pool known by a name of its own (an asset key) rather than its template's name.</summary>
    public PrefabPool(Transform prefab, string name)
    {
        this.prefab = prefab;
        _name = name;
    }

    private readonly string? _name;

    /// <summary>
    /// The template the instances are copied from. A template destroyed with its bundle is replaced by the
    /// one loaded again, and the put-away copies of the old one stay in use.
    /// </summary>
    public Transform prefab { get; set; }

    public string prefabName => _name ?? prefab.SceneObject.Name;

    public int limitAmount { get; set; } = 100;

    /// <summary>When set, no more than <see cref="limitAmount"/> instances exist at once.</summary>
    public bool limitInstances { get; set; }

    /// <summary>With instance limiting, the oldest spawned instance is taken back when the limit is reached.</summary>
    public bool limitFIFO { get; set; }

    public PoolSpawnMode spawnMode { get; set; }

    public IReadOnlyList<Transform> spawned => _spawned.ToList();

    public IReadOnlyList<Transform> despawned => _despawned.ToList();

    public int totalCount => _spawned.Count + _despawned.Count;

    internal SpawnPool? Owner { get; set; }

    internal bool Knows(Transform instance) => _spawnedNodes.ContainsKey(instance) || _despawnedNodes.ContainsKey(instance);

    internal bool IsSpawned(Transform instance) => _spawnedNodes.ContainsKey(instance);

    // With resetLocal the instance is placed once, under its parent with a reset local placement, instead of at
    // the world origin first and moved there keeping it.
    internal Transform? Spawn(Transform? parent, bool resetLocal = false)
    {
        Transform? instance = TakeDespawned();
        if (instance is not null)
        {
            if (spawnMode == PoolSpawnMode.Deactivate)
            {
                instance.SceneObject.SetActive(true);
            }

            if (!resetLocal)
            {
                instance.Position = Vector3.Zero;
                instance.Rotation = Quaternion.Identity;
            }
        }
        else if (limitInstances && totalCount >= limitAmount)
        {
            if (!limitFIFO || _spawned.First is null)
            {
                return null;
            }

            instance = _spawned.First.Value;
            RemoveSpawned(instance);
        }
        else
        {
            var root = Owner?.group;
            instance = EngineObject.Instantiate(prefab.SceneObject).Transform;
            if (root is not null)
            {
                instance.Position = root.Position;
                instance.Rotation = root.Rotation;
            }

            Owner?.Track(instance, this);
        }

        instance.SetParent(parent, worldPositionStays: !resetLocal);
        if (resetLocal)
        {
            instance.ResetLocal();
        }

        _spawnedNodes[instance] = AddLast(_spawned, instance);
        return instance;
    }

    internal void Despawn(Transform instance, Transform? parent)
    {
        if (!RemoveSpawned(instance))
        {
            if (_despawnedNodes.ContainsKey(instance))
            {
                Log.Warning($"{instance.SceneObject.Name} is already despawned; the second release is refused.");
            }

            return;
        }

        if (instance.IsDestroyed || instance.SceneObject.IsDestroyed)
        {
            // Destroyed by someone else while out of the pool: forget it.
            return;
        }

        _despawnedNodes[instance] = AddLast(_despawned, instance);
        instance.SetParent(parent, worldPositionStays: true);
        if (spawnMode == PoolSpawnMode.Deactivate)
        {
            instance.SceneObject.SetActive(false);
        }
        else
        {
            instance.LocalPosition = FarPosition;
        }
    }

    internal void DespawnAll(Transform? parent)
    {
        while (_spawned.First is { } first)
        {
            Despawn(first.Value, parent);
        }
    }

    internal void DestroyInstances()
    {
        foreach (var t in _spawned.Concat(_despawned).ToList())
        {
            EngineObject.Destroy(t.SceneObject);
        }

        _spawned.Clear();
        _spawnedNodes.Clear();
        _despawned.Clear();
        _despawnedNodes.Clear();
    }

    /// <summary>The oldest put-away instance that is still alive; destroyed ones are forgotten on the way.</summary>
    private Transform? TakeDespawned()
    {
        while (_despawned.First is { } first)
        {
            _despawned.RemoveFirst();
            _despawnedNodes.Remove(first.Value);
            _freeNodes.Push(first);
            if (!first.Value.IsDestroyed && !first.Value.SceneObject.IsDestroyed)
            {
                return first.Value;
            }
        }

        return null;
    }

    private bool RemoveSpawned(Transform instance)
    {
        if (!_spawnedNodes.Remove(instance, out var node))
        {
            return false;
        }

        _spawned.Remove(node);
        _freeNodes.Push(node);
        return true;
    }

    private LinkedListNode<Transform> AddLast(LinkedList<Transform> list, Transform instance)
    {
        if (_freeNodes.TryPop(out var node))
        {
            node.Value = instance;
            list.AddLast(node);
            return node;
        }

        return list.AddLast(instance);
    }
}
