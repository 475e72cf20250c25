namespace Vexa.Engine.Physics;

/// <summary>
/// The host's enabled colliders. Casts use a tree over their world boxes, rebuilt on the first cast of a
/// frame after a collider was added or removed, or in every new frame (objects may have moved).
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();
    private Bvh? _tree;
    private int _treeFrame = -1;

    public static PhysicsWorld Current => EngineHost.Current.GetService(static _ => new PhysicsWorld());

    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider collider)
    {
        if (!_colliders.Contains(collider))
        {
            _colliders.Add(collider);
            _tree = null;
        }
    }

    internal void Remove(Collider collider)
    {
        if (_colliders.Remove(collider))
        {
            _tree = null;
        }
    }

    /// <summary>Forgets the tree so the next cast sees moved colliders within the same frame.</summary>
    public void SyncTransforms() => _tree = null;

    internal Bvh Tree()
    {
        var frame = Time.FrameCount;
        if (_tree is null || _treeFrame != frame)
        {
            var boxes = new Bounds[_colliders.Count];
            for (var i = 0; i < boxes.Length; i++)
            {
                boxes[i] = _colliders[i].bounds;
            }

            _tree = new Bvh(boxes);
            _treeFrame = frame;
        }

        return _tree;
    }
}
