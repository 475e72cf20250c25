using System.Collections;
using System.Numerics;
using Vexa.Client.Baking;
using Vexa.Client.Cameras;
using Vexa.Client.Data;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public partial class CharacterPlayerEntity
{
    private static readonly HashSet<CharacterPlayerEntity> Live = new();

    private SkinnedMeshMerger? _merger;

    // The mesh the last finished merge handed to "CombineMesh".
    private Mesh? _mergedMesh;

    // Scratch of one build, emptied after use so no build keeps another's transforms alive.
    private readonly List<Transform> _partWalk = new();
    private readonly List<Behaviour> _partBehaviours = new();
    private bool _walking;

    // The skeleton's own bones by name (the first of a name wins), kept from build to build while those bones, their
    // order and their names stay the same; dropped with the skeleton.
    private readonly Dictionary<string, Transform> _bonesByName = new(StringComparer.Ordinal);
    private readonly List<Transform> _mapBones = new();
    private readonly List<string> _mapNames = new();
    private Transform? _mapPelvis;

    // What each part bone name (by string instance: the pooled parts' names come back the same) found in that map.
    private readonly Dictionary<string, Transform?> _foundByName = new(ReferenceEqualityComparer.Instance);

    // The chain copies' transforms the last rebind added to the end of its bone list.
    private readonly List<Transform> _chainBones = new();
    private List<Transform>? _chainList;

    private string[] _keyPaths = Array.Empty<string>();
    private string? _atlasKey;

    /// <summary>Whether an avatar or the atlas cache still draws with this bake result.</summary>
    public static bool AtlasInUse(TextureBakeResults results)
    {
        foreach (var a in Live)
        {
            if (a.IsAlive() && ReferenceEquals(a.currentAtlas, results))
            {
                return true;
            }
        }

        return PlayerTexManager.Peek is { } cache && cache.Holds(results);
    }

    protected override void Awake()
    {
        base.Awake();
        Live.Add(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyMerged();
        ForgetBoneMap();
        _merger = null;
        Live.Remove(this);
    }

    /// <summary>The whole assembly at once from templates already at hand (benchmarks): spawn, merge, bind, report.</summary>
    internal void AssembleNow(SceneObject skeletonTemplate, IReadOnlyList<SceneObject> partTemplates, string[] paths)
    {
        if (SkeletonTrans is null)
        {
            OnSkeletonArrived(new LoadAssetAsync(skeletonTemplate, skeleton), skeleton);
        }

        // As the stepping routine does before a load's merge.
        CMaterial.Clear();
        var root = PartsRoot();
        var arrived = new[] { 0 };
        foreach (var t in partTemplates)
        {
            OnPartArrived(new LoadAssetAsync(t, t.Name), t.Name, arrived, false);
        }

        loadingPaths = paths;
        var parts = root.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>().Select(r => r.SceneObject).ToArray();
        combineRenderer = parts;
        isLoading = true;
        var routine = MergeRoutine(parts);
        while (routine.MoveNext())
        {
        }
    }

    /// <summary>The merge: atlas from the cache or baked, one skinned mesh under "CombineMesh", bound to the skeleton.</summary>
    private IEnumerator MergeRoutine(SceneObject[] parts)
    {
        _merging = true;
        var key = AtlasKey(loadingPaths);
        var cache = PlayerTexManager.Instance;
        var cached = cache?.getPlayerEntity(key, _downSampler);
        var combine = new SceneObject("CombineMesh") { Layer = SceneObject.Layer };
        combine.Transform.SetParent(Transform, worldPositionStays: false);
        combine.Transform.LocalPosition = PartsRoot().LocalPosition;
        var bones = SkeletonBones();
        var merger = Merger();

        // The mesh of the last build stays on screen until this one is done: this build writes a new mesh.
        merger.meshCombiner.ReleaseMesh();
        merger.meshCombiner.resultSceneObject = combine;
        var shader = ChooseShader();
        TextureBakeResults? results;
        atlasFromCache = cached is not null;
        if (cached is not null)
        {
            if (shader is not null && cached.bakeResults.resultMaterial is { } m)
            {
                m.Shader = shader;
            }

            var baker = new TextureBaker { textureBakeResults = cached.bakeResults };
            baker.BakerCommons.Add(merger);
            merger.textureBakeResults = cached.bakeResults;
            merger.TexBaker = baker;
            baker.GetObjectsToCombine().AddRange(parts);
            yield return null;
            TakeShownBuffers(merger);
            onBuiltAtlasesSuccess(baker);
            results = cached.bakeResults;
        }
        else
        {
            var baker = new TextureBaker
            {
                downSampler = _downSampler,
                textureBakeResults = new TextureBakeResults(),
                resultMaterial = new Material(shader ?? Shader.Find(ModelShaders.Actor) ?? Shader.Find(Shader.LitName)!) { Name = SceneObject.Name + "_atlas" },
            };
            baker.BakerCommons.Add(merger);
            baker.GetObjectsToCombine().AddRange(parts);
            var failed = false;
            baker.onBuiltAtlasesSuccess = b =>
            {
                TakeShownBuffers(merger);
                onBuiltAtlasesSuccess(b);
            };
            baker.onBuiltAtlasesFailed = _ => failed = true;
            var routine = baker.CreateAtlasesRoutine();
            while (routine.MoveNext())
            {
                yield return null;
            }

            if (failed)
            {
                Destroy(combine);
                Log.Warning("CharacterPlayerEntity: the atlas of " + SceneObject.Name + " could not be baked; its parts show unmerged");
                FinishUnmerged(bones);
                yield break;
            }

            results = baker.textureBakeResults!;
            TrackAtlas(results);
            cache?.addPlayerEntity(key, new PlayerTexs(results), _downSampler);
        }

        DestroyMerged();
        combineRenderer = null;
        var smr = combine.GetComponentInChildren<SkinnedMeshRenderer>(true);
        if (smr is null)
        {
            Log.Error("CharactorPlayerEntity Cant find Mesh Render!");
            Destroy(combine);
            FinishUnmerged(bones);
            yield break;
        }

        asyncCombine(bones, merger);
        meshRootTrans = combine.Transform;
        _mergedMesh = smr.sharedMesh;
        if (_mergedMesh is { } merged)
        {
            RuntimeAssets.Track(merged, combine);
        }

        ReturnParts();
        currentAtlas = results;
        showsUnmerged = false;
        if (smr.Material is { } mat)
        {
            CMaterial.AddMat(mat);
            mat.SetShaderPassEnabled("Always", false);
            mat.SetShaderPassEnabled("ForwardBase", true);
            if (roleMatPro is not null)
            {
                WriteProperties(mat, roleMatPro);
            }
        }

        var box = combine.AddComponent<BoxCollider>();
        box.center = boxCenter;
        box.size = boxSize;
        combine.Transform.LocalPosition = Vector3.Zero;
        smr.Transform.LocalPosition = Vector3.Zero;
        var ext = smr.localBounds.Extents;
        smr.localBounds = new Bounds(Vector3.Zero, new Vector3(2f, ext.Y * 2f, 2f));
        FinishLoad(bones);
        merger.ApplyShowHide();
        Report();
    }

    // The atlas key of the paths, made again only when a path changed since the last build.
    private string AtlasKey(string[] p)
    {
        var same = _keyPaths.Length == p.Length;
        for (var i = 0; same && i < p.Length; i++)
        {
            same = ReferenceEquals(_keyPaths[i], p[i]);
        }

        if (!same || _atlasKey is null)
        {
            _atlasKey = PlayerTexManager.buildKey(p[0], p[1], p[2], p[3], p[4], p[5], p[6]);
            _keyPaths = (string[])p.Clone();
        }

        return _atlasKey;
    }

    // The merge and the swap to its mesh run in one step, so no frame draws the shown mesh after this: the merge
    // fills its buffers (one set an avatar, warm in the cache) instead of a second set.
    private void TakeShownBuffers(SkinnedMeshMerger merger)
    {
        if (_mergedMesh is { } shown && shown.IsAlive())
        {
            merger.meshCombiner.RecycleShownBuffers(shown);
        }
    }

    // One merger an avatar, kept across rebuilds with the buffers of its last destroyed mesh.
    private SkinnedMeshMerger Merger()
    {
        if (_merger is null)
        {
            _merger = new SkinnedMeshMerger();
            _merger.meshCombiner.renderType = MergeRenderType.skinnedMeshRenderer;
            _merger.meshCombiner.doTan = false;
        }

        return _merger;
    }

    /// <summary>The baker's atlas-ready step: the merger builds the skinned mesh with the baker's result.</summary>
    public void onBuiltAtlasesSuccess(TextureBaker baker)
    {
        ArgumentNullException.ThrowIfNull(baker);
        if (baker.BakerCommons.Count == 0 || baker.BakerCommons[0] is not SkinnedMeshMerger merger)
        {
            return;
        }

        merger.ClearMesh();
        merger.textureBakeResults = baker.textureBakeResults;
        merger.AddDeleteObjects(baker.GetObjectsToCombine().ToArray(), null, false);
        merger.Apply(null);
    }

    private Shader? ChooseShader()
    {
        if (!string.IsNullOrEmpty(ShaderName))
        {
            return Shader.Find(ShaderName) ?? AssetBundleManager.Peek?.GetShader(ShaderName) as Shader;
        }

        return roleMatPro?.shader;
    }

    private static void TrackAtlas(TextureBakeResults results)
    {
        if (results.resultMaterial is not { } m)
        {
            return;
        }

        foreach (var prop in new[] { "_MainTex", "_OcclusionMap" })
        {
            if (m.GetTexture(prop) is RenderAsset tex)
            {
                RuntimeAssets.Track(tex, () => AtlasInUse(results));
            }
        }
    }

    private void FinishLoad(List<Transform> bones)
    {
        if (SkeletonTrans is { } s)
        {
            searchJoints(s);
        }

        for (var i = bones.Count - 1; i >= 0; i--)
        {
            var b = bones[i];
            if (b.IsAlive() && b.Name.StartsWith('e') && b.SceneObject.GetComponent<SwingBone>() is { } swing)
            {
                swing.MeshRotate = Transform;
                swing.m_DistantDisable = BoneDistanceUpdate;
                swing.entityT = dyEntityType;
            }
        }
    }

    // The bake failed or gave nothing to draw: each part is drawn on its own, bound to the skeleton by name.
    private void FinishUnmerged(List<Transform> bones)
    {
        DestroyMerged();
        var parts = combineRenderer ?? Array.Empty<SceneObject>();
        combineRenderer = null;
        rebindSwingBones(bones);
        foreach (var part in parts)
        {
            if (!part.IsAlive())
            {
                continue;
            }

            var top = part.Transform;
            while (top.Parent is { } parent && parent != modelRootTrans)
            {
                top = parent;
            }

            top.SetParent(Transform, worldPositionStays: false);
            top.LocalPosition = Vector3.Zero;
            unmergedParts.Add(top.SceneObject);
            if (part.GetComponent<SkinnedMeshRenderer>() is { } smr)
            {
                BindByName(smr, bones);
                foreach (var m in smr.Materials)
                {
                    CMaterial.AddMat(m);
                }
            }
        }

        showsUnmerged = true;
        currentAtlas = null;
        FinishLoad(bones);
        Report();
    }

    private void Report()
    {
        _merging = false;
        _routine = null;
        isLoading = false;
        isLoaded = true;
        Play("idle");
        OnLoadFinish?.Invoke(this);
        if (refreshPending)
        {
            refreshPending = false;
            OnLoad();
        }
    }

    private void DestroyMerged()
    {
        if (meshRootTrans is not null && meshRootTrans.IsAlive())
        {
            var smr = meshRootTrans.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(true);
            var mesh = smr?.sharedMesh;
            DestroyImmediate(meshRootTrans.SceneObject);
            if (mesh is not null && mesh.IsAlive())
            {
                // Only the mesh this avatar merged and no one else holds gives its buffers to the next build.
                if (ReferenceEquals(mesh, _mergedMesh) && _merger is not null)
                {
                    _merger.meshCombiner.RecycleBuffers(mesh);
                }

                DestroyImmediate(mesh);
                if (ReferenceEquals(mesh, _mergedMesh))
                {
                    // Tracked by this avatar's build: the entry would keep the dead mesh and its tree until a prune.
                    RuntimeAssets.Forget(mesh);
                }
            }
        }

        meshRootTrans = null;
        _mergedMesh = null;
        foreach (var part in unmergedParts)
        {
            if (part.IsAlive())
            {
                ReturnToPool(part);
            }
        }

        unmergedParts.Clear();
    }

    private void ReturnParts()
    {
        if (modelRootTrans is null || !modelRootTrans.IsAlive())
        {
            return;
        }

        for (var i = modelRootTrans.ChildCount - 1; i >= 0; i--)
        {
            ReturnToPool(modelRootTrans.GetChild(i).SceneObject);
        }
    }

    private static void ReturnToPool(SceneObject part)
    {
        var pool = PlayerPool;
        if (pool.IsSpawned(part))
        {
            pool.Despawn(part);
        }
        else
        {
            DestroyImmediate(part);
        }
    }

    /// <summary>Deactivates every effect object under the skeleton (the weapon's effects when it is hidden).</summary>
    public void ClearBindWeaponEffect()
    {
        if (SkeletonTrans is not { } s)
        {
            return;
        }

        foreach (var e in s.SceneObject.GetComponentsInChildren<ParticlePrefabLoader>())
        {
            e.SceneObject.SetActive(false);
        }
    }

    public override void Clear()
    {
        base.Clear();
        CMaterial.Clear();
        if (isLoading || _merging)
        {
            StopOwnRoutine();
        }

        _routine = null;
        _merging = false;
        isLoading = false;
        refreshPending = false;
        loadWhenShown = false;
        container = null;
        ReturnParts();
        if (modelRootTrans is not null && modelRootTrans.IsAlive())
        {
            DestroyImmediate(modelRootTrans.SceneObject);
        }

        modelRootTrans = null;
        if (SkeletonTrans is { } s)
        {
            foreach (var t in s.SceneObject.GetComponentsInChildren<SwingBone>(true))
            {
                if (t.IsAlive() && t.SceneObject != s.SceneObject)
                {
                    DestroyImmediate(t.SceneObject);
                }
            }

            foreach (var t in s.SceneObject.GetComponentsInChildren<ParticlePrefabLoader>(true))
            {
                if (t.IsAlive() && t.SceneObject != s.SceneObject)
                {
                    DestroyImmediate(t.SceneObject);
                }
            }

            ReturnToPool(s.SceneObject);
        }

        skeletonTrans = null;
        ForgetBoneMap();
        combineRenderer = null;
        waitForLoad = false;
        screenShow = true;
        foreach (var d in dynBones)
        {
            if (d.IsAlive())
            {
                DestroyImmediate(d);
            }
        }

        dynBones.Clear();
        dynBoneColliders = null;

        // Nothing of the old look may draw or animate on a skeleton that is back in the pool.
        isLoaded = false;
        anim = null;
        DestroyMerged();
        currentAtlas = null;
    }

    protected override void OnEnable()
    {
        if (!screenShow)
        {
            return;
        }

        if (MeshRoot is { } root)
        {
            foreach (var r in root.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            {
                r.SortingOrder = OrderLayer;
            }
        }

        if (!waitForLoad)
        {
            return;
        }

        if (container is not null)
        {
            StartStepping();
        }
        else if (combineRenderer is { } parts)
        {
            waitForLoad = false;
            StopOwnRoutine();
            _routine = StartRoutine(MergeRoutine(parts));
        }
    }

    protected override void OnDisable()
    {
        if (_routine is not null)
        {
            // The engine stops a disabled object's routines; the next enable picks the step up again.
            _routine = null;
            if (_merging)
            {
                _merging = false;
                CleanHalfMerge();
            }

            waitForLoad = true;
        }

        if (MeshRoot?.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(true) is { } first)
        {
            first.SortingOrder = 0;
        }
    }

    // A merge cut off by deactivation leaves its "CombineMesh" object behind; the resumed merge makes a new one.
    private void CleanHalfMerge()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i);
            if (child.Name == "CombineMesh" && child != meshRootTrans)
            {
                DestroyImmediate(child.SceneObject);
            }
        }
    }

    protected override void Update()
    {
        // A hidden avatar's load starts once it is shown; with no load waiting there is nothing to do until one does.
        if (!loadWhenShown)
        {
            SetUpdateIdle(true);
            return;
        }

        if (screenShow && SceneObject.ActiveInHierarchy && !isLoading)
        {
            loadWhenShown = false;
            OnLoad();
        }
    }
}
