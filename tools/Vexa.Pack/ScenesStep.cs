using Vexa.Engine.Bundles;

namespace Vexa.Pack;

/// <summary>Checks and packs the scenes of content/scenes/ into "Resources/Scenes/" (the boot scenes) and "scenes.ab".</summary>
public sealed class ScenesStep : IPackStep
{
    public const string BundleName = "scenes.ab";

    public string Name => "scenes";

    public void Run(PackContext context)
    {
        var bundle = new BundleWriter();
        foreach (var file in context.ContentFiles("scenes", "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var text = SceneText(file, out var mesh);
            if (mesh is not null)
            {
                Console.WriteLine($"navmesh {name}: {mesh.TriangleCount} triangles, {mesh.AreaCount} areas");
            }

            context.WriteResource("Scenes/" + name + ".json", text);
            bundle.Add("assets/scenes/" + name + ".scene", BundleEntryType.Scene, text);
        }

        if (bundle.Count == 0)
        {
            return;
        }

        foreach (var dep in new[] { PicturesStep.BundleName, TemplatesStep.BundleName })
        {
            if (context.Bundles.Contains(dep))
            {
                bundle.AddDependency(dep);
            }
        }

        context.WriteBundle(BundleName, bundle);
    }

    /// <summary>The scene as packed: with its walking mesh baked from its geometry when it has walkable ground.</summary>
    internal static string SceneText(string file, out NavMeshBake.Result? mesh)
    {
        var tree = Packer.ParseTree(file);
        mesh = NavMeshBake.Bake(tree);
        return mesh is null ? File.ReadAllText(file) : tree.ToJson();
    }
}
