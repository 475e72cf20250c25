namespace Vexa.Engine;

/// <summary>Something loaded by name from built-in resources or a bundle: a text, a template, a texture, a material.</summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name;

    public string Name { get; set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
