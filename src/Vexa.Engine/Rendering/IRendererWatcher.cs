namespace Vexa.Engine.Rendering;

/// <summary>Told once when a watched renderer's materials change (set, or copied as its own), or it is switched off or destroyed.</summary>
internal interface IRendererWatcher
{
    void RendererChanged(Renderer renderer);
}
