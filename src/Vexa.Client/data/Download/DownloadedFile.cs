namespace Vexa.Client.Data;

/// <summary>
/// A finished download handed over in pieces: the file is read from its start through one buffer of at most
/// the piece size, so what a download holds in memory does not grow with the file.
/// </summary>
public sealed class DownloadedFile
{
    private readonly string _path;
    private readonly int _pieceBytes;

    public DownloadedFile(string path, int pieceBytes)
    {
        _path = path;
        _pieceBytes = Math.Max(1, pieceBytes);
        Length = new FileInfo(path).Length;
    }

    /// <summary>Bytes of the whole file.</summary>
    public long Length { get; }

    /// <summary>The largest piece <see cref="Pieces"/> hands out.</summary>
    public int PieceBytes => _pieceBytes;

    /// <summary>The file's bytes in order; each piece is only valid until the next one is read.</summary>
    public IEnumerable<ReadOnlyMemory<byte>> Pieces()
    {
        var buffer = new byte[(int)Math.Min(_pieceBytes, Math.Max(1, Length))];
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        int read;
        while ((read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false)) > 0)
        {
            yield return buffer.AsMemory(0, read);
        }
    }
}
