/*
 * Queues scene changes for one host and carries them out when RunPhase is called at the frame
 * start: single loads first, then asynchronous loads, then unloads. An additive Load skips the
 * queue and goes straight to Activate. Activate and Unload change the shared registry, move the
 * active scene and report through Raise. Scripts and handlers run along the way and may ask for
 * further changes, so queues and scene lists are copied or trimmed before the work on them starts.
 */
namespace Vexa.Engine;

/// <summary>
/// Loads and unloads scenes of one host. Asynchronous loads read their definition at the next frame start,
/// wait at 0.9 until activation is allowed, and activate one per frame in the order they were asked for.
/// </summary>
internal sealed class SceneLoader : IFrameHandler
{
    private readonly SceneRegistry _registry;
    /// <summary>
    /// Kept in request order; an entry leaves when it activates or when its definition can't be
    /// found.
    /// </summary>
    private readonly List<SceneLoadOperation> _loads = new();
    private readonly List<SceneUnloadOperation> _unloads = new();
    private readonly List<(Scene Scene, SceneDefinition Definition)> _singles = new();
    private readonly List<(Scene Scene, SceneDefinition Definition)> _singleBatch = new();

    public SceneLoader(EngineHost host)
    {
        _registry = host.Scenes;
        Sources.Add(new BuiltinSceneSource());
        host.AddPhaseHandler(FramePhase.FrameStart, this);
    }

    /// <summary>
    /// Asked in order, and the first definition found wins, so a source added after the built-in
    /// one cannot replace a built-in scene that parses.
    /// </summary>
    public List<ISceneSource> Sources { get; } = new();

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>
    /// Additive loads happen now. A single load is only queued: it replaces the loaded scenes at the next frame
    /// start, so the script or handler that asked for it (often an object of the old scene) returns first.
    /// </summary>
    public Scene? Load(string name, LoadSceneMode mode)
    {
        // Looked up now even for a single load, so an unknown name gives null at once instead of
        // failing at the next frame start.
        var def = Find(name);
        if (def is null)
        {
            return null;
        }

        var scene = new Scene(def.Name);
        if (mode == LoadSceneMode.Additive)
        {
            return Activate(def, mode, scene);
        }

        // Until Activate sets this flag, UnloadAsync and SetActive refuse the scene the caller
        // already holds.
        scene.IsLoaded = false;
        _singles.Add((scene, def));
        return scene;
    }

    /// <summary>
    /// An unknown name is not refused here: the returned operation finishes with an error once
    /// RunPhase has looked it up.
    /// </summary>
    public SceneLoadOperation LoadAsync(string name, LoadSceneMode mode)
    {
        var op = new SceneLoadOperation(name, mode);
        _loads.Add(op);
        return op;
    }

    public AsyncOperation UnloadAsync(Scene? scene)
    {
        if (scene is null || !scene.IsLoaded || scene.IsPersistentScene)
        {
            var error = $"Scene '{scene?.Name}' cannot be unloaded: it is not loaded.";
            Log.Warning(error);
            return AsyncOperation.Done(error);
        }

        if (_registry.LoadedScenes.Count <= 1)
        {
            var error = $"Scene '{scene.Name}' cannot be unloaded: it is the only loaded scene.";
            Log.Warning(error);
            return AsyncOperation.Done(error);
        }

        var op = new SceneUnloadOperation(scene);
        _unloads.Add(op);
        return op;
    }

    public bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistentScene || !_registry.LoadedScenes.Contains(scene))
        {
            Log.Warning($"Scene '{scene.Name}' cannot be made active: it is not loaded.");
            return false;
        }

        var old = _registry.ActiveScene;
        if (old == scene)
        {
            return true;
        }

        _registry.ActiveScene = scene;
        Raise(() => ActiveSceneChanged?.Invoke(old, scene));
        return true;
    }

    public void RunPhase(FramePhase phase)
    {
        if (_singles.Count > 0)
        {
            // Loads asked for while these activate (from an Awake, say) wait for the next frame.
            _singleBatch.AddRange(_singles);
            _singles.Clear();
            // With A and B queued in one frame, A is built first and then destroyed again when B
            // activates.
            foreach (var (scene, def) in _singleBatch)
            {
                Activate(def, LoadSceneMode.Single, scene);
            }

            _singleBatch.Clear();
        }

        var activated = false;
        for (var i = 0; i < _loads.Count; i++)
        {
            var op = _loads[i];
            if (op.Definition is null)
            {
                op.Definition = Find(op.SceneName);
                if (op.Definition is null)
                {
                    // Stepping back makes the loop visit the entry that moved into this index. A
                    // failed load leaves the frame's one activation to the next entry.
                    _loads.RemoveAt(i--);
                    op.Finish($"Scene '{op.SceneName}' couldn't be loaded: no scene source has it.");
                    continue;
                }

                op.SetProgress(0.9f);
            }

            // Loads activate in order: a held load keeps later ones waiting at 0.9.
            if (i == 0 && !activated && op.AllowSceneActivation)
            {
                // With A and B both allowed, removing A moves B to index 0; B still gets its
                // definition and 0.9 in this pass, but the flag holds it until the next frame.
                _loads.RemoveAt(i--);
                activated = true;
                op.Scene = Activate(op.Definition, op.Mode, new Scene(op.Definition.Name));
                op.Finish();
            }
        }

        if (_unloads.Count > 0)
        {
            var pending = _unloads.ToArray();
            _unloads.Clear();
            foreach (var op in pending)
            {
                // Checked again because the request may be out of date: with two scenes loaded and
                // both asked to unload, both pass UnloadAsync, the first unload leaves one scene,
                // and the second finishes with an error.
                if (op.Scene.IsLoaded && _registry.LoadedScenes.Count > 1)
                {
                    Unload(op.Scene);
                    op.Finish();
                }
                else
                {
                    op.Finish($"Scene '{op.Scene.Name}' was no longer loaded.");
                }
            }
        }
    }

    private SceneDefinition? Find(string name)
    {
        foreach (var source in Sources)
        {
            // A source that throws is logged and passed over, so the later ones are still asked.
            try
            {
                var def = source.FindScene(name);
                if (def is not null)
                {
                    return def;
                }
            }
            catch (Exception ex)
            {
                Log.Error(ex, $"Scene source {source.GetType().Name} failed for '{name}'");
            }
        }

        Log.Error($"Scene '{name}' couldn't be loaded: no scene source has it.");
        return null;
    }

    private Scene Activate(SceneDefinition def, LoadSceneMode mode, Scene scene)
    {
        scene.IsLoaded = true;
        if (mode == LoadSceneMode.Single)
        {
            // Loops over a copy because Unload takes scenes out of the registry. The new scene is
            // added only afterwards, or it would be unloaded here too.
            foreach (var old in _registry.LoadedScenes.ToArray())
            {
                Unload(old);
            }
        }

        _registry.AddLoaded(scene);
        // An additive load normally leaves the active scene alone, but takes over when that one is
        // no longer loaded.
        if (mode == LoadSceneMode.Single || !_registry.ActiveScene.IsLoaded)
        {
            var old = _registry.ActiveScene;
            _registry.ActiveScene = scene;
            Raise(() => ActiveSceneChanged?.Invoke(old, scene));
        }

        // Built after the active scene is switched, so objects that scripts create during the
        // build land in the new scene.
        new ObjectTreeBuilder(def.Assets ?? BuiltinResources.Resolver).Build(def.Tree.Objects, scene);
        Raise(() => SceneLoaded?.Invoke(scene, mode));
        return scene;
    }

    /// <summary>Destroys a scene's objects now, so their routines and scheduled calls end with them.</summary>
    private void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }

        scene.IsLoaded = false;
        _registry.RemoveLoaded(scene);
        // When the last scene goes, the active reference stays on it until Activate replaces it.
        // In a single load with A active and listed before B, handlers therefore see A to B, then
        // B to the new scene.
        if (_registry.ActiveScene == scene && _registry.LoadedScenes.Count > 0)
        {
            var next = _registry.LoadedScenes[0];
            _registry.ActiveScene = next;
            Raise(() => ActiveSceneChanged?.Invoke(scene, next));
        }

        Raise(() => SceneUnloaded?.Invoke(scene));
    }

    /// <summary>
    /// Logs a handler's exception instead of passing it on, so the load or unload that raised the
    /// event still completes.
    /// </summary>
    private static void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception ex)
        {
            Log.Error(ex, "Scene event handler failed");
        }
    }
}
