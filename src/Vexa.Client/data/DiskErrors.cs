namespace Vexa.Client.Data;

/// <summary>Tells whether a failed write means the disk is full, so the boot can show the "DISK_FULL" box.</summary>
public static class DiskErrors
{
    private const int Enospc = 28;
    private const int Edquot = 122;
    private const int ErrorHandleDiskFull = 39;
    private const int ErrorDiskFull = 112;

    /// <summary>True when the exception (or one inside it) reports a full disk or an exhausted quota.</summary>
    public static bool IsDiskFull(Exception? ex)
    {
        for (var e = ex; e is not null; e = e.InnerException)
        {
            if (e is IOException)
            {
                // On Unix the errno is the HResult; on Windows a Win32 error arrives as 0x8007xxxx.
                var code = e.HResult;
                var hr = unchecked((uint)code);
                if (!OperatingSystem.IsWindows() && (code == Enospc || code == Edquot))
                {
                    return true;
                }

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
}
