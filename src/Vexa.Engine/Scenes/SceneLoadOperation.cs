namespace Vexa.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Every loaded scene goes, except the objects made persistent.</summary>
    Single,

    /// <summary>The scene joins the loaded ones.</summary>
    Additive,
}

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

/// <summary>A scene unload in progress.</summary>
public sealed class SceneUnloadOperation : AsyncOperation
{
    internal SceneUnloadOperation(Scene scene) => Scene = scene;

    public Scene Scene { get; }
}
