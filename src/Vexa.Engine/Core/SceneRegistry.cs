/*
 * Keeps the list of loaded scenes plus a separate persistent scene, and searches their object
 * trees by name, tag or component type. The searches take their scenes from AllScenes, so matches
 * in loaded scenes come before persistent ones. Name and tag lookups walk each root depth first
 * through FindIn and stop at the first match, while type lookups gather a full list.
 */
namespace Vexa.Engine;

/// <summary>The loaded scenes: the active one, any additive ones and the persistent one.</summary>
public sealed partial class SceneRegistry
{
    private readonly List<Scene> _loaded = new();

    internal SceneRegistry()
    {
        // Kept out of _loaded, so LoadedScenes doesn't list it and AllScenes has to add it.
        PersistentScene = new Scene("DontDestroyOnLoad", persistent: true);
        ActiveScene = new Scene("Untitled");
        _loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects are created in.</summary>
    public Scene ActiveScene { get; internal set; }

    /// <summary>Holds the objects kept across single loads.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>
    /// Leaves ActiveScene as it is; the caller sets that separately, and the same holds for
    /// RemoveLoaded.
    /// </summary>
    internal void AddLoaded(Scene scene) => _loaded.Add(scene);

    internal void RemoveLoaded(Scene scene) => _loaded.Remove(scene);

    public SceneObject? FindObject(string name)
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, o => o.Name == name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public SceneObject? FindObjectWithTag(string tag)
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, o => o.Tag == tag);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Every live component of a type in the loaded scenes (active objects only unless asked).</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                root.GetComponentsInChildren(results, includeInactive);
            }
        }

        return results;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Walks all the scenes even though one result is used, so it costs as much as the full
        // list.
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>
    /// Runs lazily over the live list: adding or removing a loaded scene during the loop makes the
    /// next step throw.
    /// </summary>
    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded)
        {
            yield return s;
        }

        yield return PersistentScene;
    }

    /// <summary>
    /// Checking ActiveSelf is enough because the walk starts at a root: an inactive parent returns
    /// null before its children are visited, so an active child beneath it isn't found.
    /// </summary>
    private static SceneObject? FindIn(SceneObject obj, Func<SceneObject, bool> match)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf)
        {
            return null;
        }

        if (match(obj))
        {
            return obj;
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].SceneObject, match);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
