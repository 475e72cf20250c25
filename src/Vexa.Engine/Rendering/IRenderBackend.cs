namespace Vexa.Engine.Rendering;

/// <summary>
/// Draws frames. The backend uploads textures and meshes lazily, keyed by asset instance id and
/// re-uploaded when the asset's version changes, and frees copies of destroyed assets.
/// </summary>
public interface IRenderBackend
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Whether frames are shown to a player in a window (headless and test backends are not).</summary>
    bool ShowsWindow => false;

    /// <summary>Draws the camera passes in order, then the canvas passes in order.</summary>
    void Render(RenderFrame frame);

    /// <summary>
    /// Draws the scene at this size (into a target scaled into the window, pointer positions mapped back);
    /// 0 × 0 draws at the window's own size. Backends without a window keep their size.
    /// </summary>
    void SetRenderSize(int width, int height)
    {
    }

    /// <summary>Switches the window to full screen or back; backends without a window ignore it.</summary>
    void SetFullscreen(bool fullscreen)
    {
    }

    /// <summary>After the OnGUI pass: draws the GUI over the frame and shows it.</summary>
    void Present(Gui.GuiDrawList? gui)
    {
    }
}
