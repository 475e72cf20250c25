using System.Collections;
using Vexa.Client.Data;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

/// <summary>
/// The runtime side of one chunk of a streamed map: loads and unloads the chunk's additive scene, tracks its
/// state, hands its widgets to the widget loader, batches them once all are placed and names its lightmaps.
/// </summary>
public sealed class SceneChunk
{
    /// <summary>The chunk's load state.</summary>
    public enum EChunkStatus
    {
        Unloaded = 0,
        Loaded = 1,
        Doing = 2,
    }

    private readonly SceneChunkAsset chunk;
    private readonly SuperScene superScene;
    private readonly List<SceneWidget> widgets = new();
    private readonly List<ISceneWidget> waitLoadWidgets = new();
    private readonly HashSet<string> chunkLightSet = new(StringComparer.Ordinal);
    private EChunkStatus chunkState;
    private Data.SceneLoader? sceneLoader;
    private Transform? mainRoot;
    private Transform? itemRoot;
    private int loadedWidgetCount;
    private bool isToLoad;
    private bool _rootMissing;

    public SceneChunk(SuperScene superScene, SceneChunkAsset chunkAsset)
    {
        this.superScene = superScene ?? throw new ArgumentNullException(nameof(superScene));
        chunk = chunkAsset ?? throw new ArgumentNullException(nameof(chunkAsset));
        foreach (var asset in chunkAsset.Widgets)
        {
            widgets.Add(new SceneWidget(this, chunkAsset.SceneName, asset));
            foreach (var record in asset.Lightmaps)
            {
                if (!string.IsNullOrEmpty(record.LightmapName))
                {
                    chunkLightSet.Add(record.LightmapName);
                }
            }
        }
    }

    private static readonly HostLocal<Func<string, Data.SceneLoader>> SceneLoaderForForHost = new(static () => static name => Data.SceneLoader.GetInstance(name, 1));

    /// <summary>Starts a scene load of (name, additive): the registered loader of the scene, or a new one. Tests swap it.</summary>
    public static Func<string, Data.SceneLoader> SceneLoaderFor
    {
        get => SceneLoaderForForHost.Value;
        set => SceneLoaderForForHost.Value = value;
    }

    private static readonly HostLocal<Action<SceneObject>> CombineForHost = new(static () => static root => StaticBatching.Combine(root));

    /// <summary>Starts the engine's static batching of a hierarchy. Tests swap it to count the combines.</summary>
    public static Action<SceneObject> Combine
    {
        get => CombineForHost.Value;
        set => CombineForHost.Value = value;
    }

    public SceneChunkAsset ChunkData => chunk;

    public IReadOnlyList<SceneWidget> Widgets => widgets;

    public SuperScene SuperScene => superScene;

    public Transform? MainRoot => EngineObject.IsAlive(mainRoot) ? mainRoot : null;

    public bool IsActive => EngineObject.IsAlive(mainRoot);

    public EChunkStatus ChunkState => chunkState;

    /// <summary>Widgets placed since the last clear; −1 after the batching combine.</summary>
    public int LoadedWidgetCount => loadedWidgetCount;

    public IReadOnlyCollection<string> ChunkLightSet => chunkLightSet;

    public IReadOnlyList<ISceneWidget> WaitLoadWidgets => waitLoadWidgets;

    /// <summary>A streamed load found no scene root; the streaming check skips the chunk until the map loads again.</summary>
    public bool RootMissing => _rootMissing;

    public bool IsOverlap(Rect rect) => QTMath.IsOverlaps(chunk.Bound, rect);

    /// <summary>The item root's name: "{0}_items" with the part of the scene name after its first "_", or the whole name.</summary>
    public static string ItemRootName(string sceneName)
    {
        var i = sceneName.IndexOf('_', StringComparison.Ordinal);
        return string.Format("{0}_items", i >= 0 ? sceneName[(i + 1)..] : sceneName);
    }

    /// <summary>The widgets' parent under the scene root, made on first use.</summary>
    public Transform? ItemRoot
    {
        get
        {
            if (EngineObject.IsAlive(itemRoot))
            {
                return itemRoot;
            }

            if (!IsActive)
            {
                return null;
            }

            var made = new SceneObject(ItemRootName(chunk.SceneName));
            EngineTools.SetParent(made, mainRoot!.SceneObject);
            itemRoot = made.Transform;
            return itemRoot;
        }
    }

    /// <summary>Adds the chunk's scene load and, with <paramref name="loadWidget"/>, its widgets' loads to a bulk load.</summary>
    public void InitSceneChunk(ParallelAsync parallelLoader, bool loadWidget)
    {
        ArgumentNullException.ThrowIfNull(parallelLoader);
        chunkState = EChunkStatus.Loaded;
        var loader = TakeLoader();
        loader.OnFinish = _ =>
        {
            mainRoot = FindRoot();
            if (mainRoot is null)
            {
                Log.Error("Cant find Main Root ! Wtf~~" + chunk.SceneName + "_scene");
            }
            else
            {
                HandWaitingWidgets();
            }

            superScene.RebuildLightmap();
        };
        var contain = new AsyncContain();
        contain.AddLoader(loader, Random.Shared.Next(10, 20));
        if (loadWidget)
        {
            var parallel = new ParallelAsync(5);
            foreach (var w in widgets)
            {
                parallel.AddLoader(w.OnLoadAsync(), Random.Shared.Next(2, 5));
            }

            contain.AddLoader(parallel, parallel.Weight);
        }

        parallelLoader.AddLoader(contain, contain.Weight);
    }

    /// <summary>The streamed load: the scene, the root, the lightmaps, then the widgets to the widget loader.</summary>
    public IEnumerator OnLoadAsync()
    {
        chunkState = EChunkStatus.Doing;
        var loader = TakeLoader();
        while (loader.MoveNext())
        {
            yield return null;
        }

        mainRoot = FindRoot();
        if (mainRoot is null)
        {
            // Without a root nothing can be placed: give the scene back and leave the chunk unloaded.
            Log.Error("Cant find Main Root ! Wtf~~" + chunk.SceneName + "_scene");
            _rootMissing = true;
            yield return loader.Unload();
            loader.Reset();
            sceneLoader = null;
            chunkState = EChunkStatus.Unloaded;
            superScene.RebuildLightmap();
            yield break;
        }

        superScene.RebuildLightmap();
        chunkState = EChunkStatus.Loaded;
        yield return Yielders.GetWaitForSeconds(0.1f);
        HandWaitingWidgets();
        foreach (var w in widgets)
        {
            superScene.Loader.LoadWidgets(w);
        }
    }

    /// <summary>The unload: widgets cleared, scene unloaded, lightmaps dropped, loader reset; a load asked meanwhile follows.</summary>
    public IEnumerator OnUnloadAsync()
    {
        if (!IsActive || sceneLoader is null || sceneLoader.IsUnloading)
        {
            yield break;
        }

        chunkState = EChunkStatus.Doing;
        clearWidgets();
        yield return sceneLoader.Unload();
        superScene.ClearLightmap(chunkLightSet, this);
        superScene.RebuildLightmap();
        chunkState = EChunkStatus.Unloaded;
        mainRoot = null;
        sceneLoader.Reset();
        sceneLoader = null;
        if (isToLoad)
        {
            isToLoad = false;
            yield return OnLoadAsync();
        }
    }

    /// <summary>Hands a widget to the widget loader while the chunk is active; keeps it until the root is there otherwise.</summary>
    public void LoadWidget(ISceneWidget widget)
    {
        if (IsActive)
        {
            superScene.Loader.LoadWidgets(widget);
        }
        else
        {
            waitLoadWidgets.Add(widget);
        }
    }

    /// <summary>A widget was placed: once all are, the item root is batched and the count stands at −1.</summary>
    public void UpdateLoadedWidgetRef()
    {
        if (loadedWidgetCount < 0)
        {
            return;
        }

        loadedWidgetCount++;
        if (loadedWidgetCount >= widgets.Count)
        {
            if (ItemRoot is { } root)
            {
                Combine(root.SceneObject);
            }

            loadedWidgetCount = -1;
        }
    }

    /// <summary>Tears the chunk down for good.</summary>
    public void OnDestroy()
    {
        clearWidgets();
        chunkState = EChunkStatus.Unloaded;
        mainRoot = null;
        sceneLoader?.Reset();
        sceneLoader = null;
        widgets.Clear();
    }

    public override string ToString() =>
        string.Format("Chunk: {0}, State: {1}, Active: {2}, Widgets: {3}/{4}", chunk.SceneName, chunkState, IsActive, loadedWidgetCount, widgets.Count);

    /// <summary>A new load of the map lets a chunk whose root was missing be tried again.</summary>
    internal void ForgetMissingRoot() => _rootMissing = false;

    private void clearWidgets()
    {
        itemRoot = null;
        loadedWidgetCount = 0;
        waitLoadWidgets.Clear();
        foreach (var w in widgets)
        {
            w.OnDestroy();
        }
    }

    private Data.SceneLoader TakeLoader()
    {
        var loader = SceneLoaderFor(chunk.SceneName);
        if (loader.IsUnloading)
        {
            isToLoad = true;
        }

        sceneLoader = loader;
        return loader;
    }

    private void HandWaitingWidgets()
    {
        if (waitLoadWidgets.Count == 0)
        {
            return;
        }

        var waiting = waitLoadWidgets.ToArray();
        waitLoadWidgets.Clear();
        foreach (var w in waiting)
        {
            superScene.Loader.LoadWidgets(w);
        }
    }

    /// <summary>The chunk scene's root object "{SceneName}_scene", looked for among that scene's roots first.</summary>
    private Transform? FindRoot()
    {
        var name = chunk.SceneName + "_scene";
        if (SceneManager.GetSceneByName(chunk.SceneName) is { } scene)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.Name == name && root.IsAlive())
                {
                    return root.Transform;
                }
            }
        }

        return SceneObject.Find(name)?.Transform;
    }
}
