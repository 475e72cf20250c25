namespace Vexa.Engine.Rendering;

/// <summary>Base of components that draw in the scene: an enabled flag, materials and a sorting order.</summary>
public abstract class Renderer : Behaviour
{
    private Material[] _materials = Array.Empty<Material>();

    /// <summary>Materials by sub-mesh; missing entries reuse the last one.</summary>
    public Material[] SharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value ?? Array.Empty<Material>();
            _owned = 0;
            TellWatcher();
        }
    }

    [NotSerialized]
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            // Setting the material this setter already placed (blob shadows do every frame) makes no new array.
            if (value is null || !ReferenceEquals(_materials, _single) || _single[0] != value)
            {
                _single = value is null ? null : new[] { value };
                _materials = _single ?? Array.Empty<Material>();
                TellWatcher();
            }

            _owned = 0;
        }
    }

    // The one-material array the SharedMaterial setter made, while it is still the renderer's.
    private Material[]? _single;

    // Something kept while these materials hold and the renderer runs (a resting blob shadow), told once at
    // their next change or when the renderer stops.
    internal IRendererWatcher? Watcher;

    private void TellWatcher()
    {
        if (Watcher is { } watcher)
        {
            Watcher = null;
            watcher.RendererChanged(this);
        }
    }

    /// <summary>The first material; on first access it is copied (named + " (Instance)") so changes stay with this renderer.</summary>
    [NotSerialized]
    public Material? Material
    {
        get
        {
            if (_materials.Length == 0)
            {
                return null;
            }

            Own(0);
            return _materials[0];
        }

        set
        {
            SharedMaterial = value;
            _owned = value is null ? 0UL : 1UL;
        }
    }

    /// <summary>Every material as this renderer's own copy, made on first access.</summary>
    [NotSerialized]
    public Material[] Materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++)
            {
                Own(i);
            }

            return _materials;
        }

        set
        {
            SharedMaterials = value;
            _owned = value is null ? 0 : ~0UL;
        }
    }

    // Bit i set: material i is this renderer's own copy.
    private ulong _owned;

    private void Own(int i)
    {
        var bit = i < 64 ? 1UL << i : 0UL;
        if ((_owned & bit) != 0 || _materials[i] is null)
        {
            return;
        }

        // Each renderer (including clones of a template) gets a fresh array before its first own copy.
        if (_owned == 0)
        {
            _materials = (Material[])_materials.Clone();
        }

        var copy = new Material(_materials[i]);
        if (!copy.Name.EndsWith(" (Instance)", StringComparison.Ordinal))
        {
            copy.Name += " (Instance)";
        }

        _materials[i] = copy;
        _owned |= bit;
        TellWatcher();
    }

    public int SortingOrder { get; set; }

    private MaterialPropertyBlock? _block;

    /// <summary>Copies this renderer's per-renderer values into <paramref name="into"/> (emptied first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_block is null)
        {
            into.Clear();
        }
        else
        {
            into.CopyFrom(_block);
        }
    }

    /// <summary>Sets this renderer's per-renderer values to a copy of <paramref name="block"/>; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block = null;
            return;
        }

        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>The per-renderer values, or null when there are none.</summary>
    public MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>Index into the lightmap list of <see cref="LightmapSettings"/>; −1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the second texture coordinates into the lightmap.</summary>
    public System.Numerics.Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    public bool ReceiveShadows { get; set; } = true;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public ReflectionProbeUsage ReflectionProbeUsage { get; set; } = ReflectionProbeUsage.BlendProbes;

    /// <summary>Set by static batching: this renderer's geometry is drawn by a combined renderer instead.</summary>
    public bool IsBatched { get; internal set; }

    /// <summary>The world-space box of what the renderer draws; empty at the object's position when it draws nothing.</summary>
    public virtual Bounds WorldBounds => new(Transform.Position, System.Numerics.Vector3.Zero);

    public int SortingLayerId { get; set; }

    internal int Sequence { get; private set; }

    /// <summary>True when this renderer would draw this frame.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>True when some camera's pass held this renderer in the last frame built.</summary>
    public bool IsSeenByCamera { get; internal set; }

    // The frame stamp of the last pass that held this renderer.
    internal int SeenStamp;

    /// <summary>The registry holding this renderer while it is enabled, and its slot there.</summary>
    internal RenderRegistry? Registry;

    internal int RegistryIndex = -1;

    // Notice handlers may enable or disable renderers (and so notify again), so each notice takes its own list.
    [ThreadStatic]
    private static Stack<List<Behaviour>>? _noticeLists;

    /// <summary>Tells the behaviours of the renderer's object that it became seen or unseen.</summary>
    internal void NotifySeen(bool seen)
    {
        IsSeenByCamera = seen;
        Registry?.SetSeen(this, seen);
        var lists = _noticeLists ??= new Stack<List<Behaviour>>();
        var targets = lists.Count > 0 ? lists.Pop() : new List<Behaviour>(4);
        try
        {
            SceneObject.GetComponents(targets);
            for (var i = 0; i < targets.Count; i++)
            {
                var b = targets[i];
                if (b.IsAlive() && b.Enabled)
                {
                    Lifecycle.Invoke(b, seen ? static x => x.OnBecameVisible() : static x => x.OnBecameInvisible(), seen ? "OnBecameVisible" : "OnBecameInvisible");
                }
            }
        }
        finally
        {
            targets.Clear();
            lists.Push(targets);
        }
    }

    protected internal override void OnEnable()
    {
        var registry = RenderRegistry.Current;
        Sequence = registry.NextSequence();
        registry.Add(this);
    }

    protected internal override void OnDisable()
    {
        TellWatcher();
        RenderRegistry.Current.Remove(this);
        if (IsSeenByCamera)
        {
            NotifySeen(false);
        }
    }

    protected internal override void OnDestroy() => TellWatcher();
}
