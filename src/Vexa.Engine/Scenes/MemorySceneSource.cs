using System.Text.Json;

namespace Vexa.Engine;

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
