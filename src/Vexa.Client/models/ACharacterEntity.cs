using System.Numerics;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Models;

/// <summary>
/// The model component of every character shown: a load state with a one-shot finish callback, the "exp_"
/// joints, the model's materials, the clip operations, the renderers' sorting order and the balancer's view.
/// It lives on a model object of its own, which the owner parents under the entity or preview.
/// </summary>
public abstract class ACharacterEntity : Behaviour, ILoadEntityAsync
{
    /// <summary>The placeholder template shown for a model whose asset is missing.</summary>
    public const string BUCKET_PATH = "RoleModels/Other/bucket/bucket";

    private float liveness;

    /// <summary>Called with the model each time a load completes.</summary>
    public Action<ACharacterEntity>? OnLoadFinish;

    protected Transform? mainTrans;
    protected MaterialCollect CMaterial = new();
    protected Dictionary<string, Transform> joints = new(StringComparer.Ordinal);
    protected bool isLoaded;
    protected float speed;
    private BalancEntityLoader? entityLoader;

    /// <summary>Whether the model is to be shown; the entity copies its own visibility here.</summary>
    public bool screenShow = true;

    public float Liveness
    {
        get => liveness;
        set => liveness = value;
    }

    public Transform? MainTransform => mainTrans;

    public BalancEntityLoader? EntityLoader
    {
        get
        {
            if (entityLoader is null || !entityLoader.IsAlive())
            {
                entityLoader = BalancEntityLoader.Instance;
            }

            return entityLoader;
        }
    }

    public bool IsLoaded => isLoaded;

    public abstract float EntityWeight { get; set; }

    public abstract MaterialCollect MainMaterial { get; }

    public abstract Transform? MeshRoot { get; }

    public abstract float Speed { get; set; }

    /// <summary>Makes an object named after the kind with a new model component of that kind.</summary>
    public static T CreateEntity<T>() where T : ACharacterEntity, new()
    {
        var go = new SceneObject(typeof(T).Name);
        var entity = go.AddComponent<T>();
        entity.mainTrans = go.Transform;
        return entity;
    }

    /// <summary>The script form of <see cref="CreateEntity{T}"/>: the kind by its type name.</summary>
    public static ACharacterEntity? CreateEntity(string kind) => kind switch
    {
        nameof(CharacterNormalEntity) => CreateEntity<CharacterNormalEntity>(),
        nameof(CharacterCommonEntity) => CreateEntity<CharacterCommonEntity>(),
        nameof(CharacterPlayerEntity) => CreateEntity<CharacterPlayerEntity>(),
        nameof(CharacterPlayerPartEntity) => CreateEntity<CharacterPlayerPartEntity>(),
        _ => null,
    };

    protected override void Awake()
    {
        entityLoader = BalancEntityLoader.Instance;
        mainTrans = Transform;
    }

    protected override void OnDestroy() => Clear();

    /// <summary>Starts the model's load; the base has none.</summary>
    public virtual void OnLoad() => throw new NotImplementedException(GetType().Name + " has no load of its own");

    public virtual bool GetIsLoading() => false;

    /// <summary>Distance from <paramref name="center"/> to the model object; the largest float when it is gone.</summary>
    public virtual float GetDistance(Vector3 center) =>
        mainTrans is not null && mainTrans.IsAlive() ? Vector3.Distance(center, mainTrans.Position) : float.MaxValue;

    /// <summary>Leaves the balancer's queue.</summary>
    public virtual void Clear()
    {
        EntityLoader?.RemoveEntity(this);
    }

    public virtual bool SetOrderInLayer(int layerIndex) => false;

    /// <summary>Whether the asset (a path below the resource root) can be loaded.</summary>
    public virtual bool CheckAssetExist(string asset) =>
        AssetBundleManager.Peek is not { } manager || manager.AssetExist(asset.ToLowerInvariant());

    public abstract void Crossfade(string clip);

    public abstract void CrossfadeQueue(string clip);

    public abstract bool IsPlaying(string clip);

    /// <summary>Whether the model has a clip player at all (a placeholder body has none).</summary>
    public virtual bool HasClips => true;

    public abstract void Play(string clip);

    public abstract void PlayQueue(string clip);

    public abstract void Stop();

    public abstract float GetClipLength(string clip);

    /// <summary>The joint of that exact name, or null.</summary>
    public Transform? GetJointTransform(string joint) =>
        joints.TryGetValue(joint, out var t) && t.IsAlive() ? t : null;

    /// <summary>Records every transform under <paramref name="root"/> (itself and inactive ones included) whose name begins with "exp_".</summary>
    protected void searchJoints(Transform root)
    {
        joints.Clear();
        Walk(root);
    }

    private void Walk(Transform t)
    {
        if (t.SceneObject.Name.StartsWith("exp_", StringComparison.Ordinal))
        {
            joints[t.SceneObject.Name] = t;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i));
        }
    }

    /// <summary>Every renderer under the model root, inactive ones included.</summary>
    protected static Renderer[] RenderersUnder(Transform? root) =>
        root is null || !root.IsAlive() ? Array.Empty<Renderer>() : root.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);

    public override string ToString() => $"{GetType().Name} liveness:{liveness} weight:{EntityWeight}";
}
