/*
 * Looks a scene up by name among the built-in resources and parses its JSON text into a
 * definition; a missing resource and malformed JSON both give null, the latter after logging an
 * error.
 */
using System.Text.Json;

namespace Vexa.Engine;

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
