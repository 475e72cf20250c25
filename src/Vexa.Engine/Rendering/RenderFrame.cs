namespace Vexa.Engine.Rendering;

/// <summary>What one camera draws: its renderers in draw order (render queue, then sorting order, then enable order).</summary>
public sealed class CameraPass
{
    public CameraPass(Camera camera)
    {
        Camera = camera;
    }

    public Camera Camera { get; internal set; }

    public List<Renderer> Renderers { get; } = new();

    /// <summary>The camera's enabled image effects, in the order they run.</summary>
    public List<IImageEffect> ImageEffects { get; } = new();

    /// <summary>Mesh draws queued for this frame that this camera sees.</summary>
    public List<QueuedMesh> Meshes { get; } = new();

    /// <summary>
    /// For a pass drawn on demand: the index of the frame camera it draws before (the one whose notices asked
    /// for it, so a camera rendered from another's pre-render lands between the frame's earlier passes and that
    /// camera); 0 when asked outside a frame's build.
    /// </summary>
    public int DrawsBefore { get; internal set; }
}

/// <summary>What one canvas draws: its graphics in hierarchy order, with the alpha of their canvas groups.</summary>
public sealed class CanvasPass
{
    public CanvasPass(UI.Canvas canvas)
    {
        Canvas = canvas;
    }

    public UI.Canvas Canvas { get; internal set; }

    public List<UI.UIDrawItem> Items { get; } = new();
}

/// <summary>
/// One frame for the backend: camera passes by ascending depth, then canvas passes from bottom to top.
/// The lists are reused from frame to frame.
/// </summary>
public sealed class RenderFrame
{
    private readonly List<CameraPass> _cameraPool = new();
    private readonly List<CanvasPass> _canvasPool = new();

    public List<CameraPass> Cameras { get; } = new();

    public List<CanvasPass> Canvases { get; } = new();

    /// <summary>World-space debug lines every camera of this frame draws over its scene.</summary>
    public List<DebugLine> Lines { get; } = new();

    internal void Clear()
    {
        Cameras.Clear();
        Canvases.Clear();
        Lines.Clear();
    }

    internal CameraPass AddCamera(Camera camera)
    {
        CameraPass pass;
        if (Cameras.Count < _cameraPool.Count)
        {
            pass = _cameraPool[Cameras.Count];
            pass.Camera = camera;
            pass.Renderers.Clear();
            pass.ImageEffects.Clear();
            pass.Meshes.Clear();
        }
        else
        {
            pass = new CameraPass(camera);
            _cameraPool.Add(pass);
        }

        Cameras.Add(pass);
        return pass;
    }

    internal CanvasPass AddCanvas(UI.Canvas canvas)
    {
        CanvasPass pass;
        if (Canvases.Count < _canvasPool.Count)
        {
            pass = _canvasPool[Canvases.Count];
            pass.Canvas = canvas;
            pass.Items.Clear();
        }
        else
        {
            pass = new CanvasPass(canvas);
            _canvasPool.Add(pass);
        }

        Canvases.Add(pass);
        return pass;
    }
}
