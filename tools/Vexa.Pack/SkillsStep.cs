using Vexa.Client.Skills;
using Vexa.Engine.Behaviours;
using Vexa.Engine.Bundles;

namespace Vexa.Pack;

/// <summary>
/// Packs content/skills/ into "skills.ab": the skill and hit timelines under "SkillLibrary/" as ".asset"
/// trees (each checked against the task kinds the client knows) and the effect and buff templates under
/// "Prefab/Skill/". Both are also written as built-in resources.
/// </summary>
public sealed class SkillsStep : IPackStep
{
    public const string BundleName = "skills.ab";

    public string Name => "skills";

    public void Run(PackContext context)
    {
        SkillsSetup.RegisterTasks();
        var folder = Path.Combine(context.ContentRoot, "skills");
        var bundle = new BundleWriter();
        foreach (var file in context.ContentFiles("skills", "*.json"))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var key = relative[..^".json".Length];
            var text = File.ReadAllText(file);
            if (key.StartsWith("SkillLibrary/", StringComparison.Ordinal))
            {
                try
                {
                    BehaviourTreeAsset.Parse(key, text);
                }
                catch (BehaviourTreeFormatException ex)
                {
                    throw new PackException($"{file}: {ex.Message}");
                }

                context.WriteResource(key + ".asset", text);
                bundle.Add("assets/res/" + key.ToLowerInvariant() + ".asset", BundleEntryType.Text, text);
            }
            else if (key.StartsWith("Prefab/", StringComparison.Ordinal))
            {
                if (Packer.ParseTree(file).Objects.Count != 1)
                {
                    throw new PackException($"{file}: a template needs exactly one root object");
                }

                context.WriteResource(relative, text);
                bundle.Add("assets/res/" + key.ToLowerInvariant() + ".prefab", BundleEntryType.Template, text);
            }
        }

        if (bundle.Count > 0)
        {
            context.WriteBundle(BundleName, bundle);
        }
    }
}
