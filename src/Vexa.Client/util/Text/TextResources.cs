using Vexa.Engine;

namespace Vexa.Client.Util;

/// <summary>
/// Where built-in text resources (word tables, name lists, key texts) come from, by name. The resource
/// manager installs its own <see cref="Loader"/>; until then the texts are read from <see cref="SearchFolders"/>.
/// </summary>
public static class TextResources
{
    private static readonly string[] Extensions = [".txt", ".bytes", ""];

    /// <summary>Folders searched by the fallback loader, in order, for "name.txt", "name.bytes" or "name".</summary>
    public static List<string> SearchFolders { get; } = new();

    /// <summary>Gives the text of a named resource, or null when there is none.</summary>
    public static Func<string, string?> Loader { get; set; } = LoadFromFolders;

    public static string? Load(string name)
    {
        try
        {
            return Loader(name);
        }
        catch (Exception ex)
        {
            Log.Error(ex, "Text resource '" + name + "' could not be read");
            return null;
        }
    }

    /// <summary>The fallback loader: looks the name up in <see cref="SearchFolders"/>.</summary>
    public static string? LoadFromFolders(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
        {
            Log.Warning("Text resource name rejected: " + name);
            return null;
        }

        foreach (var folder in SearchFolders)
        {
            foreach (var ext in Extensions)
            {
                var path = Path.Combine(folder, name + ext);
                if (File.Exists(path))
                {
                    return File.ReadAllText(path, System.Text.Encoding.UTF8);
                }
            }
        }

        return null;
    }
}
