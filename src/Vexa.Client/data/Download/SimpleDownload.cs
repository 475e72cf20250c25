namespace Vexa.Client.Data;

/// <summary>
/// One GET request, optionally from a byte offset; raises a chunk event for every read with the chunk's
/// position in the target file. The write position follows the status: 206 continues at the offset (its
/// Content-Range must start there), 200 starts the file again from 0.
/// </summary>
public sealed class SimpleDownload : AbstractDownload
{
    private readonly CancellationTokenSource _abort = new();
    private long _lastRead;

    public SimpleDownload(Uri url, int bufferSize, long? offset, long? maxReadBytes,
        IWebRequestBuilder requestBuilder, IDownloadChecker downloadChecker)
        : base(url, bufferSize, offset, maxReadBytes, requestBuilder, downloadChecker)
    {
    }

    protected override void OnStop()
    {
        // A read stuck on a stalled reply would hold its worker for ever; aborting it frees the thread.
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    protected override void OnStart()
    {
        HttpResponseMessage? response = null;
        Stream? body = null;
        var readGuard = default(CancellationTokenRegistration);
        try
        {
            using (var request = requestBuilder!.CreateRequest(url, offset))
            {
                response = PatchHttp.SendHeaders(request, _abort.Token);
            }

            var status = (int)response.StatusCode;
            var check = downloadChecker!.CheckDownload(response);
            var start = PlaceReply(status, offset, check);
            OnDownloadStarted(new DownloadStartedEventArgs(this, check, start));

            body = response.Content.ReadAsStream(_abort.Token);
            var reply = response;
            readGuard = _abort.Token.Register(() => reply.Dispose());
            // One watchdog per transfer instead of a timer change per read: small chunks stay cheap.
            Volatile.Write(ref _lastRead, System.Diagnostics.Stopwatch.GetTimestamp());
            var period = TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond, PatchHttp.ReadTimeout.Ticks / 4));
            using var watchdog = new Timer(static state => ((SimpleDownload)state!).CheckStalled(), this, period, period);
            var buffer = new byte[Math.Max(1, bufferSize)];
            var position = start;
            long read = 0;
            while (true)
            {
                lock (monitor)
                {
                    if (stopping)
                    {
                        state = DownloadState.Stopped;
                        return;
                    }
                }

                var n = body.Read(buffer, 0, buffer.Length);
                Volatile.Write(ref _lastRead, System.Diagnostics.Stopwatch.GetTimestamp());
                if (n > 0)
                {
                    var pass = maxReadBytes is null || read + n <= maxReadBytes ? n : (int)(maxReadBytes.Value - read);
                    if (pass > 0)
                    {
                        OnDataReceived(new DownloadDataReceivedEventArgs(this, buffer, position, pass));
                    }

                    read += n;
                    position += n;
                    if (maxReadBytes is not null && read >= maxReadBytes)
                    {
                        Finish();
                        return;
                    }
                }
                else
                {
                    if (position < check.Size)
                    {
                        throw new IOException("Downloading is interrupted by unknown operations");
                    }

                    Finish();
                    return;
                }
            }
        }
        catch (Exception ex)
        {
            bool stopped;
            lock (monitor)
            {
                stopped = stopping;
                state = stopped ? DownloadState.Stopped : DownloadState.Cancelled;
            }

            if (!stopped)
            {
                var error = ex is OperationCanceledException or ObjectDisposedException
                    ? new TimeoutException("no data within " + PatchHttp.ReadTimeout, ex)
                    : ex;
                OnDownloadCancelled(new DownloadCancelledEventArgs(this, error));
            }
        }
        finally
        {
            readGuard.Dispose();
            body?.Dispose();
            response?.Dispose();
            _abort.Dispose();
        }
    }

    /// <summary>
    /// The file position of the reply's first byte; turns the check's size into the whole file's size.
    /// Throws for a status other than 200, or 206 to a ranged request, and for a 206 whose Content-Range does
    /// not start at the offset: its bytes would land at the wrong place.
    /// </summary>
    internal static long PlaceReply(int status, long? offset, DownloadCheckResult check)
    {
        if (status != 200 && !(status == 206 && offset.HasValue))
        {
            throw new HttpRequestException("Invalid HTTP status code: " + status);
        }

        long start = 0;
        if (status == 206)
        {
            start = offset!.Value;
            if (check.RangeStart != start)
            {
                var from = check.RangeStart?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none";
                throw new HttpRequestException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Content-Range starts at {from}, not at {start}"));
            }
        }

        if (check.Size >= 0)
        {
            check.Size += start;
        }

        return start;
    }

    private void CheckStalled()
    {
        if (System.Diagnostics.Stopwatch.GetElapsedTime(Volatile.Read(ref _lastRead)) <= PatchHttp.ReadTimeout)
        {
            return;
        }

        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Finish()
    {
        lock (monitor)
        {
            state = DownloadState.Finished;
        }

        OnDownloadCompleted(new DownloadEventArgs(this));
    }
}
