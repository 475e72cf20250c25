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
            Packer.ParseTree(file);
            var name = Path.GetFileNameWithoutExtension(file);
            var text = File.ReadAllText(file);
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
}
