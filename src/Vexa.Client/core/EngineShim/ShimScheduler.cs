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

        ShimScheduler.For(EngineHost.Current).PendingScene = name;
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
}

internal sealed class ShimScheduler : IFrameHandler
{
    private ShimScheduler()
    {
    }

    public string? PendingScene { get; set; }

    public static ShimScheduler For(EngineHost host) => host.GetService(h =>
    {
        var s = new ShimScheduler();
        h.AddPhaseHandler(FramePhase.EndOfFrame, s);
        return s;
    });

    public void RunPhase(FramePhase phase)
    {
        if (phase == FramePhase.EndOfFrame && PendingScene is { } name)
        {
            PendingScene = null;
            SceneManager.LoadSceneNow(name);
        }
    }
}
