/*
 * Checks the sample models from end to end: a description is read from the content folder, built
 * into a model, imported, and the resulting mesh and template are inspected. The template is a
 * JSON tree, so Find looks up a component by its type and NameOf turns a reference id back into an
 * object name. The tests read the real files in the repository and need its folder above the test
 * binaries.
 */
using System.Text.Json.Nodes;
using Vexa.ModelGen;
using Vexa.Pack.Models;

namespace Vexa.Engine.Tests.Baking;

public sealed class BakingSamplePartsTests
{
    /// <summary>
    /// Walks up from the test binaries to the first folder holding Vexa.slnx, so it works for any
    /// build output depth inside the repository.
    /// </summary>
    private static string ModelsFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Vexa.slnx")))
                {
                    return Path.Combine(dir.FullName, "content", "sample", "models");
                }
            }

            throw new DirectoryNotFoundException("content/sample not found above the test folder");
        }
    }

    /// <summary>
    /// Pairs each file with its material names in sub-mesh order. The hand file has two, left
    /// before right, and the file named 7 uses a material with a different name.
    /// </summary>
    public static TheoryData<string, string[]> Parts => new()
    {
        { "1000150_head", new[] { "1000150_head" } },
        { "1000150_face", new[] { "1000150_face" } },
        { "1000150_chest", new[] { "1000150_chest" } },
        { "1000150_hand", new[] { "1000150_L_hand", "1000150_R_hand" } },
        { "1000150_feet", new[] { "1000150_feet" } },
        { "1000002", new[] { "1000002" } },
        { "7", new[] { "wg007" } },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void Each_sample_part_is_skinned_to_the_shared_skeleton_with_one_material_per_sub_mesh(string file, string[] materials)
    {
        var desc = ModelDescription.Read(Path.Combine(ModelsFolder, file + ".json"));
        // The materials are passed in the description's order, which the later comparison of names
        // relies on.
        var model = GltfImporter.Import(file + ".glb", ModelGenerator.Build(desc), desc.Name, "assets/res/x/",
            desc.MaterialNames.Select(m => new JsonObject { ["name"] = m, ["shader"] = "Lumacraft/actor" }).ToList());
        var mesh = model.Mesh;
        Assert.Equal(materials.Length, mesh.SubMeshCount);
        Assert.InRange(mesh.VertexCount, 1, 65534);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
        Assert.All(mesh.Uv, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1));
        Assert.Equal(mesh.VertexCount, mesh.BoneWeights.Length);
        Assert.Empty(model.Clips);

        var smr = Find(model.Template, "SkinnedMeshRenderer")!;
        var names = smr["SharedMaterials"]!.AsArray().Select(m => m!["name"]!.GetValue<string>()).ToArray();
        Assert.Equal(materials, names);
        // Objects point at each other by number, as {"ref": id}, so the root bone's name has to be
        // looked up in the tree.
        var rootRef = smr["rootBone"]!["ref"]!.GetValue<int>();
        Assert.Equal("Bip001 Pelvis", NameOf(model.Template, rootRef));
        // Bind poses and bones are matched by index, so their counts must agree.
        Assert.Equal(mesh.BindPoses.Length, smr["bones"]!.AsArray().Count);
    }

    /// <summary>
    /// Depth-first search for the first object whose "type" matches, giving its "fields". A match
    /// without a fields object yields null and its own children are not searched, but the search
    /// goes on with its siblings.
    /// </summary>
    private static JsonObject? Find(JsonNode node, string type)
    {
        if (node is JsonObject o)
        {
            if (o["type"]?.GetValue<string>() == type)
            {
                return o["fields"] as JsonObject;
            }

            foreach (var (_, child) in o)
            {
                if (child is not null && Find(child, type) is { } f)
                {
                    return f;
                }
            }
        }
        else if (node is JsonArray a)
        {
            foreach (var child in a)
            {
                if (child is not null && Find(child, type) is { } f)
                {
                    return f;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Finds the object that has both this id and a name. One with the right id but no name is
    /// searched further down; null means that nothing matched.
    /// </summary>
    private static string? NameOf(JsonNode node, int id)
    {
        if (node is JsonObject o)
        {
            if (o["id"] is JsonValue v && v.GetValue<int>() == id && o["name"] is JsonValue n)
            {
                return n.GetValue<string>();
            }

            // Select is lazy, so the search stops at the first branch that gives a name.
            return o.Select(kv => kv.Value is null ? null : NameOf(kv.Value, id)).FirstOrDefault(x => x is not null);
        }

        return node is JsonArray a ? a.Select(c => c is null ? null : NameOf(c, id)).FirstOrDefault(x => x is not null) : null;
    }
}
