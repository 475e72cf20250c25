/*
 * Streams the chunks of one map through two queues and a cache list. AddLoadChunk and
 * AddUnLoadChunk fill the queues; OnUpdate advances two timers, and updateChunkLoading takes
 * chunks from the queues, starts their routines on the map and puts each chunk it loads at the
 * front of the cache. VerificationCachePool moves cached chunks outside the streaming rectangle
 * into the unload queue, so trimming and requested unloads share one path. ClearCachePool bypasses
 * that queue and unloads distant chunks directly.
 */
using System.Collections;
using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.World;

/// <summary>
/// The chunk scheduler of a streamed map: at most one chunk load or unload starts per 0.2 s tick, loads before
/// unloads; the cache of loaded chunks is trimmed every 3 s once it holds more than six.
/// </summary>
public sealed class SuperSceneLoader
{
    /// <summary>
    /// The count above which trimming begins, not a hard cap: seven chunks that all overlap the
    /// streaming rectangle all stay cached.
    /// </summary>
    public const int MaxPoolCount = 6;
    public const int MaxUnloadNum = 3;

    private readonly SuperScene mainScene;
    private readonly SceneWidgetLoader widgetLoader;
    private readonly List<SceneChunk> loadingChunks = new();
    private readonly List<SceneChunk> unloadingChuns = new();
    private readonly List<SceneChunk> chunkPool = new();
    private SceneChunk? curChunk;
    private float sceneTime;
    private float chunkpoolTime;
    private bool isSceneLoading;
    private int unloadCount;

    public SuperSceneLoader(SuperScene scene)
    {
        mainScene = scene ?? throw new ArgumentNullException(nameof(scene));
        widgetLoader = new SceneWidgetLoader(scene);
    }

    /// <summary>
    /// The outer lambda is the factory for the initial value; the inner one is the action that
    /// value holds.
    /// </summary>
    private static readonly HostLocal<Action> ReleaseUnusedAssetsForHost = new(static () => static () => RuntimeAssets.UnloadUnusedAssets());

    /// <summary>Asks the engine to release unused assets; every third unload calls it.</summary>
    public static Action ReleaseUnusedAssets
    {
        get => ReleaseUnusedAssetsForHost.Value;
        set => ReleaseUnusedAssetsForHost.Value = value;
    }

    public float sceneInterval { get; set; } = 0.2f;

    public float chunkpoolInterval { get; set; } = 3f;

    public SceneWidgetLoader WidgetLoader => widgetLoader;

    public IReadOnlyList<SceneChunk> LoadingChunks => loadingChunks;

    public IReadOnlyList<SceneChunk> UnloadingChunks => unloadingChuns;

    public IReadOnlyList<SceneChunk> ChunkPool => chunkPool;

    public SceneChunk? CurChunk => curChunk;

    public bool IsSceneLoading => isSceneLoading;

    public int UnloadCount => unloadCount;

    public void OnUpdate()
    {
        // Both timers pause while a chunk routine runs, so a load lasting 2 s does not add 2 s
        // towards the next tick or trim.
        if (!isSceneLoading)
        {
            var dt = Time.DeltaTime;
            sceneTime += dt;
            chunkpoolTime += dt;
        }

        if (sceneTime > sceneInterval)
        {
            sceneTime = 0f;
            updateChunkLoading();
        }

        if (chunkpoolTime > chunkpoolInterval)
        {
            chunkpoolTime = 0f;
            VerificationCachePool();
        }

        // Runs on every call, even while a chunk routine holds the timers still.
        widgetLoader.OnUpdate();
    }

    /// <summary>
    /// A repeated request is ignored and the chunk keeps its earlier place; updateChunkLoading
    /// serves the queue from the front.
    /// </summary>
    public void AddLoadChunk(SceneChunk chunk)
    {
        if (!loadingChunks.Contains(chunk))
        {
            loadingChunks.Add(chunk);
        }
    }

    public void AddUnLoadChunk(SceneChunk chunk)
    {
        if (!unloadingChuns.Contains(chunk))
        {
            unloadingChuns.Add(chunk);
        }
    }

    public void RemoveUnLoadChunk(SceneChunk chunk) => unloadingChuns.Remove(chunk);

    /// <summary>
    /// Appends without looking for an existing entry, so the chunk must not be cached yet: a later
    /// move to the front takes out only one copy.
    /// </summary>
    public void AddInitSceneChunk(SceneChunk chunk) => chunkPool.Add(chunk);

    public void ClearLoadChunk() => loadingChunks.Clear();

    public void LoadWidgets(ISceneWidget widget) => widgetLoader.LoadWidgets(widget);

    public void RemoveWidgets(ISceneWidget widget) => widgetLoader.RemoveWidgets(widget);

    /// <summary>
    /// Empties the bookkeeping without starting any unload; the timers and isSceneLoading keep
    /// their values.
    /// </summary>
    public void Clear()
    {
        curChunk = null;
        unloadCount = 0;
        loadingChunks.Clear();
        unloadingChuns.Clear();
        widgetLoader.Clear();
        chunkPool.Clear();
    }

    /// <summary>One tick: the first pending load still inside the streaming rectangle, else the first pending unload.</summary>
    internal void updateChunkLoading()
    {
        // The chunk started last is still working; going on would put a second chunk routine
        // beside it.
        if (curChunk is not null && curChunk.ChunkState == SceneChunk.EChunkStatus.Doing)
        {
            return;
        }

        if (loadingChunks.Count > 0)
        {
            var inside = mainScene.InsideBounds;
            while (loadingChunks.Count > 0)
            {
                var chunk = loadingChunks[0];
                loadingChunks.RemoveAt(0);
                // The rectangle may have moved since the request, so stale loads are dropped
                // within the same tick. With two stale entries ahead of a valid one, the third
                // starts now.
                if (!chunk.IsOverlap(inside))
                {
                    continue;
                }

                mainScene.StartRoutine(onAysncSceneChunk(chunk, true));
                curChunk = chunk;
                // Take out the old entry before inserting, so a reloaded chunk moves to the front
                // instead of appearing twice.
                var last = chunkPool.LastIndexOf(chunk);
                if (last >= 0)
                {
                    chunkPool.RemoveAt(last);
                }

                chunkPool.Insert(0, chunk);
                VerificationCachePool(chunk);
                return;
            }

            // Every pending load was stale and nothing started; unloads still wait for the next
            // tick.
            return;
        }

        if (unloadingChuns.Count > 0)
        {
            var inside = mainScene.InsideBounds;
            var chunk = unloadingChuns[0];
            unloadingChuns.RemoveAt(0);
            if (chunk.IsActive && chunk.IsOverlap(inside))
            {
                // Back inside the streaming rectangle: keep it and count it as just streamed in.
                var last = chunkPool.LastIndexOf(chunk);
                if (last >= 0)
                {
                    chunkPool.RemoveAt(last);
                }

                chunkPool.Insert(0, chunk);
                curChunk = null;
                return;
            }

            mainScene.StartRoutine(onAysncSceneChunk(chunk, false));
            curChunk = chunk;
            unloadCount++;
            // Counts unloads started here, not those of ClearCachePool: the third brings the count
            // to 3, resets it to 0 and calls the release without waiting for that unload to end.
            if (unloadCount >= MaxUnloadNum)
            {
                unloadCount = 0;
                ReleaseUnusedAssets();
            }

            return;
        }

        curChunk = null;
    }

    /// <summary>
    /// Brackets the chunk's own routine with isSceneLoading, which OnUpdate reads to hold its
    /// timers.
    /// </summary>
    private IEnumerator onAysncSceneChunk(SceneChunk chunk, bool loadState)
    {
        isSceneLoading = true;
        yield return mainScene.StartRoutine(loadState ? chunk.OnLoadAsync() : chunk.OnUnloadAsync());
        isSceneLoading = false;
    }

    public void VerificationCachePool() => VerificationCachePool(null);

    /// <summary>Once the cache holds more than six, every entry but <paramref name="chunk"/> outside the streaming rectangle goes to the unloads.</summary>
    public void VerificationCachePool(SceneChunk? chunk)
    {
        if (chunkPool.Count <= MaxPoolCount)
        {
            return;
        }

        var inside = mainScene.InsideBounds;
        // Walks backwards so RemoveAt does not shift entries still to be visited. It does not stop
        // at six: of eight entries with four outside, four remain.
        for (var i = chunkPool.Count - 1; i >= 0; i--)
        {
            var entry = chunkPool[i];
            if (!ReferenceEquals(entry, chunk) && !entry.IsOverlap(inside))
            {
                chunkPool.RemoveAt(i);
                AddUnLoadChunk(entry);
            }
        }
    }

    /// <summary>Unloads every cached active chunk outside the rectangle around a point, one after another, then releases unused assets.</summary>
    public IEnumerator ClearCachePool(Behaviour host, Vector3 pos)
    {
        ArgumentNullException.ThrowIfNull(host);
        var rect = mainScene.GetMaxRect(pos);
        // Distant chunks are collected first because the unloads below span frames, during which
        // the cache may change and break an enumeration over it.
        var far = new List<SceneChunk>();
        for (var i = chunkPool.Count - 1; i >= 0; i--)
        {
            var entry = chunkPool[i];
            if (entry.IsActive && !entry.IsOverlap(rect))
            {
                chunkPool.RemoveAt(i);
                far.Add(entry);
            }
        }

        foreach (var entry in far)
        {
            yield return host.StartRoutine(onAysncSceneChunk(entry, false));
        }

        ReleaseUnusedAssets();
    }
}
