namespace Vexa.Engine.Rendering;

/// <summary>
/// The host's renderer: in the Render phase it collects enabled cameras by depth with the renderers each
/// one sees, then the canvases bottom to top, and hands the frame to the <see cref="Backend"/>.
/// </summary>
public sealed class RenderSystem : IFrameHandler
{
    private readonly RenderFrame _frame = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<UI.Canvas> _canvases = new();
    private readonly System.Numerics.Plane[] _planes = new System.Numerics.Plane[6];
    private DrawKey[] _keys = new DrawKey[64];
    private IRenderBackend _backend = new NullRenderBackend();
    private readonly List<QueuedMesh> _queued = new();
    private CameraPass? _single;
    private int _drawsBefore;

    private RenderSystem(EngineHost host)
    {
        host.AddPhaseHandler(FramePhase.Render, this);
        host.AddPhaseHandler(FramePhase.AfterGui, this);
        _host = host;
    }

    private readonly EngineHost _host;

    /// <summary>The current host's renderer, made (with a null backend) and registered on first use.</summary>
    public static RenderSystem Current => EngineHost.Current.GetService(static h => new RenderSystem(h));

    public IRenderBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new NullRenderBackend();
    }

    /// <summary>Whether mesh renderers outside a camera's view frustum are left out of its pass (on by default).</summary>
    public bool FrustumCulling { get; set; } = true;

    /// <summary>The frame built last, reused across frames.</summary>
    public RenderFrame LastFrame => _frame;

    public void RunPhase(FramePhase phase)
    {
        if (phase == FramePhase.AfterGui)
        {
            var gui = _host.TryGetService<Gui.GuiContext>();
            gui?.EndFrame();
            _backend.Present(gui?.DrawList);
            return;
        }

        if (phase != FramePhase.Render)
        {
            return;
        }

        BuildFrame(_frame);
        _backend.Render(_frame);
        _queued.Clear();
    }

    /// <summary>Adds a mesh draw to the frame being built (cleared after it is drawn).</summary>
    internal void QueueMesh(QueuedMesh draw) => _queued.Add(draw);

    /// <summary>Draws one camera at once through a backend that can (others ignore it).</summary>
    internal void RenderNow(Camera camera)
    {
        if (_backend is not IOnDemandRender now)
        {
            return;
        }

        _single ??= new CameraPass(camera);
        _single.Camera = camera;
        _single.Renderers.Clear();
        _single.ImageEffects.Clear();
        _single.Meshes.Clear();
        _single.DrawsBefore = _drawsBefore;
        camera.NotifyPreCull();
        CollectRenderers(camera, _single.Renderers);
        camera.NotifyPreRender();
        now.RenderPass(_single);
    }

    /// <summary>
    /// The renderers <paramref name="camera"/> sees, in draw order (render queue, sorting order, enable order);
    /// with <see cref="FrustumCulling"/> on, mesh renderers outside its view frustum are left out.
    /// </summary>
    public static void CollectRenderers(Camera camera, List<Renderer> into)
    {
        var system = Current;
        var cull = system.FrustumCulling;
        if (cull)
        {
            GeometryUtility.CalculateFrustumPlanes(camera, system._planes);
        }

        foreach (var renderer in RenderRegistry.Current.Renderers)
        {
            if (!renderer.IsActiveAndEnabled || !camera.DrawsLayer(renderer.SceneObject.Layer))
            {
                continue;
            }

            if (cull && renderer is MeshRenderer && !GeometryUtility.TestPlanesAABB(system._planes, renderer.WorldBounds))
            {
                continue;
            }

            into.Add(renderer);
        }

        system.SortForDrawing(into);
    }

    /// <summary>
    /// Orders a pass by render queue, then sorting order, then enable order. The keys are read once into a
    /// reused buffer, and a pass already in order (the usual case: one queue, enable order) is left as it is.
    /// </summary>
    private void SortForDrawing(List<Renderer> renderers)
    {
        var count = renderers.Count;
        if (_keys.Length < count)
        {
            _keys = new DrawKey[Math.Max(count, _keys.Length * 2)];
        }

        var sorted = true;
        for (var i = 0; i < count; i++)
        {
            var r = renderers[i];
            _keys[i] = new DrawKey(r.SharedMaterial?.RenderQueue ?? 2000, r.SortingOrder, r.Sequence);
            if (sorted && i > 0 && _keys[i].CompareTo(_keys[i - 1]) < 0)
            {
                sorted = false;
            }
        }

        if (!sorted)
        {
            _keys.AsSpan(0, count).Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(renderers));
        }
    }

    private readonly record struct DrawKey(int Queue, int Order, int Sequence) : IComparable<DrawKey>
    {
        public int CompareTo(DrawKey other)
        {
            var c = Queue.CompareTo(other.Queue);
            if (c != 0)
            {
                return c;
            }

            c = Order.CompareTo(other.Order);
            return c != 0 ? c : Sequence.CompareTo(other.Sequence);
        }
    }

    private int _seenStamp;
    private readonly List<Renderer> _seenChanged = new();

    // Renderers that became seen or unseen by every camera together hear it once the frame is built; the
    // handlers may enable or disable renderers, so the changes are listed first.
    private void NoticeVisibility(int stamp)
    {
        _seenChanged.Clear();
        foreach (var r in RenderRegistry.Current.Renderers)
        {
            if ((r.SeenStamp == stamp) != r.IsSeenByCamera)
            {
                _seenChanged.Add(r);
            }
        }

        foreach (var r in _seenChanged)
        {
            if (r.IsAlive() && (r.SeenStamp == stamp) != r.IsSeenByCamera)
            {
                r.NotifySeen(r.SeenStamp == stamp);
            }
        }

        _seenChanged.Clear();
    }

    /// <summary>Fills the frame from the registry without drawing it.</summary>
    public void BuildFrame(RenderFrame frame)
    {
        frame.Clear();
        DebugDraw.TakeInto(frame.Lines);
        var registry = RenderRegistry.Current;
        _cameras.Clear();
        foreach (var camera in registry.Cameras)
        {
            if (camera.IsActiveAndEnabled)
            {
                _cameras.Add(camera);
            }
        }

        _cameras.Sort(static (a, b) =>
        {
            var byDepth = a.Depth.CompareTo(b.Depth);
            return byDepth != 0 ? byDepth : a.Sequence.CompareTo(b.Sequence);
        });

        // Each camera's notices bracket the collection of what it sees, in draw order: an object a camera shows
        // only for itself (shown before its cull, hidden after its render) stays out of the later cameras' passes.
        var stamp = ++_seenStamp;
        foreach (var camera in _cameras)
        {
            _drawsBefore = frame.Cameras.Count;
            camera.NotifyPreCull();
            var pass = frame.AddCamera(camera);
            CollectRenderers(camera, pass.Renderers);
            foreach (var r in pass.Renderers)
            {
                r.SeenStamp = stamp;
            }

            camera.CollectImageEffects(pass.ImageEffects);
            foreach (var draw in _queued)
            {
                if ((draw.Camera is null || draw.Camera == camera) && camera.DrawsLayer(draw.Layer))
                {
                    pass.Meshes.Add(draw);
                }
            }

            camera.NotifyPreRender();
            _drawsBefore = frame.Cameras.Count;
            camera.NotifyPostRender();
        }

        _drawsBefore = 0;
        NoticeVisibility(stamp);
        _canvases.Clear();
        UI.CanvasCollector.CollectSortingCanvases(_canvases);
        foreach (var canvas in _canvases)
        {
            var pass = frame.AddCanvas(canvas);
            UI.CanvasCollector.CollectItems(canvas, pass.Items);
        }
    }
}
