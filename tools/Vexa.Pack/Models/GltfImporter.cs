/*
 * Turns the bytes of a binary glTF file into a mesh, animation clips and a JSON object tree.
 * Import parses and checks the file, reads the first node with a mesh through ReadMesh, numbers
 * the scene's nodes, and then lets NodeObject write the tree and ReadClip the curves. The table of
 * node ids ties these together and must be complete before NodeObject runs, because bones and
 * colliders may refer to nodes further on. Positions, rotations, bind matrices and curves are
 * mirrored in x by the same rule; changing one alone would pull the skin away from its bones.
 * Nothing is stored here: the result refers to its mesh and clips by entry path.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Vexa.Engine.Animation;
using EngineMesh = Vexa.Engine.Rendering.Mesh;
using EngineWeight = Vexa.Engine.Rendering.BoneWeight;

namespace Vexa.Pack.Models;

/// <summary>What one glTF file becomes: its mesh, its clips and the template tree that uses them.</summary>
internal sealed record ImportedModel(EngineMesh Mesh, IReadOnlyList<AnimationClip> Clips, JsonObject Template);

/// <summary>
/// Reads a glTF 2.0 binary into our mesh, clips and an object template, mirroring x into our left-handed space (glTF's +z front stays our +z forward).
/// Files beyond the limits, with bad joint indices or non-finite numbers are refused, naming file and node.
/// </summary>
internal static class GltfImporter
{
    /// <summary>
    /// Counted over the primitives of the mesh together, not for each one.
    /// </summary>
    public const int MaxVertices = 65534;
    public const int MaxJoints = 128;
    public const int MaxClips = 64;
    /// <summary>
    /// Holds for a single channel, not for a whole clip.
    /// </summary>
    public const int MaxKeys = 100_000;

    /// <summary>Imports <paramref name="bytes"/> (from <paramref name="file"/>) as the template named <paramref name="templateName"/>.</summary>
    public static ImportedModel Import(string file, byte[] bytes, string templateName, string assetFolder, JsonObject material) =>
        Import(file, bytes, templateName, assetFolder, new[] { material });

    /// <summary>As above with one material per sub-mesh; sub-meshes past the list take its last entry.</summary>
    public static ImportedModel Import(string file, byte[] bytes, string templateName, string assetFolder, IReadOnlyList<JsonObject> materials)
    {
        ModelRoot model;
        // A parser error of whatever type becomes a PackException that names the file; running out
        // of memory is let through, since it says nothing about the file.
        try
        {
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new PackException($"{file}: not a readable glTF binary: {ex.Message}");
        }

        var scene = model.DefaultScene ?? throw new PackException($"{file}: no scene");
        // A skeleton is bones and clips only; every other model needs a mesh.
        var meshNode = scene.VisualChildren.SelectMany(Walk).FirstOrDefault(n => n.Mesh is not null);
        // Walk goes parent first, so the mesh found is the first in depth-first order. Further
        // nodes with meshes stay in the tree as plain objects without a renderer.
        if (meshNode is null && model.LogicalAnimations.Count == 0)
        {
            throw new PackException($"{file}: no node carries a mesh");
        }

        var skin = meshNode?.Skin;
        if (skin is not null && skin.JointsCount > MaxJoints)
        {
            throw new PackException($"{file}: node '{meshNode!.Name}': skin has {skin.JointsCount} joints, more than {MaxJoints}");
        }

        if (model.LogicalAnimations.Count > MaxClips)
        {
            throw new PackException($"{file}: {model.LogicalAnimations.Count} clips, more than {MaxClips}");
        }

        // A file of bones and clips gets an empty mesh, so ImportedModel.Mesh is not null; the
        // template then holds no reference to it.
        var mesh = meshNode is null ? new EngineMesh { Name = templateName } : ReadMesh(file, meshNode, skin);
        var ids = new Dictionary<Node, int>();
        // Id 1 belongs to the root object made below, so the file's nodes start at 2.
        var nextId = 2;
        // For a scene with Hips, its child Spine, and Body, the ids are 2, 3 and 4. The numbers
        // follow the walk order, so adding a node shifts the ids after it.
        foreach (var n in scene.VisualChildren.SelectMany(Walk))
        {
            ids[n] = nextId++;
        }

        // The root is not a node of the file but an extra object above the scene's top nodes. It
        // carries the animation, and the curve paths from PathOf begin just below it.
        var root = new JsonObject
        {
            ["id"] = 1,
            ["name"] = templateName,
            ["children"] = new JsonArray(scene.VisualChildren.Select(n => NodeObject(file, n, ids, meshNode, skin, mesh, assetFolder, templateName, materials)).ToArray<JsonNode?>()),
        };
        var clips = new List<AnimationClip>();
        foreach (var anim in model.LogicalAnimations)
        {
            clips.Add(ReadClip(file, anim, ids.Keys));
        }

        var components = new JsonArray();
        if (clips.Count > 0)
        {
            var clipRefs = new JsonArray(clips.Select(c => (JsonNode?)new JsonObject { ["asset"] = ClipEntry(assetFolder, c.Name) }).ToArray());
            // The clip named exactly "idle" starts, wherever it stands; without one the first clip
            // in the file does. With "walk" and "idle" it is "idle", with "walk" and "run" it is
            // "walk".
            var first = clips.FirstOrDefault(c => c.Name == "idle") ?? clips[0];
            components.Add(new JsonObject
            {
                ["type"] = "Animation",
                ["fields"] = new JsonObject
                {
                    ["clip"] = new JsonObject { ["asset"] = ClipEntry(assetFolder, first.Name) },
                    ["clips"] = clipRefs,
                    ["playAutomatically"] = true,
                    ["cullingType"] = "AlwaysAnimate",
                },
            });
            components.Add(new JsonObject { ["type"] = "AnimationEventLog" });
        }

        root["components"] = components;
        return new ImportedModel(mesh, clips, new JsonObject { ["name"] = templateName, ["objects"] = new JsonArray(root) });
    }

    /// <summary>
    /// The folder is joined as it is, so it must end in a slash: "models/" and "hero" give
    /// "models/hero_body.mesh".
    /// </summary>
    public static string MeshEntry(string folder, string templateName) => folder + templateName + "_body.mesh";

    /// <summary>
    /// The same rule for the folder applies here. The template refers to clips by this path, so
    /// they have to be stored under it.
    /// </summary>
    public static string ClipEntry(string folder, string clip) => folder + "clips/" + clip + ".anim";

    /// <summary>
    /// Depth first, a node before its children. Both the choice of the mesh node and the id numbers
    /// depend on this order.
    /// </summary>
    private static IEnumerable<Node> Walk(Node n) => new[] { n }.Concat(n.VisualChildren.SelectMany(Walk));

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// A reflection in x keeps turns about the x axis and reverses those about y and z. A quarter
    /// turn about y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707).
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// Its own inverse, so putting it on both sides of a matrix restates that matrix in the
    /// mirrored space.
    /// </summary>
    private static readonly Matrix4x4 FlipX = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>
    /// Refuses NaN and both infinities; "what" goes into the message as the subject of the
    /// sentence.
    /// </summary>
    private static void Finite(string file, string node, string what, params float[] values)
    {
        foreach (var v in values)
        {
            if (!float.IsFinite(v))
            {
                throw new PackException($"{file}: node '{node}': {what} is not a finite number");
            }
        }
    }

    /// <summary>
    /// Merges the primitives into one vertex list and keeps each primitive's triangles as a
    /// sub-mesh of its own. The per-vertex lists grow in step, so that one index fits them all;
    /// weights are the exception, handled at the end.
    /// </summary>
    private static EngineMesh ReadMesh(string file, Node node, Skin? skin)
    {
        var prims = node.Mesh.Primitives;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var weights = new List<EngineWeight>();
        var subMeshes = new List<int[]>();
        foreach (var prim in prims)
        {
            var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new PackException($"{file}: node '{node.Name}': a primitive has no positions");
            // Indices in the file count from the start of their own primitive. After a first
            // primitive of 100 vertices, index 7 of the second becomes 107.
            var baseIndex = positions.Count;
            // Tested before the vertices are copied, so an oversized primitive is refused without
            // reading it.
            if (baseIndex + pos.Count > MaxVertices)
            {
                throw new PackException($"{file}: node '{node.Name}': {baseIndex + pos.Count} vertices, more than {MaxVertices}");
            }

            var nor = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var wts = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            for (var i = 0; i < pos.Count; i++)
            {
                var p = pos[i];
                Finite(file, node.Name, "a position", p.X, p.Y, p.Z);
                positions.Add(Mirror(p));
                // A missing normal becomes straight up, which keeps the list as long as the
                // positions.
                var n = nor is not null && i < nor.Count ? nor[i] : Vector3.UnitY;
                Finite(file, node.Name, "a normal", n.X, n.Y, n.Z);
                normals.Add(Mirror(n));

                // glTF's v runs down the image; ours runs up from the bottom row.
                var t = uv is not null && i < uv.Count ? uv[i] : Vector2.Zero;
                Finite(file, node.Name, "a texture coordinate", t.X, t.Y);
                uvs.Add(new Vector2(t.X, 1f - t.Y));
                // A primitive without joints or weights adds nothing here, so the weight list can
                // end up shorter than the positions.
                if (skin is not null && joints is not null && wts is not null)
                {
                    var j = joints[i];
                    var w = wts[i];
                    Finite(file, node.Name, "a weight", w.X, w.Y, w.Z, w.W);
                    foreach (var (ji, wi) in new[] { (j.X, w.X), (j.Y, w.Y), (j.Z, w.Z), (j.W, w.W) })
                    {
                        // The accessor delivers joint numbers as floats, hence the test for a
                        // whole number. A slot with zero weight is let through unchecked, since it
                        // does not move the vertex.
                        if (wi != 0f && (ji < 0 || ji >= skin.JointsCount || ji != MathF.Floor(ji)))
                        {
                            throw new PackException($"{file}: node '{node.Name}': vertex {i} names joint {ji} of a skin with {skin.JointsCount}");
                        }
                    }

                    weights.Add(new EngineWeight((int)j.X, (int)j.Y, (int)j.Z, (int)j.W, w.X, w.Y, w.Z, w.W));
                }
            }

            var indices = prim.GetIndices();
            if (indices.Count % 3 != 0)
            {
                throw new PackException($"{file}: node '{node.Name}': {indices.Count} indices do not make triangles");
            }

            var tris = new int[indices.Count];
            for (var i = 0; i < tris.Length; i++)
            {
                // Compared with this primitive's own count, before baseIndex is added; otherwise a
                // bad index could land on a vertex of another primitive unnoticed.
                if (indices[i] >= pos.Count)
                {
                    throw new PackException($"{file}: node '{node.Name}': index {indices[i]} beyond {pos.Count} vertices");
                }

                // The mirror turns glTF's counter-clockwise fronts into our clockwise ones only when each triangle is reversed.
                var corner = i % 3;
                // Corner 0 stays and corners 1 and 2 change places, so (10, 11, 12) is stored as
                // (10, 12, 11).
                tris[i - corner + (corner == 0 ? 0 : 3 - corner)] = (int)indices[i] + baseIndex;
            }

            subMeshes.Add(tris);
        }

        var mesh = new EngineMesh { Name = node.Name, Vertices = positions.ToArray(), Normals = normals.ToArray() };
        // Set as soon as one primitive has texture coordinates. Vertices of the others then hold
        // (0, 1), which is zero after the flip of v.
        if (prims.Any(p => p.GetVertexAccessor("TEXCOORD_0") is not null))
        {
            mesh.Uv = uvs.ToArray();
        }

        if (skin is not null)
        {
            // Weights must match the vertices one to one. If some primitive came without them the
            // whole list is dropped, because a shorter one would pair weights with the wrong
            // vertices.
            mesh.BoneWeights = weights.Count == positions.Count ? weights.ToArray() : Array.Empty<EngineWeight>();
            var binds = new Matrix4x4[skin.JointsCount];
            for (var i = 0; i < binds.Length; i++)
            {
                var (joint, ibm) = skin.GetJoint(i);
                Finite(file, joint.Name, "an inverse bind matrix", ibm.M11, ibm.M12, ibm.M13, ibm.M14, ibm.M21, ibm.M22, ibm.M23, ibm.M24,
                    ibm.M31, ibm.M32, ibm.M33, ibm.M34, ibm.M41, ibm.M42, ibm.M43, ibm.M44);
                // Negates the x translation in M41, as Mirror does for a position, and leaves M11
                // as it is. Entry i belongs to joint i, the number the vertex weights use.
                binds[i] = FlipX * ibm * FlipX;
            }

            mesh.BindPoses = binds;
        }

        // Sub-mesh s is primitive s of the file, and NodeObject hands out materials by the same
        // number.
        mesh.SubMeshCount = subMeshes.Count;
        for (var s = 0; s < subMeshes.Count; s++)
        {
            mesh.SetTriangles(subMeshes[s], s);
        }

        return mesh;
    }

    /// <summary>
    /// Writes a node and, by calling itself, the nodes below it. The ids must already hold the
    /// whole scene.
    /// </summary>
    private static JsonObject NodeObject(string file, Node n, Dictionary<Node, int> ids, Node? meshNode, Skin? skin, EngineMesh mesh, string folder, string templateName, IReadOnlyList<JsonObject> materials)
    {
        // The transform is relative to the parent. Mirroring each local step mirrors the world
        // position too, as the flips between two levels cancel out. Scale keeps its values,
        // because a scale along the axes is the same after the mirror.
        var t = n.LocalTransform;
        var pos = Mirror(t.Translation);
        var rot = Mirror(t.Rotation);
        Finite(file, n.Name, "the placement", pos.X, pos.Y, pos.Z, rot.X, rot.Y, rot.Z, rot.W, t.Scale.X, t.Scale.Y, t.Scale.Z);
        var obj = new JsonObject
        {
            ["id"] = ids[n],
            ["name"] = n.Name,
            ["transform"] = new JsonObject
            {
                ["position"] = new JsonArray(pos.X, pos.Y, pos.Z),
                ["rotation"] = new JsonArray(rot.X, rot.Y, rot.Z, rot.W),
                ["scale"] = new JsonArray(t.Scale.X, t.Scale.Y, t.Scale.Z),
            },
        };
        var components = new JsonArray();
        if (n == meshNode)
        {
            var meshRef = new JsonObject { ["asset"] = MeshEntry(folder, templateName) };
            // Three sub-meshes with two materials get numbers 0, 1 and 1. Each is cloned because a
            // JSON node can have one parent, and a shared material would be attached twice. The
            // list needs at least one entry when the mesh has sub-meshes.
            var subMaterials = new JsonArray(Enumerable.Range(0, mesh.SubMeshCount).Select(i => (JsonNode?)materials[Math.Min(i, materials.Count - 1)].DeepClone()).ToArray());
            if (skin is not null)
            {
                var bones = new JsonArray();
                Node? rootBone = null;
                for (var i = 0; i < skin.JointsCount; i++)
                {
                    var joint = skin.GetJoint(i).Joint;
                    // Kept in the skin's joint order, since the vertex weights name bones by
                    // position in this list. A joint that the scene's tree does not reach has no
                    // id and is refused.
                    bones.Add(new JsonObject { ["ref"] = ids.TryGetValue(joint, out var id) ? id : throw new PackException($"{file}: node '{joint.Name}': a joint outside the scene") });
                    // The root bone is found by this exact name; failing that, the first joint of
                    // the skin is taken.
                    if (joint.Name == "Bip001 Pelvis")
                    {
                        rootBone = joint;
                    }
                }

                rootBone ??= skin.JointsCount > 0 ? skin.GetJoint(0).Joint : null;
                var bounds = mesh.Bounds;
                var rootWorld = rootBone is null ? Vector3.Zero : Mirror(rootBone.WorldMatrix.Translation);
                // The bounds are moved to be relative to the root bone by its translation alone. A
                // mesh from y = 0 to 2 with the bone at 1 gets a centre of 0.
                var center = ((bounds.Min + bounds.Max) * 0.5f) - rootWorld;
                // A fifth is added to the size, so a height of 2 becomes 2.4 and leaves room
                // around the rest pose.
                var size = (bounds.Max - bounds.Min) * 1.2f;
                var fields = new JsonObject
                {
                    ["sharedMesh"] = meshRef,
                    ["bones"] = bones,
                    ["localBounds"] = new JsonObject { ["center"] = Xyz(center), ["size"] = Xyz(size) },
                    ["SharedMaterials"] = subMaterials,
                };
                if (rootBone is not null)
                {
                    fields["rootBone"] = new JsonObject { ["ref"] = ids[rootBone] };
                }

                components.Add(new JsonObject { ["type"] = "SkinnedMeshRenderer", ["fields"] = fields });
            }
            else
            {
                components.Add(new JsonObject { ["type"] = "MeshFilter", ["fields"] = new JsonObject { ["Mesh"] = meshRef } });
                components.Add(new JsonObject { ["type"] = "MeshRenderer", ["fields"] = new JsonObject { ["SharedMaterials"] = subMaterials } });
            }
        }

        // Runs for each node, with a mesh or without, as the extras can sit on plain bones.
        AddSwingComponents(file, n, ids, components);
        // An empty list is left out of the object, unlike on the root, where it is written even
        // when there are no clips.
        if (components.Count > 0)
        {
            obj["components"] = components;
        }

        var children = n.VisualChildren.ToList();
        if (children.Count > 0)
        {
            obj["children"] = new JsonArray(children.Select(c => (JsonNode?)NodeObject(file, c, ids, meshNode, skin, mesh, folder, templateName, materials)).ToArray());
        }

        return obj;
    }

    // Swing chains and their colliders are authored in node extras.
    private static void AddSwingComponents(string file, Node n, Dictionary<Node, int> ids, JsonArray components)
    {
        // A node whose extras are missing or not an object gets no extra components.
        if (n.Extras is not JsonObject extras)
        {
            return;
        }

        // The three keys are read independently, so one node can carry a collider, an effect and a
        // swing chain together. A missing value takes the default beside it.
        if (extras["swingBoneCollider"] is JsonObject c)
        {
            components.Add(new JsonObject
            {
                ["type"] = "SwingBoneCollider",
                ["fields"] = new JsonObject
                {
                    ["m_Center"] = Vec(c["center"]),
                    ["m_Radius"] = c["radius"]?.GetValue<float>() ?? 0.5f,
                    ["m_Height"] = c["height"]?.GetValue<float>() ?? 0f,
                    ["m_Direction"] = c["direction"]?.GetValue<string>() ?? "X",
                },
            });
        }

        // An effect object carried by a part: the effect component and the mesh effect that stands for its particles.
        if (extras["effect"] is JsonObject fx)
        {
            components.Add(new JsonObject { ["type"] = "ParticlePrefabLoader", ["fields"] = new JsonObject { ["isModel"] = true } });
            components.Add(new JsonObject
            {
                ["type"] = "EffectPlayer",
                ["fields"] = new JsonObject
                {
                    ["shape"] = fx["shape"]?.GetValue<string>() ?? "billboard",
                    ["size"] = fx["size"]?.GetValue<float>() ?? 0.3f,
                    ["pulse"] = fx["pulse"]?.GetValue<float>() ?? 1f,
                    ["tint"] = fx["tint"]?.DeepClone() ?? new JsonArray(1f, 0.8f, 0.3f, 1f),
                },
            });
        }

        if (extras["swingBone"] is JsonObject s)
        {
            var colliders = new JsonArray();
            foreach (var name in s["colliders"]?.AsArray() ?? new JsonArray())
            {
                // Colliders are named by node, and the search covers the whole scene, so they may
                // stand before or after this node. The first node with the name is taken, and an
                // unknown name stops the import.
                var target = ids.Keys.FirstOrDefault(k => k.Name == name!.GetValue<string>())
                    ?? throw new PackException($"{file}: node '{n.Name}': collider '{name}' is not in the file");
                colliders.Add(new JsonObject { ["ref"] = ids[target] });
            }

            // The chain starts at the node that carries the extras: "m_Root" refers to the node
            // itself.
            components.Add(new JsonObject
            {
                ["type"] = "SwingBone",
                ["fields"] = new JsonObject
                {
                    ["m_Root"] = new JsonObject { ["ref"] = ids[n] },
                    ["m_Damping"] = s["damping"]?.GetValue<float>() ?? 0.1f,
                    ["m_Elasticity"] = s["elasticity"]?.GetValue<float>() ?? 0.1f,
                    ["m_Stiffness"] = s["stiffness"]?.GetValue<float>() ?? 0.1f,
                    ["m_Inert"] = s["inert"]?.GetValue<float>() ?? 0f,
                    ["m_Radius"] = s["radius"]?.GetValue<float>() ?? 0f,
                    ["m_EndLength"] = s["endLength"]?.GetValue<float>() ?? 0f,
                    ["m_Gravity"] = Vec(s["gravity"]),
                    ["m_Colliders"] = colliders,
                },
            });
        }
    }

    /// <summary>
    /// Writes a vector with named members, the shape used for the bounds, where Vec gives an array.
    /// </summary>
    private static JsonObject Xyz(Vector3 v) => new() { ["x"] = v.X, ["y"] = v.Y, ["z"] = v.Z };

    /// <summary>
    /// Takes an authored vector through the same mirror as the geometry, so [1, 2, 3] becomes [-1,
    /// 2, 3]. Something missing, or not an array of three, becomes zero.
    /// </summary>
    private static JsonArray Vec(JsonNode? node)
    {
        if (node is JsonArray { Count: 3 } a)
        {
            var v = Mirror(new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>()));
            return new JsonArray(v.X, v.Y, v.Z);
        }

        return new JsonArray(0f, 0f, 0f);
    }

    /// <summary>
    /// Climbs from the node to the top of the scene and turns the list round, giving for example
    /// "Hips/Spine". Curves find their object by this path, so it has to match the names NodeObject
    /// writes.
    /// </summary>
    private static string PathOf(Node n)
    {
        var parts = new List<string>();
        for (var p = n; p is not null; p = p.VisualParent)
        {
            parts.Add(p.Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }

    private static AnimationClip ReadClip(string file, SharpGLTF.Schema2.Animation anim, IEnumerable<Node> nodes)
    {
        var clip = new AnimationClip(anim.Name);
        var extras = anim.Extras as JsonObject;
        // A clip loops when its extras say "loop": true; without that it plays once.
        clip.wrapMode = extras?["loop"]?.GetValue<bool>() == true ? WrapMode.Loop : WrapMode.Once;
        foreach (var channel in anim.Channels)
        {
            var node = channel.TargetNode;
            // A channel without a target node has nothing to move and is skipped.
            if (node is null)
            {
                continue;
            }

            // The channels of one node ask for the same path, so position, rotation and scale are
            // filled in on separate passes of this loop.
            var bone = clip.GetBone(PathOf(node));
            // Channels of another kind, such as morph weights, match no case and are left out.
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                    {
                        var keys = Keys(file, node, channel.GetTranslationSampler());
                        var times = keys.Select(k => k.Time).ToArray();
                        // Negated to agree with Mirror for positions; y and z pass unchanged.
                        bone.PositionX = AnimationCurve.FromLinearKeys(times, keys.Select(k => -Check(file, node, k.Value.X)).ToArray());
                        bone.PositionY = AnimationCurve.FromLinearKeys(times, keys.Select(k => Check(file, node, k.Value.Y)).ToArray());
                        bone.PositionZ = AnimationCurve.FromLinearKeys(times, keys.Select(k => Check(file, node, k.Value.Z)).ToArray());
                        break;
                    }

                case PropertyPath.rotation:
                    {
                        var keys = Keys(file, node, channel.GetRotationSampler());
                        var times = keys.Select(k => k.Time).ToArray();

                        // Neighbouring keys on the same hemisphere, so the component curves blend on the short arc.
                        var q = keys.Select(k => Mirror(k.Value)).ToArray();
                        // A quaternion and its negative are the same turn, so flipping is
                        // harmless. Going forward, each key is compared with its already corrected
                        // neighbour: for q, -q, -q the second is flipped, and then the third is
                        // too.
                        for (var i = 1; i < q.Length; i++)
                        {
                            if (Quaternion.Dot(q[i - 1], q[i]) < 0)
                            {
                                q[i] = Quaternion.Negate(q[i]);
                            }
                        }

                        bone.RotationX = AnimationCurve.FromLinearKeys(times, q.Select(v => Check(file, node, v.X)).ToArray());
                        bone.RotationY = AnimationCurve.FromLinearKeys(times, q.Select(v => Check(file, node, v.Y)).ToArray());
                        bone.RotationZ = AnimationCurve.FromLinearKeys(times, q.Select(v => Check(file, node, v.Z)).ToArray());
                        bone.RotationW = AnimationCurve.FromLinearKeys(times, q.Select(v => Check(file, node, v.W)).ToArray());
                        break;
                    }

                case PropertyPath.scale:
                    {
                        var keys = Keys(file, node, channel.GetScaleSampler());
                        var times = keys.Select(k => k.Time).ToArray();
                        // Scale takes no sign change, as in NodeObject.
                        bone.ScaleX = AnimationCurve.FromLinearKeys(times, keys.Select(k => Check(file, node, k.Value.X)).ToArray());
                        bone.ScaleY = AnimationCurve.FromLinearKeys(times, keys.Select(k => Check(file, node, k.Value.Y)).ToArray());
                        bone.ScaleZ = AnimationCurve.FromLinearKeys(times, keys.Select(k => Check(file, node, k.Value.Z)).ToArray());
                        break;
                    }
            }
        }

        // Events come from the clip's extras. Entries that are not objects are passed over, and a
        // missing time counts as 0.
        foreach (var e in extras?["events"]?.AsArray() ?? new JsonArray())
        {
            if (e is not JsonObject ev)
            {
                continue;
            }

            clip.AddEvent(new AnimationEvent
            {
                time = Check(file, anim.Name, ev["time"]?.GetValue<float>() ?? 0f),
                functionName = ev["function"]?.GetValue<string>() ?? string.Empty,
                intParameter = ev["int"]?.GetValue<int>() ?? 0,
                floatParameter = ev["float"]?.GetValue<float>() ?? 0f,
            });
        }

        return clip;
    }

    /// <summary>
    /// Reads a channel's keys and checks their number and times; the values are checked by ReadClip
    /// as it splits them into curves.
    /// </summary>
    private static List<(float Time, T Value)> Keys<T>(string file, Node node, IAnimationSampler<T> sampler)
    {
        // A cubic key holds an incoming tangent, a value and an outgoing tangent. The middle one
        // is kept, so the curve passes through the same keys but runs straight between them.
        var keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Item1, k.Item2.Item2)).ToList()
            : sampler.GetLinearKeys().ToList();
        if (keys.Count > MaxKeys)
        {
            throw new PackException($"{file}: node '{node.Name}': a channel has {keys.Count} keys, more than {MaxKeys}");
        }

        foreach (var (time, _) in keys)
        {
            Check(file, node, time);
        }

        return keys;
    }

    private static float Check(string file, Node node, float v) => Check(file, node.Name, v);

    /// <summary>
    /// Returns the number it was given, so it can stand inside the projections that build the
    /// curves. The name is that of a node, or of the clip when an event's time is checked.
    /// </summary>
    private static float Check(string file, string name, float v)
    {
        if (!float.IsFinite(v))
        {
            throw new PackException($"{file}: node '{name}': a key is not a finite number");
        }

        return v;
    }
}
