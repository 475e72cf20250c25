using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The model component of an entity: loads one model template under its own object and tells its listeners
/// when it is there. A load started now completes in the next frame step, after the caller has finished
/// building the entity.
/// </summary>
public abstract class ACharacterEntity : Behaviour
{
    /// <summary>The placeholder that stands in for a model whose asset is missing.</summary>
    public const string BucketPath = "RoleModels/Other/bucket/bucket";

    private string? _pendingPath;
    private MaterialCollect? _materials;

    /// <summary>Raised with the model once it has loaded.</summary>
    public event Action<ACharacterEntity>? OnLoadFinish;

    public bool IsLoaded { get; protected set; }

    /// <summary>The loaded model object under this component's object, or null.</summary>
    public SceneObject? ModelObject { get; protected set; }

    public string? AssetPath { get; protected set; }

    public Transform MainTransform => Transform;

    /// <summary>The transform under which the model's renderers lie.</summary>
    public Transform MeshRoot => ModelObject?.Transform ?? Transform;

    public MaterialCollect? MainMaterial => IsLoaded ? _materials ??= new MaterialCollect(ModelObject) : null;

    public float EntityWeight { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Makes an object named after the model kind carrying a new model component of that kind.</summary>
    public static T CreateEntity<T>(Transform? owner) where T : ACharacterEntity, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        if (owner is not null)
        {
            obj.Transform.SetParent(owner, worldPositionStays: false);
            obj.Layer = owner.SceneObject.Layer;
        }

        return obj.AddComponent<T>();
    }

    /// <summary>Whether a model asset exists at the path.</summary>
    public static bool CheckAssetExist(string path) => LoadTemplate(path) is not null;

    /// <summary>The joint of that name under the model ("exp_..."), or null.</summary>
    public Transform? GetJointTransform(string name) => ModelObject is null ? null : FindDeep(ModelObject.Transform, name);

    public virtual float GetClipLength(string clip) => 0f;

    public virtual void Play(string clip) => CurrentClip = clip;

    public virtual void PlayQueue(string clip) => CurrentClip ??= clip;

    public virtual void Stop() => CurrentClip = null;

    public virtual bool IsPlaying(string clip) => CurrentClip == clip;

    /// <summary>The clip asked for last (clips play once the animation side exists).</summary>
    public string? CurrentClip { get; private set; }

    /// <summary>Releases the loaded model.</summary>
    public virtual void Clear()
    {
        _pendingPath = null;
        if (ModelObject is not null && ModelObject.IsAlive())
        {
            DestroyImmediate(ModelObject);
        }

        ModelObject = null;
        _materials = null;
        IsLoaded = false;
        OnLoadFinish = null;
    }

    /// <summary>Starts loading the model at the path; it completes in the next frame step.</summary>
    protected void BeginLoad(string path)
    {
        AssetPath = path;
        IsLoaded = false;
        _pendingPath = path;
    }

    protected override void Update()
    {
        if (_pendingPath is { } path)
        {
            _pendingPath = null;
            Complete(path);
        }
    }

    private void Complete(string path)
    {
        var template = LoadTemplate(path);
        if (template is null && !string.Equals(path, BucketPath, StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning("model asset missing, the placeholder stands in: " + path);
            template = LoadTemplate(BucketPath);
        }

        if (template is null)
        {
            Log.Error("load error! no model at " + path);
            return;
        }

        var model = Instantiate(template, Transform);
        model.Name = template.Name;
        model.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        ModelObject = model;
        _materials = null;
        IsLoaded = true;
        OnLoadFinish?.Invoke(this);
    }

    /// <summary>The model template of a path: its bundle in bundle mode, else the built-in resource.</summary>
    protected static SceneObject? LoadTemplate(string path)
    {
        // Paths come from records and scripts: they are map keys or built-in names, never a way out of the folder.
        if (!Vexa.Engine.IO.SafePath.TryCombine("res", path, out _, out _))
        {
            return null;
        }

        var manager = Vexa.Client.Core.AppConst.AssetBundleMode ? AssetBundleManager.Peek : null;
        if (manager is not null && manager.AssetExist(path.ToLowerInvariant()))
        {
            return manager.LoadPrefab(path);
        }

        return BuiltinResources.Load<ObjectTemplate>(path) is { } stored ? TemplateStore.Park(stored) : null;
    }

    private static Transform? FindDeep(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name)
            {
                return child;
            }

            if (FindDeep(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
