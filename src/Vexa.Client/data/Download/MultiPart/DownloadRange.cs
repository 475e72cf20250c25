namespace Vexa.Client.Data;

/// <summary>A run of bytes of a file: its first byte and its length.</summary>
public sealed record DownloadRange(long Start, long Length)
{
    /// <summary>The first byte after the range.</summary>
    public long End => Start + Length;

    public override string ToString() => FormattableString.Invariant($"[{Start}, {End})");
}
