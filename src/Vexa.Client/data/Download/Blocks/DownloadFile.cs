using System.Globalization;
using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>
/// One file fetched block-wise: a file of 10 MB or more in four blocks (the last takes the remainder), a smaller
/// one in one block, each resumed from its temporary file and merged at the end. A "file:" address is copied.
/// Blocking; the block threads of <see cref="HttpDownload"/> run it off the main thread.
/// </summary>
public sealed class DownloadFile
{
    public const long SplitSize = 10485760;
    public const int BlockCount = 4;

    private readonly object _gate = new();
    private StateType _state;
    private int _pendingBlocks;
    private bool _ended;

    public DownloadFile(string url, string localPath, Action<DownloadFile>? onComplete = null)
    {
        // Some callers write file URLs with one slash too many.
        this.url = url.StartsWith("file:////", StringComparison.OrdinalIgnoreCase) ? "file:///" + url["file:////".Length..] : url;
        this.localPath = localPath;
        this.onComplete = onComplete;
    }

    public string url { get; }

    public string localPath { get; }

    /// <summary>The whole file's length; −1 until asked.</summary>
    public long size { get; private set; } = -1;

    public long loadedSize => blocks.Sum(b => b.Loaded);

    public Action<DownloadFile>? onComplete { get; }

    public List<HttpDownloadFileBlock> blocks { get; } = new();

    /// <summary>The error that ended the download, when one did.</summary>
    public Exception? error { get; private set; }

    public StateType state
    {
        get
        {
            lock (_gate)
            {
                return _state;
            }
        }

        set
        {
            lock (_gate)
            {
                _state = value;
            }
        }
    }

    internal bool IsFile => url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    /// <summary>The blocks of a file of <paramref name="length"/> bytes as (first, last) byte pairs.</summary>
    public static List<(long Begin, long End)> SplitBlocks(long length)
    {
        var list = new List<(long, long)>();
        var count = length >= SplitSize ? BlockCount : 1;
        var part = length / count;
        for (var i = 0; i < count; i++)
        {
            var begin = i * part;
            var end = i == count - 1 ? length - 1 : begin + part - 1;
            list.Add((begin, end));
        }

        return list;
    }

    /// <summary>Asks the length (HEAD, or the file's size) and makes the blocks with their temporary files.</summary>
    public void LoadSize(CancellationToken token = default)
    {
        size = IsFile ? new FileInfo(new Uri(url).LocalPath).Length : SimpleWebRequestBuilder.GetFileLength(url, token);
        if (size < 0)
        {
            throw new IOException("The server gives no length for " + url);
        }

        blocks.Clear();
        var pieces = SplitBlocks(size);
        for (var i = 0; i < pieces.Count; i++)
        {
            blocks.Add(new HttpDownloadFileBlock(pieces[i].Begin, pieces[i].End, DownloadUtil.GetTempPath(localPath, i)));
        }
    }

    /// <summary>The whole download on the calling thread: size, blocks, merge, completion.</summary>
    public void Download(CancellationToken token = default)
    {
        try
        {
            state = StateType.Loading;
            if (IsFile)
            {
                CopyFile(token);
            }
            else
            {
                if (size < 0)
                {
                    LoadSize(token);
                }

                foreach (var block in blocks)
                {
                    block.Download(new Uri(url), token);
                }

                Merge();
            }

            Finish(null);
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException or UnauthorizedAccessException or OperationCanceledException or ArgumentException)
        {
            Finish(ex);
        }
    }

    /// <summary>The whole file in memory (a GET, or the file read); nothing is written.</summary>
    public byte[] DownloadToMemory(CancellationToken token = default)
    {
        if (IsFile)
        {
            return File.ReadAllBytes(new Uri(url).LocalPath);
        }

        using var request = Core.Util.MakeWebRequest(url) ?? throw new ArgumentException("Not an http(s) address: " + url);
        using var response = PatchHttp.SendHeaders(request, token);
        response.EnsureSuccessStatusCode();
        using var body = response.Content.ReadAsStream(token);
        using var memory = new MemoryStream();
        body.CopyTo(memory, HttpDownloadFileBlock.ReadSize);
        return memory.ToArray();
    }

    /// <summary>Counts the blocks that the block threads are about to fetch.</summary>
    internal void BeginBlocks()
    {
        lock (_gate)
        {
            _pendingBlocks = blocks.Count;
            _state = StateType.Loading;
        }
    }

    /// <summary>One block has ended; true when that ended the file (its last block, then the merge, or the first failure).</summary>
    internal bool EndBlock(Exception? failure)
    {
        lock (_gate)
        {
            if (_ended || (failure is null && --_pendingBlocks > 0))
            {
                return false;
            }

            _ended = true;
        }

        if (failure is null)
        {
            try
            {
                Merge();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failure = ex;
            }
        }

        Finish(failure);
        return true;
    }

    /// <summary>Joins the blocks' temporary files into the local file: a move for one block, else concatenation.</summary>
    public void Merge()
    {
        DownloadUtil.CreateFolder(localPath);
        if (blocks.Count == 1)
        {
            File.Move(blocks[0].TempPath, localPath, overwrite: true);
            AssetBundleManager.DataFolderChanged();
            return;
        }

        var temp = localPath + ".merge";
        using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            foreach (var block in blocks)
            {
                using var input = File.OpenRead(block.TempPath);
                input.CopyTo(output, HttpDownloadFileBlock.ReadSize);
            }
        }

        File.Move(temp, localPath, overwrite: true);
        AssetBundleManager.DataFolderChanged();
        foreach (var block in blocks)
        {
            File.Delete(block.TempPath);
        }
    }

    private void CopyFile(CancellationToken token)
    {
        var source = new Uri(url).LocalPath;
        size = new FileInfo(source).Length;
        DownloadUtil.CreateFolder(localPath);
        var temp = localPath + ".tmp";
        using (var input = File.OpenRead(source))
        using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            var buffer = new byte[HttpDownloadFileBlock.ReadSize];
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                token.ThrowIfCancellationRequested();
                output.Write(buffer, 0, n);
            }
        }

        File.Move(temp, localPath, overwrite: true);
        AssetBundleManager.DataFolderChanged();
    }

    private void Finish(Exception? failure)
    {
        error = failure;
        state = StateType.End;
        if (failure is null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "DownloadFile Complete {0}", localPath));
        }
        else
        {
            Log.Error("DownloadFile failed " + url + ": " + failure.Message);
        }
    }
}
