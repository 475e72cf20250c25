using System.Collections;
using Vexa.Client.Data;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Client.Models;

/// <summary>
/// What the two single-asset kinds share: a template loaded from the "CharacterNormal" pool or its bundle (the
/// bucket when the asset is missing), bound to its clip player, per-instance materials and joints.
/// </summary>
public abstract class SingleAssetEntity : ACharacterEntity
{
    protected Anim? animator;
    protected string assetPath = string.Empty;
    protected Transform? meshRootTrans;
    protected bool waitForLoad;
    protected float loadWeight;
    protected int OrderLayer;
    private Routine? _loadRoutine;

    public bool isBucket { get; protected set; }

    public string AssetPath => assetPath;

    public Anim? Animator => animator;

    public override float EntityWeight
    {
        get => loadWeight;
        set => loadWeight = value;
    }

    public override MaterialCollect MainMaterial => CMaterial;

    public override Transform? MeshRoot => meshRootTrans is not null && meshRootTrans.IsAlive() ? meshRootTrans : null;

    /// <summary>Whether the failed load of the asked-for template still reports through <see cref="ACharacterEntity.OnLoadFinish"/>.</summary>
    protected abstract bool ReportFailedLoad { get; }

    /// <summary>The error logged, before the path, when the asked-for template gives nothing.</summary>
    protected virtual string LoadErrorText => "Cant load normal entity ! Path is ";

    /// <summary>Stores the path and queues the model in the balancer.</summary>
    public void InitEntity(string path)
    {
        assetPath = path ?? string.Empty;
        EntityLoader?.AddEntity(this);
    }

    /// <summary>Stores the path and loads at once, without the queue.</summary>
    public void OnLoad(string path)
    {
        assetPath = path ?? string.Empty;
        OnLoad();
    }

    /// <summary>The balancer's entry: loads now when the model object is active, else when it is next enabled.</summary>
    public override void OnLoad()
    {
        isLoaded = false;
        if (SceneObject.ActiveInHierarchy)
        {
            StartLoad();
        }
        else
        {
            waitForLoad = true;
        }
    }

    public override void Clear()
    {
        StopLoad();
        isLoaded = false;
        isBucket = false;
        base.Clear();
        CMaterial.Clear();
        ReturnInstance();
        animator = null;
    }

    public override bool SetOrderInLayer(int layerIndex)
    {
        OrderLayer = layerIndex;
        var root = MeshRoot;
        if (root is null)
        {
            return false;
        }

        var set = false;
        foreach (var r in RenderersUnder(root))
        {
            if (r.SceneObject.ActiveInHierarchy)
            {
                r.SortingOrder = layerIndex;
                set = true;
            }
        }

        return set;
    }

    protected override void OnEnable()
    {
        var first = RenderersUnder(MeshRoot);
        if (first.Length > 0)
        {
            first[0].SortingOrder = OrderLayer;
        }

        if (waitForLoad)
        {
            waitForLoad = false;
            StartLoad();
        }
    }

    protected override void OnDisable()
    {
        foreach (var r in RenderersUnder(MeshRoot))
        {
            r.SortingOrder = 0;
        }

        // A load cut off by deactivation does not finish; the owner's next load starts it again.
        _loadRoutine = null;
    }

    // One load at a time: a new load replaces a running one, so one model object never holds two instances.
    private void StartLoad()
    {
        StopLoad();
        ReturnInstance();
        _loadRoutine = StartRoutine(LoadRoutine());
    }

    private void StopLoad()
    {
        if (_loadRoutine is not null)
        {
            StopRoutine(_loadRoutine);
            _loadRoutine = null;
        }
    }

    private void ReturnInstance()
    {
        if (meshRootTrans is not null && meshRootTrans.IsAlive())
        {
            CharacterPool?.Despawn(meshRootTrans);
        }

        meshRootTrans = null;
    }

    private static CachePoolAsync? CharacterPool => BalancEntityLoader.Instance?.Cache.NormalPool;

    private IEnumerator LoadRoutine()
    {
        var exists = CheckAssetExist(assetPath);
        var pool = CharacterPool;

        // A template shipped among the built-in resources stands in when no bundle lists it.
        var builtin = exists ? null : Builtin(assetPath);
        if (exists || builtin is not null)
        {
            var template = builtin;
            if (template is not null)
            {
                // Loads finish in a later frame, as bundle loads do, so the owner is set up before it hears back.
                yield return null;
            }
            else
            {
                var op = ResourceManager.LoadCacheBundleAsync(pool, assetPath, ".prefab");
                yield return op;
                template = op.GetAsset<SceneObject>();
            }

            if (template is not null && Intact(template) && pool?.Spawn(template, mainTrans) is { } spawned)
            {
                isBucket = false;
                OnTemplate(template);
                _loadRoutine = null;
                InitEntity(spawned.SceneObject);
                yield break;
            }

            Log.Error(LoadErrorText + assetPath);
            if (!LoadBucketAfterFailure)
            {
                _loadRoutine = null;
                if (ReportFailedLoad)
                {
                    OnLoadFinish?.Invoke(this);
                }

                yield break;
            }
        }

        var bucket = CheckAssetExist(BUCKET_PATH) ? null : Builtin(BUCKET_PATH);
        if (bucket is not null)
        {
            yield return null;
        }
        else
        {
            var bucketOp = ResourceManager.LoadCacheBundleAsync(pool, BUCKET_PATH, ".prefab");
            yield return bucketOp;
            bucket = bucketOp.GetAsset<SceneObject>();
        }

        var instance = bucket is null ? null : pool?.Spawn(bucket, mainTrans);
        _loadRoutine = null;
        if (instance is null)
        {
            Log.Error("Cant load normal entity ! Path is " + BUCKET_PATH);
            if (ReportFailedLoad)
            {
                OnLoadFinish?.Invoke(this);
            }

            yield break;
        }

        isBucket = true;
        InitEntity(instance.SceneObject);
    }

    private static SceneObject? Builtin(string path) => TemplateStore.ParkBuiltin(path);

    // A skinned template whose mesh entry could not be read (already logged by the bundle) counts as a failed load.
    private static bool Intact(SceneObject template)
    {
        foreach (var r in template.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            if (r.sharedMesh is null)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether a listed asset whose load gives nothing falls back to the bucket.</summary>
    protected abstract bool LoadBucketAfterFailure { get; }

    /// <summary>Runs with the asked-for template before its instance is bound.</summary>
    protected virtual void OnTemplate(SceneObject template)
    {
    }

    /// <summary>Binds a spawned template: parent, clip player, per-instance materials, joints; then reports.</summary>
    public void InitEntity(SceneObject go)
    {
        meshRootTrans = go.Transform;
        EngineTools.SetParent(go, SceneObject);
        if (isBucket)
        {
            go.Transform.LocalRotation = Engine.MathEx.FromEulerDegrees(-90f, 0f, 0f);
        }

        animator = FindAnimation(go);
        var renderer = (Renderer?)go.GetComponentInChildren<SkinnedMeshRenderer>(true) ?? go.GetComponentInChildren<MeshRenderer>(true);
        if (renderer is not null)
        {
            BindMaterials(renderer);
        }
        else
        {
            OnNoRenderer(go);
        }

        searchJoints(go.Transform);
        isLoaded = true;
        OnLoadFinish?.Invoke(this);
    }

    protected abstract Anim? FindAnimation(SceneObject go);

    protected abstract void BindMaterials(Renderer renderer);

    /// <summary>Runs when the spawned template has no renderer to bind.</summary>
    protected virtual void OnNoRenderer(SceneObject go)
    {
    }

    protected bool HasAnimator => animator is not null && animator.IsAlive();

    public override bool HasClips => HasAnimator;

    /// <summary>Sets the speed of the first playing clip only; the whole-model kind sets every clip.</summary>
    public override float Speed
    {
        get => speed;
        set
        {
            speed = value;
            if (!HasAnimator)
            {
                return;
            }

            foreach (var s in animator!.States)
            {
                if (s.enabled)
                {
                    s.speed = value;
                    return;
                }
            }
        }
    }

    /// <summary>Only the whole-model kind queues cross-fades; once loaded the others refuse.</summary>
    public override void CrossfadeQueue(string clip)
    {
        if (isLoaded)
        {
            throw new NotImplementedException(GetType().Name + " has no queued cross-fade");
        }
    }

    /// <summary>0 before loading, the clip's length when the model has it, −1 otherwise.</summary>
    public override float GetClipLength(string clip)
    {
        if (!isLoaded)
        {
            return 0f;
        }

        return HasAnimator && animator!.GetClip(clip) is { } c ? c.length : -1f;
    }

    public override void Play(string clip)
    {
        if (isLoaded && HasAnimator)
        {
            animator!.Play(clip);
        }
    }

    public override void PlayQueue(string clip)
    {
        if (isLoaded && HasAnimator)
        {
            animator!.PlayQueued(clip);
        }
    }

    public override void Crossfade(string clip)
    {
        if (isLoaded && HasAnimator)
        {
            animator!.CrossFade(clip);
        }
    }

    public override bool IsPlaying(string clip) => isLoaded && HasAnimator && animator!.IsPlaying(clip);

    public override void Stop()
    {
        if (isLoaded && HasAnimator)
        {
            animator!.Stop();
        }
    }
}
