namespace Vexa.Engine.IO;

/// <summary>
/// Joins a relative path from outside input (a file list, a server, a bundle) under a root folder, refusing
/// anything that could reach outside it.
/// </summary>
public static class SafePath
{
    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>; throws <see cref="UnsafePathException"/> when it is unsafe.</summary>
    public static string Combine(string root, string relative)
    {
        if (TryCombine(root, relative, out var full, out var reason))
        {
            return full;
        }

        throw new UnsafePathException($"Unsafe path '{relative}': {reason}.");
    }

    /// <summary>Like <see cref="Combine"/>, returning false with a reason instead of throwing.</summary>
    public static bool TryCombine(string root, string? relative, out string fullPath, out string reason)
    {
        fullPath = string.Empty;
        if (string.IsNullOrEmpty(relative))
        {
            reason = "empty";
            return false;
        }

        if (relative.Contains('\0'))
        {
            reason = "contains a NUL character";
            return false;
        }

        // Either separator counts, so a path written on another system cannot sneak past.
        var normalized = relative.Replace('\\', '/');
        if (Path.IsPathRooted(normalized) || normalized.StartsWith('/') || (normalized.Length >= 2 && normalized[1] == ':'))
        {
            reason = "rooted";
            return false;
        }

        foreach (var part in normalized.Split('/'))
        {
            if (part == "..")
            {
                reason = "contains ..";
                return false;
            }
        }

        var fullRoot = Path.GetFullPath(root);
        var rootWithSep = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        var combined = Path.GetFullPath(Path.Combine(fullRoot, normalized.Replace('/', Path.DirectorySeparatorChar)));
        if (!combined.StartsWith(rootWithSep, StringComparison.Ordinal) && combined != fullRoot)
        {
            reason = "leaves its folder";
            return false;
        }

        fullPath = combined;
        reason = string.Empty;
        return true;
    }
}
