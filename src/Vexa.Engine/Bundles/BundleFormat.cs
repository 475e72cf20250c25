namespace Vexa.Engine.Bundles;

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
