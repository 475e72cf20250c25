namespace Vexa.Engine;

/// <summary>Scene loading for the current host: single and additive loads, asynchronous loads with an activation gate, unloads.</summary>
public static class SceneManager
{
    private static SceneLoader Loader => EngineHost.Current.SceneLoader;

    /// <summary>Raised after a scene's objects have been made and activated.</summary>
    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => Loader.SceneLoaded += value;
        remove => Loader.SceneLoaded -= value;
    }

    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public static event Action<Scene> SceneUnloaded
    {
        add => Loader.SceneUnloaded += value;
        remove => Loader.SceneUnloaded -= value;
    }

    /// <summary>Raised with the old and the new active scene.</summary>
    public static event Action<Scene, Scene> ActiveSceneChanged
    {
        add => Loader.ActiveSceneChanged += value;
        remove => Loader.ActiveSceneChanged -= value;
    }

    /// <summary>Where scene definitions are looked up, in order; built-in resources are first by default.</summary>
    public static IList<ISceneSource> Sources => Loader.Sources;

    /// <summary>The scene new objects are created in.</summary>
    public static Scene ActiveScene => EngineHost.Current.Scenes.ActiveScene;

    public static IReadOnlyList<Scene> LoadedScenes => EngineHost.Current.Scenes.LoadedScenes;

    public static int SceneCount => EngineHost.Current.Scenes.LoadedScenes.Count;

    /// <summary>
    /// Loads a scene. Single mode takes effect at the next frame start, after the caller has returned: then every
    /// object of the loaded scenes except the persistent ones is destroyed (their routines and scheduled calls
    /// end) and the new scene becomes active; the returned scene is not loaded until then. Additive mode loads
    /// at once. Returns null, with an error logged, for an unknown scene.
    /// </summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Loader.Load(name, mode);

    /// <summary>Starts loading a scene over the next frames; see <see cref="SceneLoadOperation"/>.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, bool additive = false) =>
        Loader.LoadAsync(name, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);

    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode) => Loader.LoadAsync(name, mode);

    /// <summary>Unloads a loaded scene at the next frame start; the last loaded scene cannot be unloaded.</summary>
    public static AsyncOperation UnloadSceneAsync(Scene scene) => Loader.UnloadAsync(scene);

    public static AsyncOperation UnloadSceneAsync(string name) => Loader.UnloadAsync(GetSceneByName(name));

    /// <summary>Makes a loaded scene the one new objects are created in.</summary>
    public static bool SetActiveScene(Scene scene) => Loader.SetActive(scene);

    public static Scene? GetSceneByName(string name)
    {
        foreach (var scene in EngineHost.Current.Scenes.LoadedScenes)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }

        return null;
    }
}
