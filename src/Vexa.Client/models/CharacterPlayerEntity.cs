/*
 * Takes a player model from its path fields to the point where its parts can be merged. OnLoad
 * puts the skeleton load and the part loads into one container, SteppingRoutine advances that
 * container once a frame, and the finish callbacks hang the skeleton under this object and the
 * parts under a far-off root. When the container ends, the part renderers are gathered into
 * combineRenderer and MergeRoutine takes over, ending in Report. Deactivation can cut this at
 * either stage, so waitForLoad, container and combineRenderer together record where OnEnable has
 * to resume.
 */
using System.Collections;
using System.Numerics;
using Vexa.Client.Baking;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The assembled player model: a pooled skeleton plus seven part templates, loaded five at a time out of sight,
/// merged into one skinned mesh bound to the skeleton by bone name with one atlas (baked, or shared through
/// <see cref="PlayerTexManager"/>); the parts' swing chains and effects move onto the skeleton.
/// </summary>
public partial class CharacterPlayerEntity : ACharacterEntity
{
    public const string PlayersRoot = "RoleModels/Players/";
    public const string PelvisBone = "Bip001 Pelvis";

    public static readonly Vector3 boxCenter = new(0f, 0.95f, 0f);
    public static readonly Vector3 boxSize = new(0.77f, 1.9f, 0.85f);

    /// <summary>
    /// Local position of the parts root. MergeRoutine gives it to the new mesh object as well, and
    /// moves that to zero only once the mesh is bound.
    /// </summary>
    private static readonly Vector3 OutOfSight = new(10000f, 10000f, 10000f);

    /// <summary>
    /// Below 1, ValidateParts is skipped and the part paths are loaded as given.
    /// </summary>
    public int skeletonId;
    public string skeleton = string.Empty;
    public string Header = string.Empty;
    public string Face = string.Empty;
    public string Body = string.Empty;
    public string Hand = string.Empty;
    public string Feet = string.Empty;
    public string Weapon = string.Empty;
    public string Wings = string.Empty;
    public string ShaderName = string.Empty;

    /// <summary>
    /// Parent of the loaded parts. PartsRoot makes it on demand and Clear destroys it, so null or a
    /// dead object is a normal state here.
    /// </summary>
    private Transform? modelRootTrans;
    private Transform? skeletonTrans;
    private Transform? meshRootTrans;
    private Anim? anim;
    private List<SwingBoneCollider>? dynBoneColliders;
    private readonly List<SceneObject> dynBones = new();
    private int _downSampler = 1;
    /// <summary>
    /// Comes from the first part to arrive with a usable material, whichever slot that is. The
    /// values stay from load to load until another part replaces them.
    /// </summary>
    private MaterialPropty? roleMatPro;
    private bool isLoading;
    private float loadWeight = 80f;
    /// <summary>
    /// True while a load or merge still has to run to its end. OnEnable does nothing more than set
    /// the sorting order when this is false.
    /// </summary>
    private bool waitForLoad;
    /// <summary>
    /// Not null while assets are loading. Null with waitForLoad set means the loads are done and
    /// only the merge is left.
    /// </summary>
    private AsyncContain? container;
    /// <summary>
    /// Held in a field until the merge is through, so a merge cut off by deactivation can start
    /// again from the same parts.
    /// </summary>
    private SceneObject[]? combineRenderer;
    private SwingBoneEntityType dyEntityType = SwingBoneEntityType.MainRoleType;
    private int OrderLayer;
    public bool bSingleLoad;

    // Loads asked while one runs wait for its end; the key and the parts come from what was actually loaded.
    private bool refreshPending;
    /// <summary>
    /// Set when a load is asked for while the model is hidden; Update polls it and calls OnLoad
    /// once the model is shown and active.
    /// </summary>
    private bool loadWhenShown;
    /// <summary>
    /// Order is Header, Face, Body, Hand, Feet, Weapon, Wings. ValidateParts and AtlasKey both work
    /// by position, so the order and the length of seven must stay in step with them.
    /// </summary>
    private string[] loadingPaths = new string[7];
    private bool isPlot;
    /// <summary>
    /// Holds the stepping routine first and the merge routine after it. OnDisable reads a non-null
    /// value as work that was cut off.
    /// </summary>
    private Routine? _routine;
    /// <summary>
    /// Tells OnDisable that the routine it lost was a merge, whose half-built mesh object must be
    /// removed.
    /// </summary>
    private bool _merging;
    private bool _missingBoneLogged;
    private readonly List<SceneObject> unmergedParts = new();
    private TextureBakeResults? currentAtlas;

    /// <summary>Whether the last merge took its atlas from the cache rather than baking it.</summary>
    public bool atlasFromCache { get; private set; }

    /// <summary>Whether the last load shows its parts unmerged (the bake failed or gave no renderer).</summary>
    public bool showsUnmerged { get; private set; }

    /// <summary>The material settings of the first part, mirrored on the merged material.</summary>
    public class MaterialPropty
    {
        public Color MainColor;
        public Color HairColor;
        public float AmbientPower;
        public float DirectPower;
        public float Specular;
        public float Gloss;
        public float FresnelControl;
        public Color FresnelColor;
        public float Speed;
        public float AmbilightPow;
        public float AmbilightRate;
        public Vector4 LightDir;
        /// <summary>
        /// Not written by WriteProperties; ChooseShader falls back to it when ShaderName is empty.
        /// </summary>
        public Shader? shader;
    }

    public override float EntityWeight
    {
        get => loadWeight;
        set => loadWeight = value;
    }

    public override MaterialCollect MainMaterial => CMaterial;

    /// <summary>
    /// Null before the first merge and also while the parts show unmerged, because DestroyMerged
    /// clears the field behind it.
    /// </summary>
    public override Transform? MeshRoot => meshRootTrans is not null && meshRootTrans.IsAlive() ? meshRootTrans : null;

    /// <summary>
    /// A destroyed skeleton counts as none, which makes the next OnLoad request a new one.
    /// </summary>
    public Transform? SkeletonTrans => skeletonTrans is not null && skeletonTrans.IsAlive() ? skeletonTrans : null;

    public Anim? Anim => anim is not null && anim.IsAlive() ? anim : null;

    public IReadOnlyList<SceneObject> DynBones => dynBones;

    public int downSampler
    {
        get => _downSampler;
        set => _downSampler = value;
    }

    public bool BoneDistanceUpdate { get; set; }

    /// <summary>The bake result the merged mesh draws with; the atlas stays alive while an avatar or the cache holds it.</summary>
    public TextureBakeResults? CurrentAtlas => currentAtlas;

    public override float Speed
    {
        get => speed;
        set
        {
            speed = value;
            // Before the load has finished only the field is stored; the animation states are left
            // alone.
            if (isLoaded && Anim is { } a)
            {
                foreach (var s in a.States)
                {
                    s.speed = value;
                }
            }
        }
    }

    public void SetBoneEntityType(SwingBoneEntityType type) => dyEntityType = type;

    public override bool GetIsLoading() => isLoading;

    public void updateBone()
    {
    }

    public void lateUpdateBone()
    {
    }

    /// <summary>Stores the eight paths and loads them.</summary>
    public void InitEntity(string skeletonPath, string header, string face, string body, string hand, string feet, string weapon, string wings)
    {
        // Null becomes empty, and an empty part path means that slot is skipped by the load.
        skeleton = skeletonPath ?? string.Empty;
        Header = header ?? string.Empty;
        Face = face ?? string.Empty;
        Body = body ?? string.Empty;
        Hand = hand ?? string.Empty;
        Feet = feet ?? string.Empty;
        Weapon = weapon ?? string.Empty;
        Wings = wings ?? string.Empty;
        OnLoad();
    }

    /// <summary>Loads the part path fields; a call during a load runs once that load ends (the latest paths win).</summary>
    public override void OnLoad()
    {
        // Report clears this flag and calls OnLoad again, which reads the fields at that moment.
        // Three calls during one load therefore cost one further load, not three.
        if (isLoading)
        {
            refreshPending = true;
            return;
        }

        isLoaded = false;
        // Set before the inner overload runs, because that overload clears it again when the model
        // is hidden.
        isLoading = true;
        OnLoad(skeleton, new[] { Header, Face, Body, Hand, Feet, Weapon, Wings }, false);
    }

    /// <summary>The load itself; plot mode loads plain copies instead of pooled instances.</summary>
    public void OnLoad(string skeletonPath, string[] bodys, bool isplot)
    {
        ArgumentNullException.ThrowIfNull(bodys);
        isLoaded = false;
        isPlot = isplot;
        // Parts still under the root would otherwise be gathered into the merge together with the
        // new copies.
        if (isplot)
        {
            ReturnParts();
        }

        container = new AsyncContain();
        // A living skeleton is kept whatever skeletonPath says. Clear has to drop it before a
        // different one can load.
        if (SkeletonTrans is null)
        {
            var op = ResourceManager.LoadCacheBundleAsync(PlayerPool, skeletonPath, ".prefab");
            var path = skeletonPath;
            op.OnFinish = o => OnSkeletonArrived(o, path);
            container.AddLoader(op, 2);
        }
        else if (Anim is { } a && !a.IsPlaying("idle"))
        {
            a.Play("idle");
        }

        if (!screenShow)
        {
            // Hidden: nothing loads and nothing is reported; the load starts once the model is shown.
            container = null;
            isLoading = false;
            loadWhenShown = true;
            // Update puts itself to idle when no load is waiting, so it must be woken here or
            // loadWhenShown would not be looked at.
            SetUpdateIdle(false);
            return;
        }

        loadWhenShown = false;
        var paths = new string[7];
        for (var i = 0; i < 7; i++)
        {
            // Copying pads a short array with empty paths and ignores entries past the seventh. It
            // also keeps the replacements ValidateParts writes out of the caller's array.
            paths[i] = i < bodys.Length ? bodys[i] ?? string.Empty : string.Empty;
        }

        if (skeletonId >= 1)
        {
            ValidateParts(skeletonId, paths, CheckAssetExist);
        }

        loadingPaths = paths;
        var parallel = new ParallelAsync(5);
        // One flag shared by this load's callbacks: 0 until a part has supplied the material
        // settings, then 1. An array is used so that each callback sees the change.
        var arrived = new int[1];
        foreach (var p in paths)
        {
            if (string.IsNullOrEmpty(p))
            {
                continue;
            }

            var op = isplot ? ResourceManager.LoadBundleAsync(p, ".prefab") : ResourceManager.LoadCacheBundleAsync(PlayerPool, p, ".prefab");
            var path = p;
            op.OnFinish = o => OnPartArrived(o, path, arrived, isplot);
            parallel.AddLoader(op, 3);
        }

        container.AddLoader(parallel, parallel.Weight);
        // Set before the check below, so a load asked for on an inactive object is started by the
        // next OnEnable.
        waitForLoad = true;
        if (SceneObject.ActiveInHierarchy)
        {
            StartStepping();
        }
    }

    /// <summary>
    /// Replaces missing part paths by the skeleton's defaults (hand and feet only with default limbs, wings never);
    /// with an interface path anywhere the replacements are the interface variants too.
    /// </summary>
    public static void ValidateParts(int skeletonId, string[] paths, Func<string, bool> exists)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(exists);
        // With skeletonId 1, s is "2" and w is "1000002", giving defaults such as
        // RoleModels/Players/2/2_head and RoleModels/Weapons/1000002/1000002.
        var s = (skeletonId + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var w = (skeletonId + 1000001).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Worked out before anything is replaced, so one interface path in any slot decides the
        // form of all replacements.
        var ui = Array.Exists(paths, p => p is not null && p.Contains("_ui", StringComparison.Ordinal));
        var head = paths[0] ?? string.Empty;
        bool defaultLimbs;
        // Decides whether a missing hand or feet part gets a default. The number is the seven
        // digits right after PlayersRoot: 1000150 leaves 150, below 200, so defaults apply;
        // 1000350 leaves 350, so they apply only if that head does not exist. The length test
        // keeps the slice inside the string.
        if (head.Length == 0)
        {
            defaultLimbs = true;
        }
        else if (head.Length >= PlayersRoot.Length + 7 && head.StartsWith(PlayersRoot, StringComparison.Ordinal)
            && int.TryParse(head.AsSpan(PlayersRoot.Length, 7), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
        {
            // A part number past the shared range keeps its own limbs only while its head exists.
            defaultLimbs = number % 1000 < 200 || !exists(head);
        }
        else
        {
            // A head path of another form has no part number to read: the asset decides.
            defaultLimbs = !exists(head);
        }

        // Same slot order as paths. An empty entry means a missing part is dropped rather than
        // replaced.
        string[] defaults =
        [
            $"{PlayersRoot}{s}/{s}_head", $"{PlayersRoot}{s}/{s}_face", $"{PlayersRoot}{s}/{s}_chest",
            defaultLimbs ? $"{PlayersRoot}{s}/{s}_hand" : string.Empty, defaultLimbs ? $"{PlayersRoot}{s}/{s}_feet" : string.Empty,
            $"RoleModels/Weapons/{w}/{w}", string.Empty,
        ];
        for (var i = 0; i < 7; i++)
        {
            // An empty slot is left empty; only a path that names a missing asset is replaced.
            if (string.IsNullOrEmpty(paths[i]) || exists(paths[i]))
            {
                continue;
            }

            var replacement = defaults[i];
            // An empty replacement gets no suffix, since "_ui" alone would no longer be skipped as
            // empty and would be loaded as a path.
            paths[i] = ui && replacement.Length > 0 ? replacement + "_ui" : replacement;
        }
    }

    /// <summary>
    /// Looked up afresh at each use. ReturnToPool asks the pool current at that time and destroys
    /// any instance it does not list as spawned.
    /// </summary>
    private static CachePoolAsync PlayerPool => BalancEntityLoader.Instance?.Cache.PlayerPool ?? FallbackPool;

    private static CachePoolAsync? _fallbackPool;

    private static CachePoolAsync FallbackPool => _fallbackPool ??= new CachePoolAsync("CharacterPlayer", null, 100, true);

    /// <summary>
    /// A failure is only logged. skeletonTrans then stays null, so the next OnLoad asks for the
    /// skeleton again.
    /// </summary>
    private void OnSkeletonArrived(ALoadOperation op, string path)
    {
        var template = op.GetAsset<SceneObject>();
        if (template is null)
        {
            Log.Error("CharacterPlayEntity Load Skeleton Faile !" + path);
            return;
        }

        var t = PlayerPool.Spawn(template, Transform);
        if (t is null)
        {
            Log.Error("CharacterPlayEntity Load Skeleton Faile !" + path);
            return;
        }

        Vexa.Client.Utilities.EngineTools.SetParent(t.SceneObject, SceneObject);
        skeletonTrans = t;
        anim = t.SceneObject.GetComponentInChildren<Anim>(true);
        // The skeleton is kept without an animation; Anim is then null, and the Speed setter and
        // the idle check in OnLoad pass over it.
        if (anim is null)
        {
            Log.Error("CharacterPlayerEntity can find animation on skeleton game object.");
        }

        // Filled only when a skeleton arrives, so the list lasts as long as that skeleton; Clear
        // drops both.
        dynBoneColliders = new List<SwingBoneCollider>(t.SceneObject.GetComponentsInChildren<SwingBoneCollider>(true));
    }

    /// <summary>
    /// Reuses the root between loads and makes a new one if it is missing or was destroyed.
    /// </summary>
    private Transform PartsRoot()
    {
        if (modelRootTrans is null || !modelRootTrans.IsAlive())
        {
            var root = new SceneObject("ModelsRoot") { Layer = SceneObject.Layer };
            root.Transform.SetParent(Transform, worldPositionStays: false);
            root.Transform.LocalPosition = OutOfSight;
            modelRootTrans = root.Transform;
        }

        return modelRootTrans;
    }

    /// <summary>
    /// A part that fails to load is logged and left out, and the other parts go on.
    /// </summary>
    private void OnPartArrived(ALoadOperation op, string path, int[] arrived, bool isplot)
    {
        var template = op.GetAsset<SceneObject>();
        if (template is null)
        {
            Log.Error("<<CharacterPlayEntity>> Load Asset Faile ! " + op.assetPath);
            return;
        }

        var root = PartsRoot();
        // Plain copies are not known to the pool, so ReturnToPool destroys them where it would
        // despawn a pooled instance.
        var instance = isplot ? Instantiate(template, root) : PlayerPool.Spawn(template, root)?.SceneObject;
        if (instance is null)
        {
            Log.Error("<<CharacterPlayEntity>> Load Asset Faile ! " + op.assetPath);
            return;
        }

        // The flag is raised only after the settings were read, so a part without a skinned
        // renderer or material leaves the task to the next one to arrive.
        if (arrived[0] == 0)
        {
            var smr = instance.GetComponentInChildren<SkinnedMeshRenderer>(true);
            if (smr is null)
            {
                Log.Error("modelPath render is not SkinnedMeshRenderer ! " + path);
                return;
            }

            var mat = smr.SharedMaterial;
            if (mat is null)
            {
                Log.Error("modelPath render  miss Material !" + path);
                return;
            }

            roleMatPro = ReadProperties(mat);
            arrived[0] = 1;
        }

        Vexa.Client.Utilities.EngineTools.SetParent(instance, root.SceneObject);
    }

    /// <summary>
    /// Must cover the same shader properties as WriteProperties; a new setting needs a field in
    /// MaterialPropty and a line in both methods.
    /// </summary>
    private static MaterialPropty ReadProperties(Material m) => new()
    {
        MainColor = m.GetColor("_MainColor"),
        HairColor = m.GetColor("_MainColorHair"),
        AmbientPower = m.GetFloat("_AmbientPower"),
        DirectPower = m.GetFloat("_DirectPower"),
        Specular = m.GetFloat("_Specular"),
        Gloss = m.GetFloat("_Gloss"),
        FresnelControl = m.GetFloat("_FresnelControl"),
        FresnelColor = m.GetColor("_FresnelColor"),
        Speed = m.GetFloat("_Speed"),
        AmbilightPow = m.GetFloat("_AmbilightPow"),
        AmbilightRate = m.GetFloat("_AmbilightRate"),
        LightDir = m.GetVector("_LightDir"),
        shader = m.Shader,
    };

    /// <summary>
    /// Runs on the merged material after every successful merge, whether its atlas was baked or
    /// came from the cache.
    /// </summary>
    private static void WriteProperties(Material m, MaterialPropty p)
    {
        m.SetColor("_MainColor", p.MainColor);
        m.SetColor("_MainColorHair", p.HairColor);
        m.SetFloat("_AmbientPower", p.AmbientPower);
        m.SetFloat("_DirectPower", p.DirectPower);
        m.SetFloat("_Specular", p.Specular);
        m.SetFloat("_Gloss", p.Gloss);
        m.SetFloat("_FresnelControl", p.FresnelControl);
        m.SetColor("_FresnelColor", p.FresnelColor);
        m.SetFloat("_Speed", p.Speed);
        m.SetFloat("_AmbilightPow", p.AmbilightPow);
        m.SetFloat("_AmbilightRate", p.AmbilightRate);
        m.SetVector("_LightDir", p.LightDir);
    }

    private void StartStepping()
    {
        // Two stepping routines would both advance the same container, so the earlier one is
        // stopped first.
        StopOwnRoutine();
        _routine = StartRoutine(SteppingRoutine());
    }

    private void StopOwnRoutine()
    {
        if (_routine is not null)
        {
            StopRoutine(_routine);
            _routine = null;
        }
    }

    private IEnumerator SteppingRoutine()
    {
        // MergeRoutine and FinishUnmerged add the new materials later. After a deactivation this
        // routine starts again from here, while the container keeps its progress.
        CMaterial.Clear();
        // The field is read again each turn because a call between two frames can replace it or
        // set it to null.
        while (container is not null && container.MoveNext())
        {
            yield return null;
        }

        container = null;
        var list = new List<SceneObject>();
        // Read directly rather than through PartsRoot, so no root is made when no part arrived;
        // the merge then gets an empty array.
        var root = modelRootTrans;
        if (root is not null && root.IsAlive())
        {
            foreach (var r in root.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>())
            {
                list.Add(r.SceneObject);
            }
        }

        combineRenderer = list.ToArray();
        // This routine is ending, so the field must stop naming it before the merge takes the
        // place or the wait begins.
        _routine = null;
        if (screenShow && SceneObject.ActiveInHierarchy)
        {
            // The merge no longer counts as waiting; if deactivation cuts it off, OnDisable sets
            // this again.
            waitForLoad = false;
            _routine = StartRoutine(MergeRoutine(combineRenderer));
        }
        else
        {
            // With container null and combineRenderer filled, OnEnable goes straight to the merge
            // without loading again.
            waitForLoad = true;
        }
    }
}
