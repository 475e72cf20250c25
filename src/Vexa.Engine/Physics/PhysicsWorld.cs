using System.Numerics;

namespace Vexa.Engine.Physics;

/// <summary>
/// The host's enabled colliders and rigid bodies. Casts use a tree over the colliders' world boxes, rebuilt on the
/// first cast of a frame after a collider was added or removed, or in every new frame (objects may have moved).
/// Each fixed step moves the bodies and reports trigger contacts (<see cref="PhysicsWorld.Step"/>).
/// </summary>
public sealed partial class PhysicsWorld : IFrameHandler
{
    private readonly List<Collider> _colliders = new();
    private readonly Bvh _built = new();
    private Bvh? _tree;
    private int _treeFrame = -1;

    private PhysicsWorld(EngineHost host) => host.AddPhaseHandler(FramePhase.Physics, this);

    public static PhysicsWorld Current => EngineHost.Current.GetService(static host => new PhysicsWorld(host));

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Acceleration of bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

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
            DropContacts(collider);
        }
    }

    /// <summary>Forgets the tree so the next cast sees moved colliders within the same frame.</summary>
    public void SyncTransforms() => _tree = null;

    internal Bvh Tree()
    {
        var frame = Time.FrameCount;
        if (_tree is null || _treeFrame != frame)
        {
            // One tree object is rebuilt in place: a cast or step in every frame allocates nothing.
            _built.Rebuild(_colliders.Count, _colliders, static (list, i) => list[i].bounds);
            _tree = _built;
            _treeFrame = frame;
        }

        return _tree;
    }

    void IFrameHandler.RunPhase(FramePhase phase)
    {
        if (phase == FramePhase.Physics)
        {
            Step(Time.FixedDeltaTime);
        }
    }
}
