/*
 * Packs each scene description into a bundle of its own, with the scene text as its one entry and
 * links to the shared picture and template bundles, which therefore have to be written before this
 * step runs.
 */
using Vexa.Engine.Bundles;

namespace Vexa.Pack;

/// <summary>One bundle per scene of content/scenes/, "scenes/{name}.ab", depending on the picture and template bundles.</summary>
public sealed class SceneBundlesStep : IPackStep
{
    public string Name => "scene bundles";

    public static string BundleOf(string scene) => string.Format("scenes/{0}.ab", scene);

    public void Run(PackContext context)
    {
        foreach (var file in context.ContentFiles("scenes", "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var bundle = new BundleWriter();
            bundle.Add("assets/scenes/" + name + ".scene", BundleEntryType.Scene, ScenesStep.SceneText(file, out _));
            foreach (var dep in new[] { PicturesStep.BundleName, TemplatesStep.BundleName })
            {
                // Only a bundle already listed in the context becomes a dependency, so content
                // without pictures or templates still packs.
                if (context.Bundles.Contains(dep))
                {
                    bundle.AddDependency(dep);
                }
            }

            context.WriteBundle(BundleOf(name), bundle);
        }
    }
}
