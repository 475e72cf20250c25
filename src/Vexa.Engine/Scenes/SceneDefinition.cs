namespace Vexa.Engine;

/// <summary>A scene's stored tree, found by a scene source; asset fields resolve through <see cref="Assets"/>.</summary>
public sealed record SceneDefinition(string Name, ObjectTreeDefinition Tree, IAssetResolver? Assets = null);
