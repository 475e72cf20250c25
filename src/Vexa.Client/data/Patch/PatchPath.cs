using Vexa.Engine;
using Vexa.Engine.IO;

namespace Vexa.Client.Data;

/// <summary>
/// Resolves a relative path read from a list, an archive or a server under the data folder through the
/// shared safe-path rule; a path that names the folder itself is refused too, since it must name a file.
/// </summary>
public static class PatchPath
{
    public static bool TryResolve(string root, string relative, out string fullPath)
    {
        if (!SafePath.TryCombine(root, relative, out fullPath, out var reason))
        {
            Log.Warning($"refused path '{relative}': {reason}");
            return false;
        }

        if (Path.TrimEndingDirectorySeparator(fullPath) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)))
        {
            fullPath = string.Empty;
            return false;
        }

        return true;
    }
}
