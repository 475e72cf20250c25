namespace Vexa.Engine.UI;

/// <summary>
/// Lets the pointer hit the graphics of the canvas on the same object (and of nested canvases that have
/// no raycaster of their own). Disable it to make the canvas click-through.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Skips graphics seen from behind.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();
}
