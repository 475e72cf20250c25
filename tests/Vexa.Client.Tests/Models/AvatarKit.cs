/*
 * Builds small avatar templates in code, so tests need no real assets. MakeSkeleton and MakePart
 * each create an object tree through Bone, complete it and hand it to the pool as the last step;
 * WriteTexture puts a matching texture file under a data folder. Parts repeat the skeleton's bone
 * names and offsets, so a change to a shared bone has to be made in both methods.
 */
using System.Numerics;
using Vexa.Client.Baking;
using Vexa.Client.Cameras;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;
using Vexa.Pack;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Client.Tests.Models;

/// <summary>
/// Tiny avatar content made in code: a skeleton (pelvis, spine, head, collider "cHead", an "idle" clip) and skinned
/// parts on their own copies of the bones, put into a pool as templates, and part-texture files for the baker.
/// </summary>
internal static class AvatarKit
{
    public static void WriteTexture(string dataRoot, string name, int edge)
    {
        // Writing a file does not create its folder, so that is done first; a file of the same
        // name is overwritten.
        Directory.CreateDirectory(Path.Combine(dataRoot, PartTexturePaths.Folder));
        File.WriteAllBytes(Path.Combine(dataRoot, PartTexturePaths.Folder, name + ".bytes"), PartTextureFile.Make(edge, 200, 60, 120));
    }

    private static Transform Bone(Transform parent, string name, Vector3 local)
    {
        var t = new SceneObject(name).Transform;
        // Parenting without keeping the world pose, and then setting the local position, makes the
        // given vector a plain offset from the parent.
        t.SetParent(parent, false);
        t.LocalPosition = local;
        return t;
    }

    public static void MakeSkeleton(CachePoolAsync pool, string name)
    {
        var root = TemplateStore.Adopt(new SceneObject(name));
        var bip = Bone(root.Transform, "Bip001", Vector3.Zero);
        Bone(bip, "exp_bottom", Vector3.Zero);
        var pelvis = Bone(bip, CharacterPlayerEntity.PelvisBone, new Vector3(0, 1, 0));
        var spine = Bone(pelvis, "Bip001 Spine", new Vector3(0, 0.2f, 0));
        // Offsets add up along the chain: pelvis at height 1, spine at 1.2, head at 1.7.
        var head = Bone(spine, "Bip001 Head", new Vector3(0, 0.5f, 0));
        Bone(head, "cHead", Vector3.Zero).SceneObject.AddComponent<SwingBoneCollider>().m_Radius = 0.1f;
        var anim = root.AddComponent<Anim>();
        anim.playAutomatically = false;
        var idle = new AnimationClip("idle") { wrapMode = WrapMode.Loop };
        // Raises Bip001 from 0 to 0.1 over one second, then starts again because the clip loops.
        // The path is relative to the root, which carries the animation component.
        idle.SetCurve("Bip001", "localPosition.y", AnimationCurve.Linear(0, 0, 1, 0.1f));
        anim.AddClip(idle, "idle");
        pool.SpawnPrefabPool(root);
    }

    // A part skinned to its own copy of the bones, plus one bone the skeleton lacks (or, skinned to a chain, a swing
    // chain "eFace01" of its own under the head).
    public static void MakePart(CachePoolAsync pool, string name, string material, bool withExtras, bool skinnedToChain = false)
    {
        var root = TemplateStore.Adopt(new SceneObject(name));
        var bip = Bone(root.Transform, "Bip001", Vector3.Zero);
        var pelvis = Bone(bip, CharacterPlayerEntity.PelvisBone, new Vector3(0, 1, 0));
        var spine = Bone(pelvis, "Bip001 Spine", new Vector3(0, 0.2f, 0));
        var head = Bone(spine, "Bip001 Head", new Vector3(0, 0.5f, 0));
        // One extra bone is made in every case: eFace01 under the head for a chain part, otherwise
        // a cape under the spine. A plain part still has the cape in its tree but does not skin to
        // it.
        var extra = skinnedToChain ? Bone(head, "eFace01", new Vector3(0, 0.1f, 0.1f)) : Bone(spine, "Bip001 Cape", new Vector3(0, 0.1f, -0.1f));
        if (skinnedToChain)
        {
            extra.SceneObject.AddComponent<SwingBone>().m_Root = extra;
        }

        var body = new SceneObject(name + "_body");
        body.Transform.SetParent(root.Transform, false);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        // Four bones with the extra one last, or only pelvis and spine for a plain part.
        Transform?[] bones = withExtras || skinnedToChain ? [pelvis, spine, head, extra] : [pelvis, spine];
        smr.bones = bones;
        smr.rootBone = pelvis;
        // One triangle, each vertex bound with full weight to a single bone: the first, the second
        // and the last. With four bones those are 0, 1 and 3; with two, the last is again 1. Bind
        // poses are made per bone, so their count follows the bone list.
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
            // Has the same name as the skeleton's collider but radius 0.25 instead of 0.1, so a
            // test can tell which of the two is in use.
            var partCollider = Bone(head, "cHead", Vector3.Zero).SceneObject.AddComponent<SwingBoneCollider>();
            partCollider.m_Radius = 0.25f;
            var hair = Bone(head, "eHair01", new Vector3(0, 0.1f, -0.1f));
            // A second link below eHair01, so the swing bone has a chain to move.
            Bone(hair, "eHair02", new Vector3(0, -0.1f, 0));
            var swing = hair.SceneObject.AddComponent<SwingBone>();
            swing.m_Root = hair;
            // The null entry makes code that walks the colliders meet an empty slot.
            swing.m_Colliders = [partCollider, null!];
            Bone(spine, "pGlow", new Vector3(0, 0.3f, 0.1f)).SceneObject.AddComponent<ParticlePrefabLoader>();
        }

        pool.SpawnPrefabPool(root);
    }
}
