/*
 * Opens a bundle, checks its whole table up front and serves entry bytes on demand. Open and
 * FromBytes both end in the constructor, where ReadTable validates the header, names and ranges
 * before the lookup maps are filled, so a Bundle that exists has a consistent table. After that
 * the stream is only used by ReadBytes, which seeks and reads under _gate, the lock that also
 * guards the asset cache and disposal. The bundle owns its stream until Dispose.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Vexa.Engine.Bundles;

/// <summary>
/// A readable bundle: its dependencies and named entries, looked up regardless of case (by full name, or by
/// file name without extension). Entry bytes are read on demand from the file or memory it was opened on.
/// </summary>
public sealed partial class Bundle : IDisposable, IAssetResolver
{
    private readonly Dictionary<string, BundleEntry> _byName = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Keyed by file name without folder or extension: "ui/Icon.png" is found as "Icon".
    /// </summary>
    private readonly Dictionary<string, BundleEntry> _byShortName = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Holds null for entries that could not be made into an asset.
    /// </summary>
    private readonly Dictionary<string, Asset?> _assets = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<BundleEntry> _entries;
    private readonly Stream _stream;
    /// <summary>
    /// Stream position just after the table; entry offsets count from here.
    /// </summary>
    private readonly long _dataStart;
    private readonly object _gate = new();
    private bool _disposed;

    private Bundle(string name, Stream stream)
    {
        Name = name;
        _stream = stream;
        (Version, Dependencies, _entries, _dataStart) = ReadTable(stream, name);
        foreach (var e in _entries)
        {
            if (!_byName.TryAdd(e.Name, e))
            {
                throw new BundleFormatException($"Bundle '{name}' has two entries named '{e.Name}'.");
            }

            // Short names may clash. With "a/Icon.png" and "b/Icon.png" the first in table order
            // keeps "Icon", and the other is reached by its full name only.
            _byShortName.TryAdd(Path.GetFileNameWithoutExtension(e.Name), e);
        }
    }

    public string Name { get; }

    public int Version { get; }

    /// <summary>Bundles that must be loaded before this one, by name.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    public IReadOnlyList<BundleEntry> Entries => _entries;

    /// <summary>Opens a bundle file; a server copy (one zstd frame) is unpacked first. Throws <see cref="BundleFormatException"/> when unreadable.</summary>
    public static Bundle Open(string path, string? name = null)
    {
        name ??= Path.GetFileName(path);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            Span<byte> head = stackalloc byte[4];
            var read = stream.ReadAtLeast(head, 4, throwOnEndOfStream: false);
            // The four bytes were only a peek; both the unpacking and ReadTable need the stream
            // from its start.
            stream.Position = 0;
            if (read == 4 && BundleCompression.IsZstdFrame(head))
            {
                if (stream.Length > Array.MaxLength)
                {
                    throw new BundleFormatException($"Bundle '{name}' is too large to unpack ({stream.Length} bytes).");
                }

                var packed = new byte[stream.Length];
                stream.ReadExactly(packed);
                // The packed bytes are in memory now, so the file is closed here and the bundle
                // lives on the unpacked copy.
                stream.Dispose();
                return FromBytes(packed, name);
            }

            return new Bundle(name, stream);
        }
        catch
        {
            // No Bundle took over the stream if its constructor threw, so it is closed here. After
            // the zstd branch this is a second Dispose, which does nothing.
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Reads a bundle held in memory (plain or one zstd frame).</summary>
    public static Bundle FromBytes(byte[] data, string name)
    {
        if (BundleCompression.IsZstdFrame(data))
        {
            try
            {
                data = BundleCompression.Decompress(data);
            }
            catch (InvalidDataException ex)
            {
                throw new BundleFormatException($"Bundle '{name}' could not be unpacked: {ex.Message}", ex);
            }
        }

        // The stream wraps the array without copying it, so a caller that passes plain data must
        // leave the array unchanged while the bundle is in use.
        return new Bundle(name, new MemoryStream(data, writable: false));
    }

    public bool Contains(string assetName) => TryGetEntry(assetName, out _);

    /// <summary>Finds an entry by full name, or else by file name without extension, ignoring case.</summary>
    public bool TryGetEntry(string assetName, out BundleEntry entry) =>
        _byName.TryGetValue(assetName, out entry) || _byShortName.TryGetValue(assetName, out entry);

    /// <summary>The bytes of an entry, or null when the bundle has none of that name.</summary>
    public byte[]? ReadBytes(string assetName) => TryGetEntry(assetName, out var e) ? ReadBytes(e) : null;

    public byte[] ReadBytes(BundleEntry entry)
    {
        // Checked before the allocation, since an entry's length is a long and one array cannot
        // hold more than this.
        if (entry.Length > Array.MaxLength)
        {
            throw new BundleFormatException($"Entry '{entry.Name}' of bundle '{Name}' is too large.");
        }

        // The stream has a single position, so the seek and the read must happen as one step;
        // otherwise two readers would get each other's bytes.
        lock (_gate)
        {
            // Only reading needs the open stream: assets already kept can still be fetched after
            // Dispose.
            ObjectDisposedException.ThrowIf(_disposed, this);
            var bytes = new byte[entry.Length];
            _stream.Position = _dataStart + entry.Offset;
            try
            {
                _stream.ReadExactly(bytes);
            }
            catch (EndOfStreamException ex)
            {
                throw new BundleFormatException($"Bundle '{Name}' is truncated inside entry '{entry.Name}'.", ex);
            }

            return bytes;
        }
    }

    public string? ReadText(string assetName)
    {
        var bytes = ReadBytes(assetName);
        return bytes is null ? null : new TextAsset(assetName, bytes).Text;
    }

    public void Dispose()
    {
        // Taking the gate lets a read in progress finish before the stream closes.
        lock (_gate)
        {
            _disposed = true;
            _stream.Dispose();
        }
    }

    private static (int Version, IReadOnlyList<string> Deps, List<BundleEntry> Entries, long DataStart) ReadTable(Stream s, string name)
    {
        var length = s.Length;
        Span<byte> fixedPart = stackalloc byte[BundleFormat.FixedHeaderSize];
        // Expects the stream at position 0. The read leaves it at byte 16, where the dependency
        // names begin.
        if (length < BundleFormat.FixedHeaderSize || s.ReadAtLeast(fixedPart, fixedPart.Length, false) < fixedPart.Length)
        {
            throw new BundleFormatException($"Bundle '{name}' is truncated: {length} bytes is shorter than a header.");
        }

        if (!BundleFormat.LooksLikeBundle(fixedPart))
        {
            throw new BundleFormatException($"'{name}' is not a bundle (bad magic).");
        }

        // The version sits at bytes 4 and 5; the flags at 6 and 7 are not looked at.
        int version = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[4..]);
        if (version != BundleFormat.CurrentVersion)
        {
            throw new BundleFormatException($"Bundle '{name}' has version {version}; this build reads version {BundleFormat.CurrentVersion}.");
        }

        var depCount = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[8..]);
        var entryCount = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[12..]);

        // Each name costs at least its 2-byte length and each entry 17 more bytes: counts beyond what the file can hold are corrupt.
        var room = length - BundleFormat.FixedHeaderSize;
        // This runs before the lists are sized from the counts, so a corrupt count cannot cause a
        // huge allocation. For example, a 100-byte file leaves 84 bytes of room: 2 dependencies
        // and 4 entries need at least 80 and pass, while 5 entries need 99 and are refused. The
        // long factors keep the sums from overflowing.
        if (depCount > BundleFormat.MaxDependencies || entryCount > BundleFormat.MaxEntries
            || (depCount * 2L) + (entryCount * 19L) > room)
        {
            throw new BundleFormatException($"Bundle '{name}' is corrupt: {depCount} dependencies and {entryCount} entries do not fit.");
        }

        var deps = new List<string>((int)depCount);
        for (var i = 0; i < depCount; i++)
        {
            deps.Add(ReadName(s, name));
        }

        var entries = new List<BundleEntry>((int)entryCount);
        Span<byte> fields = stackalloc byte[17];
        for (var i = 0; i < entryCount; i++)
        {
            var entryName = ReadName(s, name);
            ReadExactly(s, fields, name);
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(fields[1..]);
            var size = BinaryPrimitives.ReadUInt64LittleEndian(fields[9..]);
            // Clamping keeps the casts to long from turning negative; a clamped value is still
            // refused by the check that follows, which uses the unsigned originals.
            entries.Add(new BundleEntry(entryName, (BundleEntryType)fields[0], (long)Math.Min(offset, long.MaxValue), (long)Math.Min(size, long.MaxValue)));
            if (offset > (ulong)length || size > (ulong)length)
            {
                throw new BundleFormatException($"Bundle '{name}' is corrupt: entry '{entryName}' lies outside the file.");
            }
        }

        var dataStart = s.Position;
        var dataLength = length - dataStart;
        foreach (var e in entries)
        {
            // The data section's start is known only once the table is read, hence this second
            // pass. Both terms were held to the file length above, so their sum cannot overflow.
            if (e.Offset + e.Length > dataLength)
            {
                throw new BundleFormatException($"Bundle '{name}' is truncated: entry '{e.Name}' ends past the data.");
            }
        }

        return (version, deps, entries, dataStart);
    }

    private static string ReadName(Stream s, string bundle)
    {
        Span<byte> len = stackalloc byte[2];
        ReadExactly(s, len, bundle);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(len);
        // The remaining length is compared before the name's buffer is allocated. An empty name is
        // refused, matching the writer, which does not accept one.
        if (count == 0 || count > BundleFormat.MaxNameBytes || count > s.Length - s.Position)
        {
            throw new BundleFormatException($"Bundle '{bundle}' is corrupt: a name of {count} bytes.");
        }

        var bytes = new byte[count];
        ReadExactly(s, bytes, bundle);
        try
        {
            // Strict decoding: the default would replace bad bytes with U+FFFD, and two different
            // corrupt names could then look equal.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException ex)
        {
            throw new BundleFormatException($"Bundle '{bundle}' is corrupt: a name is not UTF-8.", ex);
        }
    }

    private static void ReadExactly(Stream s, Span<byte> buffer, string bundle)
    {
        // Turns a short read into a BundleFormatException, the type that callers of Open expect
        // for a broken file.
        if (s.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) < buffer.Length)
        {
            throw new BundleFormatException($"Bundle '{bundle}' is truncated inside its table.");
        }
    }
}
