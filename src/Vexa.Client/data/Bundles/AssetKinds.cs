using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>
/// The asset types that bundle loads ask for by kind (textures, sprites, shaders, fonts). The renderer sets
/// them when it attaches; until then any asset passes as any kind.
/// </summary>
public static class AssetKinds
{
    public static Type Texture { get; set; } = typeof(object);

    public static Type Texture2D { get; set; } = typeof(object);

    public static Type Sprite { get; set; } = typeof(object);

    public static Type Shader { get; set; } = typeof(object);

    public static Type Font { get; set; } = typeof(object);

    /// <summary>The name an asset carries inside its bundle.</summary>
    public static string NameOf(object asset) => asset switch
    {
        EngineObject o => o.Name,
        Asset a => a.Name,
        INamedAsset n => n.Name,
        _ => asset.ToString() ?? string.Empty,
    };
}
