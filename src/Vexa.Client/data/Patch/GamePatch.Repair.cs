using System.Text;
using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>Bundles in the data folder that no longer load: checked against the installed list and fetched again.</summary>
public sealed partial class GamePatch
{
    /// <summary>Language key of the box telling the player that damaged resources will be fetched again.</summary>
    public const string ResourcesDamagedKey = "RES_DAMAGED";

    private bool _damageShown;

    /// <summary>Files found damaged this run, relative to the data folder.</summary>
    public IReadOnlyCollection<string> DamagedFiles => _damaged;

    private readonly HashSet<string> _damaged = new(StringComparer.Ordinal);

    /// <summary>
    /// A bundle at <paramref name="path"/> failed to load. When its bytes differ from the installed list's MD5
    /// (or it has no list line left), its record and its line are dropped so the next patch pass fetches it,
    /// and the player is told once per run. True when the file was marked; false for a file outside the data
    /// folder or one that matches its list (a content fault, which a download would not mend).
    /// </summary>
    public bool ReportBrokenBundle(string path)
    {
        var relative = RelativeToData(path);
        if (relative is null || _damaged.Contains(relative))
        {
            return relative is not null;
        }

        var listed = InstalledMd5(relative) ?? _env.Records.GetString(relative + "_md5", string.Empty);
        var actual = File.Exists(path) ? PatchFiles.Md5OfFile(path) : string.Empty;
        if (listed.Length > 0 && string.Equals(listed, actual, StringComparison.Ordinal))
        {
            Log.Warning("Bundle " + relative + " does not load, but its bytes are the installed ones; it is not fetched again.");
            return false;
        }

        _damaged.Add(relative);
        _env.Records.DeleteKey(relative + "_md5");
        _env.Records.Save();
        ForgetInstalled(relative);
        Log.Warning("Bundle " + relative + " is damaged (MD5 " + (actual.Length > 0 ? actual : "none") + ", installed " +
            (listed.Length > 0 ? listed : "unknown") + "); the next patch fetches it again.");
        if (!_damageShown)
        {
            _damageShown = true;
            _env.Ui.ShowBox(_env.Ui.Text(ResourcesDamagedKey), PatchBoxButtons.Ok, null);
        }

        return true;
    }

    private string? RelativeToData(string path)
    {
        try
        {
            var root = Path.GetFullPath(_env.Host.DataPath);
            var full = Path.GetFullPath(path);
            return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length
                ? full[root.Length..].Replace('\\', '/')
                : null;
        }
        catch (Exception ex) when (ex is ArgumentException or IOException)
        {
            return null;
        }
    }

    private string InstalledListPath => Path.Combine(_env.Host.DataPath, "files.txt");

    private string? InstalledMd5(string relative)
    {
        foreach (var line in ReadInstalledList())
        {
            if (FileListLine.TryParse(line, out var entry) && string.Equals(entry.Path, relative, StringComparison.Ordinal))
            {
                return entry.Md5.Trim();
            }
        }

        return null;
    }

    private void ForgetInstalled(string relative)
    {
        var lines = ReadInstalledList();
        var kept = lines.Where(l => !(FileListLine.TryParse(l, out var e) && string.Equals(e.Path, relative, StringComparison.Ordinal))).ToList();
        if (kept.Count == lines.Count)
        {
            return;
        }

        try
        {
            PatchFiles.WriteFileAtomic(InstalledListPath, Encoding.UTF8.GetBytes(string.Join('\n', kept)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The dropped record alone already has the next patch compare the file again.
            Log.Error("The installed list could not be rewritten: " + ex.Message);
        }
    }

    private List<string> ReadInstalledList()
    {
        try
        {
            return File.Exists(InstalledListPath) ? [.. File.ReadAllText(InstalledListPath).Split('\n')] : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The installed list could not be read: " + ex.Message);
            return [];
        }
    }
}
