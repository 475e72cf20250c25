namespace Vexa.Engine.Bundles;

/// <summary>What a bundle entry holds; it picks how the entry becomes an asset.</summary>
public enum BundleEntryType : byte
{
    Binary = 0,
    Text = 1,
    Template = 2,
    Scene = 3,
    Texture = 4,
    Material = 5,
    Manifest = 6,
}

/// <summary>One named entry of a bundle: its kind and where its bytes lie in the data section.</summary>
public readonly record struct BundleEntry(string Name, BundleEntryType Type, long Offset, long Length);

/// <summary>
/// Layout of a bundle file (little-endian): magic "VXAB", version (u16), flags (u16), dependency count (u32),
/// entry count (u32), the dependency names, the entries (name, type u8, offset u64, length u64), then the data.
/// Names are u16-length-prefixed UTF-8; entry offsets count from the start of the data.
/// </summary>
public static class BundleFormat
{
    public const ushort CurrentVersion = 1;

    /// <summary>Fixed part of the header: magic, version, flags, two counts.</summary>
    public const int FixedHeaderSize = 16;

    public const int MaxNameBytes = 1024;

    public const int MaxEntries = 1 << 20;

    public const int MaxDependencies = 1 << 16;

    public static ReadOnlySpan<byte> Magic => "VXAB"u8;

    /// <summary>True when the bytes start like a bundle.</summary>
    public static bool LooksLikeBundle(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual(Magic);
}

/// <summary>A bundle that cannot be read: truncated, corrupt, or of another version.</summary>
public sealed class BundleFormatException(string message, Exception? inner = null) : Exception(message, inner);
