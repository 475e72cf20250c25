namespace Vexa.Engine;

/// <summary>Raw bytes of an asset whose decoder lives elsewhere (a picture before the render side decodes it).</summary>
public sealed class BinaryAsset : Asset
{
    public BinaryAsset(string name, string kind, byte[] bytes)
        : base(name)
    {
        Kind = kind;
        Bytes = bytes;
    }

    /// <summary>The file kind, as its extension without the dot ("png", "jpg"...).</summary>
    public string Kind { get; }

    public byte[] Bytes { get; }
}
