/*
 * Parses each template only to check that it has a single root object, then stores the file's text
 * unchanged as a resource and as a bundle entry.
 */
using Vexa.Engine.Bundles;

namespace Vexa.Pack;

/// <summary>Checks and packs the object templates of content/templates/ into "Resources/Templates/" and "templates.ab".</summary>
public sealed class TemplatesStep : IPackStep
{
    public const string BundleName = "templates.ab";

    public string Name => "templates";

    public void Run(PackContext context)
    {
        var bundle = new BundleWriter();
        foreach (var file in context.ContentFiles("templates", "*.json"))
        {
            var tree = Packer.ParseTree(file);
            if (tree.Objects.Count != 1)
            {
                throw new PackException($"{file}: a template needs exactly one root object");
            }

            var name = Path.GetFileNameWithoutExtension(file);
            var text = File.ReadAllText(file);
            context.WriteResource("Templates/" + name + ".json", text);
            bundle.Add("assets/res/templates/" + name + ".prefab", BundleEntryType.Template, text);
        }

        if (bundle.Count == 0)
        {
            return;
        }

        // The dependency is recorded only when the pictures bundle is already in the context, so
        // PicturesStep has to run first; without pictures there is nothing to depend on.
        if (context.Bundles.Contains(PicturesStep.BundleName))
        {
            bundle.AddDependency(PicturesStep.BundleName);
        }

        context.WriteBundle(BundleName, bundle);
    }
}
