namespace Vexa.Engine.Rendering;

/// <summary>
/// The projector shadow of a model. Until projected shadows are drawn it lays a blob of
/// <see cref="ShadowSize"/> under its object, on the ground layers.
/// </summary>
public sealed class ShadowProjector : Behaviour
{
    private BlobShadow? _blob;
    private float _size = 1f;

    public float ShadowSize
    {
        get => _size;
        set
        {
            _size = value;
            if (_blob is not null)
            {
                _blob.girth = value;
            }
        }
    }

    /// <summary>The layers the shadow falls on.</summary>
    public int layerMask { get; set; } = LayerMask.GetMask("Ground", "NavMesh");

    public BlobShadow? Blob => _blob;

    protected internal override void OnEnable()
    {
        if (_blob is null || !_blob.IsAlive())
        {
            var holder = new SceneObject("projector shadow") { Layer = SceneObject.Layer };
            holder.Transform.SetParent(Transform, worldPositionStays: false);
            _blob = holder.AddComponent<BlobShadow>();
        }

        _blob.girth = _size;
        _blob.layerMask = layerMask;
        _blob.SceneObject.SetActive(true);
    }

    protected internal override void OnDisable()
    {
        if (_blob is not null && _blob.IsAlive())
        {
            _blob.SceneObject.SetActive(false);
        }
    }

    protected internal override void OnDestroy()
    {
        if (_blob is not null && _blob.IsAlive())
        {
            Destroy(_blob.SceneObject);
        }
    }
}
