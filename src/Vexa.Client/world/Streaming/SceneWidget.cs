using System.Numerics;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

/// <summary>
/// The runtime side of one widget of a chunk: loads its template, places a copy under the chunk's item root,
/// binds the copy's renderers to the scene's lightmaps and tells the chunk when it is in.
/// </summary>
public sealed class SceneWidget : ISceneWidget
{
    /// <summary>The widget's visible-area and load states.</summary>
    public enum EBoundStatus
    {
        None = 0,
        Enter = 1,
        Exit = 2,
        Loading = 3,
        InitFinish = 4,
    }

    /// <summary>Culling distance of <see cref="OnUpdate"/> when nothing sets one.</summary>
    public const float DefaultVisibleDistance = 120f;

    private readonly SceneWidgetAsset widget;
    private readonly string chunkSceneName;
    private readonly SceneChunk mainChunk;
    private EBoundStatus boundState;
    private EBoundStatus selfState;
    private SceneObject? gameObject;
    private Transform? cacheTrans;
    private Renderer[]? renderers;
    private ALoadOperation? loader;
    private bool isVisble;
    private Bounds? _bounds3;

    public SceneWidget(SceneChunk chunk, string chunkSceneName, SceneWidgetAsset widgetAsset)
    {
        mainChunk = chunk ?? throw new ArgumentNullException(nameof(chunk));
        this.chunkSceneName = chunkSceneName ?? string.Empty;
        widget = widgetAsset ?? throw new ArgumentNullException(nameof(widgetAsset));
    }

    public Rect Bounds => widget.Bound;

    public Bounds Bounds3 => _bounds3 ??= new Bounds(
        new Vector3(widget.Bound.Center.X, 0f, widget.Bound.Center.Y),
        new Vector3(widget.Bound.Width, 0f, widget.Bound.Height));

    public SceneObject? Widget => gameObject;

    public SceneWidgetAsset WidgetAsset => widget;

    public float Liveness { get; set; }

    public bool IsInit => selfState == EBoundStatus.InitFinish;

    public EBoundStatus BoundState => boundState;

    public EBoundStatus SelfState => selfState;

    public bool IsVisble => isVisble;

    /// <summary>Distance up to which <see cref="OnUpdate"/> shows the renderers.</summary>
    public float visiableDis { get; set; } = DefaultVisibleDistance;

    /// <summary>The quadtree leaf that holds this widget in the quadtree scene.</summary>
    public QTLeafNode<ISceneWidget>? LeafNode { get; set; }

    public SceneChunk Chunk => mainChunk;

    /// <summary>The copy's renderers (the copy's and its active children's), collected on first use.</summary>
    public Renderer[] Renderers => renderers ??= EngineObject.IsAlive(gameObject) ? gameObject!.GetComponentsInChildren<Renderer>() : Array.Empty<Renderer>();

    public ALoadOperation OnLoadAsync()
    {
        selfState = EBoundStatus.Loading;
        loader = ResourceManager.LoadCacheBundleAsync(mainChunk.SuperScene.WidgetPool, widget.Path, ".prefab");
        loader.OnFinish = loadWidgetFinish;
        return loader;
    }

    /// <summary>Places the loaded copy; ignored once the widget was cleared or while the chunk has no root.</summary>
    public void loadWidgetFinish(ALoadOperation operation)
    {
        if (selfState == EBoundStatus.None || !mainChunk.IsActive)
        {
            return;
        }

        var template = operation?.GetAsset<SceneObject>();
        if (!EngineObject.IsAlive(template))
        {
            Log.Error("Cant find Widget!" + widget.Path);
            // Counted as placed, so the chunk still batches what did come in.
            selfState = EBoundStatus.None;
            mainChunk.UpdateLoadedWidgetRef();
            return;
        }

        var copy = EngineObject.Instantiate(template!);
        if (!copy.ActiveSelf)
        {
            copy.SetActive(true);
        }

        var root = mainChunk.ItemRoot;
        copy.Transform.SetParent(root, true);
        selfState = EBoundStatus.InitFinish;
        gameObject = copy;
        cacheTrans = copy.Transform;
        reBindLightmaps();
        cacheTrans.Position = widget.Position;
        cacheTrans.Rotation = MathEx.FromEulerDegrees(widget.Rotation);
        var parentScale = root?.LossyScale ?? Vector3.One;
        cacheTrans.LocalScale = new Vector3(
            parentScale.X != 0f ? widget.Scale.X / parentScale.X : widget.Scale.X,
            parentScale.Y != 0f ? widget.Scale.Y / parentScale.Y : widget.Scale.Y,
            parentScale.Z != 0f ? widget.Scale.Z / parentScale.Z : widget.Scale.Z);
        if (boundState == EBoundStatus.Exit)
        {
            isVisble = false;
        }
        else if (boundState == EBoundStatus.Enter)
        {
            isVisble = true;
        }

        mainChunk.UpdateLoadedWidgetRef();
    }

    /// <summary>Applies the lightmap records to the placed copy's renderers, in order.</summary>
    public void reBindLightmaps()
    {
        renderers = null;
        var list = Renderers;
        var records = widget.Lightmaps;
        for (var i = 0; i < list.Length; i++)
        {
            var r = list[i];
            r.ReflectionProbeUsage = ReflectionProbeUsage.Off;
            r.ReceiveShadows = false;
            r.ShadowCastingMode = ShadowCastingMode.Off;
            if (i >= records.Length)
            {
                continue;
            }

            var record = records[i];
            if (!string.IsNullOrEmpty(record.LightmapName))
            {
                r.LightmapIndex = mainChunk.SuperScene.FindLightmapIndex(this, record.LightmapName);
                r.LightmapScaleOffset = record.LightmapScaleOffset;
            }

            if (record.LocalScale != Vector3.Zero)
            {
                var t = r.Transform;
                t.LocalPosition = record.LocalPosition;
                t.LocalRotation = MathEx.FromEulerDegrees(record.LocalRotation);
                t.LocalScale = record.LocalScale;
            }
        }
    }

    public void OnInit()
    {
        if (selfState != EBoundStatus.None)
        {
            return;
        }

        selfState = EBoundStatus.Loading;
        mainChunk.LoadWidget(this);
    }

    public void OnBoundEnter()
    {
        boundState = EBoundStatus.Enter;
        if (IsInit)
        {
            isVisble = true;
        }
    }

    public void OnBoundExit()
    {
        boundState = EBoundStatus.Exit;
        if (IsInit)
        {
            isVisble = false;
        }
    }

    public bool IsEnterCompleted() => boundState == EBoundStatus.Enter && isVisble;

    public bool IsExitCompleted() => boundState == EBoundStatus.Exit && !isVisble;

    /// <summary>Distance culling: while inside and shown, renderers draw only within <see cref="visiableDis"/> of the map's target.</summary>
    public void OnUpdate()
    {
        if (boundState != EBoundStatus.Enter || !isVisble || mainChunk.SuperScene.Target is not { } target)
        {
            return;
        }

        var show = Distance(target.Position) < visiableDis;
        foreach (var r in Renderers)
        {
            r.Enabled = show;
        }
    }

    public void SetVisiable(bool visible)
    {
        foreach (var r in Renderers)
        {
            if (EngineObject.IsAlive(r))
            {
                r.Enabled = visible;
            }
        }
    }

    public float Distance(Vector3 position) => Vector3.Distance(widget.Position, position);

    /// <summary>The item root under the map object, found or made there; the loading path uses the chunk's root instead.</summary>
    public Transform GetParentTransform()
    {
        var name = SceneChunk.ItemRootName(chunkSceneName);
        var map = mainChunk.SuperScene.Transform;
        for (var i = 0; i < map.ChildCount; i++)
        {
            var child = map.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                child.SceneObject.SetActive(true);
                return child;
            }
        }

        var made = new SceneObject(name);
        made.Transform.SetParent(map, false);
        made.Transform.LocalPosition = Vector3.Zero;
        made.Transform.LocalScale = Vector3.One;
        return made.Transform;
    }

    public void Clear() => cacheTrans = null;

    public void OnDestroy()
    {
        isVisble = false;
        if (selfState == EBoundStatus.Loading)
        {
            mainChunk.SuperScene.Loader.RemoveWidgets(this);
        }

        renderers = null;
        gameObject = null;
        cacheTrans = null;
        boundState = EBoundStatus.None;
        selfState = EBoundStatus.None;
    }

    public override string ToString() =>
        string.Format("Widget: {0}, BoundState: {1}, SelfState: {2}, IsVisble: {3}", widget.WidgetID, boundState, selfState, isVisble);
}
