namespace Vexa.Engine;

/// <summary>A scene load in progress: progress stops at 0.9 while <see cref="AsyncOperation.AllowSceneActivation"/> is false.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>The loaded scene, once done.</summary>
    public Scene? Scene { get; internal set; }

    internal SceneDefinition? Definition { get; set; }
}
