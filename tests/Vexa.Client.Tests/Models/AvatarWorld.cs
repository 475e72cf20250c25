using System.Numerics;
using Vexa.Client.Baking;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;
using Vexa.Pack;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Client.Tests.Models;

/// <summary>
/// A tiny avatar kit in the "CharacterPlayer" pool: skeleton "1" (pelvis, spine, head, collider "cHead"), a head
/// part with a hair chain and an effect, a chest part, and their part-texture files in a temporary data folder.
/// </summary>
internal sealed class AvatarWorld : IDisposable
{
    public const string Skeleton = "RoleAnimations/Skeletons/1";
    public const string Head = "RoleModels/Players/1000150/1000150_head";
    public const string Chest = "RoleModels/Players/1000150/1000150_chest";
    public const string OtherChest = "RoleModels/Players/1000160/1000160_chest";

    private readonly Func<string> _oldPath;
    private readonly ModelWorld _models = new();

    public AvatarWorld()
    {
        DataRoot = Path.Combine(TestPaths.NewTempFolder(), "Data") + "/";
        Directory.CreateDirectory(Path.Combine(DataRoot, PartTexturePaths.Folder));
        _oldPath = TextureCombiner.PartDataPath;
        TextureCombiner.PartDataPath = () => DataRoot;
        ComponentRegistry.Register<ParticlePrefabLoader>();
        MakeSkeleton("1");
        MakePart("1000150_head", "1000150_head", withExtras: true);
        MakePart("1000150_chest", "1000150_chest", withExtras: false);
        MakePart("1000160_chest", "1000160_chest", withExtras: false);

        // The baker's part slots have fixed edges: head 256, chest 512.
        WriteTexture("1000150_head", 256);
        WriteTexture("1000150_chest", 512);
    }

    public string DataRoot { get; }

    public EngineHost Host => _models.Host;

    public List<(LogLevel Level, string Message)> Lines => _models.Lines;

    public bool Logged(LogLevel level, string text) => _models.Logged(level, text);

    public static CachePoolAsync Pool => BalancEntityLoader.Instance!.Cache.PlayerPool;

    public void Frames(int n = 1) => Host.RunFrames(n, 1f / 30f);

    public void WriteTexture(string name, int edge) =>
        File.WriteAllBytes(Path.Combine(DataRoot, PartTexturePaths.Folder, name + ".bytes"), PartTextureFile.Make(edge, 200, 60, 120));

    /// <summary>A new avatar with the kit's paths, not yet loading.</summary>
    public static CharacterPlayerEntity Avatar(int downSampler = 1, int skeletonId = 0)
    {
        var a = ACharacterEntity.CreateEntity<CharacterPlayerEntity>();
        a.downSampler = downSampler;
        a.skeletonId = skeletonId;
        return a;
    }

    public static void Load(CharacterPlayerEntity a, string chest = Chest) =>
        a.InitEntity(Skeleton, Head, string.Empty, chest, string.Empty, string.Empty, string.Empty, string.Empty);

    private static Transform Bone(Transform parent, string name, Vector3 local)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = local;
        return t;
    }

    private static void MakeSkeleton(string name)
    {
        var root = TemplateStore.Adopt(new SceneObject(name));
        var bip = Bone(root.Transform, "Bip001", Vector3.Zero);
        Bone(bip, "exp_bottom", Vector3.Zero);
        var pelvis = Bone(bip, CharacterPlayerEntity.PelvisBone, new Vector3(0, 1, 0));
        var spine = Bone(pelvis, "Bip001 Spine", new Vector3(0, 0.2f, 0));
        var head = Bone(spine, "Bip001 Head", new Vector3(0, 0.5f, 0));
        Bone(head, "cHead", Vector3.Zero).SceneObject.AddComponent<SwingBoneCollider>().m_Radius = 0.1f;
        var anim = root.AddComponent<Anim>();
        anim.playAutomatically = false;
        var idle = new AnimationClip("idle") { wrapMode = WrapMode.Loop };
        idle.SetCurve("Bip001", "localPosition.y", AnimationCurve.Linear(0, 0, 1, 0.1f));
        anim.AddClip(idle, "idle");
        Pool.SpawnPrefabPool(root);
    }

    // A part skinned to its own copy of the bones, plus one bone the skeleton lacks.
    private static void MakePart(string name, string material, bool withExtras)
    {
        var root = TemplateStore.Adopt(new SceneObject(name));
        var bip = Bone(root.Transform, "Bip001", Vector3.Zero);
        var pelvis = Bone(bip, CharacterPlayerEntity.PelvisBone, new Vector3(0, 1, 0));
        var spine = Bone(pelvis, "Bip001 Spine", new Vector3(0, 0.2f, 0));
        var head = Bone(spine, "Bip001 Head", new Vector3(0, 0.5f, 0));
        var extra = Bone(spine, "Bip001 Cape", new Vector3(0, 0.1f, -0.1f));
        var body = new SceneObject(name + "_body");
        body.Transform.SetParent(root.Transform, false);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        Transform?[] bones = withExtras ? [pelvis, spine, head, extra] : [pelvis, spine];
        smr.bones = bones;
        smr.rootBone = pelvis;
        smr.sharedMesh = new Mesh
        {
            Name = name,
            Vertices = [new(0, 1, 0), new(0.1f, 1, 0), new(0, 1.1f, 0)],
            Uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            BoneWeights = [new(0, 0, 0, 0, 1, 0, 0, 0), new(1, 0, 0, 0, 1, 0, 0, 0), new(bones.Length - 1, 0, 0, 0, 1, 0, 0, 0)],
            BindPoses = bones.Select(_ => Matrix4x4.Identity).ToArray(),
            Triangles = [0, 1, 2],
        };
        smr.SharedMaterials = [new Material(Shader.Find(ModelShaders.Actor)!) { Name = material }];
        if (withExtras)
        {
            var partCollider = Bone(head, "cHead", Vector3.Zero).SceneObject.AddComponent<SwingBoneCollider>();
            partCollider.m_Radius = 0.25f;
            var hair = Bone(head, "eHair01", new Vector3(0, 0.1f, -0.1f));
            Bone(hair, "eHair02", new Vector3(0, -0.1f, 0));
            var swing = hair.SceneObject.AddComponent<SwingBone>();
            swing.m_Root = hair;
            swing.m_Colliders = [partCollider, null!];
            Bone(spine, "pGlow", new Vector3(0, 0.3f, 0.1f)).SceneObject.AddComponent<ParticlePrefabLoader>();
        }

        Pool.SpawnPrefabPool(root);
    }

    public void Dispose()
    {
        TextureCombiner.PartDataPath = _oldPath;
        _models.Dispose();
    }
}
