using System.Text;

namespace Vexa.Client.Data;

/// <summary>A text or bytes entry of a bundle.</summary>
public sealed class TextAsset : INamedAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        this.bytes = bytes;
    }

    public string Name { get; }

    public byte[] bytes { get; }

    /// <summary>The bytes as UTF-8 text.</summary>
    public string text => Encoding.UTF8.GetString(bytes);

    public override string ToString() => Name;
}
