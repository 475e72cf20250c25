namespace Vexa.Client.Baking;

/// <summary>
/// Where a part material's texture file lives: "combinedtextures/&lt;name&gt;.bytes" under the data folder. Only
/// the file name is lower-cased (the packer writes lower-case names); the data folder keeps its own case.
/// </summary>
public static class PartTexturePaths
{
    public const string Folder = "combinedtextures";

    /// <summary>The file of a name, or null when the name could leave the folder or is empty.</summary>
    public static string? FileFor(string dataPath, string fileName)
    {
        if (!IsSafeName(fileName))
        {
            return null;
        }

        return Path.Combine(dataPath, Folder, fileName.ToLowerInvariant() + ".bytes");
    }

    /// <summary>The text used in messages when a name is refused: the path as it would have been.</summary>
    public static string Describe(string dataPath, string fileName) =>
        dataPath.TrimEnd('/', '\\') + "/" + Folder + "/" + fileName + ".bytes";

    /// <summary>The combiner's file name of a material: its name less a final "_ui".</summary>
    public static string CombinerName(string materialName) =>
        materialName.EndsWith("_ui", StringComparison.Ordinal) ? materialName[..^3] : materialName;

    /// <summary>The part model's file name of a material: an instanced name cut at its first "_".</summary>
    public static string PartModelName(string materialName)
    {
        const string instance = " (Instance)";
        if (!materialName.Contains(instance, StringComparison.Ordinal))
        {
            return materialName;
        }

        var name = materialName.Replace(instance, string.Empty, StringComparison.Ordinal);
        var cut = name.IndexOf('_', StringComparison.Ordinal);
        return cut >= 0 ? name[..cut] : name;
    }

    public static bool IsSafeName(string name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0 && !name.Contains("..", StringComparison.Ordinal);
}
