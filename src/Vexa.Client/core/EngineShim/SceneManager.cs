namespace Vexa.Engine;

// Stand-in for the engine's scene loading until the engine ships its own; removed then.

/// <summary>Loads scenes by name from registered builders; a single load replaces every non-persistent object.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);

    /// <summary>Registers how a scene's objects are made.</summary>
    public static void Register(string name, Action build) => Builders[name] = build;

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Log.Error("Scene not found: " + name);
            return;
        }

        PendingSceneLoader.For(EngineHost.Current).Pending = name;
    }

    /// <summary>Replaces the loaded scene's objects now.</summary>
    public static void LoadSceneNow(string name)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            Log.Error("Scene not found: " + name);
            return;
        }

        foreach (var scene in EngineHost.Current.Scenes.LoadedScenes.ToList())
        {
            foreach (var root in scene.RootObjects.ToList())
            {
                EngineObject.DestroyImmediate(root);
            }
        }

        CurrentSceneName = name;
        build();
    }

    public static string CurrentSceneName { get; private set; } = string.Empty;

    private sealed class PendingSceneLoader : IFrameHandler
    {
        public string? Pending { get; set; }

        public static PendingSceneLoader For(EngineHost host) => host.GetService(h =>
        {
            var loader = new PendingSceneLoader();
            h.AddPhaseHandler(FramePhase.EndOfFrame, loader);
            return loader;
        });

        public void RunPhase(FramePhase phase)
        {
            if (Pending is { } name)
            {
                Pending = null;
                LoadSceneNow(name);
            }
        }
    }
}
