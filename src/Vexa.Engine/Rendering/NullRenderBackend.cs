namespace Vexa.Engine.Rendering;

/// <summary>Draws nothing; remembers the last frame's passes so tests can look at them.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public NullRenderBackend(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public int FramesRendered { get; private set; }

    /// <summary>Cameras of the last frame, in draw order.</summary>
    public List<Camera> LastCameras { get; } = new();

    /// <summary>Canvases of the last frame, in draw order.</summary>
    public List<UI.Canvas> LastCanvases { get; } = new();

    public void Render(RenderFrame frame)
    {
        FramesRendered++;
        LastCameras.Clear();
        LastCanvases.Clear();
        foreach (var pass in frame.Cameras)
        {
            LastCameras.Add(pass.Camera);
        }

        foreach (var pass in frame.Canvases)
        {
            LastCanvases.Add(pass.Canvas);
        }
    }
}
