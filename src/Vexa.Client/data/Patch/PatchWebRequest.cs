/*
 * Fetches a whole HTTP reply into memory in the background while its owner polls for the result.
 * The constructor starts RunAsync, which counts bytes as they arrive and ends by filling either
 * Bytes or Error before it raises the done flag. Read Bytes, Text or Error once IsDone is true;
 * BytesReceived can be read at any time for progress.
 */
namespace Vexa.Client.Data;

/// <summary>
/// A whole-body GET that the main thread polls each frame (done, error, bytes so far), with the shared
/// connect and read time-outs. Disposing it aborts the transfer.
/// </summary>
public sealed class PatchWebRequest : IDisposable
{
    private readonly CancellationTokenSource _abort = new();
    private long _received;
    /// <summary>
    /// Volatile and written last, so a thread that sees true also sees the Bytes or Error stored
    /// before it.
    /// </summary>
    private volatile bool _done;

    public PatchWebRequest(string url, long maxBytes = 1L << 31)
    {
        Url = url;
        // The task can be dropped because RunAsync turns its exceptions into Error.
        _ = RunAsync(maxBytes);
    }

    public string Url { get; }

    public bool IsDone => _done;

    public string? Error { get; private set; }

    public byte[]? Bytes { get; private set; }

    public long BytesReceived => Interlocked.Read(ref _received);

    public string Text => Bytes is null ? string.Empty : System.Text.Encoding.UTF8.GetString(Bytes);

    public void Dispose()
    {
        _abort.Cancel();
        _abort.Dispose();
    }

    private async Task RunAsync(long maxBytes)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
            timeout.CancelAfter(PatchHttp.ReadTimeout);
            using var response = await PatchHttp.Client.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if ((int)response.StatusCode != 200)
            {
                throw new HttpRequestException("HTTP status " + (int)response.StatusCode);
            }

            var length = response.Content.Headers.ContentLength;
            // A reply without a Content-Length gives null, which compares false here; the running
            // check in the read loop bounds that case.
            if (length > maxBytes)
            {
                throw new InvalidDataException($"reply of {length} bytes is larger than {maxBytes}");
            }

            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var memory = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0);
            var buffer = new byte[81920];
            while (true)
            {
                // Restarts the time-out before each read, so it limits the silence between pieces
                // and not the length of the whole transfer.
                timeout.CancelAfter(PatchHttp.ReadTimeout);
                var n = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                if (memory.Length + n > maxBytes)
                {
                    throw new InvalidDataException("reply is larger than " + maxBytes);
                }

                memory.Write(buffer, 0, n);
                Interlocked.Add(ref _received, n);
            }

            // A connection closed early can look like a normal end, so a declared length must
            // match exactly.
            if (length is { } expected && memory.Length != expected)
            {
                throw new IOException($"reply ended after {memory.Length} of {expected} bytes");
            }

            Bytes = memory.ToArray();
        }
        catch (Exception ex)
        {
            Error = ex is OperationCanceledException ? "timed out or aborted" : ex.Message;
        }
        finally
        {
            _done = true;
        }
    }
}
