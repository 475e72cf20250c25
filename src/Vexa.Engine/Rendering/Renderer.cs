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
