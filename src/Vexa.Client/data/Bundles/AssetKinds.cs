using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Data;

/// <summary>
/// The asset types that bundle loads ask for by kind. Shaders have no type of their own here: a shader is
/// its source text, so any asset of the shader bundle passes.
/// </summary>
public static class AssetKinds
{
    public static Type Texture { get; set; } = typeof(Vexa.Engine.Rendering.Texture);

    public static Type Texture2D { get; set; } = typeof(Vexa.Engine.Rendering.Texture2D);

    public static Type Sprite { get; set; } = typeof(Vexa.Engine.Rendering.Sprite);

    public static Type Shader { get; set; } = typeof(object);

    public static Type Font { get; set; } = typeof(Vexa.Engine.UI.Font);

    /// <summary>The name an asset carries inside its bundle.</summary>
    public static string NameOf(object asset) => asset switch
    {
        EngineObject o => o.Name,
        Asset a => a.Name,
        INamedAsset n => n.Name,
        _ => asset.ToString() ?? string.Empty,
    };
}
