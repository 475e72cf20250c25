#pragma warning disable CS8981 // the scripts know these types by their lower-case names
namespace Vexa.Client.Utilities;

/// <summary>Copies a number of bytes from a source to a destination; used by the pooled strings' deep copies.</summary>
public interface IZStruct
{
    void byteCopy(ReadOnlySpan<byte> source, Span<byte> destination, int count);
}

/// <summary>The plain forward copy.</summary>
public sealed class zstruct : IZStruct
{
    public void byteCopy(ReadOnlySpan<byte> source, Span<byte> destination, int count) =>
        source[..count].CopyTo(destination);
}
