namespace Vexa.Client.Baking;

/// <summary>A texture property that the combiner bakes, and whether it holds a normal map.</summary>
public sealed class ShaderTextureProperty
{
    public ShaderTextureProperty(string n, bool norm)
    {
        name = n;
        isNormalMap = norm;
    }

    public string name;

    public bool isNormalMap;

    public static string[] GetNames(List<ShaderTextureProperty> props) => props.Select(p => p.name).ToArray();

    public override string ToString() => name;
}
