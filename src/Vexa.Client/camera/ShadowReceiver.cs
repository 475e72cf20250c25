using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A ground mesh that receives projector shadows: drawn again with the shadow material while registered.</summary>
public class ShadowReceiver : Behaviour
{
    public MeshFilter? _meshFilter;
    public Mesh? _mesh;
    public Mesh? _meshCopy;
    public MeshRenderer? _meshRenderer;
    public int _id;

    public Transform CacheTrans => Transform;

    /// <summary>The kept copy of a static-batched mesh, else the shared mesh.</summary>
    public Mesh? GetMesh() => _meshCopy ?? _mesh;

    protected override void Awake()
    {
        _meshFilter = SceneObject.GetComponent<MeshFilter>();
        _meshRenderer = SceneObject.GetComponent<MeshRenderer>();
        _mesh = _meshFilter?.Mesh;
    }

    protected override void Start()
    {
        // A mesh made by another component of the object in its own wake is there by now.
        if (_meshFilter is null)
        {
            Awake();
        }

        if (_meshRenderer is { IsBatched: true } && StaticMeshHolder.Get is { } holder)
        {
            _meshCopy = holder.GetMesh(_id);
        }

        Register();
    }

    protected override void OnEnable() => Register();

    protected override void OnDisable() => LightFace.Get?.RemoveReceiver(this);

    protected override void OnDestroy() => LightFace.Get?.RemoveReceiver(this);

    // Ground out of every camera's view needs no shadow pass until it comes back into view.
    protected override void OnBecameVisible() => Register();

    protected override void OnBecameInvisible() => LightFace.Get?.RemoveReceiver(this);

    private void Register()
    {
        if (_meshFilter is not null)
        {
            LightFace.Get?.AddReceiver(this);
        }
    }
}

/// <summary>Copies of receiver meshes that static batching merged: children named by receiver id.</summary>
public class StaticMeshHolder : Behaviour
{
    private static StaticMeshHolder? _instance;
    private readonly Dictionary<int, Mesh> _meshes = new();

    public static StaticMeshHolder? Get => _instance is { } i && i.IsAlive() ? i : null;

    public Mesh? GetMesh(int id) => _meshes.GetValueOrDefault(id);

    protected override void Awake()
    {
        _instance = this;
        foreach (var child in Transform.Children)
        {
            if (int.TryParse(child.SceneObject.Name, out var id) && child.SceneObject.GetComponent<MeshFilter>()?.Mesh is { } mesh)
            {
                _meshes[id] = mesh;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}

/// <summary>Keeps a light direction from the object's turn; nothing reads it.</summary>
public class CaluLightPos : Behaviour
{
    public System.Numerics.Vector3 LightDir = new(1f, 1f, 1f);
    public System.Numerics.Vector3 OldLightPos = new(0f, 0f, 1f);

    protected override void Update() => LightDir = -System.Numerics.Vector3.Transform(OldLightPos, Transform.LocalRotation);
}
