/*
 * Turns a folder of JSON descriptions into GLB files. Run reads each description, has Build make
 * the bytes in memory and writes them where they differ from the file on disk. Build picks a rig,
 * makes one node per bone, hangs swing and effect data on the nodes, fills one Geometry per
 * material, and last adds skin and clips. Two things tie these steps together: the name-to-node
 * map, which the extras and clips look bones up in, and the order of the rig list, which is also
 * the joint order of the skin.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Vexa.ModelGen;

/// <summary>
/// Builds the sample's models as glTF 2.0 binaries through the Schema2 writer: a skinned box figure per rig, one
/// material of the description's colour, swing-bone chains and colliders in node extras, and the clips with their
/// events in animation extras. The same description always gives the same bytes.
/// </summary>
public static class ModelGenerator
{
    /// <summary>Writes "{name}.glb" for each "*.json" of <paramref name="modelsDir"/> into <paramref name="outDir"/>; returns the files.</summary>
    public static IReadOnlyList<string> Run(string modelsDir, string outDir)
    {
        // The output folder is made before the input is looked at, so a missing models folder
        // gives an empty result and not an error.
        Directory.CreateDirectory(outDir);
        var files = Directory.Exists(modelsDir) ? Directory.GetFiles(modelsDir, "*.json") : Array.Empty<string>();
        // The directory listing has no promised order; the ordinal sort fixes the order of the
        // work and of the returned paths on every machine and culture.
        Array.Sort(files, StringComparer.Ordinal);
        var written = new List<string>();
        foreach (var file in files)
        {
            var desc = ModelDescription.Read(file);
            var bytes = Build(desc);
            var path = Path.Combine(outDir, desc.Name + ".glb");
            // An output that already holds the same bytes is left untouched, so its write time
            // stays and tools that watch it see no change. Its path is still returned.
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                File.WriteAllBytes(path, bytes);
            }

            written.Add(path);
        }

        return written;
    }

    /// <summary>
    /// Makes the whole GLB in memory, taking one of three ways: a skeleton has bones, colliders and
    /// clips but no mesh, a part has a skinned mesh but no clips, and the other kinds have a body
    /// mesh, with skin and clips unless it is a bucket.
    /// </summary>
    public static byte[] Build(ModelDescription desc)
    {
        var isPart = desc.Kind == "part";
        var isSkeleton = desc.Kind == "skeleton";
        var rig = desc.Kind switch
        {
            "humanoid" or "part" or "skeleton" => Rigs.Humanoid(),
            "monster" => Rigs.Monster(),
            "horse" => Rigs.Horse(),
            "bucket" => Rigs.Bucket(),
            _ => throw new InvalidDataException($"model {desc.Name}: unknown kind \"{desc.Kind}\""),
        };
        // Moving the root alone is enough, because the world positions below add up from it and
        // boxes and bind matrices follow. The rig list is new for each call, so the change does
        // not reach the next model.
        if (desc.Forward != 0)
        {
            rig[0] = rig[0] with { Local = rig[0].Local + new Vector3(0, 0, desc.Forward) };
        }

        var skinned = desc.Kind != "bucket";
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var nodes = new Dictionary<string, Node>(StringComparer.Ordinal);
        var world = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        // A parent must stand before its children in the rig, or the lookups by parent name throw.
        // World positions are plain sums of the local offsets, which holds because the bones have
        // no rotation or scale at rest.
        foreach (var b in rig)
        {
            var node = b.Parent is null ? scene.CreateNode(b.Name) : nodes[b.Parent].CreateNode(b.Name);
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, b.Local);
            nodes[b.Name] = node;
            world[b.Name] = (b.Parent is null ? Vector3.Zero : world[b.Parent]) + b.Local;
        }

        // Parts and the skeleton use the humanoid rig too, so they also have the ribbon bones, but
        // no swing data is put on them here.
        if (!isPart && !isSkeleton)
        {
            AddSwingExtras(nodes);
        }

        // Colliders, chains and effects that are no skin joints: the skeleton's colliders, a head's hair, a chest's glow.
        AddAvatarExtras(desc, nodes);
        // The skeleton leaves before materials and geometry are made, so its colour and material
        // names have no effect.
        if (isSkeleton)
        {
            foreach (var clip in Clips.All)
            {
                AddClip(model, clip, rig, nodes);
            }

            model.Asset.Generator = "Vexa.ModelGen";
            using var bones = new MemoryStream();
            model.WriteGLB(bones);
            return bones.ToArray();
        }

        var materialNames = desc.MaterialNames;
        var geometries = materialNames.Select(_ => new Geometry()).ToArray();
        if (isPart)
        {
            foreach (var box in Rigs.PartBoxes(desc.Part))
            {
                // A part's boxes may be spread over several sub-meshes, and each needs its own
                // material. The hand part uses sub-meshes 0 and 1, so a description with one
                // material name stops here with "needs 2 materials".
                if (box.SubMesh >= geometries.Length)
                {
                    throw new InvalidDataException($"model {desc.Name}: part \"{desc.Part}\" needs {box.SubMesh + 1} materials");
                }

                // Skinned vertices are stored in model space. The head bone stands at 0.95 + 0.1 +
                // 0.46 + 0.1 = 1.61 and its box centre is 0.13 higher, so the box lies around y =
                // 1.74. The joint number is the bone's place in the rig list.
                geometries[box.SubMesh].AddBox(world[box.Bone] + box.Center, box.Half, rig.FindIndex(x => x.Name == box.Bone));
            }
        }
        else
        {
            foreach (var b in rig.Where(b => b.HasBox))
            {
                var joint = skinned ? rig.FindIndex(x => x.Name == b.Name) : 0;
                // With a skin the box goes to its model-space position. Without one the bone's
                // world position cancels out and the vertices stay relative to the bone, since the
                // node that carries the mesh already moves them.
                geometries[0].AddBox(world[b.Name] + b.BoxCenter - (skinned ? Vector3.Zero : world[b.Name]), b.BoxHalf, joint);
            }
        }

        var mesh = model.CreateMesh(desc.Name + "_body");
        for (var s = 0; s < geometries.Length; s++)
        {
            var geometry = geometries[s];
            var material = model.CreateMaterial(materialNames[s]);
            material.InitializePBRMetallicRoughness();
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.Color = desc.ColorVector;
            var prim = mesh.CreatePrimitive();
            prim.Material = material;
            prim.SetVertexAccessor("POSITION", Vertices(model, geometry.Positions, DimensionType.VEC3, true));
            prim.SetVertexAccessor("NORMAL", Vertices(model, geometry.Normals, DimensionType.VEC3, false));
            prim.SetVertexAccessor("TEXCOORD_0", Vertices(model, geometry.Uvs, DimensionType.VEC2, false));
            if (skinned)
            {
                prim.SetVertexAccessor("JOINTS_0", Joints(model, geometry.Joints));
                // Each vertex hangs with full weight on the first of its four joints, so a box
                // moves rigidly with its bone and does not bend.
                prim.SetVertexAccessor("WEIGHTS_0", Vertices(model, geometry.Joints.Select(_ => new Vector4(1, 0, 0, 0)).ToArray(), DimensionType.VEC4, false));
            }

            prim.SetIndexAccessor(Indices(model, geometry.Indices));
        }

        if (skinned)
        {
            var body = scene.CreateNode(desc.Name + "_body");
            body.Mesh = mesh;
            var skin = model.CreateSkin(desc.Name + "_skin");
            // The joints must be bound in rig order, because the vertices store rig indexes. With
            // no rotation at rest, the inverse bind matrix is just the translation by minus the
            // bone's world position. Nodes made by AddAvatarExtras are not in the rig and so do
            // not become joints.
            skin.BindJoints(rig.Select(b => (nodes[b.Name], Matrix4x4.CreateTranslation(-world[b.Name]))).ToList());
            body.Skin = skin;
            if (!isPart)
            {
                foreach (var clip in Clips.All)
                {
                    AddClip(model, clip, rig, nodes);
                }
            }
        }
        else
        {
            // The unskinned mesh sits on the root bone itself, so it follows that node's
            // transform.
            nodes[rig[0].Name].Mesh = mesh;
        }

        model.Asset.Generator = "Vexa.ModelGen";
        using var stream = new MemoryStream();
        model.WriteGLB(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Adds nodes that only some kinds have. It must run after the rig's nodes exist, because each
    /// new node is hung under one of them by name; a kind or part without a branch here is left as
    /// it is.
    /// </summary>
    private static void AddAvatarExtras(ModelDescription desc, Dictionary<string, Node> nodes)
    {
        static Node Child(Dictionary<string, Node> nodes, string parent, string name, Vector3 local)
        {
            var n = nodes[parent].CreateNode(name);
            n.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, local);
            // Registering the new node lets a later call use it as a parent, as eHair02 does with
            // eHair01.
            nodes[name] = n;
            return n;
        }

        if (desc.Kind == "skeleton")
        {
            Child(nodes, "Bip001 Head", "cHead", new(0, 0.13f, 0)).Extras =
                JsonNode.Parse("""{"swingBoneCollider":{"radius":0.13,"height":0,"direction":"Y","center":[0,0,0]}}""");
            Child(nodes, "Bip001 Pelvis", "cPelvis", Vector3.Zero).Extras =
                JsonNode.Parse("""{"swingBoneCollider":{"radius":0.18,"height":0.3,"direction":"X","center":[0,0,0]}}""");
        }
        else if (desc.Kind == "part" && desc.Part == "head")
        {
            Child(nodes, "Bip001 Head", "cHead", new(0, 0.13f, 0)).Extras =
                JsonNode.Parse("""{"swingBoneCollider":{"radius":0.14,"height":0,"direction":"Y","center":[0,0,0]}}""");
            var h1 = Child(nodes, "Bip001 Head", "eHair01", new(0, 0.2f, -0.12f));
            Child(nodes, "eHair01", "eHair02", new(0, -0.1f, -0.03f));
            Child(nodes, "eHair02", "eHair03", new(0, -0.1f, -0.02f));
            // The swing settings go on the first bone of the hair chain only. They refer to the
            // collider by node name, so renaming cHead means changing this text as well.
            h1.Extras = JsonNode.Parse("""{"swingBone":{"damping":0.2,"elasticity":0.08,"stiffness":0.2,"inert":0.3,"radius":0.03,"endLength":0.5,"gravity":[0,-0.002,0],"colliders":["cHead"]}}""");
        }
        else if (desc.Kind == "part" && desc.Part == "chest")
        {
            Child(nodes, "Bip001 Spine", "pGlow", new(0, 0.3f, 0.14f)).Extras =
                JsonNode.Parse("""{"effect":{"shape":"billboard","size":0.18,"pulse":1.5,"tint":[1,0.55,0.75,1]}}""");
        }
    }

    /// <summary>
    /// Goes by node names and not by kind: the humanoid gets the ribbon and its body collider, the
    /// monster and the horse get the tail, and the bucket has none of these names and stays
    /// unchanged.
    /// </summary>
    private static void AddSwingExtras(Dictionary<string, Node> nodes)
    {
        if (nodes.TryGetValue("eRibbon01", out var ribbon))
        {
            ribbon.Extras = JsonNode.Parse("""{"swingBone":{"damping":0.15,"elasticity":0.06,"stiffness":0.15,"inert":0.4,"radius":0.04,"endLength":0.6,"gravity":[0,-0.003,0],"colliders":["SwingCollider_Body"]}}""");
        }

        if (nodes.TryGetValue("SwingCollider_Body", out var collider))
        {
            collider.Extras = JsonNode.Parse("""{"swingBoneCollider":{"radius":0.2,"height":0.7,"direction":"Y","center":[0,0,0]}}""");
        }

        if (nodes.TryGetValue("eTail01", out var tail))
        {
            tail.Extras = JsonNode.Parse("""{"swingBone":{"damping":0.1,"elasticity":0.05,"stiffness":0.1,"inert":0.5,"endLength":0.5,"gravity":[0,-0.002,0]}}""");
        }
    }

    /// <summary>
    /// Adds one animation. The rig must have a "Bip001 Pelvis", or the lookups below throw; the
    /// bucket has none and is never given clips.
    /// </summary>
    private static void AddClip(ModelRoot model, ClipShape clip, List<Bone> rig, Dictionary<string, Node> nodes)
    {
        var anim = model.CreateAnimation(clip.Name);
        foreach (var b in rig)
        {
            // A null result means the clip does not turn this bone, which then gets no channel and
            // keeps its rest rotation.
            if (Clips.Rotations(clip, b.Name) is { } keys)
            {
                anim.CreateRotationChannel(nodes[b.Name], keys, true);
            }
        }

        // An animated translation replaces the node's own one instead of adding to it, so the keys
        // are built from the pelvis's rest offset. The Forward shift sits on the root and is
        // therefore not undone by this channel.
        anim.CreateTranslationChannel(nodes["Bip001 Pelvis"], Clips.PelvisTranslation(clip, rig.First(b => b.Name == "Bip001 Pelvis").Local), true);
        var extras = new JsonObject { ["loop"] = clip.Loop };
        // The events entry is left out when the clip names no handler; otherwise it holds a single
        // event.
        if (clip.Event is { } handler)
        {
            extras["events"] = new JsonArray(new JsonObject { ["time"] = clip.EventTime, ["function"] = handler, ["int"] = 0, ["float"] = 0f });
        }

        anim.Extras = extras;
    }

    /// <summary>
    /// Copies the array's memory as it lies into a vertex buffer, so T must consist of exactly as
    /// many floats as dim says: Vector3 goes with VEC3, Vector2 with VEC2.
    /// </summary>
    private static Accessor Vertices<T>(ModelRoot model, T[] data, DimensionType dim, bool bounds) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        // glTF demands minimum and maximum on POSITION, so only the positions ask for them.
        if (bounds)
        {
            acc.UpdateBounds();
        }

        return acc;
    }

    /// <summary>
    /// Writes four joint slots per vertex and fills the first; joint 7 becomes 7, 0, 0, 0. The
    /// zeros do no harm, as their weights are 0.
    /// </summary>
    private static Accessor Joints(ModelRoot model, int[] joints)
    {
        var data = new ushort[joints.Length * 4];
        for (var i = 0; i < joints.Length; i++)
        {
            data[i * 4] = (ushort)joints[i];
        }

        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, joints.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return acc;
    }

    /// <summary>
    /// Indexes are narrowed to 16 bits, so a geometry has to stay within that range. The full
    /// humanoid has 20 boxes of 24 vertices, 480 in all.
    /// </summary>
    private static Accessor Indices(ModelRoot model, int[] indices)
    {
        var data = indices.Select(i => (ushort)i).ToArray();
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetIndexData(view, 0, data.Length, IndexEncodingType.UNSIGNED_SHORT);
        return acc;
    }

    /// <summary>Boxes with flat faces, wound counter-clockwise seen from outside as glTF wants.</summary>
    private sealed class Geometry
    {
        /// <summary>
        /// The position, normal, joint and texture lists grow in step, one entry per corner, and
        /// the index list points into them.
        /// </summary>
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<int> _j = new();
        private readonly List<int> _i = new();
        private readonly List<Vector2> _uv = new();

        public Vector3[] Positions => _p.ToArray();

        public Vector3[] Normals => _n.ToArray();

        public int[] Joints => _j.ToArray();

        public int[] Indices => _i.ToArray();

        /// <summary>Each face spans the whole texture, v downwards as glTF has it.</summary>
        public Vector2[] Uvs => _uv.ToArray();

        /// <summary>
        /// For each face the last two axes are chosen so that their cross product is the outward
        /// normal, for example Y × Z = X. Swapping them would turn the face inside out.
        /// </summary>
        public void AddBox(Vector3 c, Vector3 h, int joint)
        {
            Face(c, h, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, joint);
            Face(c, h, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, joint);
            Face(c, h, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, joint);
            Face(c, h, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, joint);
            Face(c, h, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, joint);
            Face(c, h, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, joint);
        }

        /// <summary>
        /// Adds four corners of its own for each face, since corners shared between faces could not
        /// have separate flat normals.
        /// </summary>
        private void Face(Vector3 c, Vector3 h, Vector3 n, Vector3 u, Vector3 v, int joint)
        {
            var start = _p.Count;
            // The products work per component: with half sizes (0.2, 0.3, 0.4) and normal −Y the
            // face centre lies at (0, −0.3, 0) from the box centre.
            var center = c + (n * h);
            var du = u * h;
            var dv = v * h;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                _p.Add(center + (du * a) + (dv * b));
                _n.Add(n);
                _j.Add(joint);
                _uv.Add(new Vector2((a + 1f) * 0.5f, (1f - b) * 0.5f));
            }

            // Two triangles share the diagonal from the first to the third corner; with start 4
            // they are 4, 5, 6 and 4, 6, 7.
            _i.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
    }
}
