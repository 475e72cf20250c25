namespace Vexa.Engine.Rendering;

/// <summary>The host's enabled cameras, renderers and canvases, kept as they enable and disable.</summary>
public sealed class RenderRegistry
{
    private int _nextSequence;

    public List<Camera> Cameras { get; } = new();

    public List<Renderer> Renderers { get; } = new();

    public List<UI.Canvas> Canvases { get; } = new();

    /// <summary>Enabled lights in creation order.</summary>
    public List<Light> Lights { get; } = new();

    /// <summary>The registry of the current host.</summary>
    public static RenderRegistry Current => EngineHost.Current.GetService(static _ => new RenderRegistry());

    /// <summary>A growing number that breaks ties between equal sort keys (first enabled draws first).</summary>
    internal int NextSequence() => ++_nextSequence;
}
