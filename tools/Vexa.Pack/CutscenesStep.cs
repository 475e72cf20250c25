/*
 * Checks each cutscene file by its name and its object tree, then stores the unchanged text twice:
 * as a built-in resource and as a template entry of one shared bundle. The parsed tree serves only
 * for the checks. The bundle links to the picture, template and sound bundles present in the
 * context, so the steps that write those have to run before this one.
 */
using System.Globalization;
using Vexa.Engine.Bundles;

namespace Vexa.Pack;

/// <summary>
/// Packs the cutscenes of content/cutscenes/ into "cutscenes.ab" (and as built-in resources): "{id}.json" becomes
/// "Prefab/Cutscene/{id}" and "Triggers_{name}.json" the trigger group "Prefab/Cutscene/Triggers_{name}". A
/// cutscene's root object is named by its decimal id, which is how the client finds it.
/// </summary>
public sealed class CutscenesStep : IPackStep
{
    public const string BundleName = "cutscenes.ab";
    public const string KeyPrefix = "Prefab/Cutscene/";
    public const string TriggersPrefix = "Triggers_";

    public string Name => "cutscenes";

    public void Run(PackContext context)
    {
        var bundle = new BundleWriter();
        foreach (var file in context.ContentFiles("cutscenes", "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            // The prefix needs something after it: a bare "Triggers_" is no group, and fails the
            // id check below as well.
            var isGroup = name.StartsWith(TriggersPrefix, StringComparison.Ordinal) && name.Length > TriggersPrefix.Length;
            // NumberStyles.None admits digits only, so "-5", "+5" and " 5" are refused, as is a
            // number too large for an int.
            if (!isGroup && !int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                throw new PackException($"{file}: a cutscene is named by its decimal id, a trigger group by \"{TriggersPrefix}\" and a name");
            }

            var tree = Packer.ParseTree(file);
            if (tree.Objects.Count != 1)
            {
                throw new PackException($"{file}: a cutscene needs exactly one root object");
            }

            // The names are compared as text, so "0012.json" needs a root called "0012", not "12".
            if (!isGroup && tree.Objects[0].Name != name)
            {
                throw new PackException($"{file}: the root object must be named {name}, not {tree.Objects[0].Name}");
            }

            var text = File.ReadAllText(file);
            var key = KeyPrefix + name;
            // The resource keeps the case of the file name, while the bundle path is lower-cased.
            context.WriteResource(key + ".json", text);
            bundle.Add("assets/res/" + key.ToLowerInvariant() + ".prefab", BundleEntryType.Template, text);
        }

        if (bundle.Count == 0)
        {
            return;
        }

        foreach (var dep in new[] { PicturesStep.BundleName, TemplatesStep.BundleName, SoundsStep.BundleName })
        {
            if (context.Bundles.Contains(dep))
            {
                bundle.AddDependency(dep);
            }
        }

        context.WriteBundle(BundleName, bundle);
    }
}
