namespace Vexa.Pack;

/// <summary>Checks the interface templates of content/ui/ and writes them as built-in resources under their own paths.</summary>
public sealed class UiStep : IPackStep
{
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
            context.WriteResource(relative, File.ReadAllText(file));
        }
    }
}
