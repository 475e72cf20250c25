using Vexa.Engine;

namespace Vexa.Client.Util;

/// <summary>
/// Where built-in text resources (word tables, name lists, key texts) come from, by name. The resource
/// manager installs its own <see cref="Loader"/>; until then the engine's built-in resources serve them.
/// </summary>
public static class TextResources
{
    /// <summary>Gives the text of a named resource, or null when there is none.</summary>
    public static Func<string, string?> Loader { get; set; } = LoadBuiltin;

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

    /// <summary>The default loader: the engine's built-in resources.</summary>
    public static string? LoadBuiltin(string name) => BuiltinResources.Load<TextAsset>(name)?.Text;
}
