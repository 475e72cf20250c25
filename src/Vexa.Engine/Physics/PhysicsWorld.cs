using System.Numerics;

namespace Vexa.Engine.Physics;

/// <summary>
/// The host's enabled colliders and rigid bodies. Casts use a tree over the colliders' world boxes, rebuilt on the
/// first cast after a collider was removed; after one moved (its object or one above it) or was reshaped, the
/// tree keeps its shape and takes the new boxes, and is rebuilt after <see cref="MaxRefits"/> such frames so a
/// wandering crowd does not loosen it for good; a mesh collider's mesh is checked once a frame. Colliders added
/// since the build are tested beside the tree until the next frame's first cast (or until too many have come)
/// rebuilds it, and one of them that moves has its box read again rather than the tree built again. Each fixed
/// step moves the bodies and reports
/// trigger contacts (<see cref="PhysicsWorld.Step"/>).
/// </summary>
public sealed partial class PhysicsWorld : IFrameHandler
{
    private readonly List<Collider> _colliders = new();
    private Bvh? _tree;
    private int _treeFrame = -1;
    private bool _treeStale = true;

    // A collider in the tree moved or was reshaped since the tree last took the boxes.
    private bool _treeMoved;

    // The transforms of tree colliders that moved since then, their boxes read again at the refit; a reshape
    // (or too many moves) has every box read again. A standing crowd's boxes are not read each frame.
    private readonly List<Transform> _moved = new();
    private bool _movedAll;
    private int _refitsSinceBuild;

    // A collider beside the tree moved: its box is read again at the next cast, the tree itself holds.
    private bool _besideMoved;

    // How many of the colliders the last cast saw (those after them came since).
    private int _seen;
    private Bounds[] _boxes = Array.Empty<Bounds>();
    private readonly Dictionary<int, LayerTree> _layerTrees = new();
    private int _treeVersion;
    private int _builtFrame = -1;

    // Bumped whenever the colliders beside the tree change (one appended or removed).
    private int _arrivals;

    // Past this many colliders beside the tree, a cast rebuilds it rather than test them all one by one.
    private const int MaxBeside = 128;

    // Refits before the tree is built again from the boxes as they are.
    internal const int MaxRefits = 30;

    /// <summary>Counts the full tree's builds.</summary>
    internal int TreeBuilds { get; private set; }

    /// <summary>Counts the full tree's refits (new boxes, same shape).</summary>
    internal int TreeRefits { get; private set; }

    // The mesh each mesh collider had when the tree was built (meshes are edited in place, so they are looked at once a frame).
    private readonly List<(MeshCollider Collider, Rendering.Mesh? Mesh, int Version)> _meshesSeen = new();

    // Inside a step's motion the tree stays as the step began (each body resolves against it); changes made
    // meanwhile count once the motion is done.
    private bool _stepping;
    private bool _changedInStep;

    private readonly EngineHost _host;

    private PhysicsWorld(EngineHost host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.Physics, this);
    }

    // Every ray asks for the world: it is held for the host it came from.
    private static HostCache<PhysicsWorld>? s_current;

    public static PhysicsWorld Current => HostCache<PhysicsWorld>.Get(ref s_current, static host => new PhysicsWorld(host));

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Acceleration of bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Add(Collider collider)
    {
        // Appended at the end: the tree's indices stay as they are, and the next cast tests it beside the tree.
        if (!IsListed(collider))
        {
            collider.WorldIndex = _colliders.Count;
            _colliders.Add(collider);
            _collidersVersion++;
        }
    }

    internal void Remove(Collider collider)
    {
        if (!IsListed(collider))
        {
            return;
        }

        var index = collider.WorldIndex;
        _colliders.RemoveAt(index);
        collider.WorldIndex = -1;
        for (var i = index; i < _colliders.Count; i++)
        {
            _colliders[i].WorldIndex = i;
        }

        _collidersVersion++;
        if (index < _seen)
        {
            _seen--;
        }

        DropContacts(collider);
        if (_tree is null || index < _tree.Built)
        {
            // Every index after it moved: the tree is built again.
            _treeStale = true;
        }
        else if (index < _tree.Count)
        {
            // One of those beside the tree: the ones after it move down, the tree itself holds.
            _tree.RemoveAppended(index);
            Array.Copy(_boxes, index + 1, _boxes, index, _tree.Count - index);
            _arrivals++;
        }
    }

    private bool IsListed(Collider collider)
    {
        var i = collider.WorldIndex;
        return i >= 0 && i < _colliders.Count && ReferenceEquals(_colliders[i], collider);
    }

    /// <summary>Forgets the tree so the next cast builds it again.</summary>
    public void SyncTransforms() => _treeStale = true;

    /// <summary>A collider in the tree changed its shape: the next cast takes every box again.</summary>
    internal void ColliderChanged()
    {
        _movedAll = true;
        Changed();
    }

    /// <summary>The transform of colliders in the tree moved: the next cast takes their new boxes.</summary>
    internal void ColliderMoved(Transform transform)
    {
        if (!_movedAll)
        {
            _moved.Add(transform);
        }

        Changed();
    }

    private void Changed()
    {
        if (_stepping)
        {
            _changedInStep = true;
        }
        else
        {
            _treeMoved = true;
        }
    }

    /// <summary>
    /// A collider beside the tree moved or changed with its object: a burst of newcomers each placed after the
    /// previous one's ray would otherwise build the whole tree once per newcomer.
    /// </summary>
    internal void BesideMoved()
    {
        if (_stepping)
        {
            _changedInStep = true;
        }
        else
        {
            _besideMoved = true;
        }
    }

    internal Bvh Tree()
    {
        if (_meshesSeen.Count > 0 && _treeFrame != Time.FrameCount)
        {
            _treeFrame = Time.FrameCount;
            _treeStale |= MeshesChanged();
        }

        // Newcomers beside the tree are folded in once a frame, or sooner when many came at once.
        var beside = _tree is null ? 0 : _colliders.Count - _tree.Built;
        if (_tree is null || _treeStale || beside > MaxBeside || (beside > 0 && _builtFrame != Time.FrameCount)
            || (_treeMoved && _refitsSinceBuild >= MaxRefits))
        {
            // Rebuilt in place over a reused box buffer: casting every frame allocates nothing.
            var count = _colliders.Count;
            if (_boxes.Length < count)
            {
                _boxes = new Bounds[Math.Max(count, _boxes.Length * 2)];
            }

            // Colliders added since the last cast stay beside the new tree: a newcomer is usually moved to its place
            // right after its first ground ray, and folded in it would make that move build the tree again, once
            // per newcomer of a burst.
            var fold = _tree is null || count - _seen > MaxBeside ? count : _seen;
            _meshesSeen.Clear();
            for (var i = 0; i < count; i++)
            {
                var collider = _colliders[i];
                _boxes[i] = collider.bounds;
                if (i < fold)
                {
                    Watch(collider.Transform);
                }
                else
                {
                    WatchBeside(collider.Transform);
                }

                if (collider is MeshCollider meshCollider)
                {
                    var mesh = meshCollider.sharedMesh;
                    _meshesSeen.Add((meshCollider, mesh, mesh?.Version ?? 0));
                }
            }

            _tree ??= new Bvh(Array.Empty<Bounds>());
            _tree.Rebuild(_boxes.AsSpan(0, fold));
            for (var i = fold; i < count; i++)
            {
                _tree.Append(_boxes[i]);
            }

            _treeFrame = Time.FrameCount;
            _builtFrame = _treeFrame;
            _treeStale = false;
            _treeMoved = false;
            _moved.Clear();
            _movedAll = false;
            _refitsSinceBuild = 0;
            _besideMoved = false;
            _treeVersion++;
            TreeBuilds++;
            _seen = count;
            return _tree;
        }

        if (_treeMoved)
        {
            // Only the boxes changed: those the tree holds (built and beside it) are taken again in its shape,
            // all of them after a reshape, else those of the colliders that moved.
            var held = _tree.Count;
            if (_movedAll || _moved.Count * 4 > held)
            {
                for (var i = 0; i < held; i++)
                {
                    var collider = _colliders[i];
                    _boxes[i] = collider.bounds;
                    if (i < _tree.Built)
                    {
                        Watch(collider.Transform);
                    }
                    else
                    {
                        WatchBeside(collider.Transform);
                    }
                }
            }
            else
            {
                foreach (var transform in _moved)
                {
                    TakeMovedBoxes(transform);
                }

                if (_besideMoved)
                {
                    for (var i = _tree.Built; i < held; i++)
                    {
                        var collider = _colliders[i];
                        _boxes[i] = collider.bounds;
                        WatchBeside(collider.Transform);
                    }
                }
            }

            _moved.Clear();
            _movedAll = false;
            _tree.Refit(_boxes.AsSpan(0, held));
            _treeMoved = false;
            _besideMoved = false;
            _refitsSinceBuild++;
            _treeVersion++;
            TreeRefits++;
        }
        else if (_besideMoved)
        {
            _besideMoved = false;
            for (var i = _tree.Built; i < _tree.Count; i++)
            {
                var collider = _colliders[i];
                _boxes[i] = collider.bounds;
                _tree.SetAppended(i, _boxes[i]);
                WatchBeside(collider.Transform);
            }

            _arrivals++;
        }

        if (_tree.Count < _colliders.Count)
        {
            for (var i = _tree.Count; i < _colliders.Count; i++)
            {
                var collider = _colliders[i];
                if (_boxes.Length <= i)
                {
                    Array.Resize(ref _boxes, Math.Max(i + 1, _boxes.Length * 2));
                }

                _boxes[i] = collider.bounds;
                _tree.Append(_boxes[i]);
                WatchBeside(collider.Transform);
                if (collider is MeshCollider meshCollider)
                {
                    var mesh = meshCollider.sharedMesh;
                    _meshesSeen.Add((meshCollider, mesh, mesh?.Version ?? 0));
                }
            }

            _arrivals++;
        }

        _seen = _colliders.Count;
        return _tree;
    }

    // The boxes of the tree's colliders on a moved transform, read again (those beside the tree have their own watch).
    private void TakeMovedBoxes(Transform transform)
    {
        var components = transform.SceneObject.Components;
        for (var k = 0; k < components.Count; k++)
        {
            if (components[k] is Collider collider && IsListed(collider) && collider.WorldIndex < _tree!.Built)
            {
                _boxes[collider.WorldIndex] = collider.bounds;
                Watch(transform);
            }
        }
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

    private static void WatchBeside(Transform transform)
    {
        if (!transform.BesideWatched)
        {
            _ = transform.LocalToWorldRef;
            transform.BesideWatched = true;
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
    /// when any object changed its layer; colliders beside the full tree are beside this one too.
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
    internal bool IsCurrent(LayerTree layer) =>
        layer.Version == _treeVersion && layer.Layers == SceneObject.LayerVersion && layer.Arrivals == _arrivals;

    // Each collider's layer by its slot, kept while no collider comes or goes and no object changes its layer: a
    // refresh after a refit reads a flat array rather than every collider's object.
    private int[] _layerOf = [];
    private int _layersFor = -1;
    private int _layersVersion = -1;

    private void TakeLayers()
    {
        if (_layersFor == _collidersVersion && _layersVersion == SceneObject.LayerVersion)
        {
            return;
        }

        var count = _colliders.Count;
        if (_layerOf.Length < count)
        {
            _layerOf = new int[Math.Max(count, _layerOf.Length * 2)];
        }

        for (var i = 0; i < count; i++)
        {
            _layerOf[i] = _colliders[i].SceneObject.Layer;
        }

        (_layersFor, _layersVersion) = (_collidersVersion, SceneObject.LayerVersion);
    }

    private void Refresh(LayerTree cached)
    {
        TakeLayers();
        // The layer's content only counts as changed when its own colliders or their boxes did: colliders coming,
        // going or moving on other layers keep what was learnt about it (which collider stands alone).
        var changed = false;
        var rebuilt = false;
        var built = _tree!.Built;
        var moved = false;
        if (cached.Version != _treeVersion || cached.Layers != SceneObject.LayerVersion)
        {
            var count = Gather(cached, 0, 0, built, ref changed, ref moved);
            if (changed || count != cached.Built)
            {
                // Newcomers folded into the full tree are folded into this one too, the same colliders as before.
                cached.Tree.Rebuild(cached.Boxes.AsSpan(0, count));
                cached.Built = count;
                rebuilt = true;
            }
            else if (moved)
            {
                // The same colliders, some moved: the layer's tree keeps its shape, as the full one does.
                cached.Tree.ClearAppended();
                cached.Tree.Refit(cached.Boxes.AsSpan(0, count));
                rebuilt = true;
                changed = true;
            }
        }

        // Those beside the full tree: checked again whenever any came or went, a change only when the layer's did.
        var total = Gather(cached, cached.Built, built, _colliders.Count, ref changed, ref changed);
        changed |= total != cached.Count;
        if (rebuilt || changed)
        {
            cached.Tree.ClearAppended();
            for (var i = cached.Built; i < total; i++)
            {
                cached.Tree.Append(cached.Boxes[i]);
            }
        }

        cached.Count = total;
        if (changed)
        {
            cached.ContentVersion++;
            cached.ForgetAlone();
        }

        cached.Version = _treeVersion;
        cached.Layers = SceneObject.LayerVersion;
        cached.Arrivals = _arrivals;
    }

    // Lists the colliders from..to on the layers from the layer's slot `at` on; answers where the list ends.
    // `changed`: another collider in some slot (or one more); `moved`: the same collider with another box.
    private int Gather(LayerTree cached, int at, int from, int to, ref bool changed, ref bool moved)
    {
        var count = at;
        for (var i = from; i < to; i++)
        {
            if ((cached.Mask & (1 << _layerOf[i])) != 0)
            {
                if (cached.Items.Length == count)
                {
                    var grown = Math.Max(4, count * 2);
                    Array.Resize(ref cached.Items, grown);
                    Array.Resize(ref cached.Boxes, grown);
                    Array.Resize(ref cached.Members, grown);
                }

                var collider = _colliders[i];
                changed = changed || count >= cached.Count || !ReferenceEquals(cached.Members[count], collider);
                moved = moved || cached.Boxes[count] != _boxes[i];
                cached.Items[count] = i;
                cached.Boxes[count] = _boxes[i];
                cached.Members[count] = collider;
                count++;
            }
        }

        return count;
    }

    /// <summary>The enabled colliders on some layers and a tree over their world boxes.</summary>
    internal sealed class LayerTree(int mask)
    {
        public readonly int Mask = mask;
        public readonly Bvh Tree = new(Array.Empty<Bounds>());

        /// <summary>Per item its index in <see cref="Colliders"/>; the first <see cref="Built"/> are in the tree, the rest beside it.</summary>
        public int[] Items = [];
        public Bounds[] Boxes = [];
        public Collider?[] Members = [];
        public int Count;
        public int Built;
        public int Version = -1;
        public int Layers = -1;
        public int Arrivals = -1;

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
