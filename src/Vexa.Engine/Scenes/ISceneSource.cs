namespace Vexa.Engine;

/// <summary>Somewhere scene definitions come from: built-in resources, code, bundles.</summary>
public interface ISceneSource
{
    /// <summary>The definition of the named scene, or null when this source does not have it.</summary>
    SceneDefinition? FindScene(string name);
}
