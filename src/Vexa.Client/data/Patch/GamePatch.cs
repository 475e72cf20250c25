using System.Collections;
using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>
/// The game manager's patch members: the file-list comparison, the MD5 records, the update entry points and
/// the background packs (partial file). The game manager forwards its bound members here.
/// </summary>
public sealed partial class GamePatch
{
    private readonly PatchEnvironment _env;
    private UpdateAssetsOnlineCtrl? _ctrl;
    private object? _patchRoutine;

    public GamePatch(PatchEnvironment env)
    {
        _env = env;
    }

    private static readonly HostLocal<GamePatch?> Running = new();

    /// <summary>The patch state of the running game (its engine host); the patch flow sets it when it starts.</summary>
    public static GamePatch? Current
    {
        get => Running.Value;
        set => Running.Value = value;
    }

    public UpdateAssetsOnlineCtrl Ctrl => _ctrl ??= new UpdateAssetsOnlineCtrl(_env, this);

    internal PatchEnvironment Env => _env;

    /// <summary>Download-everything mode (<c>split.txt</c> is "1").</summary>
    public bool downloadAll { get; set; }

    /// <summary>The base-package box was shown this start; it replaces the size confirmation.</summary>
    public bool needDownload { get; set; }

    /// <summary>The list lines to fetch now, filled by the comparison.</summary>
    public List<string> needDownloadFiles { get; set; } = [];

    public static string GetSizeString(long size) => PatchFiles.GetSizeString(size);

    public void SetMd5(string path, string md5, bool save)
    {
        _env.Records.SetString(path + "_md5", md5);
        if (save)
        {
            _env.Records.Save();
        }
    }

    /// <summary>Verdict for one list line: 0 current, 1 fetch now, 3 background pack. Unreadable lines are 0.</summary>
    public int GetFileStatus(string localFile, string line)
    {
        if (!FileListLine.TryParse(line, out var entry))
        {
            return 0;
        }

        if (entry.AssetType == FileListLine.NeverDownloaded)
        {
            return 0;
        }

        if (!File.Exists(localFile))
        {
            return entry.AssetType == FileListLine.BackgroundPack && !downloadAll ? 3 : 1;
        }

        var key = entry.Path + "_md5";
        var record = _env.Records.GetString(key, string.Empty);
        if (string.IsNullOrEmpty(record))
        {
            record = PatchFiles.Md5OfFile(localFile);
            _env.Records.SetString(key, record);
        }

        return string.Equals(record, entry.Md5, StringComparison.Ordinal) ? 0 : 1;
    }

    /// <summary>
    /// Fills <see cref="needDownloadFiles"/>, brings the background-pack list in step and returns the bytes to
    /// fetch now. Unreadable lines and paths that leave the data folder are logged and left out.
    /// </summary>
    public long GetTotalDownloadSize(IEnumerable<string> lines)
    {
        needDownloadFiles ??= [];
        needDownloadFiles.Clear();
        RefusedPaths.Clear();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        foreach (var raw in lines)
        {
            if (string.IsNullOrEmpty(raw))
            {
                continue;
            }

            var line = raw.TrimEnd();
            if (line.Length == 0)
            {
                continue;
            }

            if (!FileListLine.TryParse(line, out var entry))
            {
                Log.Error("files.txt: unreadable line skipped: " + line);
                continue;
            }

            if (!seen.Add(entry.Path))
            {
                // The first line holds: a path fetched twice would be counted twice and race its own temp file.
                Log.Error("files.txt: " + entry.Path + " is listed again; the first line holds, this one is skipped: " + line);
                continue;
            }

            if (!PatchPath.TryResolve(_env.Host.DataPath, entry.Path, out var local))
            {
                Log.Error("files.txt: refused path outside the data folder: " + entry.Path);
                RefusedPaths.Add(entry.Path);
                continue;
            }

            var verdict = GetFileStatus(local, raw);
            if (verdict == 1)
            {
                needDownloadFiles.Add(raw);
                total += entry.Size;
            }

            if (needDownloadPackFiles.ContainsKey(entry.Path))
            {
                if (TryParsePack(line, out var pack))
                {
                    needDownloadPackFiles[entry.Path] = pack;
                }
            }
            else if (verdict == 3 && TryParsePack(line, out var pack))
            {
                needDownloadPackFiles.Add(entry.Path, pack);
            }
        }

        foreach (var path in needDownloadPackFiles.Keys.Where(p => !seen.Contains(p)).ToList())
        {
            needDownloadPackFiles.Remove(path);
        }

        return total;
    }

    /// <summary>Paths of the last comparison that were refused; the patch counts them as failed.</summary>
    public List<string> RefusedPaths { get; } = [];

    /// <summary>Runs the patch, or goes straight on when update mode is off; ends a patch still running.</summary>
    public void CheckUpdateClick()
    {
        if (!_env.Host.UpdateMode)
        {
            _env.Host.OnResourceInited();
            return;
        }

        if (_patchRoutine is not null)
        {
            _env.Host.StopRoutine(_patchRoutine);
        }

        _patchRoutine = _env.Host.StartRoutine(Ctrl.OnUpdateResource());
    }

    /// <summary>Shows the text with an OK button; closing the box, however, continues start-up.</summary>
    public void OnUpdateFailed(string text) =>
        _env.Ui.ShowBox(text, PatchBoxButtons.Ok, _ => _env.Host.OnResourceInited());

    internal object StartRoutine(IEnumerator routine) => _env.Host.StartRoutine(routine);

    private bool TryParsePack(string line, out PackData pack)
    {
        try
        {
            pack = PackData.ParseData(line, _env.Host.DataPath);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("parse files.txt error! " + ex.Message);
            pack = default;
            return false;
        }
    }
}
