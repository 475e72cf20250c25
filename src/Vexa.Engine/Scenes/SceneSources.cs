using System.Text.Json;

namespace Vexa.Engine;

/// <summary>A scene's stored tree, found by a scene source; asset fields resolve through <see cref="Assets"/>.</summary>
public sealed record SceneDefinition(string Name, ObjectTreeDefinition Tree, IAssetResolver? Assets = null);

/// <summary>Somewhere scene definitions come from: built-in resources, code, bundles.</summary>
public interface ISceneSource
{
    /// <summary>The definition of the named scene, or null when this source does not have it.</summary>
    SceneDefinition? FindScene(string name);
}

/// <summary>Scenes stored as built-in resources under "Scenes/{name}".</summary>
public sealed class BuiltinSceneSource : ISceneSource
{
    public SceneDefinition? FindScene(string name)
    {
        var text = BuiltinResources.Load<TextAsset>("Scenes/" + name);
        if (text is null)
        {
            return null;
        }

        try
        {
            return new SceneDefinition(name, ObjectTreeDefinition.Parse(text.Text), BuiltinResources.Resolver);
        }
        catch (JsonException ex)
        {
            Log.Error($"Built-in scene '{name}' could not be read: {ex.Message}");
            return null;
        }
    }
}

/// <summary>Scenes registered in code, for tools and tests.</summary>
public sealed class MemorySceneSource : ISceneSource
{
    private readonly Dictionary<string, SceneDefinition> _scenes = new(StringComparer.Ordinal);

    public void Add(string name, ObjectTreeDefinition tree, IAssetResolver? assets = null) =>
        _scenes[name] = new SceneDefinition(name, tree, assets);

    /// <summary>Adds a scene from its JSON text; throws <see cref="JsonException"/> for malformed input.</summary>
    public void Add(string name, string json) => Add(name, ObjectTreeDefinition.Parse(json));

    public SceneDefinition? FindScene(string name) => _scenes.GetValueOrDefault(name);
}
