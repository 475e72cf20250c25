/*
 * Merges two INI-like texts without parsing their keys: both are split into named runs of raw
 * lines, whole runs are picked from one side or the other, and the picked runs are joined again.
 * The packaged text sets the order of sections. Because each run keeps its header line and blank
 * lines, text passes through unchanged except for line ends.
 */
namespace Vexa.Client.Data;

/// <summary>
/// Merges a new packaged <c>config.txt</c> with the one in the data folder: the package's sections win,
/// except the player's own ones (<c>user</c>, <c>gameSetting</c> and the per-character sections).
/// </summary>
public static class ConfigSections
{
    private static readonly HashSet<string> PackageSections = new(StringComparer.Ordinal)
    {
        "appsetting", "download", "othersettings", "net",
    };

    public static string KeepPlayerSections(string packaged, string current)
    {
        // For example, packaged "[net] a=1, [user] x=0" merged with current "[net] a=9, [user]
        // x=5" gives a=1 and x=5.
        var fresh = Split(packaged);
        var old = Split(current);
        var result = new List<(string Name, List<string> Lines)>();
        foreach (var section in fresh)
        {
            // When nothing matches, FirstOrDefault gives a default tuple whose Lines is null,
            // which the next line uses to fall back to the packaged section.
            var kept = IsPlayerSection(section.Name) ? old.FirstOrDefault(o => o.Name == section.Name) : default;
            result.Add(kept.Lines is null ? section : kept);
        }

        // Player sections that the package does not name would be lost in the loop above, so they
        // are appended at the end.
        foreach (var section in old)
        {
            if (IsPlayerSection(section.Name) && result.All(r => r.Name != section.Name))
            {
                result.Add(section);
            }
        }

        var newline = packaged.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        return string.Join(newline, result.SelectMany(s => s.Lines));
    }

    /// <summary>
    /// The nameless run before the first header is not a player section, so the packaged one wins.
    /// Names are compared with case.
    /// </summary>
    private static bool IsPlayerSection(string name) => name.Length > 0 && !PackageSections.Contains(name);

    private static List<(string Name, List<string> Lines)> Split(string text)
    {
        var sections = new List<(string Name, List<string> Lines)> { (string.Empty, new List<string>()) };
        foreach (var raw in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                sections.Add((line[1..^1].Trim(), new List<string> { raw }));
            }
            else
            {
                sections[^1].Lines.Add(raw);
            }
        }

        // Drops an empty leading run, so an empty text yields no sections.
        if (sections[0].Lines.Count == 0 || (sections[0].Lines.Count == 1 && sections[0].Lines[0].Length == 0))
        {
            sections.RemoveAt(0);
        }

        return sections;
    }
}
