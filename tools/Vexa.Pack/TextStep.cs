namespace Vexa.Pack;

/// <summary>
/// Copies the built-in texts of content/text/ (key text, version, language tables, word lists) into
/// "Resources/", and the packaged settings file content/config.txt into the packaged folder.
/// </summary>
public sealed class TextStep : IPackStep
{
    public string Name => "text";

    public void Run(PackContext context)
    {
        var root = Path.Combine(context.ContentRoot, "text");
        foreach (var file in context.ContentFiles("text", "*"))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            context.WriteResource(relative, File.ReadAllBytes(file));
        }

        var config = Path.Combine(context.ContentRoot, "config.txt");
        if (File.Exists(config))
        {
            context.WritePackaged("config.txt", File.ReadAllBytes(config));
        }
    }
}
