using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>Where shadow casters register: the scene's projector-shadow manager, when there is one.</summary>
public interface IShadowProjectorRegistry
{
    void AddProjector(ShadowProjector projector);

    void RemoveProjector(ShadowProjector projector);

    /// <summary>The direction shadows are cast along.</summary>
    Vector3 ProjectionDirection { get; }
}

/// <summary>A backend that draws the projector shadows onto their receivers.</summary>
public interface IProjectorShadowBackend
{
    /// <summary>False once the backend found it cannot (its shadow program failed).</summary>
    bool ProjectsShadows { get; }
}

/// <summary>
/// A projector-shadow caster: a small coloured quad ("shadowDummy") that only the shadow camera sees,
/// turned into the main camera's image plane before each shadow render. Where no manager takes the caster or
/// the backend does not project shadows onto receivers, a blob of <see cref="ShadowSize"/> lies under it instead.
/// </summary>
public sealed class ShadowProjector : Behaviour
{
    private BlobShadow? _blob;
    private float _size = 1f;
    private Color _color = new(1f, 1f, 1f, 1f);
    private float _opacity = 1f;
    private Vector3 _localOffset = new(0f, 0.2f, 0f);
    private Quaternion _rotationOffset = Quaternion.Identity;
    private bool _freezeX = true;
    private bool _freezeY;
    private bool _freezeZ = true;
    private Rect _uvRect = new(0, 0, 1, 1);
    private bool _enableProjector = true;
    private Mesh? _mesh;
    private ShadowDummy? _dummy;
    private MeshRenderer? _renderer;
    private bool _registered;
    private float _initialSize;
    private float _initialOpacity;

    /// <summary>The scene's manager; casters enabled while it is null stay unregistered.</summary>
    public static IShadowProjectorRegistry? Registry { get; set; }

    /// <summary>The quad's material (set on the template, or by the manager that takes the caster).</summary>
    public Material? _Material
    {
        get => _quadMaterial;
        set
        {
            _quadMaterial = value;

            // The quad renderer exists from creation on; a material given later must reach it.
            if (_renderer is not null && _renderer.IsAlive())
            {
                _renderer.SharedMaterial = value;
            }
        }
    }

    private Material? _quadMaterial;

    public float ShadowSize
    {
        get => _size;
        set
        {
            if (value == _size)
            {
                return;
            }

            _size = value;
            if (_blob is not null)
            {
                _blob.girth = value;
            }

            if (_dummy is not null)
            {
                _dummy.Transform.LocalScale = new Vector3(value, value, value);
            }
        }
    }

    public Color ShadowColor
    {
        get => _color;
        set
        {
            _color = value;
            Recolor();
        }
    }

    public float ShadowOpacity
    {
        get => _opacity;
        set
        {
            _opacity = value;
            Recolor();
        }
    }

    public Vector3 ShadowLocalOffset
    {
        get => _localOffset;
        set
        {
            _localOffset = value;
            if (_dummy is not null)
            {
                _dummy._ShadowLocalOffset = value;
            }
        }
    }

    /// <summary>Extra turn of the quad; identity unless set (an all-zero quaternion reads as identity).</summary>
    public Quaternion RotationAngleOffset
    {
        get => _rotationOffset;
        set
        {
            _rotationOffset = value.LengthSquared() < 1e-12f ? Quaternion.Identity : value;
            if (_dummy is not null)
            {
                _dummy._RotationAngleOffset = _rotationOffset;
            }
        }
    }

    public bool FreezeXRot
    {
        get => _freezeX;
        set
        {
            _freezeX = value;
            CopyFreeze();
        }
    }

    public bool FreezeYRot
    {
        get => _freezeY;
        set
        {
            _freezeY = value;
            CopyFreeze();
        }
    }

    public bool FreezeZRot
    {
        get => _freezeZ;
        set
        {
            _freezeZ = value;
            CopyFreeze();
        }
    }

    public Rect UVRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            if (_mesh is not null && _dummy is not null)
            {
                _mesh = CreatePlane(Vector3.UnitZ, Vector3.UnitX, _uvRect, QuadColor);
                _dummy.SceneObject.GetComponent<MeshFilter>()!.Mesh = _mesh;
            }
        }
    }

    public bool AutoSizeOpacity { get; set; }

    public float AutoSOCutOffDistance { get; set; } = 10f;

    public float AutoSORayOriginOffset { get; set; }

    public float AutoSOMaxScaleMultiplier { get; set; } = 2f;

    public int AutoSORaycastLayer { get; set; }

    /// <summary>The flag, and only while the object is active in the hierarchy.</summary>
    public bool EnableProjector
    {
        get => _enableProjector && SceneObject.ActiveInHierarchy;
        set => _enableProjector = value;
    }

    public Transform CacheTrans => Transform;

    public Vector3 BoundCenterOffset { get; set; }

    /// <summary>The layers the stand-in blob falls on.</summary>
    public int layerMask { get; set; } = LayerMask.GetMask("Ground", "NavMesh");

    public BlobShadow? Blob => _blob;

    public ShadowDummy? Dummy => _dummy;

    public Mesh? QuadMesh => _mesh;

    private Color QuadColor => new(_color.R, _color.G, _color.B, _opacity);

    /// <summary>The quad: four corners ±up/2 ± right/2, the rectangle's texture coordinates, one colour.</summary>
    public static Mesh CreatePlane(Vector3 up, Vector3 right, Rect uv, Color color)
    {
        var mesh = new Mesh { Name = "shadowDummy" };
        mesh.Vertices = new[] { (up * 0.5f) - (right * 0.5f), (up * 0.5f) + (right * 0.5f), (-up * 0.5f) - (right * 0.5f), (-up * 0.5f) + (right * 0.5f) };
        mesh.Uv = new[] { new Vector2(uv.X, uv.Y + uv.Height), new Vector2(uv.X + uv.Width, uv.Y + uv.Height), new Vector2(uv.X, uv.Y), new Vector2(uv.X + uv.Width, uv.Y) };
        mesh.Colors = new[] { color, color, color, color };
        mesh.Triangles = new[] { 0, 1, 3, 0, 3, 2 };
        mesh.RecalculateBounds();
        return mesh;
    }

    protected internal override void Awake()
    {
        _mesh = CreatePlane(Vector3.UnitZ, Vector3.UnitX, _uvRect, QuadColor);
        var obj = new SceneObject("shadowDummy") { Layer = LayerMask.NameToLayer("Default") is var d and >= 0 ? d : 0 };
        obj.Transform.SetParent(Transform, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity * Transform.LocalRotation;
        obj.Transform.LocalScale = new Vector3(_size, _size, _size);
        _dummy = obj.AddComponent<ShadowDummy>();
        _dummy._ShadowLocalOffset = _localOffset;
        _dummy._RotationAngleOffset = _rotationOffset;
        CopyFreeze();
        _renderer = obj.AddComponent<MeshRenderer>();
        _renderer.ReceiveShadows = false;
        _renderer.ShadowCastingMode = ShadowCastingMode.Off;
        _renderer.SharedMaterial = _Material;
        _renderer.Enabled = false;
        obj.AddComponent<MeshFilter>().Mesh = _mesh;
        _initialSize = _size;
        _initialOpacity = _opacity;
    }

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
        if (Registry is { } registry)
        {
            registry.AddProjector(this);
            _registered = true;
        }

        _blob.SceneObject.SetActive(BlobWanted);

        // Without a manager nothing would hide the quad again around the shadow render.
        SetVisible(_registered);
    }

    protected internal override void OnDisable()
    {
        if (_blob is not null && _blob.IsAlive())
        {
            _blob.SceneObject.SetActive(false);
        }

        Unregister();
        SetVisible(false);
    }

    protected internal override void OnDestroy()
    {
        Unregister();
        if (_blob is not null && _blob.IsAlive())
        {
            Destroy(_blob.SceneObject);
        }

        if (_dummy is not null && _dummy.IsAlive())
        {
            Destroy(_dummy.SceneObject);
        }
    }

    private void Unregister()
    {
        if (_registered)
        {
            Registry?.RemoveProjector(this);
            _registered = false;
        }
    }

    /// <summary>Whether the stand-in blob shows: no manager took the caster, or nothing projects its shadow.</summary>
    public bool BlobWanted => !_registered || RenderSystem.Current.Backend is not IProjectorShadowBackend { ProjectsShadows: true };

    protected internal override void Update()
    {
        if (_blob is not null && _blob.IsAlive() && _blob.SceneObject.ActiveSelf != BlobWanted)
        {
            _blob.SceneObject.SetActive(BlobWanted);
        }

        if (AutoSizeOpacity)
        {
            GroundTest();
        }
    }

    /// <summary>Fits size and opacity to the ground below: larger and fainter higher up; nothing for a test length ≤ 0.</summary>
    public void GroundTest()
    {
        var length = AutoSOCutOffDistance;
        if (!(length > 0f))
        {
            return;
        }

        var dir = Registry?.ProjectionDirection ?? -Vector3.UnitY;
        if (Physics.Physics.Raycast(Transform.Position, dir, out var hit, length, 1 << (AutoSORaycastLayer & 31)))
        {
            var k = 1f - (Math.Min(length, Math.Max(0f, hit.Distance - AutoSORayOriginOffset)) / length);
            ShadowSize = MathEx.Lerp(AutoSOMaxScaleMultiplier, 1f, k) * _initialSize;
            ShadowOpacity = k * _initialOpacity;
        }
        else
        {
            ShadowOpacity = 0f;
        }
    }

    /// <summary>World box of the quad.</summary>
    public Bounds GetBounds() => _renderer?.WorldBounds ?? new Bounds(Transform.Position, Vector3.Zero);

    public bool IsVisible => _renderer is { Enabled: true };

    public void SetVisible(bool visible)
    {
        if (_renderer is not null && _renderer.IsAlive())
        {
            _renderer.Enabled = visible;
        }
    }

    public Vector3 GetShadowPos() => _dummy?.Transform.Position ?? Transform.Position;

    /// <summary>The larger world length of the quad's local x and y axes.</summary>
    public float GetShadowWorldSize()
    {
        if (_dummy is null)
        {
            return _size;
        }

        var m = _dummy.Transform.LocalToWorld;
        return Math.Max(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length());
    }

    public Matrix4x4 ShadowDummyLocalToWorldMatrix => _dummy?.Transform.LocalToWorld ?? Transform.LocalToWorld;

    /// <summary>Before the shadow camera draws: the quad shows and turns into the main camera's image plane.</summary>
    public void OnPreRenderShadowProjector(Transform? mainCamera)
    {
        SetVisible(true);
        _dummy?.Turn(mainCamera);
    }

    public void RebuildMesh()
    {
        if (_dummy is null)
        {
            return;
        }

        _mesh = CreatePlane(Vector3.UnitZ, Vector3.UnitX, _uvRect, QuadColor);
        _dummy.SceneObject.GetComponent<MeshFilter>()!.Mesh = _mesh;
    }

    private void Recolor()
    {
        if (_mesh is null)
        {
            return;
        }

        var c = QuadColor;
        _mesh.Colors = new[] { c, c, c, c };
    }

    private void CopyFreeze()
    {
        if (_dummy is null)
        {
            return;
        }

        _dummy._freezeXRot = _freezeX;
        _dummy._freezeYRot = _freezeY;
        _dummy._freezeZRot = _freezeZ;
    }
}

/// <summary>The caster's quad: turned towards the main camera before each shadow render.</summary>
public sealed class ShadowDummy : Behaviour
{
    public Vector3 _ShadowLocalOffset;
    public Quaternion _RotationAngleOffset = Quaternion.Identity;
    public bool _freezeXRot = true;
    public bool _freezeYRot;
    public bool _freezeZRot = true;

    /// <summary>Lays the quad in the main camera's image plane, turned by the parent's and the offset's angles on the free axes.</summary>
    public void Turn(Transform? mainCamera)
    {
        if (mainCamera is null)
        {
            Transform.LocalPosition = _ShadowLocalOffset;
            return;
        }

        var p = Transform.Parent is { } parent ? parent.EulerAngles : Vector3.Zero;
        var o = MathEx.ToEulerDegrees(_RotationAngleOffset);
        var rotation = Quaternion.Identity;
        if (!_freezeXRot)
        {
            rotation *= Quaternion.CreateFromAxisAngle(mainCamera.Right, (o.X + p.X) * MathEx.Deg2Rad);
        }

        if (!_freezeYRot)
        {
            rotation *= Quaternion.CreateFromAxisAngle(-mainCamera.Forward, (o.Y + p.Y) * MathEx.Deg2Rad);
        }

        if (!_freezeZRot)
        {
            rotation *= Quaternion.CreateFromAxisAngle(mainCamera.Up, (o.Z + p.Z) * MathEx.Deg2Rad);
        }

        rotation *= MathEx.LookRotation(mainCamera.Up, mainCamera.Forward);
        Transform.Rotation = rotation;
        Transform.LocalPosition = _ShadowLocalOffset;
    }
}
