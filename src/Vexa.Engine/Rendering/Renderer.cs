namespace Vexa.Engine.Rendering;

/// <summary>Base of components that draw in the scene: an enabled flag, materials and a sorting order.</summary>
public abstract class Renderer : Behaviour
{
    private Material[] _materials = Array.Empty<Material>();

    /// <summary>Materials by sub-mesh; missing entries reuse the last one.</summary>
    public Material[] SharedMaterials
    {
        get => _materials;
        set => _materials = value ?? Array.Empty<Material>();
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>The first material; on first access it is copied so changes stay with this renderer.</summary>
    public Material? Material
    {
        get
        {
            if (_materials.Length == 0)
            {
                return null;
            }

            if (!_ownsFirst)
            {
                _materials[0] = new Material(_materials[0]);
                _ownsFirst = true;
            }

            return _materials[0];
        }

        set
        {
            SharedMaterial = value;
            _ownsFirst = value is not null;
        }
    }

    private bool _ownsFirst;

    public int SortingOrder { get; set; }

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
    public virtual Physics.Bounds WorldBounds => new(Transform.Position, System.Numerics.Vector3.Zero);

    public int SortingLayerId { get; set; }

    internal int Sequence { get; private set; }

    /// <summary>True when this renderer would draw this frame.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    protected internal override void OnEnable()
    {
        var registry = RenderRegistry.Current;
        Sequence = registry.NextSequence();
        if (!registry.Renderers.Contains(this))
        {
            registry.Renderers.Add(this);
        }
    }

    protected internal override void OnDisable() => RenderRegistry.Current.Renderers.Remove(this);
}
