namespace Vexa.Engine;

// Stand-in for the engine's scene loading until the engine ships its own; removed then. It reads the
// same stored trees ("Scenes/{name}" in the built-in resources) and makes their root objects.

/// <summary>Loads scenes by name from the built-in resources; a single load replaces every non-persistent object.</summary>
public static class SceneManager
{
    /// <summary>Loads a scene at the end of the current frame.</summary>
    public static void LoadScene(string name) => PendingSceneLoader.For(EngineHost.Current).Pending = name;

    /// <summary>Replaces the loaded scene's objects now; false when the scene cannot be found or read.</summary>
    public static bool LoadSceneNow(string name)
    {
        var text = BuiltinResources.Load<TextAsset>("Scenes/" + name);
        if (text is null)
        {
            Log.Error("Scene not found: " + name);
            return false;
        }

        ObjectTreeDefinition tree;
        try
        {
            tree = ObjectTreeDefinition.Parse(text.Text);
        }
        catch (System.Text.Json.JsonException ex)
        {
            Log.Error($"Scene '{name}' could not be read: {ex.Message}");
            return false;
        }

        foreach (var scene in EngineHost.Current.Scenes.LoadedScenes.ToList())
        {
            foreach (var root in scene.RootObjects.ToList())
            {
                EngineObject.DestroyImmediate(root);
            }
        }

        CurrentSceneName = name;
        foreach (var root in tree.Objects)
        {
            var made = EngineObject.Instantiate(new ObjectTemplate(root.Name, root, BuiltinResources.Resolver));
            made.Name = root.Name;
        }

        return true;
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
