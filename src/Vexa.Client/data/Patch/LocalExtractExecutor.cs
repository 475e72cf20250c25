using Vexa.Client.Core;
using Vexa.Client.UI;

namespace Vexa.Client.Data;

/// <summary>One packaged archive job: unwraps the zstd frame and writes every entry into the data folder.</summary>
public sealed class LocalExtractExecutor
{
    public string LocalPath { get; set; } = string.Empty;

    public string FileName { get; set; } = string.Empty;

    public byte[]? FileBytes { get; set; }

    public Action<NotiData>? OnComplete { get; set; }

    /// <summary>Entry name → lower-case MD5 of what was written.</summary>
    public Dictionary<string, string> SubFileMD5Dic { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The job failed (broken frame or entry, a refused name, a failed write).</summary>
    public bool Failed { get; private set; }

    /// <summary>Runs on a worker thread; entries written before a failure stay on disk and in the map.</summary>
    public void ExecuteThreadedWork()
    {
        SubFileMD5Dic = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var data = PatchFiles.Unwrap(FileBytes);
            var refused = new List<string>();
            var position = 0;
            while (position < data.Length)
            {
                var (name, start, count) = PackArchive.ReadEntry(data, ref position);
                if (!PatchPath.TryResolve(LocalPath, name, out var target))
                {
                    refused.Add(name);
                    continue;
                }

                var content = data.AsSpan(start, count);
                var folder = Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                if (File.Exists(target))
                {
                    File.Delete(target);
                }

                using (var stream = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write(content);
                }

                SubFileMD5Dic[name] = PatchFiles.Md5Hex(content);
            }

            if (refused.Count > 0)
            {
                Fail("refused entries outside the data folder: " + string.Join(", ", refused));
            }
        }
        catch (Exception ex)
        {
            Fail(ex.Message, DiskErrors.IsDiskFull(ex));
        }
        finally
        {
            FileBytes = null;
        }
    }

    private void Fail(string message, bool diskFull = false)
    {
        Failed = true;
        OnComplete?.Invoke(new NotiData("UpdateExtractFailed", FileName, message) { DiskFull = diskFull });
    }
}
