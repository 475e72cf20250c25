namespace Vexa.Engine.Rendering;

/// <summary>
/// Draws frames. The backend uploads textures and meshes lazily, keyed by asset instance id and
/// re-uploaded when the asset's version changes, and frees copies of destroyed assets.
/// </summary>
public interface IRenderBackend
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Draws the camera passes in order, then the canvas passes in order.</summary>
    void Render(RenderFrame frame);

    /// <summary>After the OnGUI pass: draws the GUI over the frame and shows it.</summary>
    void Present(Gui.GuiDrawList? gui)
    {
    }
}
