using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// Placement of a <see cref="SceneObject"/>: local position, rotation and scale relative to the parent,
/// the ordered children and the cached world matrix.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    // Counts parent changes anywhere, so work kept over a whole scene's parenting (the physics grouping) knows
    // when to look again; atomic because hosts on test threads run at once.
    internal static int s_parentingVersion;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    // Set while a renderer on this object keeps world bounds worked out from the current matrix; the next
    // change of the matrix tells it (once) to work them out again.
    internal bool BoundsWatched;

    // Set while the physics world's collider tree holds boxes worked out from the current matrix; the next change
    // of the matrix tells the world (once) that the tree must be built again.
    internal bool CollidersWatched;

    // Set while only colliders tested beside that tree (added since its build) hold boxes from the current matrix:
    // the next change has their boxes read again, without building the tree.
    internal bool BesideWatched;

    // Something kept while this matrix holds (a blob shadow's placement), told once at its next change.
    internal ITransformWatcher? Watcher;

    // What the canvas walk reads of this object's components, kept until they change.
    internal UI.CanvasNode? CanvasNode;

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public TransformChildren Children => new(_children);

    // Bumped when a child comes, goes, moves among its siblings or is switched on or off.
    private int _childVersion;
    private List<Transform>? _activeChildren;
    private int _activeChildrenVersion = -1;

    /// <summary>
    /// The children that are active themselves, in sibling order, kept until a child comes, goes, moves or is
    /// switched on or off: a walk over a panel of a crowd's plates, most switched off, then reads a short list
    /// instead of touching every hidden plate each frame. A destroyed child may linger until it is detached.
    /// </summary>
    internal List<Transform> ActiveChildren
    {
        get
        {
            var list = _activeChildren ??= new List<Transform>();
            if (_activeChildrenVersion != _childVersion)
            {
                list.Clear();
                foreach (var child in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children))
                {
                    if (child.SceneObject.ActiveSelf)
                    {
                        list.Add(child);
                    }
                }

                _activeChildrenVersion = _childVersion;
            }

            return list;
        }
    }

    internal void ChildrenChanged() => _childVersion++;

    // The list itself for the engine's tree walks: indexing the read-only view costs an interface call a node.
    internal List<Transform> ChildList => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll; applied z, x, y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathEx.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                UpdateWorld();
            }

            return _localToWorld;
        }
    }

    /// <summary>The world matrix by reference, brought up to date first (skinning reads many of them per frame).</summary>
    internal ref readonly Matrix4x4 LocalToWorldRef
    {
        get
        {
            if (_dirty)
            {
                UpdateWorld();
            }

            return ref _localToWorld;
        }
    }

    // Scale × rotation × translation written out directly: the rows of the rotation scaled, the translation as the
    // last row; the same values as the three matrix products, without the products.
    private void UpdateWorld()
    {
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        local.M11 *= s.X;
        local.M12 *= s.X;
        local.M13 *= s.X;
        local.M21 *= s.Y;
        local.M22 *= s.Y;
        local.M23 *= s.Y;
        local.M31 *= s.Z;
        local.M32 *= s.Z;
        local.M33 *= s.Z;
        local.M41 = _localPosition.X;
        local.M42 = _localPosition.Y;
        local.M43 = _localPosition.Z;
        if (_parent is null)
        {
            _localToWorld = local;
        }
        else
        {
            ref readonly var parent = ref _parent.LocalToWorldRef;
            _localToWorld = local * parent;
        }

        _dirty = false;
    }

    /// <summary>
    /// Sets the parts of the local placement that are given in one step, with one change notice; the rotation must
    /// be of unit length already (the clip player normalises its blend).
    /// </summary>
    internal void SetLocalPose(bool hasPosition, Vector3 position, bool hasRotation, Quaternion unitRotation, bool hasScale, Vector3 scale)
    {
        if (hasPosition)
        {
            _localPosition = position;
        }

        if (hasRotation)
        {
            _localRotation = unitRotation;
        }

        if (hasScale)
        {
            _localScale = scale;
        }

        MarkDirty();
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        // A root's world position is its local one: no matrix to rebuild after each move.
        get => _parent is null ? _localPosition : LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEulerDegrees(Rotation);
        set => Rotation = MathEx.FromEulerDegrees(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent is null ? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene?.SetRootIndex(SceneObject, index);
            return;
        }

        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent._childVersion++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        // Walks the path piece by piece without splitting it: skill effects look joints up every cast.
        var current = this;
        var rest = path.AsSpan();
        while (!rest.IsEmpty)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.IsEmpty)
            {
                continue;
            }

            Transform? next = null;
            foreach (var child in current._children)
            {
                if (part.SequenceEqual(child.SceneObject.Name) && child.IsAlive())
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Reparents. With <paramref name="worldPositionStays"/> the world placement is kept; otherwise the
    /// local values are kept and the world placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }

        // A leaf has no descendant to be put under: a copy's objects are placed without walking up the tree.
        if (parent is not null && (parent == this || (_children.Count > 0 && parent.IsChildOf(this))))
        {
            Log.Error($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent.SceneObject.Name}'.");
            return;
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        // Only a root keeps its scene (children read their root's), so the scene is looked up only when a root
        // comes or goes.
        var scene = _parent is null || parent is null ? SceneObject.Scene : null;

        var behaviours = SceneObject.TreeBehaviourCount;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent._childVersion++;
            if (behaviours != 0)
            {
                SceneObject.AddTreeBehaviours(_parent, -behaviours);
            }
        }
        else
        {
            scene?.RemoveRoot(SceneObject);
        }

        _parent = parent;
        Interlocked.Increment(ref s_parentingVersion);
        SceneObject.RefreshChainActive();
        if (parent is not null)
        {
            if (behaviours != 0)
            {
                SceneObject.AddTreeBehaviours(parent, behaviours);
            }

            parent._children.Add(this);
            parent._childVersion++;
            SceneObject.TreeLayerChanged(parent);
            SceneObject.EnterScene(null);
        }
        else
        {
            // A child taken out keeps the scene it was in, as a root of it now.
            SceneObject.EnterScene(scene);
            scene?.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = Vector3.Transform(worldPos, parent.WorldToLocal);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(
                    ps.X == 0 ? 0 : worldScale.X / ps.X,
                    ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                    ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
            }
        }

        MarkDirty();
        OnParentChanged(worldPositionStays);
        SceneObject.OnHierarchyActiveChanged(wasActive);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about local axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.FromEulerDegrees(eulerDegrees);
        Rotation = worldSpace ? q * Rotation : Rotation * q;
    }

    /// <summary>Turns the forward axis (+Z) toward a world point.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathEx.LookRotation(Vector3.Normalize(dir), up);
    }

    /// <summary>Resets local placement to identity.</summary>
    public void ResetLocal()
    {
        _localPosition = Vector3.Zero;
        _localRotation = Quaternion.Identity;
        _localScale = Vector3.One;
        MarkDirty();
    }

    /// <summary>Hook for subclasses that keep layout state tied to the parent.</summary>
    protected virtual void OnParentChanged(bool worldPositionStays)
    {
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent._childVersion++;
            SceneObject.AddTreeBehaviours(_parent, -SceneObject.TreeBehaviourCount);
            _parent = null;
            SceneObject.RefreshChainActive();
        }
    }

    internal void CopyPlacementFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    internal void AdoptChildrenOf(Transform other)
    {
        Interlocked.Increment(ref s_parentingVersion);
        _parent = other._parent;
        if (_parent is not null)
        {
            var i = _parent._children.IndexOf(other);
            _parent._children[i] = this;
            _parent._childVersion++;
        }

        foreach (var child in other._children)
        {
            child._parent = this;
            _children.Add(child);

            // This transform may still be dirty from construction, so MarkDirty below would not reach them.
            child.MarkDirty();
        }

        other._children.Clear();
        other._childVersion++;
        _childVersion++;
        other._parent = null;
        MarkDirty();
    }

    protected void MarkDirty()
    {
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        if (BoundsWatched)
        {
            BoundsWatched = false;
            Rendering.MeshRenderer.InvalidateBoundsOn(SceneObject);
        }

        if (CollidersWatched)
        {
            CollidersWatched = false;
            Physics.PhysicsWorld.Current.ColliderMoved(this);
        }

        if (Watcher is { } watcher)
        {
            Watcher = null;
            watcher.TransformChanged(this);
        }

        if (BesideWatched)
        {
            BesideWatched = false;
            Physics.PhysicsWorld.Current.BesideMoved();
        }

        // The children's lines are asked for together before the walk visits them one by one.
        var children = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children);
        if (children.Length > 1)
        {
            foreach (var child in children)
            {
                CacheHint.Lines(child, 2);
            }
        }

        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }
}
