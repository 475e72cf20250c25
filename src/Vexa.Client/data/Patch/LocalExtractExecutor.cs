using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine.Bundles;

namespace Vexa.Client.Data;

/// <summary>One packaged archive job: unwraps the zstd frame and writes every entry into the data folder.</summary>
public sealed class LocalExtractExecutor
{
    // Unpacked bytes between two looks for finished entries.
    private const int Step = 1 << 20;

    public string LocalPath { get; set; } = string.Empty;

    public string FileName { get; set; } = string.Empty;

    public byte[]? FileBytes { get; set; }

    public Action<NotiData>? OnComplete { get; set; }

    /// <summary>Entry name → lower-case MD5 of what was written.</summary>
    public Dictionary<string, string> SubFileMD5Dic { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The job failed (broken frame or entry, a refused name, a failed write).</summary>
    public bool Failed { get; private set; }

    /// <summary>
    /// Runs on a worker thread; entries written before a failure stay on disk and in the map. Each entry is
    /// written and digested on the thread pool as soon as the unpacking has passed its end, so the digests
    /// and writes overlap the unpacking instead of following it.
    /// </summary>
    public void ExecuteThreadedWork()
    {
        SubFileMD5Dic = new Dictionary<string, string>(StringComparer.Ordinal);
        var writes = new List<(string Name, Task<string> Write)>();
        var refused = new List<string>();
        Exception? error = null;
        try
        {
            Unpack(FileBytes, writes, refused);
        }
        catch (Exception ex)
        {
            error = ex;
        }
        finally
        {
            FileBytes = null;
        }

        // The first failure in archive order is the one reported, as a job that wrote one by one would.
        Exception? writeError = null;
        foreach (var (name, write) in writes)
        {
            try
            {
                SubFileMD5Dic[name] = write.GetAwaiter().GetResult();
            }
            catch (Exception ex)
            {
                writeError ??= ex;
            }
        }

        if ((writeError ?? error) is { } failure)
        {
            Fail(failure.Message, DiskErrors.IsDiskFull(failure));
        }
        else if (refused.Count > 0)
        {
            Fail("refused entries outside the data folder: " + string.Join(", ", refused));
        }
    }

    private void Unpack(byte[]? frame, List<(string, Task<string>)> writes, List<string> refused)
    {
        var pending = new Dictionary<string, Task<string>>(StringComparer.Ordinal);
        var declared = BundleCompression.DeclaredSizeOf(frame);
        var bound = Math.Min(PatchLimits.MaxUnwrapped, int.MaxValue);
        if (declared == 0 || declared > (ulong)bound)
        {
            // No size to lay the output out in advance (or one the bound refuses): unwrap whole first.
            var whole = PatchFiles.Unwrap(frame);
            var at = 0;
            while (at < whole.Length)
            {
                Start(whole, PackArchive.ReadEntry(whole, ref at), writes, refused, pending);
            }

            return;
        }

        var data = GC.AllocateUninitializedArray<byte>((int)declared);
        var input = frame.AsSpan();
        var decoded = 0;
        var position = 0;
        using (var reader = new ZstdFrameReader(bound))
        {
            while (!reader.Finished)
            {
                var made = reader.Read(input, data.AsSpan(decoded, Math.Min(Step, data.Length - decoded)), out var consumed);
                input = input[consumed..];
                decoded += made;
                while (PackArchive.TryReadEntry(data.AsSpan(0, decoded), ref position, out var entry))
                {
                    Start(data, entry, writes, refused, pending);
                }

                if (made == 0 && consumed == 0)
                {
                    break;
                }
            }

            reader.CheckComplete();
        }

        while (position < data.Length)
        {
            Start(data, PackArchive.ReadEntry(data, ref position), writes, refused, pending);
        }
    }

    private void Start(byte[] data, (string Name, int Start, int Count) entry, List<(string, Task<string>)> writes,
        List<string> refused, Dictionary<string, Task<string>> pending)
    {
        if (!PatchPath.TryResolve(LocalPath, entry.Name, out var target))
        {
            refused.Add(entry.Name);
            return;
        }

        var write = new EntryWrite(target, data, entry.Start, entry.Count);
        // A name that comes twice is written in archive order, so the later entry wins as before.
        var task = pending.TryGetValue(target, out var earlier)
            ? earlier.ContinueWith(static (_, state) => ((EntryWrite)state!).Run(), write, CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default)
            : Task.Factory.StartNew(static state => ((EntryWrite)state!).Run(), write, CancellationToken.None,
                TaskCreationOptions.None, TaskScheduler.Default);
        pending[target] = task;
        writes.Add((entry.Name, task));
    }

    private void Fail(string message, bool diskFull = false)
    {
        Failed = true;
        OnComplete?.Invoke(new NotiData("UpdateExtractFailed", FileName, message) { DiskFull = diskFull });
    }

    private sealed record EntryWrite(string Target, byte[] Data, int Start, int Count)
    {
        public string Run()
        {
            var content = Data.AsSpan(Start, Count);
            var folder = Path.GetDirectoryName(Target);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (File.Exists(Target))
            {
                File.Delete(Target);
            }

            using (var stream = new FileStream(Target, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
            }

            AssetBundleManager.DataFolderChanged();

            return PatchFiles.Md5Hex(content);
        }
    }
}
