namespace Vexa.Lua;

/// <summary>
/// Reads plain script files along search paths. Names are relative ("Logic/Game", "Main.lua"); ".lua" is
/// appended when missing; rooted names and ".." segments are refused.
/// </summary>
public class LuaFileLoader
{
    private readonly List<string> _searchPaths = new();

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    public void AddSearchPath(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!_searchPaths.Contains(full))
        {
            _searchPaths.Add(full);
        }
    }

    public void RemoveSearchPath(string folder) => _searchPaths.Remove(Path.GetFullPath(folder));

    /// <summary>The bytes of the first file found along the search paths, or null.</summary>
    public virtual byte[]? ReadFile(string name, out string chunkName)
    {
        chunkName = name;
        var relative = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
        if (!IsSafeRelative(relative))
        {
            return null;
        }

        foreach (var folder in _searchPaths)
        {
            var candidate = Path.GetFullPath(Path.Combine(folder, relative));
            if (candidate.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal) && File.Exists(candidate))
            {
                chunkName = relative;
                return File.ReadAllBytes(candidate);
            }
        }

        return null;
    }

    /// <summary>True for a relative path without ".." segments.</summary>
    public static bool IsSafeRelative(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains('\0'))
        {
            return false;
        }

        foreach (var part in path.Split('/', '\\'))
        {
            if (part == "..")
            {
                return false;
            }
        }

        return true;
    }
}
