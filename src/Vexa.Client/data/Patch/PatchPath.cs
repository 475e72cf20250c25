namespace Vexa.Client.Data;

/// <summary>
/// Resolves a relative path read from a list, an archive or a server under the data folder.
/// Rooted paths, ".." segments and anything that lands outside the folder are refused.
/// </summary>
/// <remarks>The patcher's one door to the shared safe-path rule; every list and archive path goes through here.</remarks>
public static class PatchPath
{
    public static bool TryResolve(string root, string relative, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(relative) || relative.Contains('\0') || Path.IsPathRooted(relative)
            || relative.StartsWith('/') || relative.StartsWith('\\') || relative.Contains(':'))
        {
            return false;
        }

        foreach (var segment in relative.Split('/', '\\'))
        {
            if (segment == "..")
            {
                return false;
            }
        }

        var rootFull = Path.GetFullPath(root);
        if (!rootFull.EndsWith(Path.DirectorySeparatorChar))
        {
            rootFull += Path.DirectorySeparatorChar;
        }

        var candidate = Path.GetFullPath(Path.Combine(rootFull, relative));
        if (!candidate.StartsWith(rootFull, StringComparison.Ordinal) || candidate.Length == rootFull.Length)
        {
            return false;
        }

        fullPath = candidate;
        return true;
    }
}
