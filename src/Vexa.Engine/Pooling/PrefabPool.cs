using System.Numerics;

namespace Vexa.Engine.Pooling;

/// <summary>The instances of one template inside a <see cref="SpawnPool"/>: those handed out and those put away.</summary>
public sealed class PrefabPool
{
    /// <summary>Where mode-1 instances are parked, in the pool root's local space.</summary>
    public static readonly Vector3 FarPosition = new(20000f, 20000f, 20000f);

    private readonly List<Transform> _spawned = new();
    private readonly List<Transform> _despawned = new();

    public PrefabPool(Transform prefab) => this.prefab = prefab;

    /// <summary>The template the instances are copied from.</summary>
    public Transform prefab { get; }

    public string prefabName => prefab.SceneObject.Name;

    public int limitAmount { get; set; } = 100;

    /// <summary>When set, no more than <see cref="limitAmount"/> instances exist at once.</summary>
    public bool limitInstances { get; set; }

    /// <summary>With instance limiting, the oldest spawned instance is taken back when the limit is reached.</summary>
    public bool limitFIFO { get; set; }

    public PoolSpawnMode spawnMode { get; set; }

    public IReadOnlyList<Transform> spawned => _spawned;

    public IReadOnlyList<Transform> despawned => _despawned;

    public int totalCount => _spawned.Count + _despawned.Count;

    internal SpawnPool? Owner { get; set; }

    internal bool Knows(Transform instance) => _spawned.Contains(instance) || _despawned.Contains(instance);

    internal bool IsSpawned(Transform instance) => _spawned.Contains(instance);

    internal Transform? Spawn(Transform? parent)
    {
        Prune();
        Transform? instance = null;
        if (_despawned.Count > 0)
        {
            instance = _despawned[0];
            _despawned.RemoveAt(0);
            if (spawnMode == PoolSpawnMode.Deactivate)
            {
                instance.SceneObject.SetActive(true);
            }

            instance.Position = Vector3.Zero;
            instance.Rotation = Quaternion.Identity;
        }
        else if (limitInstances && totalCount >= limitAmount)
        {
            if (!limitFIFO || _spawned.Count == 0)
            {
                return null;
            }

            instance = _spawned[0];
            _spawned.RemoveAt(0);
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
        }

        instance.SetParent(parent, worldPositionStays: true);
        _spawned.Add(instance);
        return instance;
    }

    internal void Despawn(Transform instance, Transform? parent)
    {
        if (_spawned.Remove(instance))
        {
            _despawned.Add(instance);
        }
        else
        {
            if (_despawned.Contains(instance))
            {
                Log.Warning($"{instance.SceneObject.Name} is already despawned; the second release is refused.");
            }

            return;
        }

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
        foreach (var t in _spawned.ToList())
        {
            Despawn(t, parent);
        }
    }

    internal void DestroyInstances()
    {
        foreach (var t in _spawned.Concat(_despawned).ToList())
        {
            EngineObject.Destroy(t.SceneObject);
        }

        _spawned.Clear();
        _despawned.Clear();
    }

    /// <summary>Forgets instances destroyed by someone else.</summary>
    private void Prune()
    {
        _spawned.RemoveAll(t => t.IsDestroyed || t.SceneObject.IsDestroyed);
        _despawned.RemoveAll(t => t.IsDestroyed || t.SceneObject.IsDestroyed);
    }
}
