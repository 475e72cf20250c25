using System.Collections;
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.World;

/// <summary>
/// The root of a streamed world map: one chunk per chunk record, streamed in and out around a target with a
/// small cache, the lightmap name map kept up to date, and the bulk loads of a stage switch and a teleport.
/// </summary>
public sealed partial class SuperScene : Behaviour
{
    /// <summary>Whether the map streams chunks.</summary>
    public enum ESceneType
    {
        SuperScene = 0,
        QuadScene = 1,
    }

    /// <summary>What a quadtree scene looks from.</summary>
    public enum ELookType
    {
        None = 0,
        Target = 1,
        Camera = 2,
        Position = 3,
    }

    private static Color _sectorColor = new(0f, 1f, 1f, 0.8f);

    public bool isDebug;

    public ESceneType SceneType;

    public SceneChunkAsset[] ChunkAssets = Array.Empty<SceneChunkAsset>();

    /// <summary>The whole map.</summary>
    public Bounds SceneBound;

    public Vector2 ChunkCount;

    /// <summary>Width and depth of the streaming rectangle before widening.</summary>
    public Vector2 InBound = new(96f, 96f);

    public Vector2 outBound;

    /// <summary>Seconds between two streaming checks.</summary>
    public float UpdateInterval = 1.5f;

    [SerializeField]
    private Transform? target;

    private readonly List<SceneChunk> chunks = new();
    private readonly Dictionary<string, int> lightmapDic = new(StringComparer.Ordinal);
    private float lastCheckChunk;
    private CachePoolAsync? sceneCache;
    private SuperSceneLoader? sceneLoader;
    private EngineCamera? mainCamera;

    /// <summary>The outline colour of chunk bounds in the gizmo view.</summary>
    public static Color SectorColor
    {
        get => _sectorColor;
        set => _sectorColor = value;
    }

    /// <summary>The streaming centre; none: no streaming check.</summary>
    public Transform? Target => EngineObject.IsAlive(target) ? target : null;

    public IReadOnlyList<SceneChunk> Chunks => chunks;

    public SuperSceneLoader Loader => sceneLoader ??= new SuperSceneLoader(this);

    public CachePoolAsync WidgetPool => sceneCache ??= new CachePoolAsync("SceneCachePools");

    /// <summary>The main camera seen by the last streaming-rectangle computation.</summary>
    public EngineCamera? MainCamera => mainCamera;

    public IReadOnlyDictionary<string, int> LightmapDic => lightmapDic;

    /// <summary>The rectangle of the whole map on the ground plane.</summary>
    public Rect SceneRect => new(
        SceneBound.Center.X - SceneBound.Extents.X,
        SceneBound.Center.Z - SceneBound.Extents.Z,
        SceneBound.Size.X,
        SceneBound.Size.Z);

    /// <summary>The streaming rectangle around the target, or the whole map without one.</summary>
    public Rect InsideBounds => Target is { } t ? GetMaxRect(t.Position) : SceneRect;

    /// <summary>The first live map among the loaded scenes, or none.</summary>
    public static SuperScene? FindActive()
    {
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.IsAlive() && root.GetComponentInChildren<SuperScene>(true) is { } map && map.IsAlive())
                {
                    return map;
                }
            }
        }

        return null;
    }

    protected override void Awake()
    {
        chunks.Clear();
        foreach (var asset in ChunkAssets)
        {
            if (asset is not null)
            {
                chunks.Add(new SceneChunk(this, asset));
            }
        }

        sceneCache = new CachePoolAsync("SceneCachePools");
        sceneLoader = new SuperSceneLoader(this);
    }

    protected override void Update()
    {
        Loader.OnUpdate();
        if (SceneType == ESceneType.QuadScene)
        {
            return;
        }

        lastCheckChunk += Time.DeltaTime;
        if (lastCheckChunk > UpdateInterval)
        {
            lastCheckChunk = 0f;
            if (Target is { } t)
            {
                UpdateSceneChunk(t.Position);
            }
        }
    }

    /// <summary>With gizmos on, the bounds of the chunks whose scene is in, in the sector colour.</summary>
    protected override void LateUpdate()
    {
        if (!Gizmos.Enabled)
        {
            return;
        }

        Gizmos.color = SectorColor;
        foreach (var chunk in chunks)
        {
            if (chunk.IsActive)
            {
                var b = chunk.ChunkData.Bound;
                Gizmos.DrawWireCube(new Vector3(b.Center.X, 1f, b.Center.Y), new Vector3(b.Width, 1f, b.Height));
            }
        }

        Gizmos.color = Color.White;
    }

    protected override void OnDestroy()
    {
        if (sceneCache?.pool is { } pool)
        {
            EngineObject.Destroy(pool.SceneObject);
        }

        if (SceneType == ESceneType.SuperScene)
        {
            foreach (var chunk in chunks)
            {
                chunk.OnDestroy();
            }
        }

        sceneLoader?.Clear();
        lightmapDic.Clear();
    }

    /// <summary>The initial load with widgets.</summary>
    public LoadDelayAsync InitScene(Vector3 center, LoadStageAsync stageLoader) => InitScene(center, stageLoader, true);

    /// <summary>Adds the chunks around <paramref name="center"/> as one parallel step and a 0.2 s delay to the stage loader.</summary>
    public LoadDelayAsync InitScene(Vector3 center, LoadStageAsync stageLoader, bool loadWidget)
    {
        ArgumentNullException.ThrowIfNull(stageLoader);
        if (SceneType == ESceneType.SuperScene)
        {
            var rect = GetMaxRect(center);
            var parallel = new ParallelAsync(5);
            foreach (var chunk in chunks)
            {
                chunk.ForgetMissingRoot();
                if (!chunk.IsActive && chunk.IsOverlap(rect))
                {
                    chunk.InitSceneChunk(parallel, loadWidget);
                    Loader.AddInitSceneChunk(chunk);
                }
            }

            stageLoader.AddLoader(parallel, parallel.Weight);
        }

        var delay = new LoadDelayAsync(0.2f) { OnFinish = LoadSceneChunkFinish };
        stageLoader.AddLoader(delay, 5);
        return delay;
    }

    /// <summary>Teleport: loads the chunks that contain the point, then a 0.2 s delay; returns the delay step.</summary>
    public ALoadOperation GotoPosition(Vector3 pos)
    {
        var loader = new LoadStageAsync();
        if (SceneType == ESceneType.SuperScene)
        {
            var rect = GetMaxRect(pos);
            var parallel = new ParallelAsync(5);
            foreach (var chunk in chunks)
            {
                chunk.ForgetMissingRoot();
                if (chunk.IsActive)
                {
                    continue;
                }

                if (QTMath.Contains(chunk.ChunkData.Bound, pos.X, pos.Z))
                {
                    chunk.InitSceneChunk(parallel, true);
                    Loader.AddInitSceneChunk(chunk);
                }
                else if (chunk.IsOverlap(rect))
                {
                    Loader.RemoveUnLoadChunk(chunk);
                }
            }

            loader.AddLoader(parallel, parallel.Weight);
        }

        var delay = new LoadDelayAsync(0.2f) { OnFinish = LoadSceneChunkFinish };
        loader.AddLoader(delay, 5);
        StartRoutine(Teleport(loader));
        return delay;
    }

    private IEnumerator Teleport(LoadStageAsync loader)
    {
        Loader.ClearLoadChunk();
        Loader.VerificationCachePool();
        ClearLookAt();
        while (loader.MoveNext())
        {
            yield return null;
        }
    }

    public void LookAt(Transform? lookTarget)
    {
        if (!EngineObject.IsAlive(lookTarget))
        {
            Log.Error("[Target is null !!!]场景不能LookAt空目标!");
            return;
        }

        target = lookTarget;
    }

    public void LookAtCamera(EngineCamera? camera)
    {
        if (!EngineObject.IsAlive(camera))
        {
            Log.Error("[Camera is null !!!]场景不能LookAt空目标!");
            return;
        }

        target = camera!.Transform;
    }

    public void ClearLookAt() => target = null;

    /// <summary>Queues the chunks around a point that are neither loading nor in.</summary>
    public void UpdateSceneChunk(Vector3 center)
    {
        var rect = GetMaxRect(center);
        foreach (var chunk in chunks)
        {
            if (chunk.ChunkState != SceneChunk.EChunkStatus.Doing && !chunk.IsActive && !chunk.RootMissing && chunk.IsOverlap(rect))
            {
                Loader.AddLoadChunk(chunk);
            }
        }
    }

    /// <summary>The streaming rectangle: <see cref="InBound"/>, widened by 2 per degree that the main camera pitches down less than 40.</summary>
    public Rect GetMaxRect(Vector3 pos)
    {
        mainCamera = CameraManager.Instance?.mainCamera;
        var widen = 0f;
        if (mainCamera is not null)
        {
            var pitch = mainCamera.Transform.EulerAngles.X;
            if (40f - pitch > 0f)
            {
                widen = 2f * (40f - pitch);
            }
        }

        var size = new Vector2(InBound.X + widen, InBound.Y + widen);
        return new Rect(pos.X - (size.X * 0.5f), pos.Z - (size.Y * 0.5f), size.X, size.Y);
    }

    /// <summary>The first chunk record with that scene name (ordinal), or none.</summary>
    public SceneChunkAsset? FindSceneChunk(string chunkSceneName)
    {
        foreach (var asset in ChunkAssets)
        {
            if (asset is not null && string.Equals(asset.SceneName, chunkSceneName, StringComparison.Ordinal))
            {
                return asset;
            }
        }

        return null;
    }

    public void LoadSceneChunkFinish(ALoadOperation loader) => RebuildLightmap();
}
