using Vexa.Engine.Bundles;

namespace Vexa.Pack;

/// <summary>
/// Checks the interface templates of content/ui/ and writes them as built-in resources under their own paths;
/// the panels, the mask panel and the notice template ("Prefab/...") also go into bundles as the game ships them,
/// one bundle per template named after its key ("prefab/gui/login/loginpanel.ab").
/// </summary>
public sealed class UiStep : IPackStep
{
    private const string BundledRoot = "Prefab/";

    public string Name => "ui";

    public void Run(PackContext context)
    {
        var folder = Path.Combine(context.ContentRoot, "ui");
        foreach (var file in context.ContentFiles("ui", "*.json"))
        {
            var tree = Packer.ParseTree(file);
            if (tree.Objects.Count != 1)
            {
                throw new PackException($"{file}: a template needs exactly one root object");
            }

            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var text = File.ReadAllText(file);
            context.WriteResource(relative, text);
            if (relative.StartsWith(BundledRoot, StringComparison.Ordinal))
            {
                var key = relative[..^".json".Length].ToLowerInvariant();
                var bundle = new BundleWriter();
                bundle.Add("assets/res/" + key + ".prefab", BundleEntryType.Template, text);
                context.WriteBundle(key + ".ab", bundle);
            }
        }
    }
}
