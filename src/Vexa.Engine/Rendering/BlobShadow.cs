using System.Numerics;
using Vexa.Engine.Physics;

namespace Vexa.Engine.Rendering;

/// <summary>
/// A soft round shadow under its object: each frame after movement it casts down onto the mask's layers and
/// lays a dark disc of <see cref="girth"/> there, <see cref="hoverHeight"/> above the hit (at the object's own
/// height when nothing is below).
/// </summary>
public sealed class BlobShadow : Behaviour, ITransformWatcher, IRendererWatcher
{
    private const float CastHeight = 3f;
    private const float CastLength = 10f;

    // A disc must sit a little above the ground it lies on, or the two flicker through each other.
    private const float MinimumLift = 0.02f;

    private SceneObject? _disc;
    private MeshRenderer? _renderer;

    private Material? _material;
    private float _girth = 1f;
    private float _hoverHeight;
    private int _layerMask = -1;

    public Material? material
    {
        get => _material;
        set
        {
            _material = value;
            Wake();
        }
    }

    public float girth
    {
        get => _girth;
        set
        {
            _girth = value;
            Wake();
        }
    }

    public float hoverHeight
    {
        get => _hoverHeight;
        set
        {
            _hoverHeight = value;
            Wake();
        }
    }

    public int layerMask
    {
        get => _layerMask;
        set
        {
            _layerMask = value;
            Wake();
        }
    }

    /// <summary>Where the disc lies now, in world space.</summary>
    public Vector3 GroundPoint { get; private set; }

    public SceneObject? Disc => _disc;

    protected internal override void OnEnable()
    {
        EnsureDisc();
        _disc!.SetActive(true);
        Place();
    }

    protected internal override void OnDisable()
    {
        Wake();
        if (EngineObject.IsAlive(_disc))
        {
            _disc!.SetActive(false);
        }
    }

    protected internal override void LateUpdate() => Place();

    protected internal override void OnDestroy()
    {
        Wake();
        if (EngineObject.IsAlive(_disc))
        {
            Destroy(_disc);
        }
    }

    // What the disc was last laid for: a standing crowd's shadows are laid again only when their object, the
    // settings or the ground on the mask's layers changed (a cast and five transform writes each frame otherwise).
    // The disc's transform is watched from the laying on: it moves with the object, a parent or a new parent, so
    // a standing shadow reads no matrix each frame.
    private PhysicsWorld.LayerTree? _placedOn;
    private int _placedContent;
    private bool _placedHolds;
    private int _placedLayers;
    private (float Girth, float Hover, Material? Material, int Layer) _placedWith;

    void ITransformWatcher.TransformChanged(Transform transform)
    {
        _placedHolds = false;
        Wake();
    }

    void IRendererWatcher.RendererChanged(Renderer renderer) => Wake();

    // A shadow found holding rests: it leaves the late pass until its object or disc moves, a setting or the disc's
    // materials change or it stops (told here), or any object's layer or the ground on its layers changes (checked once a
    // frame for all resting ones, before the late pass).
    internal int RestSlot = -1;
    private BlobShadowRest? _restList;

    private void Rest()
    {
        _renderer!.Watcher = this;
        _restList = BlobShadowRest.Of(EngineHost.Current);
        _restList.Add(this, _placedOn!, _placedContent);
        SetLateUpdateIdle(true);
    }

    internal void Wake()
    {
        if (_restList is not { } list)
        {
            return;
        }

        list.Remove(this);
        WakeFromRest();
    }

    // Called by the rest list when it lets every resting shadow go at once.
    internal void WakeFromRest()
    {
        RestSlot = -1;
        _restList = null;
        if (_renderer is not null && ReferenceEquals(_renderer.Watcher, this))
        {
            _renderer.Watcher = null;
        }

        SetLateUpdateIdle(false);
    }

    /// <summary>Lays the disc now (the frame step does it after every update).</summary>
    public void Place()
    {
        EnsureDisc();
        var layer = layerMask == Physics.Physics.DefaultRaycastLayers ? null : PhysicsWorld.Current.Layer(layerMask);
        if (layer is not null && _placedHolds && ReferenceEquals(layer, _placedOn) && layer.ContentVersion == _placedContent
            && girth == _placedWith.Girth && hoverHeight == _placedWith.Hover && ReferenceEquals(material, _placedWith.Material)
            && ReferenceEquals(_renderer!.SharedMaterial, material ?? DefaultMaterial)
            && (SceneObject.LayerVersion == _placedLayers || (SceneObject.Layer == _placedWith.Layer && _disc!.Layer == SceneObject.Layer)))
        {
            _placedLayers = SceneObject.LayerVersion;
            if (_restList is null && Enabled && SceneObject.ActiveInHierarchy)
            {
                Rest();
            }

            return;
        }

        var from = Transform.Position;
        var ground = Physics.Physics.Raycast(from + new Vector3(0, CastHeight, 0), -Vector3.UnitY, out var hit, CastLength, layerMask)
            ? hit.Point
            : from;
        GroundPoint = ground;
        var t = _disc!.Transform;
        t.SetParent(Transform, worldPositionStays: false);
        t.Position = ground + new Vector3(0, Math.Max(MinimumLift, hoverHeight), 0);
        t.Rotation = Quaternion.Identity;
        var parentScale = Transform.LossyScale;
        var size = Math.Max(0.01f, girth);
        t.LocalScale = new Vector3(size / Safe(parentScale.X), 1f / Safe(parentScale.Y), size / Safe(parentScale.Z));
        _renderer!.SharedMaterial = material ?? DefaultMaterial;
        _disc.Layer = SceneObject.Layer;
        (_placedOn, _placedContent, _placedWith, _placedLayers) = (layer, layer?.ContentVersion ?? 0, (girth, hoverHeight, material, SceneObject.Layer), SceneObject.LayerVersion);

        // Read once so the matrix is clean: its next change (or a parent's) tells the watch.
        _ = t.LocalToWorldRef;
        t.Watcher = this;
        _placedHolds = true;
    }

    private static float Safe(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    private static Material DefaultMaterial => _default ??= new Material(Shader.BlobName) { Color = new Color(0, 0, 0, 0.45f), RenderQueue = 2500 };

    private static Material? _default;

    private void EnsureDisc()
    {
        if (EngineObject.IsAlive(_disc))
        {
            return;
        }

        _placedHolds = false;
        _disc = new SceneObject("blob") { Layer = SceneObject.Layer };
        _disc.Transform.SetParent(Transform, worldPositionStays: false);
        _disc.AddComponent<MeshFilter>().Mesh = SharedDisc;
        _renderer = _disc.AddComponent<MeshRenderer>();
    }

    private static Mesh SharedDisc => _discMesh ??= PrimitiveMeshes.Disc();

    private static Mesh? _discMesh;
}
