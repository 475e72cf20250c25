using System.Net.Http.Headers;

namespace Vexa.Client.Data;

/// <summary>
/// One block of a file (first and last byte, inclusive): fetched with a closed byte range and appended to its
/// temporary file, resuming from that file's length.
/// </summary>
public sealed class HttpDownloadFileBlock
{
    public const int ReadSize = 2048;

    private long _loaded;

    public HttpDownloadFileBlock(long begin, long end, string tempPath)
    {
        if (begin < 0 || end < begin - 1)
        {
            throw new ArgumentException("bad block range");
        }

        Begin = begin;
        End = end;
        TempPath = tempPath;
    }

    public long Begin { get; }

    /// <summary>The last byte of the block.</summary>
    public long End { get; }

    public string TempPath { get; }

    public long Length => End - Begin + 1;

    /// <summary>Bytes of the block in its temporary file.</summary>
    public long Loaded => Interlocked.Read(ref _loaded);

    public bool IsDone => Loaded >= Length;

    /// <summary>Fetches what the temporary file still lacks. Errors (network, status, a short body) reach the caller.</summary>
    public void Download(Uri url, CancellationToken token = default)
    {
        DownloadUtil.CreateFolder(TempPath);
        using var file = new FileStream(TempPath, FileMode.Append, FileAccess.Write, FileShare.Read);
        Interlocked.Exchange(ref _loaded, file.Length);
        if (IsDone || Length == 0)
        {
            return;
        }

        using var request = Core.Util.MakeWebRequest(url) ?? throw new ArgumentException("Not an http(s) address: " + url);
        request.Headers.Range = new RangeHeaderValue(Begin + Loaded, End);
        using var response = PatchHttp.SendHeaders(request, token);
        if ((int)response.StatusCode != 206 || response.Content.Headers.ContentRange?.From != Begin + Loaded)
        {
            throw new HttpRequestException("Invalid HTTP status code: " + (int)response.StatusCode);
        }

        using var body = response.Content.ReadAsStream(token);
        var buffer = new byte[ReadSize];
        while (!IsDone)
        {
            var n = body.Read(buffer, 0, (int)Math.Min(buffer.Length, Length - Loaded));
            if (n <= 0)
            {
                throw new IOException("Downloading is interrupted by unknown operations");
            }

            file.Write(buffer, 0, n);
            Interlocked.Add(ref _loaded, n);
        }

        file.Flush(true);
    }
}
