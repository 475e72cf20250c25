using Vexa.Engine;
using Vexa.Engine.IO;

namespace Vexa.Client.Utilities;

/// <summary>
/// Where built-in text resources (word tables, name lists, key texts) come from, by name. The resource
/// manager installs its own <see cref="Loader"/>; until then the engine's built-in resources serve them,
/// then <see cref="SearchFolders"/>.
/// </summary>
public static class TextResources
{
    private static readonly string[] Extensions = [".txt", ".bytes", ""];

    /// <summary>Extra folders searched after the built-in resources, in order, for "name.txt", "name.bytes" or "name".</summary>
    public static List<string> SearchFolders { get; } = new();

    private static readonly HostLocal<Func<string, string?>> LoaderForHost = new(static () => LoadBuiltin);

    /// <summary>Gives the text of a named resource, or null when there is none.</summary>
    public static Func<string, string?> Loader
    {
        get => LoaderForHost.Value;
        set => LoaderForHost.Value = value;
    }

    /// <summary>The text of the named resource, or null when it is missing or unreadable (logged).</summary>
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

    /// <summary>The default loader: the engine's built-in resources, then the extra folders.</summary>
    public static string? LoadBuiltin(string name)
    {
        var builtin = BuiltinResources.Load<TextAsset>(name);
        if (builtin is not null)
        {
            return builtin.Text;
        }

        foreach (var folder in SearchFolders.ToArray())
        {
            foreach (var ext in Extensions)
            {
                if (SafePath.TryCombine(folder, name + ext, out var path, out _) && File.Exists(path))
                {
                    return File.ReadAllText(path, System.Text.Encoding.UTF8);
                }
            }
        }

        return null;
    }
}
