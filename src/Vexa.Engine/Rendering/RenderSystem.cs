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
    private IRenderBackend _backend = new NullRenderBackend();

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
    }

    /// <summary>The renderers <paramref name="camera"/> sees, in draw order (render queue, sorting order, enable order).</summary>
    public static void CollectRenderers(Camera camera, List<Renderer> into)
    {
        foreach (var renderer in RenderRegistry.Current.Renderers)
        {
            if (renderer.IsActiveAndEnabled && camera.DrawsLayer(renderer.SceneObject.Layer))
            {
                into.Add(renderer);
            }
        }

        into.Sort(static (a, b) =>
        {
            var byQueue = (a.SharedMaterial?.RenderQueue ?? 2000).CompareTo(b.SharedMaterial?.RenderQueue ?? 2000);
            if (byQueue != 0)
            {
                return byQueue;
            }

            var byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
            return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
        });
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

        foreach (var camera in _cameras)
        {
            var pass = frame.AddCamera(camera);
            CollectRenderers(camera, pass.Renderers);
        }

        _canvases.Clear();
        UI.CanvasCollector.CollectSortingCanvases(_canvases);
        foreach (var canvas in _canvases)
        {
            var pass = frame.AddCanvas(canvas);
            UI.CanvasCollector.CollectItems(canvas, pass.Items);
        }
    }
}
