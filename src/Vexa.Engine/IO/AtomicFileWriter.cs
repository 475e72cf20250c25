namespace Vexa.Engine.IO;

/// <summary>
/// Writes a file in pieces into a temporary file beside it; <see cref="Commit"/> flushes and renames it over the
/// target, and disposing without a commit removes it, so the target is either the old file or the whole new one.
/// </summary>
public sealed class AtomicFileWriter : IDisposable
{
    private readonly string _target;
    private readonly string _temp;
    private FileStream? _stream;
    private bool _done;

    public AtomicFileWriter(string path)
    {
        _target = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(_target);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _temp = _target + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        _stream = new FileStream(_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        ObjectDisposedException.ThrowIf(_stream is null, this);
        _stream.Write(bytes);
    }

    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_stream is null, this);
        _stream.Flush(flushToDisk: true);
        _stream.Dispose();
        _stream = null;
        File.Move(_temp, _target, overwrite: true);
        _done = true;
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
        if (_done)
        {
            return;
        }

        _done = true;
        try
        {
            File.Delete(_temp);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
