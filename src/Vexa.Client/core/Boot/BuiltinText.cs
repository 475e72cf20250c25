using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>
/// The application's built-in text resources ("crypto", "version", "Language/{0}/language"), read
/// from the built-in resource folder by name with a ".txt", ".json" or ".bytes" extension.
/// </summary>
public static class BuiltinText
{
    private static readonly string[] Extensions = { ".txt", ".json", ".bytes", string.Empty };

    /// <summary>The built-in resource folder; beside the executable unless the start options set it.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The text of a built-in resource, or null when there is none.</summary>
    public static string? Load(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
        {
            Log.Error("Built-in resource name refused: " + name);
            return null;
        }

        foreach (var ext in Extensions)
        {
            var path = Path.Combine(Root, name + ext);
            if (File.Exists(path))
            {
                return File.ReadAllText(path);
            }
        }

        return null;
    }
}
