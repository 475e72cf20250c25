/*
 * Packing runs in two passes over one shared bundle: Run first adds the models, then the shader
 * property sets, and writes the bundle only if something went in. For a model, AddModel turns the
 * generated glb into mesh, clip and template entries under one folder. AddExtras then edits the
 * template's JSON tree in place, so it has to finish before that tree is serialized. Inside it the
 * order matters too: the animator swap comes first, then markers are given ids, and only then are
 * node names in component fields turned into those ids.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Engine.Animation;
using Vexa.Engine.Bundles;
using Vexa.Engine.Rendering;
using Vexa.ModelGen;

namespace Vexa.Pack.Models;

/// <summary>
/// Generates the sample models ("out/pack/models/*.glb"), imports each into a versioned mesh entry, clip
/// entries and the template named by its description, adds the shader property sets of content/shaderpropertys/
/// and writes them all to "models.ab".
/// </summary>
public sealed class ModelsStep : IPackStep
{
    public const string BundleName = "models.ab";

    public string Name => "models";

    public void Run(PackContext context)
    {
        var modelsDir = Path.Combine(context.ContentRoot, "models");
        var glbDir = Path.Combine(context.OutRoot, "models");
        var bundle = new BundleWriter();
        if (Directory.Exists(modelsDir))
        {
            // Has to run before the loop, which reads each glb back from glbDir by the
            // description's name.
            ModelGenerator.Run(modelsDir, glbDir);
            foreach (var file in context.ContentFiles("models", "*.json"))
            {
                var desc = ModelDescription.Read(file);
                // A description without a template has no path to be stored under, so it adds
                // nothing to the bundle.
                if (string.IsNullOrEmpty(desc.Template))
                {
                    continue;
                }

                var glb = Path.Combine(glbDir, desc.Name + ".glb");
                AddModel(bundle, glb, File.ReadAllBytes(glb), desc);
            }
        }

        // Stands outside the models check, so property sets are packed even when there is no
        // models folder.
        foreach (var file in context.ContentFiles("shaderpropertys", "*.json"))
        {
            var text = File.ReadAllText(file);
            try
            {
                // Parsed only to reject malformed JSON while the file name is still known; the
                // bundle receives the text exactly as read.
                using var _ = JsonDocument.Parse(text);
            }
            catch (JsonException ex)
            {
                throw new PackException($"{file}: {ex.Message}");
            }

            bundle.Add("assets/res/shaderpropertys/" + Path.GetFileNameWithoutExtension(file).ToLowerInvariant() + ".asset", BundleEntryType.Data, text);
        }

        if (bundle.Count > 0)
        {
            context.WriteBundle(BundleName, bundle);
        }
    }

    /// <summary>Imports one glTF file into the bundle under the template path of <paramref name="desc"/>.</summary>
    internal static void AddModel(BundleWriter bundle, string file, byte[] bytes, ModelDescription desc)
    {
        // Entry paths are lower case while the name handed to the importer keeps its case.
        // "Env/Props/Crate" gives folder "assets/res/env/props/", name "Crate" and entry
        // "assets/res/env/props/crate.prefab". Without a slash the folder is "assets/res/" and the
        // whole string is the name.
        var template = desc.Template.ToLowerInvariant();
        var slash = template.LastIndexOf('/');
        var folder = "assets/res/" + (slash >= 0 ? template[..(slash + 1)] : string.Empty);
        var name = slash >= 0 ? desc.Template[(slash + 1)..] : desc.Template;
        var c = desc.ColorVector;
        // Every material name of the description gets the same shader and colour; only the names
        // differ.
        var materials = desc.MaterialNames.Select(m => new JsonObject
        {
            ["name"] = m,
            ["shader"] = string.IsNullOrEmpty(desc.Shader) ? Shader.LitName : desc.Shader,
            ["color"] = new JsonArray(c.X, c.Y, c.Z, c.W),
        }).ToList();
        var model = GltfImporter.Import(file, bytes, name, folder, materials);
        // A model without vertices adds no mesh entry, but its clips and template are still
        // written.
        if (model.Mesh.VertexCount > 0)
        {
            bundle.Add(GltfImporter.MeshEntry(folder, name), BundleEntryType.Mesh, MeshFormat.Write(model.Mesh));
        }

        foreach (var clip in model.Clips)
        {
            bundle.Add(GltfImporter.ClipEntry(folder, clip.Name), BundleEntryType.AnimationClip, ClipFormat.Write(clip));
        }

        AddExtras(model.Template, desc);
        bundle.Add("assets/res/" + template + ".prefab", BundleEntryType.Template,
            model.Template.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Puts the imported clips on a state machine with the description's fields in place of the clip player.</summary>
    private static void UseAnimator(JsonObject template, ModelDescription desc, JsonObject machine)
    {
        // Only the first object, the template's root, is searched for the clip player. A missing
        // component list and a list without an "Animation" entry both end in the same exception.
        var components = template["objects"]![0]!["components"] as JsonArray;
        var player = components?.Select(c => c!.AsObject()).FirstOrDefault(c => c["type"]?.GetValue<string>() == "Animation")
            ?? throw new PackException($"model {desc.Name}: an animator needs the model's clips, and it has none");
        // Cloned because a JsonNode can have only one parent, and the machine still belongs to the
        // description. The clips assigned next replace any "clips" the description carries.
        var fields = (JsonObject)machine.DeepClone();
        fields["clips"] = player["fields"]!["clips"]!.DeepClone();
        // Inserting at the player's index and then removing the player leaves the Animator in the
        // same position among the components.
        components!.Insert(components.IndexOf(player), new JsonObject { ["type"] = "Animator", ["fields"] = fields });
        components.Remove(player);
    }

    /// <summary>The description's markers and root components, written into the imported template.</summary>
    internal static void AddExtras(JsonObject template, ModelDescription desc)
    {
        if (desc.Animator is { } machine)
        {
            UseAnimator(template, desc, machine);
        }

        // Checked after the animator swap, so a description with only an animator still gets its
        // state machine.
        if (desc.Components is null && desc.Markers is null)
        {
            return;
        }

        var root = template["objects"]![0]!.AsObject();
        var byName = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        var maxId = 0;
        // Visits parents before children. TryAdd keeps the first node found under a name, and
        // maxId ends as the highest id in use, from which marker ids continue: with a maximum of 7
        // the markers get 8, 9 and so on.
        void Walk(JsonObject o)
        {
            byName.TryAdd(o["name"]!.GetValue<string>(), o);
            maxId = Math.Max(maxId, o["id"]!.GetValue<int>());
            foreach (var c in o["children"]?.AsArray() ?? new JsonArray())
            {
                Walk(c!.AsObject());
            }
        }

        Walk(root);
        // Markers are handled in list order and each is registered at the end of its turn, so a
        // marker may name an earlier marker as its parent but not a later one.
        foreach (var m in desc.Markers ?? new JsonArray())
        {
            var name = m!["name"]!.GetValue<string>();
            var parentName = m["parent"]?.GetValue<string>() ?? string.Empty;
            if (!byName.TryGetValue(parentName, out var parent))
            {
                throw new PackException($"model {desc.Name}: marker '{name}' names the unknown node '{parentName}'");
            }

            var p = m["position"]?.AsArray() ?? new JsonArray(0f, 0f, 0f);
            var marker = new JsonObject
            {
                ["id"] = ++maxId,
                ["name"] = name,
                ["transform"] = new JsonObject { ["position"] = p.DeepClone() },
            };
            if (parent["children"] is not JsonArray children)
            {
                children = new JsonArray();
                parent["children"] = children;
            }

            if (m["components"] is JsonArray markerComponents)
            {
                marker["components"] = markerComponents.DeepClone();
            }

            children.Add(marker);
            // Assignment, unlike the TryAdd above, lets a marker take over the name of an imported
            // node for all later lookups.
            byName[name] = marker;
        }

        if (root["components"] is not JsonArray components)
        {
            components = new JsonArray();
            root["components"] = components;
        }

        // Node references are resolved once every marker exists, in the root's and the markers' components alike.
        var entries = (desc.Components ?? new JsonArray()).Select(c => (Entry: c!.DeepClone().AsObject(), Owner: (JsonArray?)components)).ToList();
        // Marker components already sit in the tree, so they are collected without an owner and
        // edited in place. The root's are detached clones that carry the array they must join.
        foreach (var m in desc.Markers ?? new JsonArray())
        {
            var marker = byName[m!["name"]!.GetValue<string>()];
            if (marker["components"] is JsonArray own)
            {
                entries.AddRange(own.Select(c => (Entry: c!.AsObject(), Owner: (JsonArray?)null)));
            }
        }

        foreach (var (entry, owner) in entries)
        {
            if (entry["fields"] is JsonObject fields)
            {
                // Iterates over a copy because the loop assigns to the same object, which would
                // invalidate a live enumeration.
                foreach (var (key, value) in fields.ToList())
                {
                    // Only a field whose whole value is an object with the single property "node"
                    // counts as a reference. If "Muzzle" has id 8, {"node": "Muzzle"} becomes
                    // {"ref": 8}. References nested deeper in a field are left as they are.
                    if (value is JsonObject { Count: 1 } r && r["node"] is JsonValue node)
                    {
                        var target = node.GetValue<string>();
                        fields[key] = byName.TryGetValue(target, out var o)
                            ? new JsonObject { ["ref"] = o["id"]!.GetValue<int>() }
                            : throw new PackException($"model {desc.Name}: component {entry["type"]} names the unknown node '{target}'");
                    }
                }
            }

            owner?.Add(entry);
        }
    }
}
