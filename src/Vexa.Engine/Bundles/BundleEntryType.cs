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
    Mesh = 7,
    AnimationClip = 8,
    Shader = 9,

    /// <summary>A JSON data asset of a type the client registers a factory for.</summary>
    Data = 10,
}
