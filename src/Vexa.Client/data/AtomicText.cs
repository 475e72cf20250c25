namespace Vexa.Client.Data;

/// <summary>
/// Writes a whole file through a temporary file beside it and a rename, so a failed write never leaves a
/// half-written file behind. Also tells whether a failure means the disk is full.
/// </summary>
public static class AtomicText
{
    private const int Enospc = 28;
    private const int Edquot = 122;
    private const int ErrorHandleDiskFull = 39;
    private const int ErrorDiskFull = 112;

    /// <summary>Writes UTF-8 text without a byte-order mark, replacing the file whole.</summary>
    public static void WriteAllText(string path, string text, UnixFileMode? unixMode = null) =>
        WriteAllBytes(path, Vexa.Client.Util.Encoding.GetBytes(text), unixMode);

    public static void WriteAllBytes(string path, byte[] bytes, UnixFileMode? unixMode = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (unixMode is { } mode && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = mode;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>True when the exception (or one inside it) reports a full disk or an exhausted quota.</summary>
    public static bool IsDiskFull(Exception? ex)
    {
        for (var e = ex; e is not null; e = e.InnerException)
        {
            if (e is IOException)
            {
                var code = e.HResult;
                var hr = unchecked((uint)code);
                if (!OperatingSystem.IsWindows() && (code == Enospc || code == Edquot))
                {
                    return true;
                }

                // Win32 errors arrive as HRESULTs of the Win32 facility (0x8007xxxx).
                if ((hr & 0xFFFF0000u) == 0x80070000u && ((hr & 0xFFFFu) == ErrorDiskFull || (hr & 0xFFFFu) == ErrorHandleDiskFull))
                {
                    return true;
                }
            }

            var message = e.Message.ToLowerInvariant();
            if (message.Contains("disk full") || message.Contains("no space left on device"))
            {
                return true;
            }
        }

        return false;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
