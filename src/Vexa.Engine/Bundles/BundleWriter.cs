/*
 * Collects entries and dependencies, then writes them in the layout that Bundle reads. The Add
 * methods check names as they come in, so Write can emit them without further tests. Write builds
 * the header and table in memory, then copies them out followed by the entry data. Both passes
 * walk the same sorted collection, which is what makes the offsets in the table match the data.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vexa.Engine.Bundles;

/// <summary>Builds a bundle. Output depends only on the contents: entries and dependencies are written sorted.</summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, (BundleEntryType Type, byte[] Data)> _entries = new(NameOrder.Instance);
    /// <summary>
    /// Compared by exact case, unlike entry names; naming a dependency twice keeps one.
    /// </summary>
    private readonly SortedSet<string> _dependencies = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    /// <summary>Adds an entry; names are unique regardless of case.</summary>
    public void Add(string name, BundleEntryType type, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        if (Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes)
        {
            throw new ArgumentException($"Entry name too long: {name}", nameof(name));
        }

        // The array is kept, not copied, so changes made to it before Write end up in the output.
        if (!_entries.TryAdd(name, (type, data)))
        {
            throw new ArgumentException($"The bundle already has an entry named '{name}'.", nameof(name));
        }
    }

    public void Add(string name, BundleEntryType type, string text) => Add(name, type, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Names a bundle that must be loaded before this one.</summary>
    public void AddDependency(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        if (Encoding.UTF8.GetByteCount(bundleName) > BundleFormat.MaxNameBytes)
        {
            throw new ArgumentException($"Dependency name too long: {bundleName}", nameof(bundleName));
        }

        _dependencies.Add(bundleName);
    }

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        Write(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes from the output's current position and never seeks, and leaves the stream open. It
    /// can be called again, since the collected contents are not changed.
    /// </summary>
    public void Write(Stream output)
    {
        var header = new MemoryStream();
        Span<byte> buf = stackalloc byte[8];
        header.Write(BundleFormat.Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(buf, BundleFormat.CurrentVersion);
        header.Write(buf[..2]);
        BinaryPrimitives.WriteUInt16LittleEndian(buf, 0);
        header.Write(buf[..2]);
        BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)_dependencies.Count);
        header.Write(buf[..4]);
        BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)_entries.Count);
        header.Write(buf[..4]);
        foreach (var dep in _dependencies)
        {
            WriteName(header, dep);
        }

        // Offsets are running totals from the start of the data. Entries "A" of 10 bytes and "b"
        // of 5 get offsets 0 and 10; without dependencies the table ends at byte 56 (16 + 2 × 20),
        // so "b" starts at byte 66 of the bundle.
        long offset = 0;
        foreach (var (name, (type, data)) in _entries)
        {
            WriteName(header, name);
            header.WriteByte((byte)type);
            BinaryPrimitives.WriteUInt64LittleEndian(buf, (ulong)offset);
            header.Write(buf);
            BinaryPrimitives.WriteUInt64LittleEndian(buf, (ulong)data.Length);
            header.Write(buf);
            offset += data.Length;
        }

        header.Position = 0;
        header.CopyTo(output);
        // Must keep the order of the loop above, with no padding between entries, or the stored
        // offsets would point at the wrong bytes.
        foreach (var (_, (_, data)) in _entries)
        {
            output.Write(data);
        }
    }

    private static void WriteName(Stream s, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        Span<byte> len = stackalloc byte[2];
        // The cast cannot cut the length short, as both ways in limit a name to MaxNameBytes.
        BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)bytes.Length);
        s.Write(len);
        s.Write(bytes);
    }

    /// <summary>Case-insensitive uniqueness with a stable, culture-free order.</summary>
    private sealed class NameOrder : IComparer<string>
    {
        public static readonly NameOrder Instance = new();

        /// <summary>
        /// Names that differ only in case compare as equal, so TryAdd refuses the second, as the
        /// reader would.
        /// </summary>
        public int Compare(string? x, string? y) => StringComparer.OrdinalIgnoreCase.Compare(x, y);
    }
}
