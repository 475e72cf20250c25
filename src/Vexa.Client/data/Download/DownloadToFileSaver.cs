/*
 * Saves a download's chunks through one stream, opened by the start event or by the first chunk
 * that finds it closed, and closed on completion, stop, cancellation or disposal. Because a later
 * event opens the file again, a resumed transfer can continue in it. The stream is used only under
 * the inherited monitor lock, and errors from opening or writing go to the exception handler, when
 * one is given, instead of to the download.
 */
namespace Vexa.Client.Data;

public delegate void FileWriteExceptionHandler(Exception exception);

/// <summary>
/// Writes every chunk into one file at the chunk's position. A chunk at position 0 starts the file again,
/// so bytes of an older attempt never survive behind a transfer that began from scratch.
/// </summary>
public sealed class DownloadToFileSaver : AbstractDownloadObserver
{
    private readonly string _file;
    private readonly FileWriteExceptionHandler? _exceptionHandler;
    private FileStream? _fileStream;

    public DownloadToFileSaver(string filename, FileWriteExceptionHandler? exceptionHandler)
    {
        if (string.IsNullOrEmpty(filename))
        {
            throw new ArgumentException("filename");
        }

        _file = filename;
        _exceptionHandler = exceptionHandler;
    }

    public override void Dispose()
    {
        lock (monitor)
        {
            CloseFile();
        }

        base.Dispose();
    }

    protected override void OnAttach(IDownload download)
    {
        download.DownloadStarted += OnStarted;
        download.DownloadCancelled += OnCancelled;
        download.DownloadCompleted += OnCompleted;
        download.DownloadStopped += OnStopped;
        download.DataReceived += OnDataReceived;
    }

    protected override void OnDetach(IDownload download)
    {
        download.DownloadStarted -= OnStarted;
        download.DownloadCancelled -= OnCancelled;
        download.DownloadCompleted -= OnCompleted;
        download.DownloadStopped -= OnStopped;
        download.DataReceived -= OnDataReceived;
    }

    private void OpenFileIfNecessary()
    {
        lock (monitor)
        {
            // OpenOrCreate keeps existing bytes, which a resumed transfer builds on. The lock is
            // re-entrant, so OnDataReceived can call this while already holding it.
            _fileStream ??= new FileStream(_file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1 << 16);
        }
    }

    private void OnStarted(DownloadStartedEventArgs args)
    {
        try
        {
            OpenFileIfNecessary();
        }
        catch (Exception ex)
        {
            _exceptionHandler?.Invoke(ex);
        }
    }

    private void OnDataReceived(DownloadDataReceivedEventArgs args)
    {
        lock (monitor)
        {
            try
            {
                OpenFileIfNecessary();
                var stream = _fileStream!;
                if (args.Offset == 0 && stream.Length > 0)
                {
                    // Without this cut, 400 new bytes over an old 1000 would leave 600 stale ones
                    // at the end.
                    stream.SetLength(0);
                }

                // Seeking flushes the write buffer, so only seek when the chunk is not the next in line.
                if (stream.Position != args.Offset)
                {
                    // Reached by a resumed transfer's first chunk: a newly opened stream stands at
                    // 0 while the offset may be 500.
                    stream.Position = args.Offset;
                }

                stream.Write(args.Data, 0, args.Count);
            }
            catch (Exception ex)
            {
                _exceptionHandler?.Invoke(ex);
            }
        }
    }

    private void OnCompleted(DownloadEventArgs args) => CloseFileLocked();

    private void OnStopped(DownloadEventArgs args) => CloseFileLocked();

    private void OnCancelled(DownloadCancelledEventArgs args) => CloseFileLocked();

    private void CloseFileLocked()
    {
        lock (monitor)
        {
            CloseFile();
        }
    }

    /// <summary>
    /// Callers must hold the lock. A second call finds null and returns, so disposing after
    /// completion does nothing more here.
    /// </summary>
    private void CloseFile()
    {
        if (_fileStream is null)
        {
            return;
        }

        try
        {
            _fileStream.Flush();
        }
        finally
        {
            // Runs even when the flush throws; clearing the field is what lets a later chunk open
            // the file again.
            _fileStream.Dispose();
            _fileStream = null;
        }
    }
}
