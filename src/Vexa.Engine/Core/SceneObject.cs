namespace Vexa.Engine;

/// <summary>
/// An object in a scene: a name, tag, layer, own active flag, a <see cref="Transform"/> and components.
/// New objects join the host's active scene on the "Default" layer.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    public const int DefaultLayer = 20;

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private Scene? _scene;

    // The scene whose root list holds this object, and its slot there (kept by the scene).
    internal Scene? RootOf;
    internal int RootSlot = -1;

    public SceneObject(string name = "New Object")
        : this(name, null)
    {
    }

    /// <summary>Creates an object whose transform is of the given kind (such as a UI rect transform).</summary>
    public SceneObject(string name, Type? transformType)
        : this(name, transformType, EngineHost.Current.Scenes.ActiveScene, activeSelf: true)
    {
    }

    /// <summary>Creates a root object in a given scene; builders pass an inactive flag to hold lifecycles back until the tree is complete.</summary>
    internal SceneObject(string name, Type? transformType, Scene scene, bool activeSelf)
    {
        Name = name;
        _activeSelf = activeSelf;
        _chainActive = activeSelf;
        var transform = transformType is null ? new Transform() : (Transform)ComponentRegistry.Create(transformType);
        transform.Attach(this);
        Transform = transform;
        _components.Add(transform);
        _scene = scene;
        _scene.AddRoot(this);
    }

    public Transform Transform { get; private set; }

    public string Tag { get; set; } = "Untagged";

    private int _layer = DefaultLayer;

    /// <summary>Counts layer changes of any object, so caches sorted by layer know when to rebuild.</summary>
    internal static int LayerVersion { get; private set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value)
            {
                return;
            }

            _layer = value;
            LayerVersion++;
            Rendering.RenderRegistry.LayerChanged(this);
            TreeLayerChanged(Transform);
        }
    }

    // The layer every object of this subtree is known to be on, or -1; when -1, every ancestor's is -1 too, so a
    // change clears the way up only as far as the first unknown one. A child taken out leaves it true.
    private int _treeLayer = -1;

    /// <summary>Forgets the known subtree layer of <paramref name="from"/> and its ancestors (a layer changed or a child came).</summary>
    internal static void TreeLayerChanged(Transform? from)
    {
        for (var t = from; t is not null && t.SceneObject._treeLayer >= 0; t = t.Parent)
        {
            t.SceneObject._treeLayer = -1;
        }
    }

    /// <summary>
    /// Sets the layer on this object and every descendant, in tree order; a subtree known to be on that layer
    /// already (a pooled part placed again) is passed whole.
    /// </summary>
    public void SetTreeLayer(int layer)
    {
        if (_treeLayer == layer)
        {
            return;
        }

        Layer = layer;
        foreach (var child in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Transform.ChildList))
        {
            child.SceneObject.SetTreeLayer(layer);
        }

        _treeLayer = layer;
    }

    /// <summary>Marks an object that never moves (batching and lightmaps may rely on it).</summary>
    public bool IsStatic { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active and the object is alive.</summary>
    public bool ActiveInHierarchy => !IsDestroyed && ChainActive;

    // Whether this object's own flag and every ancestor's are on, kept as flags and parents change: behaviours
    // ask each frame, and walking a skeleton's chain up for each answer cost a cache miss a level in a crowd.
    // Kept only where a behaviour can ask, on roots and on objects whose subtree holds a behaviour (a set closed
    // upwards): switching a model flips its few behaviour holders, not every bare bone; a bare object asked
    // works its answer out from the way up to the first kept one.
    private bool _chainActive;

    private bool Kept => _treeBehaviours > 0 || Transform.Parent is null;

    private bool ChainActive
    {
        get
        {
            var o = this;
            while (o._treeBehaviours == 0 && o.Transform.Parent is { } parent)
            {
                if (!o._activeSelf)
                {
                    return false;
                }

                o = parent.SceneObject;
            }

            return o._chainActive;
        }
    }

    /// <summary>Works <see cref="_chainActive"/> out again after this object's flag or parent changed, and below it as far as it changes.</summary>
    internal void RefreshChainActive()
    {
        if (!Kept)
        {
            return;
        }

        var parent = Transform.Parent;
        RefreshChainActive(parent is null || parent.SceneObject.ChainActive);
    }

    // The parent's answer is handed down, so the walk below a switch reads each kept object once.
    private void RefreshChainActive(bool parentActive)
    {
        var now = _activeSelf && parentActive;
        if (now == _chainActive)
        {
            return;
        }

        _chainActive = now;
        foreach (var child in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Transform.ChildList))
        {
            var o = child.SceneObject;
            if (o._treeBehaviours > 0)
            {
                o.RefreshChainActive(now);
            }
        }
    }

    // Bare objects about to hold a behaviour below them (from here up to the first kept one) take their kept
    // answer first, while the counts still say where the kept answers are.
    private static bool KeepChainActive(Transform t)
    {
        var o = t.SceneObject;
        if (o._treeBehaviours > 0 || t.Parent is not { } parent)
        {
            return o._chainActive;
        }

        return o._chainActive = o._activeSelf && KeepChainActive(parent);
    }

    /// <summary>The scene of the object's root: only roots keep one, so moving a tree between scenes touches the root alone.</summary>
    public Scene? Scene
    {
        get
        {
            var t = Transform;
            while (t.Parent is { } parent)
            {
                t = parent;
            }

            return t.SceneObject._scene;
        }
    }

    /// <summary>Kept across single scene loads.</summary>
    public bool IsPersistent => Scene is { IsPersistentScene: true };

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Counts components attached to or removed from this object, so a lookup that found none knows when to look again.</summary>
    public int ComponentsVersion { get; private set; }

    // Counts component changes on any object, for work kept over a whole scene (the physics grouping).
    internal static int s_anyComponentsVersion;

    // Behaviours among the components, so an activation walk passes objects without any at once.
    private int _behaviourCount;

    // Behaviours on this object and every descendant, so activation walks and behaviour searches skip a bare
    // bone chain whole instead of visiting each bone.
    private int _treeBehaviours;

    internal int TreeBehaviourCount => _treeBehaviours;

    /// <summary>Adds <paramref name="delta"/> behaviours to the tree counts of <paramref name="from"/> and each of its ancestors.</summary>
    internal static void AddTreeBehaviours(Transform? from, int delta)
    {
        if (delta > 0 && from is not null)
        {
            _ = KeepChainActive(from);
        }

        for (var t = from; t is not null; t = t.Parent)
        {
            t.SceneObject._treeBehaviours += delta;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        var was = ActiveInHierarchy;
        _activeSelf = value;
        RefreshChainActive();
        Transform.Parent?.ChildrenChanged();
        OnHierarchyActiveChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component. A behaviour's Awake (and OnEnable, when active) runs before this returns.
    /// Adding a transform kind replaces the current transform, keeping the hierarchy.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{Name}'.");
        }

        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create {type.Name}."));
        return AttachComponent(component);
    }

    internal Component AttachComponent(Component component)
    {
        if (component is Transform transform)
        {
            ReplaceTransform(transform);
            return transform;
        }

        component.Attach(this);
        _components.Add(component);
        ComponentsVersion++;
        Interlocked.Increment(ref s_anyComponentsVersion);
        if (component is Behaviour)
        {
            _behaviourCount++;
            AddTreeBehaviours(Transform, 1);
        }

        if (component is Rendering.MeshFilter)
        {
            Rendering.MeshRenderer.InvalidateBoundsOn(this);
        }

        if (component is Behaviour behaviour && ActiveInHierarchy)
        {
            EngineHost.Current.Lifecycle.OnBehaviourAdded(behaviour);
        }

        return component;
    }

    private void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.Attach(this);
        replacement.CopyPlacementFrom(old);
        replacement.AdoptChildrenOf(old);
        _components[_components.IndexOf(old)] = replacement;
        Transform = replacement;
        old.IsDestroyed = true;
        if (old.BoundsWatched)
        {
            old.BoundsWatched = false;
            Rendering.MeshRenderer.InvalidateBoundsOn(this);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        return FindInChildren<T>(includeInactive, NotTransform<T>.Value, BehaviourKind<T>.Value);
    }

    // As in the collecting walk below: this object counts, so a child counts when it is alive and active itself.
    private T? FindInChildren<T>(bool includeInactive, bool skipTransform, bool behaviours) where T : class
    {
        if (!behaviours || _behaviourCount > 0)
        {
            for (var i = FirstOwn(skipTransform); i < _components.Count; i++)
            {
                if (_components[i] is T t && !_components[i].IsDestroyed)
                {
                    return t;
                }
            }
        }

        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if ((includeInactive || (child._activeSelf && !child.IsDestroyed)) && (!behaviours || child._treeBehaviours > 0))
            {
                var found = child.FindInChildren<T>(includeInactive, skipTransform, behaviours);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        CollectInChildren(results, includeInactive, NotTransform<T>.Value, BehaviourKind<T>.Value);
    }

    // This object is known to count (active in the hierarchy, or inactive ones wanted), so a child counts when it is
    // alive and active itself: no walk up to the root at every node.
    private void CollectInChildren<T>(List<T> results, bool includeInactive, bool skipTransform, bool behaviours) where T : class
    {
        if (!behaviours || _behaviourCount > 0)
        {
            for (var i = FirstOwn(skipTransform); i < _components.Count; i++)
            {
                if (_components[i] is T t && !_components[i].IsDestroyed)
                {
                    results.Add(t);
                }
            }
        }

        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if ((includeInactive || (child._activeSelf && !child.IsDestroyed)) && (!behaviours || child._treeBehaviours > 0))
            {
                child.CollectInChildren(results, includeInactive, skipTransform, behaviours);
            }
        }
    }

    // Most objects of a tree hold their transform alone, which a search for another kind need not test.
    private int FirstOwn(bool skipTransform) => skipTransform && _components.Count > 0 && ReferenceEquals(_components[0], Transform) ? 1 : 0;

    private static class NotTransform<T>
    {
        public static readonly bool Value = !typeof(T).IsAssignableFrom(typeof(Transform));
    }

    // Searches for a behaviour kind pass objects that hold no behaviour without reading their components.
    private static class BehaviourKind<T>
    {
        public static readonly bool Value = typeof(Behaviour).IsAssignableFrom(typeof(T));
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a live, active object by name in the loaded scenes.</summary>
    public static SceneObject? Find(string name) => EngineHost.Current.Scenes.FindObject(name);

    /// <summary>Finds a live, active object with the tag in the loaded scenes.</summary>
    public static SceneObject? FindWithTag(string tag) => EngineHost.Current.Scenes.FindObjectWithTag(tag);

    /// <summary>Keeps a root object (with its subtree) across single scene loads.</summary>
    public static void MakePersistent(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.MoveToScene(EngineHost.Current.Scenes.PersistentScene);
    }

    // Set by a reparent, which keeps the scenes' root lists itself.
    internal void EnterScene(Scene? scene) => _scene = scene;

    // Children read their scene from the root, so only a root's own entry changes here.
    internal void MoveToScene(Scene? scene)
    {
        if (_scene == scene)
        {
            return;
        }

        if (Transform.Parent is null)
        {
            _scene?.RemoveRoot(this);
            scene?.AddRoot(this);
        }

        _scene = scene;
    }

    /// <summary>Sends the enable/disable edge to every behaviour in the subtree whose state changed.</summary>
    internal void OnHierarchyActiveChanged(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy)
        {
            return;
        }

        PropagateActive(now);
    }

    private void PropagateActive(bool nowActive) => PropagateActive(nowActive, EngineHost.Current.Lifecycle);

    private void PropagateActive(bool nowActive, Lifecycle lifecycle)
    {
        // A subtree without behaviours has no hook to run: a model's bone chains are passed whole.
        if ((!_activeSelf && nowActive) || _treeBehaviours == 0)
        {
            return;
        }

        // Most objects of a model are bare bones: their component list is not read at all.
        if (_behaviourCount > 0)
        {
            for (var i = FirstOwn(true); i < _components.Count; i++)
            {
                if (_components[i] is Behaviour b && !b.IsDestroyed)
                {
                    if (nowActive)
                    {
                        lifecycle.OnBehaviourActivated(b);
                    }
                    else
                    {
                        lifecycle.OnBehaviourDeactivated(b);
                    }
                }
            }
        }

        // Switching off walks inactive children too: a handler above may have switched a child off before the
        // walk reached it, and that child's behaviours still wait for their OnDisable.
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child._activeSelf || !nowActive)
            {
                child.PropagateActive(nowActive, lifecycle);
            }
        }
    }

    internal void RemoveComponentNow(Component component)
    {
        if (!_components.Contains(component))
        {
            return;
        }

        if (component is Behaviour b)
        {
            EngineHost.Current.Lifecycle.DestroyBehaviour(b);
        }

        component.OnRemoved();
        component.IsDestroyed = true;
        _components.Remove(component);
        ComponentsVersion++;
        Interlocked.Increment(ref s_anyComponentsVersion);
        if (component is Behaviour)
        {
            _behaviourCount--;
            AddTreeBehaviours(Transform, -1);
        }

        if (component is Rendering.MeshFilter)
        {
            Rendering.MeshRenderer.InvalidateBoundsOn(this);
        }
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Disable edges first for the whole subtree, then destroy children before parents.
        if (ActiveInHierarchy)
        {
            PropagateActive(false);
        }

        DestroySubtree();
        Transform.DetachFromParentForDestroy();
        _scene?.RemoveRoot(this);
        _scene = null;
    }

    private void DestroySubtree()
    {
        var children = Transform.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].SceneObject;
            child.DestroySubtree();
            child._scene = null;
        }

        var lifecycle = EngineHost.Current.Lifecycle;
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (c is Behaviour b)
            {
                lifecycle.DestroyBehaviour(b);
            }

            c.OnRemoved();
            c.IsDestroyed = true;
        }

        IsDestroyed = true;
    }
}
