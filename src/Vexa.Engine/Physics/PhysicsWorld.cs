using System.Numerics;

namespace Vexa.Engine.Physics;

/// <summary>
/// The host's enabled colliders and rigid bodies. Casts use a tree over the colliders' world boxes, rebuilt on the
/// first cast after a collider was added, removed, moved (its object or one above it) or reshaped; a mesh collider's
/// mesh is checked once a frame. Each fixed step moves the bodies and reports trigger contacts (<see cref="PhysicsWorld.Step"/>).
/// </summary>
public sealed partial class PhysicsWorld : IFrameHandler
{
    private readonly List<Collider> _colliders = new();
    private Bvh? _tree;
    private int _treeFrame = -1;
    private bool _treeStale = true;
    private Bounds[] _boxes = Array.Empty<Bounds>();
    private readonly Dictionary<int, LayerTree> _layerTrees = new();
    private int _treeVersion;
    private int _collidersVersion;

    // The mesh each mesh collider had when the tree was built (meshes are edited in place, so they are looked at once a frame).
    private readonly List<(MeshCollider Collider, Rendering.Mesh? Mesh, int Version)> _meshesSeen = new();

    // Inside a step's motion the tree stays as the step began (each body resolves against it); changes made
    // meanwhile count once the motion is done.
    private bool _stepping;
    private bool _changedInStep;

    private PhysicsWorld(EngineHost host) => host.AddPhaseHandler(FramePhase.Physics, this);

    // Every ray asks for the world: it is held for the host it came from.
    private static HostCache<PhysicsWorld>? s_current;

    public static PhysicsWorld Current => HostCache<PhysicsWorld>.Get(ref s_current, static host => new PhysicsWorld(host));

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Acceleration of bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Add(Collider collider)
    {
        if (!_colliders.Contains(collider))
        {
            _colliders.Add(collider);
            _collidersVersion++;
            _treeStale = true;
        }
    }

    internal void Remove(Collider collider)
    {
        if (_colliders.Remove(collider))
        {
            _collidersVersion++;
            _treeStale = true;
            DropContacts(collider);
        }
    }

    /// <summary>Forgets the tree so the next cast builds it again.</summary>
    public void SyncTransforms() => _treeStale = true;

    /// <summary>A collider in the tree moved or changed its shape: the next cast builds the tree again.</summary>
    internal void ColliderChanged()
    {
        if (_stepping)
        {
            _changedInStep = true;
        }
        else
        {
            _treeStale = true;
        }
    }

    internal Bvh Tree()
    {
        if (_meshesSeen.Count > 0 && _treeFrame != Time.FrameCount)
        {
            _treeFrame = Time.FrameCount;
            _treeStale |= MeshesChanged();
        }

        if (_tree is null || _treeStale)
        {
            // Rebuilt in place over a reused box buffer: casting every frame allocates nothing.
            var count = _colliders.Count;
            if (_boxes.Length < count)
            {
                _boxes = new Bounds[Math.Max(count, _boxes.Length * 2)];
            }

            _meshesSeen.Clear();
            for (var i = 0; i < count; i++)
            {
                var collider = _colliders[i];
                _boxes[i] = collider.bounds;
                Watch(collider.Transform);
                if (collider is MeshCollider meshCollider)
                {
                    var mesh = meshCollider.sharedMesh;
                    _meshesSeen.Add((meshCollider, mesh, mesh?.Version ?? 0));
                }
            }

            _tree ??= new Bvh(Array.Empty<Bounds>());
            _tree.Rebuild(_boxes.AsSpan(0, count));
            _treeFrame = Time.FrameCount;
            _treeStale = false;
            _treeVersion++;
        }

        return _tree;
    }

    // The box was worked out from the transform's matrix; a clean matrix is what makes its next change tell the world
    // (a watched transform is clean: any change since would have ended the watch).
    private static void Watch(Transform transform)
    {
        if (!transform.CollidersWatched)
        {
            _ = transform.LocalToWorldRef;
            transform.CollidersWatched = true;
        }
    }

    private bool MeshesChanged()
    {
        foreach (var (collider, mesh, version) in _meshesSeen)
        {
            var now = collider.sharedMesh;
            if (!ReferenceEquals(now, mesh) || (now?.Version ?? 0) != version)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A tree over only the colliders on the mask's layers, with their indices in <see cref="Colliders"/>: a ground
    /// ray onto one layer then walks a few boxes instead of every house and wall. Rebuilt with the full tree, or
    /// when any object changed its layer.
    /// </summary>
    internal Bvh TreeFor(int layerMask, out int[] items)
    {
        var cached = Layer(layerMask);
        items = cached.Items;
        return cached.Tree;
    }

    /// <summary>The colliders on the mask's layers, brought up to date (see <see cref="TreeFor"/>).</summary>
    internal LayerTree Layer(int layerMask)
    {
        Tree();
        if (!_layerTrees.TryGetValue(layerMask, out var cached))
        {
            cached = new LayerTree(layerMask);
            _layerTrees[layerMask] = cached;
        }

        if (!IsCurrent(cached))
        {
            Refresh(cached);
        }

        return cached;
    }

    /// <summary>Whether a layer tree handed out earlier still holds after <see cref="Tree"/> ran this frame.</summary>
    internal bool IsCurrent(LayerTree layer) => layer.Version == _treeVersion && layer.Layers == SceneObject.LayerVersion;

    private void Refresh(LayerTree cached)
    {
        // The full tree is built anew whenever any collider changed; the layer's content only counts as changed when
        // its colliders or their boxes did, so what was learnt about it (which collider stands alone) outlives that.
        var count = 0;
        var same = cached.Colliders == _collidersVersion;
        for (var i = 0; i < _colliders.Count; i++)
        {
            if ((cached.Mask & (1 << _colliders[i].SceneObject.Layer)) != 0)
            {
                if (cached.Items.Length == count)
                {
                    Array.Resize(ref cached.Items, Math.Max(4, count * 2));
                    Array.Resize(ref cached.Boxes, cached.Items.Length);
                }

                same = same && count < cached.Count && cached.Items[count] == i && cached.Boxes[count] == _boxes[i];
                cached.Items[count] = i;
                cached.Boxes[count] = _boxes[i];
                count++;
            }
        }

        if (!same || count != cached.Count)
        {
            cached.Tree.Rebuild(cached.Boxes.AsSpan(0, count));
            cached.Count = count;
            cached.Colliders = _collidersVersion;
            cached.ContentVersion++;
            cached.ForgetAlone();
        }

        cached.Version = _treeVersion;
        cached.Layers = SceneObject.LayerVersion;
    }

    /// <summary>The enabled colliders on some layers and a tree over their world boxes.</summary>
    internal sealed class LayerTree(int mask)
    {
        public readonly int Mask = mask;
        public readonly Bvh Tree = new(Array.Empty<Bounds>());
        public int[] Items = [];
        public Bounds[] Boxes = [];
        public int Count;
        public int Version = -1;
        public int Layers = -1;
        public int Colliders = -1;

        /// <summary>Counts changes of the colliders or their boxes.</summary>
        public int ContentVersion;

        // Per item: 0 not worked out yet, 1 alone, 2 overlapped.
        private byte[] _alone = [];

        public void ForgetAlone() => Array.Clear(_alone);

        /// <summary>Whether no other collider of the layers overlaps the item's box over the ground plane (touching is not overlapping).</summary>
        public bool IsAlone(int item)
        {
            if (_alone.Length < Count)
            {
                _alone = new byte[Items.Length];
            }

            if (_alone[item] == 0)
            {
                var mine = Boxes[item];
                var alone = true;
                for (var j = 0; j < Count && alone; j++)
                {
                    var other = Boxes[j];
                    alone = j == item || !(mine.Min.X < other.Max.X && other.Min.X < mine.Max.X && mine.Min.Z < other.Max.Z && other.Min.Z < mine.Max.Z);
                }

                _alone[item] = alone ? (byte)1 : (byte)2;
            }

            return _alone[item] == 1;
        }
    }

    void IFrameHandler.RunPhase(FramePhase phase)
    {
        if (phase == FramePhase.Physics)
        {
            Step(Time.FixedDeltaTime);
        }
    }
}
