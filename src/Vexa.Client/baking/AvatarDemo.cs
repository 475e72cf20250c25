using System.Globalization;
using System.Numerics;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

/// <summary>
/// The avatar test scene: opens the data folder's bundles, places the sample avatar's seven parts on one skeleton,
/// bakes their part textures into one atlas material and merges them into one skinned renderer, the way an avatar
/// build does. It logs what the merged renderer holds.
/// </summary>
public sealed class AvatarDemo : Behaviour
{
    /// <summary>Head, face, chest, hands, feet, weapon, wings: the order of an avatar's part paths.</summary>
    public static readonly string[] PartKeys =
    {
        "RoleModels/Players/1000150/1000150_head",
        "RoleModels/Players/1000150/1000150_face",
        "RoleModels/Players/1000150/1000150_chest",
        "RoleModels/Players/1000150/1000150_hand",
        "RoleModels/Players/1000150/1000150_feet",
        "RoleModels/Weapons/1000002/1000002",
        "RoleModels/Wings/7/7",
    };

    /// <summary>The skeleton part: its bones stand for the avatar's skeleton.</summary>
    private const int SkeletonPart = 2;

    /// <summary>Degrees a second the avatar turns; the scene keeps it still at a three-quarter view.</summary>
    public float turnSpeed;

    /// <summary>The avatar's starting turn about the vertical axis, in degrees (models face +z, away from a default camera).</summary>
    public float yaw = 195f;

    private SceneObject? _avatar;
    private SceneObject? _combineMesh;
    private Transform[] _skeleton = Array.Empty<Transform>();

    /// <summary>The merger of the last build; null until the bake has started.</summary>
    public SkinnedMeshMerger? Merger { get; private set; }

    /// <summary>The last line the demo logged about the merge, for the log and the tests.</summary>
    public string? Summary { get; private set; }

    protected override void Start()
    {
        ModelShaders.Register();
        var manager = AssetBundleManager.Instance;
        if (manager is null)
        {
            return;
        }

        try
        {
            manager.LoadAssetbundleMap();
            manager.LoadManifest();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or FormatException or IndexOutOfRangeException)
        {
            Log.Error("avatar demo: the bundle map of " + AssetBundleManager.DataFolder + " could not be read: " + ex.Message);
            return;
        }

        Build();
    }

    protected override void Update()
    {
        if (_avatar is { } avatar && avatar.IsAlive())
        {
            avatar.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnSpeed * MathEx.Deg2Rad * Time.DeltaTime);
        }
    }

    /// <summary>Places the parts and starts the bake; false (logged) when a part cannot be had.</summary>
    public bool Build()
    {
        _avatar = new SceneObject("Avatar");
        _avatar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathEx.Deg2Rad);
        var parts = new List<SceneObject>();
        foreach (var key in PartKeys)
        {
            var template = ResourceManager.LoadPrefabBundle(key);
            if (template is null)
            {
                Log.Error("avatar demo: no part " + key);
                return false;
            }

            parts.Add(EngineObject.Instantiate(template, _avatar.Transform));
        }

        // One skeleton for all: each part's bones become the skeleton's namesakes, so the parts share them.
        var skeletonRenderer = parts[SkeletonPart].GetComponentInChildren<SkinnedMeshRenderer>();
        _skeleton = parts[SkeletonPart].GetComponentsInChildren<Transform>(true);
        var sources = new List<SceneObject?>();
        foreach (var part in parts)
        {
            var smr = part.GetComponentInChildren<SkinnedMeshRenderer>();
            if (smr is null)
            {
                Log.Error("avatar demo: part " + part.Name + " has no skinned renderer");
                return false;
            }

            smr.bones = smr.bones.Select(b => b is null ? null : FindBone(b.SceneObject.Name)).ToArray();
            smr.rootBone = skeletonRenderer?.rootBone;
            sources.Add(smr.SceneObject);
        }

        // Step 1 and 2 of an avatar build: the result object and a merger that writes a skinned renderer there.
        _combineMesh = new SceneObject("CombineMesh");
        _combineMesh.Transform.SetParent(_avatar.Transform, false);
        Merger = new SkinnedMeshMerger();
        Merger.meshCombiner.resultSceneObject = _combineMesh;
        Merger.meshCombiner.renderType = MergeRenderType.skinnedMeshRenderer;
        Merger.meshCombiner.doTan = false;

        var baker = new TextureBaker
        {
            textureBakeResults = new TextureBakeResults(),
            resultMaterial = new Material(Shader.Find(ModelShaders.Actor)!) { Name = "avatar" },
            objsToMesh = sources,
        };
        baker.BakerCommons.Add(Merger);
        baker.onBuiltAtlasesSuccess = OnAtlasReady;
        baker.onBuiltAtlasesFailed = _ => Log.Error("avatar demo: the atlas bake failed; the parts stay unmerged");
        StartRoutine(baker.CreateAtlasesRoutine());
        return true;
    }

    private Transform? FindBone(string name) => Array.Find(_skeleton, t => t.SceneObject.Name == name);

    // Steps 4 to 6: merge into the atlas, rebind the merged bones to the skeleton by name, show.
    private void OnAtlasReady(TextureBaker baker)
    {
        var merger = (SkinnedMeshMerger)baker.BakerCommons[0];
        merger.ClearMesh();
        merger.textureBakeResults = baker.textureBakeResults;
        merger.AddDeleteObjects(baker.GetObjectsToCombine().ToArray(), null, false);
        merger.Apply();

        var smr = merger.meshCombiner.resultSceneObject?.GetComponentInChildren<SkinnedMeshRenderer>();
        if (smr?.sharedMesh is not { } mesh)
        {
            Log.Error("avatar demo: the merge left no skinned renderer");
            return;
        }

        smr.bones = smr.bones.Select(b => b is null ? null : FindBone(b.SceneObject.Name)).ToArray();
        smr.updateWhenOffscreen = true;
        merger.ApplyShowHide();
        merger.EnableDisableSourceObjectRenderers(false);

        var atlas = smr.SharedMaterial?.GetTexture("_MainTex");
        Summary = string.Format(CultureInfo.InvariantCulture, "avatar demo: {0} parts, {1} vertices, {2} bones, atlas {3}x{4}",
            merger.GetNumObjectsInCombined(), mesh.VertexCount, smr.bones.Count(b => b is not null), atlas?.Width ?? 0, atlas?.Height ?? 0);
        Log.Info(Summary);
    }
}
